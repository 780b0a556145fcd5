/*
 * Plays daily challenges through the command line and checks what a win leaves behind and how bad
 * requests are refused. A play runs headless with autoplay, writes a JSON summary, and the tests
 * read that summary together with the exit code and printed text. Plays within one test share a
 * data directory, so the second builds on the progress saved by the first and their order matters.
 */
using System.Text.Json;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>"kelvaro play --daily DAY --challenge KEY" on the shipped months.</summary>
public sealed class DailyPlayCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-play-daily-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Fails at once with the run's stderr if the game does not exit cleanly, so callers only look
    /// at results of finished runs. The JSON document is left undisposed because the returned root
    /// element reads from it.
    /// </summary>
    private (int code, string stdout, string stderr, JsonElement summary) Play(string day, string key, string today)
    {
        var summary = Path.Combine(_dir, key + ".json");
        // The fixed seed and tap rate keep the autoplay the same from run to run, which the exact
        // coin counts rely on.
        var (code, stdout, stderr) = CliRun.Run("play", "--daily", day, "--challenge", key, "--today", today, "--headless", "--autoplay",
            "--taps-per-second", "20", "--seconds", "200", "--seed", "3", "--data-dir", DataDir, "--summary", summary);
        Assert.True(code == KelvaroCli.ExitOk, stderr);
        return (code, stdout, stderr, JsonDocument.Parse(File.ReadAllText(summary)).RootElement);
    }

    [Fact]
    public void A_won_challenge_is_recorded_with_its_coins_and_the_next_days_game_adds_to_the_month_and_the_streak()
    {
        var (_, stdout, _, first) = Play("2027-01-15", "20270115-3", "2027-01-15");
        Assert.Contains("20270115-3 (2027-01-15): won, coins +30 (month 30)", stdout);
        Assert.True(first.GetProperty("completed").GetBoolean());
        Assert.Equal(30, first.GetProperty("coinsEarned").GetInt32());
        Assert.Equal(0, first.GetProperty("streak").GetInt32()); // the first daily game only stores its day
        Assert.Equal("DailyMixAndMatch", first.GetProperty("game").GetProperty("mode").GetString());
        Assert.True(first.GetProperty("game").GetProperty("success").GetBoolean());

        // The next day, another challenge of the month: the month's coins carry over in its saved record.
        var (_, _, _, second) = Play("2027-01-17", "20270117-3", "2027-01-16");
        Assert.Equal(30, second.GetProperty("coinsEarned").GetInt32());
        // 30 coins from the first play plus 30 from this one.
        Assert.Equal(60, second.GetProperty("monthCoins").GetInt32());
        // The days played are the 15th and 16th, while the challenges belong to the 15th and 17th:
        // the streak grows although the challenge days have a gap.
        Assert.Equal(1, second.GetProperty("streak").GetInt32());
    }

    [Theory]
    [InlineData("has no challenge 'nope'", "--daily", "2027-01-15", "--challenge", "nope")]
    [InlineData("no daily challenges for 2031-01-15", "--daily", "2031-01-15", "--challenge", "20310115-1")]
    [InlineData("--daily and --challenge go together", "--daily", "2027-01-15")]
    [InlineData("--daily and --mode cannot be used together", "--daily", "2027-01-15", "--challenge", "20270115-1", "--mode", "Dash")]
    [InlineData("--daily takes a calendar date", "--daily", "2027-02-30", "--challenge", "20270115-1")]
    public void A_day_or_key_without_a_challenge_or_a_wrong_combination_is_one_line_and_exit_2(string message, params string[] args)
    {
        var (code, _, stderr) = CliRun.Run(["play", "--headless", "--data-dir", DataDir, .. args]);
        Assert.Equal(KelvaroCli.ExitUsage, code);
        Assert.Contains(message, stderr);
        // A refused request must leave no progress behind, not even an empty record.
        Assert.False(File.Exists(Path.Combine(DataDir, "progress.xml")));
    }
}
