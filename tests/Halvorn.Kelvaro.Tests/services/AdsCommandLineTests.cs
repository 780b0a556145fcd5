using System.Net.NetworkInformation;
using System.Text.Json;
using Halvorn.Kelvaro.Tests.App;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>The command line's advertisement options, through the real executable and a script.</summary>
public sealed class AdsCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-ads-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("ftp://example.org/adsConfig.json")]
    [InlineData("adsConfig.json")]
    public void An_advertisement_configuration_address_must_be_http_or_https(string url)
    {
        var (code, _, stderr) = CliRun.Run("--headless", "--frames", "1", "--data-dir", _dir, "--ads-config-url", url);
        Assert.Equal(KelvaroCli.ExitUsage, code);
        Assert.Contains($"--ads-config-url takes an http or https address, not '{url}'", stderr);
    }

    /// <summary>The views open after pressing the empty golden boost in the Nimbrel game.</summary>
    private List<string> ViewsAfterPressingTheEmptyBoost(params string[] extra)
    {
        var run = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(run);
        var dump = Path.Combine(run, "ui.json");
        var script = Path.Combine(run, "boost.txt");
        File.WriteAllText(script, $"click #StartButton\nwait 3\nclick #GoldenBoostButton\nwait 1\ndump-ui {dump}\n");
        // An unused local port: the remote configuration fails at once and the shipped default stays.
        var args = new List<string> { "--headless", "--brand", "nimbrel", "--data-dir", run, "--script", script,
            "--ads-config-url", $"http://127.0.0.1:{Halvorn.Engine.Tests.Networking.LocalHttpServer.FreePort()}/adsConfig.json" };
        args.AddRange(extra);
        var (code, _, stderr) = CliRun.Run(args.ToArray());
        Assert.True(code == KelvaroCli.ExitOk, stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        return json.RootElement.GetProperty("views").EnumerateArray().Select(v => v.GetProperty("name").GetString()!).ToList();
    }

    [Fact]
    public void No_ads_leaves_an_empty_boost_without_its_rewarded_card()
    {
        Assert.DoesNotContain("PromotionCardView", ViewsAfterPressingTheEmptyBoost("--no-ads"));
        // Without the switch the same press shows the card (where the machine has a network to ask for one).
        if (NetworkInterface.GetIsNetworkAvailable()) Assert.Contains("PromotionCardView", ViewsAfterPressingTheEmptyBoost());
    }
}
