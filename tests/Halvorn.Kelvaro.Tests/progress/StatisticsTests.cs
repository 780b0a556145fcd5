/*
 * Covers the play statistics at three levels: recorded by real game ends, computed by
 * ModeStatistics alone, and loaded from a damaged file. The end-to-end test plays in a
 * ModeFixture, then opens a second host on the same data folder to read the figures back. The
 * store is reached through GameStatistics.Instance and its file lies under the current host's data
 * folder, so a host is created before either is used. The pure calculations need no host and are
 * fed by the Game helper.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Progress;

public sealed class StatisticsTests
{
    /// <summary>
    /// The day is an offset from 1 December 2026, so day 0 is the 1st, and Date.Day - 1 gives the
    /// offset back as long as it stays within December.
    /// </summary>
    private static StatisticsGame Game(int score, bool won, int day, float seconds = 60)
        => new() { Score = score, Won = won, Seconds = seconds, Date = new DateTime(2026, 12, 1).AddDays(day) };

    [Fact]
    public void Real_game_ends_are_recorded_per_mode_with_the_games_clock_and_come_back_after_a_restart()
    {
        using var f = new ModeFixture(i => i.LastLevel = 1);
        var clock = new DateTime(2026, 12, 20, 18, 30, 0);
        // A fixed clock lets the recorded dates be compared exactly, both now and after the
        // restart.
        GameToday.Use(f.Host.Engine, new GameToday(clock: () => clock));
        GameOverInfo? end = null;
        f.Mode.OnGameOverAction += info => end = info;

        f.Game.StartGame();
        f.UntilLevelStarted();
        // These two seconds of play are what the lower bound of 1.9 on BestSeconds rests on.
        f.Host.StepSeconds(2f);
        f.ClearBoard();
        f.Host.StepFrames(5);
        var won = Assert.IsType<TestGameOverInfo>(end);
        Assert.True(won.Score > 0);

        // A lost game of another mode counts there only.
        f.Info.Type = GameModeType.Relaxation;
        f.Game.RestartGame();
        f.UntilLevelStarted();
        f.Mode.RaiseOnGameOver(false);

        var dash = GameStatistics.Instance.Of(GameModeType.Dash);
        Assert.Equal((1, 1, won.Score, won.Score, 1, 1), (dash.Played, dash.Won, dash.BestScore, dash.AverageScore, dash.CurrentStreak, dash.BestStreak));
        Assert.InRange(dash.BestSeconds!.Value, 1.9f, 10f);
        Assert.Equal(clock, Assert.Single(dash.Top).Date);
        var relax = GameStatistics.Instance.Of(GameModeType.Relaxation);
        // A mode without a win has no best time at all: null, not 0.
        Assert.Equal((1, 0, 0, (float?)null), (relax.Played, relax.Won, relax.CurrentStreak, relax.BestSeconds));

        // The application started again on the same data folder.
        var directory = f.DataDirectory;
        Assert.True(File.Exists(directory + "/SavedFiles/" + GameStatistics.FILE_NAME));
        using var again = new HeadlessHost(new EngineOptions { DataDirectory = directory });
        var back = GameStatistics.Instance;
        Assert.Null(back.Notice);
        Assert.Equal(won.Score, back.Of(GameModeType.Dash).BestScore);
        Assert.Equal(clock, back.Of(GameModeType.Dash).Recent.Single().Date);
        Assert.Equal(1, back.Of(GameModeType.Relaxation).Played);
    }

    [Fact]
    public void The_tutorial_is_not_counted()
    {
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "kelvaro-stats-" + Guid.NewGuid().ToString("N")) });
        GameStatistics.Instance.Record(GameModeType.Tutorial, Game(10, true, 0));
        Assert.Empty(GameStatistics.Instance.Modes);
    }

    [Fact]
    public void The_top_ten_keeps_the_best_in_order_the_earlier_of_equal_scores_first_and_the_recent_list_the_last_thirty()
    {
        var s = new ModeStatistics();
        // Twelve scores for ten places, so 10 and 5 are the two that fall out of the top list.
        // They still count in the average: the sum is 595, and 595 / 12 = 49.6 is reported as 50.
        int[] scores = { 50, 70, 70, 10, 90, 30, 70, 20, 60, 40, 80, 5 };
        for (int i = 0; i < scores.Length; i++) s.Add(Game(scores[i], true, i));

        Assert.Equal(new[] { 90, 80, 70, 70, 70, 60, 50, 40, 30, 20 }, s.Top.Select(g => g.Score));
        // The three 70s were played on days 1, 2 and 6: in that order.
        Assert.Equal(new[] { 1, 2, 6 }, s.Top.Where(g => g.Score == 70).Select(g => g.Date.Day - 1));
        Assert.Equal((12, 90, 50), (s.Played, s.BestScore, s.AverageScore));

        // The forty added games score 0 to 39, so the last thirty are 10 to 39, listed oldest
        // first.
        for (int i = 0; i < 40; i++) s.Add(Game(i, false, 100 + i));
        Assert.Equal(ModeStatistics.RecentCount, s.Recent.Count);
        Assert.Equal(Enumerable.Range(10, 30), s.Recent.Select(g => g.Score));
        Assert.Equal(10, s.Top.Count);
    }

    /// <summary>
    /// For WWLWWWL the running streak goes 1, 2, 0, 1, 2, 3, 0, which leaves a current streak of 0
    /// and a best of 3.
    /// </summary>
    [Theory]
    [InlineData("WWLWWWL", 0, 3)]
    [InlineData("LLWW", 2, 2)]
    [InlineData("WWWLW", 1, 3)]
    [InlineData("LL", 0, 0)]
    public void Streaks_count_wins_in_a_row(string results, int current, int best)
    {
        var s = new ModeStatistics();
        // Each later game is a second shorter, so the last win holds the best time. In WWLWWWL
        // that is index 5 with 95 seconds; the loss after it took 94 and must not count.
        for (int i = 0; i < results.Length; i++) s.Add(Game(1, results[i] == 'W', i, seconds: 100 - i));
        Assert.Equal((current, best), (s.CurrentStreak, s.BestStreak));
        Assert.Equal(results.Count(c => c == 'W'), s.Won);
        // The best time is the shortest won game only.
        Assert.Equal(results.Contains('W') ? 100 - results.LastIndexOf('W') : null, s.BestSeconds);
    }

    /// <summary>
    /// The cases are text that does not parse, a JSON null, a version other than the 1 used in the
    /// last case, and a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"Version\":7,\"Modes\":{}}")]
    [InlineData("{\"Version\":1,\"Modes\":{\"Dash\":{\"Played\":\"many\"}}}")]
    public void A_damaged_file_is_set_aside_the_player_told_and_play_counts_afresh(string content)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvaro-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDirectory = data });
            var path = GameStatistics.FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The file has to be in place before Instance is first used under this host, because
            // the asserts expect the store to have met it while loading.
            File.WriteAllText(path, content);

            var store = GameStatistics.Instance;
            Assert.NotNull(store.Notice);
            Assert.Contains(GameStatistics.FILE_NAME, store.Notice!.Detail);
            Assert.Empty(store.Modes);
            var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, GameStatistics.FILE_NAME + ".damaged-*"));
            Assert.Equal(content, File.ReadAllText(kept));

            store.Record(GameModeType.Dash, Game(40, true, 0));
            // Load is called instead of reusing the store, so the score has to come from the file
            // that Record wrote, and the missing notice shows that the new file reads cleanly.
            Assert.Equal(40, GameStatistics.Load().Of(GameModeType.Dash).BestScore);
            Assert.Null(GameStatistics.Load().Notice);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
