/*
 * Runs short headless Dash games with one thing broken, either the path of a report or the clock
 * in a saved record, and checks that the rest still works. Both tests go through KelvaroCli.Run
 * and then inspect the exit code, the messages and the files in the data folder. The second test
 * depends on order: one run writes the record, the test edits it, and another run has to cope with
 * it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>The reports of "kelvaro play" and the save on quit: neither may cost the other.</summary>
public sealed class PlayReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-play-report-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Returns the exit code and both streams, so a test can tell a run that reported a problem
    /// from one that threw.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = KelvaroCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run_but_the_game_is_still_saved()
    {
        // A name longer than the file system allows passes the check of the folder made before the run and
        // fails only when the report is written at the end.
        var notAFile = Path.Combine(_dir, new string('r', 300) + ".json");
        // No bot is needed: sixty frames are enough to start a game, and quitting is what saves
        // it.
        var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--frames", "60", "--data-dir", DataDir, "--dump-state", notAFile);
        // The lost report has to show in the exit code, although the game itself ran and was
        // saved.
        Assert.Equal(KelvaroCli.ExitProblems, code);
        Assert.Contains("the state report " + notAFile + " could not be written", err);
        Assert.True(File.Exists(Path.Combine(DataDir, "Dash.xml")), err);
        // The record alone is not enough; the index must also mark the mode as having a save.
        Assert.Contains("<HasActualSave>true</HasActualSave>", File.ReadAllText(Path.Combine(DataDir, "progress.xml")));
    }

    [Fact]
    public void A_saved_clock_that_is_not_a_number_is_set_aside_and_a_new_game_reports_normally()
    {
        var (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--frames", "240", "--data-dir", DataDir);
        Assert.True(code == 0, err);
        var record = Path.Combine(DataDir, "Dash.xml");
        var text = File.ReadAllText(record);
        // Confirms that the record holds a board, so the edit below spoils a save that could
        // otherwise be continued.
        Assert.Contains("<TileSerializationInfo>", text);
        // Swaps just the number between the tags, whatever it was, and leaves the XML well formed.
        // The record can still be parsed, so the bad value has to be noticed by looking at it.
        File.WriteAllText(record, Regex.Replace(text, "<TimerSinceStart>[^<]*</TimerSinceStart>", "<TimerSinceStart>NaN</TimerSinceStart>"));

        string dump = Path.Combine(_dir, "state.json"), summary = Path.Combine(_dir, "summary.json");
        (code, _, err) = Run("play", "--mode", "Dash", "--headless", "--continue", "--frames", "30", "--data-dir", DataDir,
            "--dump-state", dump, "--summary", summary);
        // System.Text.Json by default refuses to write NaN as a number, so a clock taken over from
        // this record would have broken the reports as well.
        Assert.True(code == 0, err);
        var state = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        Assert.True(state.GetProperty("started").GetBoolean());
        Assert.False(state.GetProperty("continued").GetBoolean());
        Assert.Equal(1, state.GetProperty("level").GetInt32());
        Assert.False(JsonDocument.Parse(File.ReadAllText(summary)).RootElement.GetProperty("ended").GetBoolean());
        // The suffix after "damaged-" varies, hence the pattern. Assert.Single also returns the
        // one match, whose text is then checked to be the edited record.
        var aside = Assert.Single(Directory.GetFiles(DataDir, "Dash.xml.damaged-*"));
        Assert.Contains("<TimerSinceStart>NaN</TimerSinceStart>", File.ReadAllText(aside));
    }
}
