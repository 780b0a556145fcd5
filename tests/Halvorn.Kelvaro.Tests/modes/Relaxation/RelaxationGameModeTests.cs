/*
 * Plays the relaxation mode from start to finish on a headless engine and checks its seasons,
 * saved runs, timer and ending. Each test gives PlayFixture a function that makes the mode info,
 * because the info is only made once the engine runs, then starts the game and steps frames.
 * Levels are cleared by forced matches, or in the last test by the tapping bot on the shipped
 * levels. Results are read from the mode, the recorded events, the scene log and the game over
 * info.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Modes.Relaxation;

public sealed class RelaxationGameModeTests
{
    /// <summary>
    /// The configure callback runs last, so it can override the counts set here as well as switch
    /// on a timer.
    /// </summary>
    private static RelaxationGameModeInfo Run(string catalogue, int levelsCount, int milestone, Action<RelaxationGameModeInfo>? configure = null)
        => PlayFixture.NewInfo<RelaxationGameModeInfo>("Relax", catalogue, i =>
        {
            i.LevelsCount = levelsCount;
            i.LevelMilestone = milestone;
            configure?.Invoke(i);
        });

    private static int SeasonChanges(PlayFixture f) => f.Scene.Log.Count(e => e.Message == RelaxationGameMode.CHANGE_SEASON_LOG);

    [Theory]
    [InlineData(25, 5, new[] { 5, 10, 15, 20 })]
    [InlineData(6, 0, new int[0])]                 // no milestone: one season for the whole run
    public void Seasons_change_after_every_milestone_level_and_the_last_level_wins(int levelsCount, int milestone, int[] seasonLevels)
    {
        using var f = new PlayFixture(() => Run(PlayFixture.OnePairLevels(levelsCount), levelsCount, milestone));
        var mode = Assert.IsType<RelaxationGameMode>(f.Mode);
        var milestones = new List<(int Level, int Season)>();
        // The season is read inside the handler, so the later check for 2, 3, 4, 5 also proves
        // that the season has already advanced when the event is raised.
        mode.OnLevelMilestone += level => milestones.Add((level, mode.NowSeason));
        Assert.Equal(1, mode.NowSeason);
        f.Game.StartGame();
        for (int level = 1; level <= levelsCount; level++)
        {
            // The wait counts starts from the moment it is called, so it has to begin before the
            // frame in which this level starts.
            f.UntilLevelStarted();
            Assert.Equal(level, mode.CurrentLevel);
            f.ClearBoard();
        }
        f.Host.StepFrames(2);

        // With 25 levels and a milestone of 5, level 25 is a multiple too but raises nothing,
        // because the last level ends the game instead of opening a season.
        Assert.Equal(seasonLevels, milestones.Select(m => m.Level));
        Assert.Equal(Enumerable.Range(2, seasonLevels.Length), milestones.Select(m => m.Season));
        Assert.Equal(seasonLevels.Length, SeasonChanges(f));
        var end = Assert.IsType<RelaxationGameOverInfo>(f.End);
        Assert.True(end.IsSuccess);
        Assert.Equal(levelsCount - 1, mode.LevelsPassed);         // the winning level is not passed on to another
        Assert.Equal(mode.ScoreController.Score, end.Score);
        Assert.Equal(1, f.Events.Count(e => e == "GameEnd"));
    }

    [Fact]
    public void A_saved_run_continues_in_its_season_at_its_level_and_board()
    {
        using var f = new PlayFixture(() => Run(ModeFixture.Catalogue, 3, 1));
        var mode = (RelaxationGameMode)f.Mode;
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.ClearBoard();
        // A milestone of 1 makes clearing level 1 enough to enter season 2, before level 2 has
        // started.
        Assert.Equal(2, mode.NowSeason);
        f.UntilLevelStarted();
        var group = f.Board.TilesGroup!;
        Assert.True(group.GetMatchPair(out var a, out var b));
        // One pair matched on level 2 leaves two tiles, the count that the record must hold and
        // the resumed board must show.
        group.ForceMatchPair(a!, b!, true, 0f);
        f.Host.StepSeconds(0.5f);
        f.Host.Engine.NotifyQuitting();                           // quitting saves the run

        Assert.True(f.Progress.HasSavedGame(f.Info));
        var record = Assert.IsType<RelaxationModeProgress>(f.Progress.GetModeProgress(f.Info));
        Assert.Equal((2, 2, 2, "RelaxationMode"), (record.Season, record.Level, record.TilesInfo.Count, record.FileName));
        Assert.Equal(1, new RelaxationModeProgress().Season);

        // Counted before loading, because LoadGameMode itself announces the restored season once,
        // ahead of StartGame.
        int announced = SeasonChanges(f);
        f.Info.StyleSet = ModeFixture.CodeStyleSet();             // the first mode took the asset's set
        var resumed = Assert.IsType<RelaxationGameMode>(f.Info.LoadGameMode(record));
        Assert.Equal(2, resumed.NowSeason);
        Assert.Equal(announced + 1, SeasonChanges(f));
        Assert.Equal(1, ((RelaxationGameMode)f.Info.LoadGameMode(null)!).NowSeason);
        resumed.StartGame();
        f.UntilLevelStarted();
        Assert.Equal(2, resumed.CurrentLevel);
        Assert.Equal(2, f.Board.TilesGroup!.Tiles.Count);
        Assert.Equal(record.Score, resumed.ScoreController.Score);

        resumed.ResetGame();                                      // a restarted run begins in the first season
        Assert.Equal(1, resumed.NowSeason);
    }

    [Fact]
    public void A_timed_run_that_runs_out_still_ends_as_played_and_an_untimed_one_never_runs_out()
    {
        using (var timed = new PlayFixture(() => Run(ModeFixture.Catalogue, 3, 5, i => { i.TimerEnabled = true; i.TimeLimit = 2f; })))
        {
            timed.Game.StartGame();
            timed.UntilLevelStarted();
            Assert.True(timed.Host.StepUntil(() => timed.End != null, 60 * 5));
            // The end info reports success although the log line says False: running out of time
            // counts as a finished run in this mode.
            Assert.True(Assert.IsType<RelaxationGameOverInfo>(timed.End).IsSuccess);
            Assert.Contains(timed.Scene.Log, e => e.Message == "Game over! Success: False");
            Assert.False(timed.Progress.HasSavedGame(timed.Info));  // its time is used up
        }

        // A TimeLimit alone does not arm the clock, so 5 s go past the 2 s value without an
        // ending.
        using var untimed = new PlayFixture(() => Run(ModeFixture.Catalogue, 3, 5, i => i.TimeLimit = 2f));
        untimed.Game.StartGame();
        untimed.UntilLevelStarted();
        untimed.Host.StepSeconds(5f);
        Assert.Null(untimed.End);
    }

    [Fact]
    public void Autoplay_clears_six_shipped_levels_into_the_second_season()
    {
        using var f = new PlayFixture(() => Resources.Load<BasicGameModeInfo>("Modes/Relaxation")!);
        var info = Assert.IsType<RelaxationGameModeInfo>(f.Info);
        // The checks below rest on these asset values: six passed levels cross the milestone at 5
        // once and stay short of the 25 that would win.
        Assert.Equal((25, 5, false), (info.LevelsCount, info.LevelMilestone, info.TimerEnabled));
        var mode = (RelaxationGameMode)f.Mode;
        f.Game.StartGame();
        // 6 levels of 16 to 40 tiles at a pair a second, with the pause and the drop between levels.
        f.Autoplay(() => mode.LevelsPassed >= 6, 360f);

        Assert.True(mode.LevelsPassed >= 6, $"only {mode.LevelsPassed} levels cleared");
        Assert.Null(f.End);
        Assert.Equal(2, mode.NowSeason);
    }
}
