/*
 * Tests the daily month listing and the choice of the address that daily content is loaded from.
 * Most cases run the command line through CliRun; others start a headless engine to change stored
 * progress or to ask DailyContentAddress directly. Both ways work on the same temporary data
 * folder, so what one step saves is there for the next within a test.
 */
using System.Text.Json;
using Halvorn.Configuration;
using Halvorn.Engine;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>"kelvaro daily list" and the content address every game command takes.</summary>
public sealed class DailyCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-daily-cli-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("daily list --month 2027-13", "--month takes a month as YYYY-MM (e.g. 2027-01), not '2027-13'")]
    [InlineData("daily list --month 01-2027", "not '01-2027'")]
    [InlineData("daily list --month 2027-1", "not '2027-1'")]
    [InlineData("daily list", "--month")]
    [InlineData("daily list --month 2027-01 --content-url ftp://content.example.org", "--content-url takes an http, https or file address")]
    [InlineData("--headless --frames 1 --content-url content/folder", "not 'content/folder'")]
    [InlineData("play --mode Dash --content-url https://content.example.org/?v=2", "without a query")]
    [InlineData("demo --content-url javascript:alert(1)", "--content-url takes an http, https or file address")]
    public void A_bad_month_or_content_address_gets_one_line_and_exit_2(string line, string expected)
    {
        // The data folder is appended after the split, so a path with spaces stays whole.
        var (code, stdout, stderr) = CliRun.Run(line.Split(' ').Concat(new[] { "--data-dir", _dir }).ToArray());
        Assert.Equal(KelvaroCli.ExitUsage, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains(expected, lines[0]);
        // A refusal must come before the program writes anything, so even the rows that would
        // start a game leave the data folder empty.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void The_shipped_month_lists_settings_and_every_challenge_and_shows_completions()
    {
        var (code, text, stderr) = CliRun.Run("daily", "list", "--month", "2027-01", "--data-dir", _dir);
        Assert.True(code == 0, stderr);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^Month 2027-01: 31 days, maximum \d+ coins, earned 0$", lines[0]);
        Assert.Matches(@"^Badges: Bronze \d+, Silver \d+, Gold \d+, Diamond \d+$", lines[1]);
        // Two summary lines, one more line before the challenges, then three challenges for each
        // of 31 days: 96 in all. The first challenge is therefore at index 3.
        Assert.Equal(2 + 1 + 31 * 3, lines.Length);
        Assert.Matches(@"^2027-01-01  \S+ +(AutoReshuffleMode|ColumnsMode|SpeedChainMode|AutoRotateMode|ColorMode|TowerMode) +(easy|medium|hard|expert) +\d+  no$", lines[3]);

        // A challenge won on this device: the next listing reads the cache and shows it with its coins.
        var key = lines[3].Split("  ", StringSplitOptions.RemoveEmptyEntries)[1].Trim();
        // Opens the same data folder as the command did, and is disposed before the next run uses
        // it.
        using (var host = new HeadlessHost(new EngineOptions { DataDirectory = _dir }))
        {
            DailyContentAddress.Apply(null);
            // The address must be applied before the load, and the month loaded before a challenge
            // in it can be marked.
            Assert.True(HeadlessMonthLoad.Run(host, new DateTime(2027, 1, 1)));
            MonthChallengesInfo.Instance.MarkChallengeAsCompleted(key);
        }
        // No server is expected at this address, so the listing can succeed only from what the
        // earlier steps stored.
        var (again, json, _) = CliRun.Run("daily", "list", "--month", "2027-01", "--json", "--data-dir", _dir, "--content-url", "http://127.0.0.1:1");
        Assert.Equal(0, again);
        using var doc = JsonDocument.Parse(json);
        // Single also fails if the key occurs twice in the month, so keys have to be unique across
        // the days.
        var challenge = doc.RootElement.GetProperty("days").EnumerateArray().SelectMany(d => d.GetProperty("challenges").EnumerateArray()).Single(c => c.GetProperty("key").GetString() == key);
        Assert.True(challenge.GetProperty("completed").GetBoolean());
        // Just one challenge was completed, so the month's earned total must equal that
        // challenge's coins.
        Assert.Equal(challenge.GetProperty("coins").GetInt32(), doc.RootElement.GetProperty("earnedCoins").GetInt32());
    }

    [Fact]
    public void A_month_that_cannot_be_loaded_exits_1_with_the_address_it_tried()
    {
        var (code, stdout, stderr) = CliRun.Run("daily", "list", "--month", "2031-05", "--data-dir", _dir);
        // The month is well formed but has no content, hence the exit code for problems and not
        // the one for wrong usage.
        Assert.Equal(KelvaroCli.ExitProblems, code);
        Assert.Equal("", stdout);
        Assert.Contains("kelvaro: the month 2031-05 cannot be loaded: Could not load file://", stderr);
        // The month and year appear in two forms: 05_2031 in the folder and 0531, month then
        // two-digit year, in the file name.
        Assert.Contains("/05_2031_Kelvaro/v3MonthChallenges0531.js", stderr);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/content", "http://127.0.0.1:1/content")]
    [InlineData(null, "file:///")]
    public void A_game_run_takes_its_content_address_at_start_up(string? given, string logged)
    {
        var args = new List<string> { "--headless", "--frames", "1", "--data-dir", _dir };
        // Null leaves the option out, so that row covers the default address.
        if (given != null) args.AddRange(new[] { "--content-url", given });
        var (code, _, stderr) = CliRun.Run(args.ToArray());
        Assert.True(code == 0, stderr);
        // Searches all files below the data folder, so the test does not depend on the log's name
        // or place.
        var logs = Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories).Select(File.ReadAllText);
        Assert.Contains(logs, text => text.Contains("Daily content address: " + logged));
    }

    [Fact]
    public void The_address_is_the_given_one_else_the_brands_else_the_shipped_folder()
    {
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = _dir });
        var shipped = DailyContentAddress.Resolve(null);
        Assert.Equal(new Uri(Path.Combine(Application.DataPath, "Content") + "/").AbsoluteUri, shipped);
        // The folder address ends in a slash and the calendar path begins with one, so one is
        // trimmed before joining.
        Assert.True(File.Exists(new Uri(shipped.TrimEnd('/') + MonthChallengesInfo.CalendarPath(new DateTime(2027, 1, 1))).LocalPath));

        var remote = AppConfiguration.Instance.ActiveBrandConfiguration!.RemoteConfiguration;
        // From here the order of precedence is tested step by step: the brand's address replaces
        // the shipped folder, and a given address wins over the brand's.
        remote.ContentBaseUrl = "https://content.brand.example";
        Assert.Equal("https://content.brand.example", DailyContentAddress.Resolve(null));
        Assert.Equal("http://127.0.0.1:8080", DailyContentAddress.Resolve("http://127.0.0.1:8080"));
        // A brand address that is no address must not cost the player the calendar.
        remote.ContentBaseUrl = "content.brand.example";
        // Without a scheme the brand's value is passed over and the result is the shipped folder
        // again.
        Assert.Equal(shipped, DailyContentAddress.Resolve(null));
        // Resolve only returns an address; Apply also hands it to the month loader, which is what
        // this checks.
        DailyContentAddress.Apply("file:///srv/content");
        Assert.Equal("file:///srv/content", MonthChallengesInfo.Instance.ContentBaseUrl);
    }
}
