/*
 * Runs the multi-cube game's view against a real game without a display, stepping frames through
 * the fixture's host. The constructor builds the canvas, texts, golden boost and view, then
 * advances to the start of the level, so each test begins with a round in play. Tests call the
 * view's methods directly, step the host so the screen can react, and then read widget state or
 * the quit and restart counters.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.Modes.Nimbrel;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The multi-cube game's screen on a real multi-cube game of three small rounds.</summary>
public sealed class GameViewNimbrelTests : IDisposable
{
    private readonly NimbrelFixture _f;
    private readonly NimbrelGameView _view;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so both counters start at zero
    /// every time.
    /// </summary>
    private int _quits, _restarts;

    public GameViewNimbrelTests()
    {
        _f = new NimbrelFixture();
        var root = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        HudTests.UseTexts(("GoodJob_Title", "Good Job!"), ("QuitGame", "Quit?"));
        // The reward and the boost are set before the level starts; the plus-points test relies on
        // the board then holding exactly one golden tile.
        var golden = NimbrelPlayerModel.GoldenBenefit;
        golden.AddReward(1);
        golden.EnableBoost(true);
        _view = Assert.IsType<NimbrelGameView>(GameViewFactory.Create(root.Transform, _f.Game));
        // Replaces the real quit with a counter, so a confirmed exit can be asserted while the
        // test process keeps running.
        _view.QuitApplication = () => _quits++;
        _f.Game.EventsBroadcaster.OnGameRestarted += () => _restarts++;
        _f.UntilLevelStarted();
    }

    public void Dispose() => _f.Dispose();

    private HeadlessHost Host => _f.Host;

    // This screen asks its questions in its own exit dialog.
    private ExitDialog Question() =>
        Assert.Single(UIManager.Instance.ModalViews.OfType<ExitDialog>(), d => Object.IsAlive(d) && d.IsVisible);

    [Fact]
    public void The_game_starts_at_once_and_the_score_arrows_and_buttons_show_when_the_round_starts()
    {
        Assert.True(_f.Game.GameStarted);
        Assert.Empty(UIManager.Instance.ModalViews);
        Assert.True(_view.ScoreComponent!.Enabled);
        Assert.True(_view.LeftArrow!.Enabled && _view.RightArrow!.Enabled);
        Assert.True(_view.PauseButton!.GameObject.ActiveSelf && _view.ReshuffleButton!.GameObject.ActiveSelf);
        Assert.Equal(1f, _view.DelayBeforeEnd);
    }

    [Fact]
    public void Only_a_match_with_a_golden_tile_shows_plus_points_at_the_golden_tile()
    {
        var tiles = _f.Board.TilesGroup!.Tiles;
        // Single also checks the setup: it throws unless the board has exactly one golden tile.
        var golden = tiles.Single(t => t.Type == TileType.Golden);
        var plain = tiles.Where(t => t.Type == TileType.Simple).Take(2).ToArray();
        var label = _view.PlusScore!;
        Host.Step();
        _view.CreatePlusScore(new TilesMatchInfo { FirstTile = plain[0], SecondTile = plain[1], ManualMatch = true });
        Assert.False(label.GameObject.ActiveSelf);
        _view.CreatePlusScore(new TilesMatchInfo { FirstTile = golden, SecondTile = plain[0], ManualMatch = true });
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("+" + golden.Style!.ScoreCost, label.GameObject.Transform.Find("ValueText")!.GameObject.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void A_multi_match_of_two_or_more_shows_its_label(int count, bool shown)
    {
        var label = _view.MultiMatchLabel!;
        Host.Step();
        _view.CreateMultimatchBonus(count);
        Assert.Equal(shown, label.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_confirmed_restart_restarts_once_and_a_declined_one_plays_on()
    {
        // Declining must leave no restart and a running timer. The second request then needs the
        // first dialog gone, because Question() accepts exactly one live, visible dialog.
        _view.RequestRestart();
        Host.Step();
        Question().OnNegativeClick();
        Host.Step();
        Assert.Equal(0, _restarts);
        Assert.False(_f.Mode.Timer.Paused);

        _view.RequestRestart();
        Host.Step();
        Question().OnPositiveClick();
        Host.StepFrames(5);
        Assert.Equal(1, _restarts);
    }

    [Fact]
    public void Leaving_asks_first_and_a_yes_quits_the_application()
    {
        // The two ways out, the pause menu's exit request and the exit button, are each used once:
        // the first is declined, the second confirmed.
        _view.OnPauseExitRequested();
        Host.Step();
        Question().OnNegativeClick();
        Host.Step();
        Assert.Equal(0, _quits);
        _view.OnExitButtonClicked();
        Host.Step();
        Question().OnPositiveClick();
        Assert.Equal(1, _quits);
    }

    [Fact]
    public void A_cleared_cube_shows_good_job_for_four_seconds()
    {
        var banner = _view.ClearedBanner!;
        _f.Base.ClearBoard();
        Assert.True(Host.StepUntil(() => banner.Showing, 30));
        Assert.Equal("Good Job!", banner.Title);
        Assert.StartsWith("+", banner.ValueText);
        // Brackets the end of the display time: the banner must still show 0.2 s before
        // GoodJobSeconds and be gone about 0.1 s after it (-0.2 + 0.3).
        Host.StepSeconds(NimbrelGameView.GoodJobSeconds - 0.2f);
        Assert.True(banner.Showing);
        Host.StepSeconds(0.3f);
        Assert.False(banner.Showing);
    }
}
