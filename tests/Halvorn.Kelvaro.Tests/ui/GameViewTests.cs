/*
 * Checks the game screen from opening to leaving: starting or continuing a game, end-sequence
 * delays, bonus labels, the cleared-board banner, pausing, and the question before leaving. The
 * constructor builds the engine scene, input, canvas, texts and a controller; a test then adjusts
 * the mode info if it needs to and opens the view on whatever controller _game holds. Tests move
 * the engine on by stepping the host and read results afterwards. Callbacks attached in
 * NewController and OpenView fill the shared counter and list that the waits and timing checks
 * rely on.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.SocialServices;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>
/// The game screen on a real game scene: the test mode on the real board, a root canvas, and the screen made
/// by the factory with its code-built template, as the gameplay scene makes it.
/// </summary>
public sealed class GameViewTests : IDisposable
{
    /// <summary>
    /// Holds the engine host the other objects live in, so Dispose needs to release nothing else.
    /// It is created without a controller because NewController makes that.
    /// </summary>
    private readonly ModeFixture _scene;
    private readonly Canvas _canvas;
    /// <summary>
    /// Replaced by tests that need another mode or timer settings. OpenView binds the screen to the
    /// controller held here at that moment, so a replacement has to come first.
    /// </summary>
    private GameController _game;
    private GameView? _view;
    /// <summary>
    /// Keeps the engine time beside the result, so that subtracting the moment of game over gives
    /// the length of the end sequence.
    /// </summary>
    private readonly List<(GameOverInfo Info, float At)> _ended = new();
    /// <summary>
    /// Runs on across controllers, since NewController subscribes every controller it makes.
    /// Compare it with an earlier reading, not with a fixed number.
    /// </summary>
    private int _levelsStarted;

    public GameViewTests()
    {
        _scene = new ModeFixture(createController: false);
        new GameObject("input").AddComponent<InputManager>();
        var root = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        root.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280, 720);
        _canvas = root.GetComponent<Canvas>()!;
        HudTests.UseTexts(("ContinueDialog.Title", "Continue?"), ("PuzzleComplete_Title", "Puzzle Complete!"),
            ("SuspendGame", "Leave This Game?"), ("Pause_Title", "Paused"), ("SpeedMatch_Title", "Speed Match"));
        _game = NewController(_scene.Info);
    }

    public void Dispose() => _scene.Dispose();

    private HeadlessHost Host => _scene.Host;
    private BasicGameMode Mode => _game.GameMode!;

    private GameController NewController(BasicGameModeInfo info)
    {
        // Set before the component is added and stepped. After three frames the mode has to exist,
        // otherwise the test stops at the assertion below instead of at a null later on.
        GameModesController.Instance.ModeInfo = info;
        // A mode that goes takes its style set with it.
        if (info.StyleSetPath == null) info.StyleSet = ModeFixture.CodeStyleSet();
        var game = new GameObject("Game").AddComponent<GameController>();
        game.EventsBroadcaster.OnLevelStarted += () => _levelsStarted++;
        Host.StepFrames(3);
        Assert.NotNull(game.GameMode);
        return game;
    }

    private GameView OpenView()
    {
        _view = GameViewFactory.Create(_canvas.Transform, _game);
        _view.OnEndSequenceDone = info => _ended.Add((info, Time.Elapsed));
        return _view;
    }

    /// <summary>
    /// Destroyed or hidden dialogs can still be listed among the modal views, so both conditions
    /// are needed to count just the questions a player would see.
    /// </summary>
    private List<SimpleQuestionDialog> Questions() =>
        UIManager.Instance.ModalViews.OfType<SimpleQuestionDialog>().Where(d => Object.IsAlive(d) && d.IsVisible).ToList();

    private void StartPlain()
    {
        OpenView();
        Assert.True(Host.StepUntil(() => _game.GameStarted, 10));
        UntilLevelStarted();
    }

    private void UntilLevelStarted()
    {
        // The reading is taken on entry, so a level that started before the call does not satisfy
        // the wait. Call this before the awaited start can happen, with no stepping in between.
        int started = _levelsStarted;
        // On a timeout the message carries the log entries above plain level, which usually name
        // the cause.
        Assert.True(Host.StepUntil(() => _levelsStarted > started, 2000), "the level never started: " +
            string.Join(" | ", _scene.Log.Where(l => l.Type != LogType.Log).Select(l => l.Message)));
    }

    [Fact]
    public void Without_a_saved_game_the_game_starts_one_frame_after_initialisation_and_without_a_dialog()
    {
        var view = OpenView();
        Host.Step(); // the screen starts and takes the controller's finished start-up
        Assert.False(_game.GameStarted);
        Host.Step();
        Assert.True(_game.GameStarted);
        Assert.Empty(Questions());
        // The pause button is hidden exactly when the mode is a tutorial; the comparison covers
        // both kinds without fixing which one the fixture uses.
        Assert.Equal(Mode.ModeType == GameModeType.Tutorial, !view.PauseButton!.GameObject.ActiveSelf);
        Assert.True(view.ReshuffleButton!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_game_asks_whether_to_continue_and_the_answer_is_followed(bool continueIt)
    {
        // A first game of a mode that is restored, played to its second board and saved; then the scene made again.
        var relax = Modes.PlayFixture.NewInfo<RelaxationGameModeInfo>("Relax", Modes.PlayFixture.OnePairLevels(3), i => i.LevelsCount = 3);
        // The constructor's controller has to go before another is made. The frame stepped in
        // between lets the destruction take effect.
        Object.Destroy(_game.GameObject);
        Host.Step();
        _game = NewController(relax);
        _game.StartGame();
        UntilLevelStarted();
        // Three one-pair boards are set up, so clearing the first leads to board 2 and leaves the
        // game unfinished, which gives SaveProgress something to restore.
        _scene.ClearBoard();
        UntilLevelStarted();
        Assert.Equal(2, Mode.CurrentLevel);
        _game.SaveProgress();
        Object.Destroy(_game.GameObject);
        Host.Step();
        // Uses the same relax info as the saved game, so that the new controller finds that save.
        _game = NewController(relax);
        Assert.True(_game.HasSavedGame());

        OpenView();
        Host.StepFrames(3);
        var question = Assert.Single(Questions());
        Assert.False(_game.GameStarted); // nothing starts behind the question
        Assert.True(question.IgnoreEsc);
        // The negative button is the one that continues: it restores board 2, while the positive
        // button discards the save and begins again at board 1. Swapping the two calls would
        // reverse the expected level below.
        if (continueIt) question.OnNegativeClick();
        else question.OnPositiveClick();
        Host.StepFrames(2);
        Assert.True(_game.GameStarted);
        UntilLevelStarted();
        Assert.Equal(continueIt ? 2 : 1, Mode.CurrentLevel);
        Assert.Empty(Questions());
    }

    /// <summary>
    /// Seconds from game over to the hand-over. The untimed loss shows the shared wait of 0.3; the
    /// others add their own part, so a win takes 0.3 + 4.5 = 4.8 and a timed loss 0.3 + 3 = 3.3.
    /// </summary>
    public static TheoryData<string, float> EndCases => new()
    {
        { "win", 0.3f + 4.5f },
        { "timed loss", 0.3f + 3f },
        { "untimed loss", 0.3f },
        { "continue without time limit", 0.3f + 1.45f },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void The_end_sequence_waits_by_the_record_before_handing_on(string ending, float seconds)
    {
        // Makes the first board the last one, so that clearing it wins the game instead of
        // bringing the next board.
        _scene.Info.LastLevel = 1;
        if (ending == "timed loss")
        {
            // The timer settings are written before a new controller is made, because the one from
            // the constructor already built its mode without them.
            _scene.Info.TimerEnabled = true;
            _scene.Info.TimeLimit = 2f;
            Object.Destroy(_game.GameObject);
            Host.Step();
            _game = NewController(_scene.Info);
        }
        StartPlain();
        // Negative means not ended yet; engine time is not below zero, so the waits can test for
        // >= 0.
        float endedAt = -1f;
        Mode.SubscribeOnGameOverAction(_ => endedAt = Time.Elapsed);
        switch (ending)
        {
            case "win": _scene.ClearBoard(); break;
            case "timed loss": Assert.True(Host.StepUntil(() => endedAt >= 0f, 300)); break;
            case "untimed loss": Mode.RaiseOnGameOver(false); break;
            // Making the timer timeless first is what separates this loss from the plain untimed
            // one and gives it the longer wait of 1.75 seconds.
            default: Mode.Timer.SetContinueTimeless(); Mode.RaiseOnGameOver(false); break;
        }
        Assert.True(Host.StepUntil(() => endedAt >= 0f, 300));
        // Just past the shared 0.3 seconds, when a label has appeared. The labels are looked up
        // here and not after the sequence, when they may be gone.
        Host.StepSeconds(0.35f);
        bool winLabel = Object.FindObjectOfType<CongratulationsLabel>() != null, timesUpLabel = Object.FindObjectOfType<TimesUpLabel>() != null;
        Assert.True(Host.StepUntil(() => _ended.Count > 0, 600), "the end sequence never finished");

        // The tolerance is 1.5 / 60 = 0.025 seconds, one and a half frames at sixty a second,
        // because both times can be read only on frame boundaries.
        Assert.Equal(seconds, _ended[0].At - endedAt, 1.5f / 60f);
        Assert.Equal((ending == "win", ending == "timed loss"), (winLabel, timesUpLabel));
        Assert.Equal(ending == "win", _ended[0].Info.IsSuccess);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(3, false, false)]
    [InlineData(3, true, true)]
    [InlineData(20, true, true)]
    public void A_speed_bonus_shows_its_label_only_for_the_players_matches_above_one(int bonus, bool manual, bool shown)
    {
        StartPlain();
        var view = _view!;
        Host.Step();
        // The bonus is raised directly with two tiles of the live board, so no real match has to
        // be played and the manual flag can be chosen freely.
        var tiles = Mode.Controller.TilesGroup!.Tiles;
        view.CreateSpeedBonus(bonus, new TilesMatchInfo { FirstTile = tiles[0], SecondTile = tiles[1], ManualMatch = manual });
        Host.Step();
        var label = view.SpeedBonusLabel!;
        Assert.Equal(shown, label.GameObject.ActiveSelf);
        if (shown) Assert.Equal(bonus + "X", label.GameObject.Transform.Find("ValueText")!.GameObject.GetComponent<Text>()!.Value);
        // The same call also reports the achievement: a manual bonus of 20 gives 100 percent,
        // while 1 and 3 leave it at 0.
        Assert.Equal(bonus >= 20 && manual ? 100f : 0f, SocialPlatformsManager.Instance.GetAchievementPercent(NimbrelAchievements.Reach_20x_speed_bonus));
    }

    [Fact]
    public void A_daily_game_has_no_speed_bonus_label()
    {
        // Changed before the view is opened, since the screen decides then whether to have the
        // label at all; it is null here, not merely hidden.
        _scene.Info.Type = GameModeType.DailyChallenge;
        StartPlain();
        Assert.False(_view!.ShowSpeedBonusLabel);
        Assert.Null(_view.SpeedBonusLabel);
    }

    [Fact]
    public void A_cleared_board_shows_its_banner_and_burst_until_the_next_board_arrives_but_the_last_board_does_not()
    {
        // With two boards the first clearing is followed by another board and the second one wins,
        // which gives both cases in one game.
        _scene.Info.LastLevel = 2;
        StartPlain();
        var banner = _view!.ClearedBanner!;
        Assert.False(banner.Showing);
        _scene.ClearBoard();
        Assert.True(Host.StepUntil(() => banner.Showing, 30));
        Assert.Equal("Puzzle Complete!", banner.Title);
        Assert.True(banner.Burst!.ParticleCount > 0);
        // Read while the first board is the only one played, so the total score equals what that
        // board earned and can be compared with the banner's number.
        int earned = Mode.ScoreController.Score;
        Assert.True(earned > 0);
        Host.StepSeconds(BoardClearedBanner.CountUpSeconds + 0.1f);
        Assert.Equal("+" + earned, banner.ValueText); // counted up to what the board earned
        // The pattern also fails while TilesGroup is null, so the wait carries on across the gap
        // between two boards.
        Assert.True(Host.StepUntil(() => Mode.Controller.TilesGroup is { Tiles.Count: 4 }, 2000));
        Assert.False(banner.Showing); // the next board is the hero again

        UntilLevelStarted();
        _scene.ClearBoard();
        Host.StepFrames(10);
        Assert.False(banner.Showing); // the game is won: the end sequence has the stage
    }

    [Fact]
    public void Time_bonuses_under_a_second_are_not_shown()
    {
        StartPlain();
        var clock = _view!.TimerComponent!;
        // Half a second leaves the label empty, while five seconds read "+:05", with the seconds
        // padded to two digits.
        Mode.Timer.AddTime(0.5f, TimeBonusLabel.BonusReason);
        Assert.Equal("", clock.BonusLabel!.ValueText);
        Mode.Timer.AddTime(5f, TimeBonusLabel.BonusReason);
        Assert.Equal(("Time Bonus", "+:05"), (clock.BonusLabel.Title, clock.BonusLabel.ValueText));
    }

    [Fact]
    public void Going_to_the_background_pauses_a_started_game_and_does_nothing_before_the_start()
    {
        _scene.Info.Type = GameModeType.Tutorial; // its coach starts the game, so the screen waits
        var view = OpenView();
        Host.StepFrames(3);
        Assert.False(_game.GameStarted);
        // A stand-alone question serves as a probe: had the pause gone through, it would have been
        // closed and replaced by the pause dialog.
        var early = SimpleQuestionDialog.Create();
        Host.Step();
        view.ProcessPause(true);
        Host.Step();
        Assert.Same(early, Assert.Single(Questions())); // left as it was
        early.OnPositiveClick();

        // Started by hand, because the screen does not start a tutorial itself.
        _game.StartGame();
        UntilLevelStarted();
        var other = SimpleQuestionDialog.Create();
        Host.Step();
        view.ProcessPause(true);
        Host.Step();
        Assert.False(Object.IsAlive(other) && other.IsVisible); // every open dialog was closed first
        Assert.Empty(Questions());
        var pause = Assert.Single(UIManager.Instance.ModalViews.OfType<PauseDialog>(), d => Object.IsAlive(d) && d.IsVisible);
        Host.Step();
        Assert.Equal((true, true, true), (Mode.PausedByUser, Mode.Timer.Paused, view.PauseCurtain!.ActiveSelf)); // the board is covered
        // Resuming has to undo all three effects together: the user pause, the stopped timer and
        // the curtain.
        pause.OnResumeClick();
        Host.Step();
        Assert.Equal((false, false, false), (Mode.PausedByUser, Mode.Timer.Paused, view.PauseCurtain.ActiveSelf));
    }

    [Fact]
    public void Leaving_asks_first_and_a_no_plays_on_while_a_yes_saves_and_leaves_for_the_mode_picker()
    {
        StartPlain();
        ScenesController.ScenesTransitionInfo? left = null;
        // Captures the transition instead of changing the scene, so the test can go on checking
        // after the yes.
        _view!.LeaveScene = (_, info) => left = info;
        _view.OnBackButtonClicked();
        Host.Step();
        Assert.True(Mode.Timer.Paused); // the question holds the game
        Assert.Single(Questions()).OnNegativeClick();
        Host.Step();
        Assert.False(Mode.Timer.Paused);
        Assert.Null(left);

        _view.OnBackButtonClicked();
        Host.Step();
        Assert.Single(Questions()).OnPositiveClick();
        Assert.Equal(MainMenuTransitionInfo.MenuPoint.ModePicker, Assert.IsType<MainMenuTransitionInfo>(left).Point);
        // After a yes, progress must no longer name a last played game.
        Assert.Null(GameModesController.Instance.Progress.LastPlayed);
    }
}
