namespace Halvorn.Kelvaro.Tests.App;

public sealed class MainJobTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-main-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Kelvaro_alone_opens_the_main_menu_rather_than_a_game_so_quitting_saves_no_game()
    {
        var data = Path.Combine(_dir, "data");
        var (code, _, err) = CliRun.Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("error", err, StringComparison.OrdinalIgnoreCase);
        // The start screen says so in the breadcrumbs; a game scene would have saved its dash game on quit.
        Assert.Contains("App start", File.ReadAllText(Path.Combine(data, "Crash", "breadcrumbs.log")));
        Assert.False(File.Exists(Path.Combine(data, "Dash.xml")));
    }
}
