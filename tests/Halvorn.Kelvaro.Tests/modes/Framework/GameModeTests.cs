/*
 * Plays a small test mode through the real game controller, board and event hub, and checks level
 * flow, pausing, saving, resuming, time limits and mode selection. Each test builds its own
 * ModeFixture, which has already stepped a few frames, so the mode exists before StartGame is
 * called. Time moves only when the test steps the host; the usual path is StartGame,
 * UntilLevelStarted, then clearing the board or stepping seconds. The fixture's event list and the
 * mode's callbacks show what happened, and tile counts tell the levels apart: levels 1 and 3 have
 * two tiles, level 2 has four.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Modes.Framework;

public sealed class GameModeTests
{
    [Fact]
    public void Level_cycle_on_the_real_board_from_start_to_a_won_end()
    {
        using var f = new ModeFixture();
        Assert.NotNull(f.Game.GameMode);
        Assert.Contains(f.Log, e => e.Message == "Creating game mode <TestModeInfo>...");
        Assert.Contains(AnalyticsController.SentEvents, e => e.Name == "Game Start" && (string)e.Data!["Mode"] == "TestModeInfo");

        GameOverInfo? end = null;
        f.Mode.OnGameOverAction += info => end = info;
        f.Game.StartGame();
        f.UntilLevelStarted();
        // The fixture subscribes before its first frames, so InitDone is caught too, and the whole
        // list can be compared in order.
        Assert.Equal(new[] { "InitDone", "GameStarted", "LevelLoaded", "LevelBuilt", "LevelStarted" }, f.Events);
        Assert.True(f.Board.IsInteractionEnabled);
        Assert.False(f.Mode.Timer.Stopped);
        // The drop has put every tile at its place: no build height left.
        Assert.All(f.Board.TilesGroup!.Tiles, t => Assert.Equal(0f, t.Transform.Position.Y, 3));

        // Emptying level 1 moves the level number on at once, while the next board is built only
        // after a pause with the clock stopped.
        f.ClearBoard();
        Assert.Equal(2, f.Mode.CurrentLevel);
        Assert.Equal(1, f.Mode.LevelsPassed);
        Assert.True(f.Mode.Timer.Stopped);
        f.Host.StepSeconds(3.5f);
        // The first five entries belong to level 1 and are skipped; 3.5 seconds is still inside
        // the 4 second pause, so no further load may appear.
        Assert.DoesNotContain("LevelLoaded", f.Events.GetRange(5, f.Events.Count - 5));
        f.UntilLevelStarted();
        Assert.Equal(4, f.Board.TilesGroup!.Tiles.Count);

        // Level 2 is the test mode's LastLevel, so emptying it ends the game as won instead of
        // loading another level.
        f.ClearBoard();
        f.Host.StepFrames(5);
        var won = Assert.IsType<TestGameOverInfo>(end);
        Assert.True(won.IsSuccess);
        Assert.True(won.Score > 0);
        // The end saves, pauses as the player would, then the hub hears of the end.
        int paused = f.Events.LastIndexOf("GamePaused"), ended = f.Events.IndexOf("GameEnd");
        // A missing GamePaused gives -1, which would be below any real index, so the lower bound
        // is checked as well; a missing GameEnd fails the second comparison.
        Assert.True(paused >= 0 && paused < ended);
        Assert.False(f.Game.GameStarted);
        Assert.True(f.Mode.PausedByUser);
        Assert.Contains(f.Log, e => e.Message == "Game over! Success: True");
        // The save file takes its name from the mode info's Name, "TestMode".
        Assert.True(File.Exists(f.DataDirectory + "/TestMode.xml"));
    }

    [Fact]
    public void A_reshuffle_ending_in_a_user_pause_keeps_the_game_paused_and_a_system_resume_still_reaches_the_hub()
    {
        using var f = new ModeFixture();
        f.Game.StartGame();
        f.UntilLevelStarted();

        bool reshuffled = false;
        f.Board.OnReshuffleDone += () => reshuffled = true;
        f.Board.ReshuffleGroup();                  // the board asks for a pause now and for a resume when done
        Assert.True(f.Board.ReshuffleInProgress);
        Assert.True(f.Mode.Timer.Paused);
        f.Game.PauseGame(true);                    // the player pauses while the tiles fly
        f.Host.StepSeconds(2f);
        Assert.True(reshuffled);
        Assert.False(f.Board.ReshuffleInProgress);
        Assert.True(f.Mode.Timer.Paused);          // the board's resume did not end the player's pause
        Assert.True(f.Mode.PausedByUser);
        Assert.False(f.Board.IsInteractionEnabled);

        // A resume by the system raises the hub event but leaves the player's pause in force:
        // clock and board stay stopped until ResumeGame(true) below.
        f.Game.ResumeGame(false);
        Assert.True(f.Mode.Timer.Paused);
        Assert.False(f.Board.IsInteractionEnabled);
        Assert.Equal("GameResumed", f.Events[^1]);

        f.Game.ResumeGame(true);
        Assert.False(f.Mode.Timer.Paused);
        Assert.True(f.Board.IsInteractionEnabled);
        Assert.False(f.Mode.PausedByUser);
    }

    [Fact]
    public void Saving_during_the_build_animation_stores_the_final_places()
    {
        using var f = new ModeFixture(i => i.StartLevel = 2);
        f.Game.StartGame();
        // Stops right at the load, before LevelStarted, so that the tiles are caught in mid-drop.
        f.Host.StepUntil(() => f.Events.Contains("LevelLoaded"), 200);
        f.Host.StepFrames(2);
        // The stash exists only while the tiles are dropping; it is null again once the level has
        // started.
        Assert.NotNull(f.Mode.TilePositionsStash);
        Assert.Contains(f.Board.TilesGroup!.Tiles, t => t.Transform.Position.Y > 1f);   // still in the air

        var record = new TestModeProgress();
        record.ExtractSaveInfo(f.Mode);
        Assert.Equal(4, record.TilesInfo.Count);
        // The tiles hang above 1 at this moment, yet the record must hold height 0, or a game
        // saved now would resume with floating tiles.
        Assert.All(record.TilesInfo, t => Assert.Equal(0f, t.Position.Y, 3));

        f.UntilLevelStarted();
        Assert.Null(f.Mode.TilePositionsStash);
        // Record and board keep the tiles in the same order, so they are compared index by index,
        // within 0.01 for the end of the animation.
        for (int i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(record.TilesInfo[i].Position, f.Board.TilesGroup!.Tiles[i].Transform.Position) < 0.01f);
    }

    [Fact]
    public void Restart_stops_a_pending_level_load()
    {
        using var f = new ModeFixture(i => i.StartLevel = 1);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.ClearBoard();                            // level 2 will be built after the 4 second pause
        // One second into the 4 second pause the load of level 2 is still pending, which is the
        // state the restart has to cancel.
        f.Host.StepSeconds(1f);
        f.Game.RestartGame();
        f.UntilLevelStarted();
        Assert.Equal(1, f.Mode.CurrentLevel);
        Assert.Equal(2, f.Board.TilesGroup!.Tiles.Count);
        Assert.Equal(0, f.Mode.LevelsPassed);

        f.Host.StepSeconds(5f);                    // the stopped load never builds into the restarted game
        Assert.Equal(2, f.Board.TilesGroup!.Tiles.Count);
        // Skipping the first load must leave exactly one, that of the restart; a load that had
        // survived would make three in total.
        Assert.Single(f.Events.FindAll(e => e == "LevelLoaded").Skip(1));
    }

    [Theory]
    [InlineData(false, 4, 2)]   // the timer is off: reaching the limit ends nothing
    [InlineData(true, 4, 0)]
    public void Time_up_ends_the_game_only_with_the_timer_on_and_makes_no_offer_without_an_advertisement(bool timerEnabled, float limit, int tilesLeft)
    {
        // The fixture's mode makes the offer on time up only when a rewarded advertisement is
        // available, and otherwise loses the game.
        using var f = new ModeFixture(i => { i.TimerEnabled = timerEnabled; i.TimeLimit = limit; });
        bool offered = false;
        GameOverInfo? end = null;
        f.Mode.OnGameContinueTimelessAction += _ => offered = true;
        f.Mode.OnGameOverAction += info => end = info;
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Host.StepSeconds(limit + 1);
        // The extra two seconds give the tiles time to leave the board after the end.
        f.Host.StepSeconds(2);

        Assert.False(offered);
        Assert.Equal(timerEnabled, end != null);
        if (end != null) Assert.False(end.IsSuccess);
        // A board without a group counts as zero tiles. With the timer off, both tiles of the
        // first level remain.
        Assert.Equal(tilesLeft, f.Board.TilesGroup?.Tiles.Count ?? 0);   // at the end the tiles are lifted away
    }

    [Fact]
    public void Declining_the_continue_offer_loses_with_the_clock_frozen()
    {
        // The limit of 100 seconds is far off, so the loss can come only from declining.
        using var f = new ModeFixture(i => { i.TimerEnabled = true; i.TimeLimit = 100; });
        Action? decline = null;
        GameOverInfo? end = null;
        // The callback handed to the subscriber is the decline action; the test keeps it to call
        // later.
        f.Mode.OnGameContinueTimelessAction += no => decline = no;
        f.Mode.OnGameOverAction += info => end = info;
        f.Game.StartGame();
        f.UntilLevelStarted();

        // Called directly, because the time-up path makes no offer without an advertisement.
        f.Mode.RaiseOnGameContinueTimelessPrompt();
        Assert.NotNull(decline);
        Assert.False(f.Board.IsInteractionEnabled);
        decline!();
        Assert.NotNull(end);
        Assert.False(end!.IsSuccess);
        // The flag is copied from the timer, so it shows that the timer had already left timed
        // play when the offer was declined.
        Assert.True(end.IsContinueTimeless);
    }

    [Fact]
    public void Accepting_the_continue_offer_plays_on_without_a_time_limit()
    {
        using var f = new ModeFixture(i => { i.TimerEnabled = true; i.TimeLimit = 3; });
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Mode.RaiseOnGameContinueTimelessPrompt();
        f.Game.GameContinueTimeless();
        float before = f.Mode.Timer.TimeSinceStart;
        // Ten seconds is well past the limit of 3, so a limit still in force would end the game
        // here.
        f.Host.StepSeconds(10);
        Assert.True(f.Board.IsInteractionEnabled);
        // The clock stands still while play goes on, hence exact equality rather than a tolerance.
        Assert.Equal(before, f.Mode.Timer.TimeSinceStart);
        Assert.True(f.Game.GameStarted);
    }

    [Theory]
    [InlineData(0, 1, 1)]       // no balance: by number
    [InlineData(2, 3, 3)]       // level number beyond the balance: by number
    [InlineData(5, 5, 3)]       // within the balance: level 5 takes the difficulty of its entry (7: level "3")
    public void Next_level_by_number_or_by_the_balance(int balanceSize, int currentLevel, int expectedId)
    {
        using var f = new ModeFixture(i =>
        {
            // Every entry asks for difficulty 7, which only level "3" of the catalogue has. In the
            // last row number 5 lies outside the three-level catalogue, so "3" can come only from
            // the balance.
            for (int k = 0; k < balanceSize; k++) i.LevelsBalance.Add(new LevelDifficulty { MinDifficulty = 7 });
        });
        // The game is not started in this test, so the catalogue is loaded by hand before a level
        // is asked for.
        Halvorn.Kelvaro.Xml.LevelInfoParser.LoadLevelsInfo(f.Info.LevelsSource!);
        f.Mode.CurrentLevel = currentLevel;
        Assert.Equal(expectedId.ToString(), f.Mode.GetNextLevel()!.Id);
    }

    [Fact]
    public void A_continued_game_resumes_at_the_saved_level_score_clock_and_board()
    {
        using var f = new ModeFixture(i => i.StartLevel = 2);
        f.Game.StartGame();
        f.UntilLevelStarted();
        var group = f.Board.TilesGroup!;
        Assert.True(group.GetMatchPair(out var a, out var b));
        // Leaves two of level 2's four tiles, a board that no fresh level 2 could have, so the
        // restored state can be told from a rebuilt one.
        group.ForceMatchPair(a!, b!, true, 0f);
        f.Host.StepSeconds(1);
        int score = f.Mode.ScoreController.Score;
        float clock = f.Mode.Timer.TimeSinceStart;
        f.Host.Engine.NotifyQuitting();            // quitting saves the game

        var record = f.Progress.DeserializeMode<TestModeProgress>("TestMode")!;
        Assert.Equal(2, record.Level);
        Assert.Equal(2, record.TilesInfo.Count);
        // The first mode took the asset's style set (a later mode loads it by path); hand it one again.
        f.Info.StyleSet = ModeFixture.CodeStyleSet();
        // The resumed mode is started directly, not through the game controller, yet it reports to
        // the same hub, which is why UntilLevelStarted still works.
        var resumed = f.Info.LoadGameMode(record);
        resumed.StartGame();
        f.UntilLevelStarted();
        Assert.Equal(2, resumed.CurrentLevel);
        Assert.Equal(score, resumed.ScoreController.Score);
        // The clock runs on from the saved value, so it may be later but never earlier.
        Assert.True(resumed.Timer.TimeSinceStart >= clock);
        Assert.Equal(2, f.Board.TilesGroup!.Tiles.Count);
        // The record is let go once it has been applied, so it cannot be restored a second time.
        Assert.Null(resumed.ModeProgress);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    public void A_record_without_tiles_builds_a_fresh_level_of_its_number(int savedLevel, int expectedLevel)
    {
        using var f = new ModeFixture();
        f.Info.StyleSet = ModeFixture.CodeStyleSet();
        // Without tiles only the number and score can be restored: level 0 becomes level 1 with
        // two tiles, level 2 gives its full four, and both keep the 500 points.
        var resumed = f.Info.LoadGameMode(new TestModeProgress { Level = savedLevel, Score = 500 });
        resumed.StartGame();
        f.UntilLevelStarted();
        Assert.Equal(expectedLevel, resumed.CurrentLevel);
        Assert.Equal(expectedLevel == 1 ? 2 : 4, f.Board.TilesGroup!.Tiles.Count);
        Assert.Equal(500, resumed.ScoreController.Score);
    }

    [Fact]
    public void The_tutorial_is_never_saved_and_a_mode_without_an_end_record_names_itself()
    {
        // The test mode reports this type as its ModeType; under the same name a Dash game does
        // write the file.
        using var f = new ModeFixture(i => i.Type = GameModeType.Tutorial);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Game.SaveProgress();
        Assert.False(File.Exists(f.DataDirectory + "/TestMode.xml"));

        var bare = new BareMode(f.Info);
        var e = Assert.Throws<NotImplementedException>(() => bare.ExtractGameOverInfo(true));
        Assert.Equal("ExtractGameOverInfo Not Implemented for BareMode", e.Message);
    }

    [Fact]
    public void Without_a_selection_the_scenes_default_is_played_and_the_selection_wins_over_it()
    {
        // This fixture is disposed at the end of its block, before the second one creates its own
        // host.
        using (var f = new ModeFixture())
            Assert.Same(f.Info, f.Game.GameModeInfo);

        // No controller is created, so the selection can be made before a GameController exists to
        // read it.
        using var g = new ModeFixture(createController: false);
        var selected = ModeFixture.NewInfo("Selected");
        GameModesController.Instance.ModeInfo = selected;
        var game = new GameObject("Game").AddComponent<GameController>();
        game.GameModeInfo = g.Info;
        // The controller takes up its mode during these frames; the selection then replaces the
        // default assigned above.
        g.Host.StepFrames(3);
        Assert.Same(selected, game.GameModeInfo);
        Assert.Same(selected, game.GameMode!.GameInfo);
    }

    /// <summary>
    /// Overrides only the mode type, so asking it for an end record reaches the base method, which
    /// throws with the class's own name in the message.
    /// </summary>
    private sealed class BareMode : BasicGameMode
    {
        public BareMode(BasicGameModeInfo info) : base(info) { }
        public override GameModeType ModeType => GameModeType.Dash;
    }
}
