/*
 * Drives hint, undo, the settings rows and a whole board through the real game screens on a
 * headless engine. The first class opens the game scene of one mode, waits until the board accepts
 * input and then uses the play aids by click, key or direct call. The second starts at the menu
 * and gets through a board with keys alone. Input and screen changes happen as the host steps, so
 * frames are stepped between an action and its checks.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.App;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>Hint and undo on the real game screens: what they cost and where they are refused.</summary>
public sealed class PlayAidsGameTests : DialogsHost
{
    /// <summary>
    /// Opens a game that is ready to be played. The tutorial is marked as passed before the scene
    /// is opened, and the wait has two conditions because a game can have started while its board
    /// still refuses input.
    /// </summary>
    private GameplayScene Started(string mode)
    {
        TutorialInfo.SaveTutorialPassed();
        var game = Game(mode);
        Assert.True(_host.StepUntil(() => game.Started && game.Stage.Controller.IsInteractionEnabled, 2000), "the game never came into play");
        _host.StepFrames(5);
        return game;
    }

    private static PlayAidsDriver Aids(GameplayScene game) => game.Stage.Controller.GetComponent<PlayAidsDriver>()!;

    [Theory]
    [InlineData("Dash", true)]
    [InlineData("Relaxation", false)]
    public void A_hint_costs_five_seconds_only_on_a_running_down_clock(string mode, bool pays)
    {
        var game = Started(mode);
        var aids = Aids(game);
        var timer = game.Mode!.Timer;
        // The price is taken as time on the clock: a paid hint moves TimeSinceStart forward by
        // HintCostSeconds, so the difference to this reading is what was paid.
        float before = timer.TimeSinceStart;
        ClickAt(aids.HintButton!);
        Assert.NotNull(aids.Hinted);
        Assert.Equal(1, PlayAids.Instance.HintsUsed);
        float paid = timer.TimeSinceStart - before;
        // A few frames of play pass while the click goes through.
        Assert.InRange(paid, pays ? PlayAidsDriver.HintCostSeconds : 0f, (pays ? PlayAidsDriver.HintCostSeconds : 0f) + 0.5f);
        // The label has to be there exactly when the hint is paid; without one the pattern yields
        // false, which matches the free case. The expected text begins with the minus sign U+2212,
        // not with a hyphen.
        Assert.Equal(pays, Find<RisingLabel>() is { } label && label.GetComponent<Text>()!.Value == "−5 s");
    }

    [Fact]
    public void Undo_is_refused_and_its_button_hidden_on_a_clock()
    {
        var game = Started("Dash");
        var aids = Aids(game);
        var group = game.Stage.Controller.TilesGroup!;
        // A pair is really taken first, so that there is a move which undo could give back.
        Assert.True(HintSearch.TryFindPair(group, out var a, out var b));
        group.OnTilePressed(a);
        group.OnTilePressed(b);
        _host.StepFrames(30);
        // Read after the pair has gone, since a refused undo must leave the board as it is now.
        int tiles = group.Tiles.Count, score = game.Mode!.ScoreController.Score;

        Keys(Key.LeftControl);
        // Undo is tried in two ways, by Ctrl+Z here and by a direct call below, and neither may
        // change tiles or score.
        Input.Script.Chord(Key.LeftControl, Key.Z).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 100));
        _host.StepFrames(2);
        Assert.False(aids.Undo());
        Assert.Equal(tiles, group.Tiles.Count);
        Assert.Equal(score, game.Mode.ScoreController.Score);
        Assert.False(aids.UndoButton!.GameObject.ActiveSelf);
        Assert.True(aids.HintButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Undo_in_the_relaxation_mode_gives_back_the_pair_and_its_score_and_the_save_holds_the_board_as_it_is()
    {
        var game = Started("Relaxation");
        var aids = Aids(game);
        var group = game.Stage.Controller.TilesGroup!;
        var score = game.Mode!.ScoreController;
        // Read before the pair is pressed, unlike in the clock test, because undo has to restore
        // exactly these two numbers.
        int tiles = group.Tiles.Count, before = score.Score;
        Assert.True(HintSearch.TryFindPair(group, out var a, out var b));
        group.OnTilePressed(a);
        group.OnTilePressed(b);
        _host.StepFrames(30);
        Assert.True(score.Score > before);
        Assert.True(aids.UndoButton!.GameObject.ActiveSelf);

        ClickAt(aids.UndoButton);
        Assert.Equal(tiles, group.Tiles.Count);
        Assert.Equal(before, score.Score);
        Assert.Equal(1, PlayAids.Instance.UndosUsed);
        // A progress record filled from the live mode after the undo must hold the returned tiles
        // and the lowered score, not the state in between.
        var saved = game.Mode.GameInfo.CreateModeProgress();
        saved.ExtractSaveInfo(game.Mode);
        Assert.Equal(tiles, saved.TilesInfo.Count);
        Assert.Equal(before, saved.Score);

        // Switched off in the settings, undo goes with its button.
        PlayerPrefs.SetInt(PlayAidsSettings.UndoEnabledKey, 0);
        _host.StepFrames(2);
        Assert.False(aids.UndoButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_rows_fit_a_short_screen_and_every_row_can_be_brought_into_view()
    {
        var game = Started("Relaxation");
        var settings = OpenSettings(game);
        var root = settings.GameObject.RectTransform!.ScreenRect;
        Assert.True(root.Height <= 720, $"the dialog is {root.Height} px high on a 720 px screen");
        var scroller = settings.GameObject.Transform.Find("Rows")!.GameObject.GetComponent<SettingsRowsScroller>()!;
        var rows = settings.GameObject.Transform.Find("Rows")!.GameObject.RectTransform!.ScreenRect;
        foreach (var (row, _, _) in PlayAidsRows.Rows)
        {
            var toggle = settings.GameObject.Transform.Find("Rows/" + row)!.GameObject.GetComponentInChildren<Toggle>()!;
            // The arrows reach the row; the rows scroll so the focused one shows whole.
            EventSystem.Current.SetSelectedGameObject(toggle.GameObject);
            _host.StepFrames(2);
            var r = toggle.RectTransform!.ScreenRect;
            // The row must lie wholly inside the visible area, with half a pixel allowed for
            // rounding. With an area at Y 100 and 400 high, a toggle 40 high may start anywhere
            // from 99.5 to 460.5.
            Assert.True(r.Y >= rows.Y - 0.5f && r.Y + r.Height <= rows.Y + rows.Height + 0.5f, $"{row} is out of view");
        }
        var last = settings.PersonalisedAdsToggle!;
        // Focus alone has to scroll this toggle into view, so the offset is above zero before the
        // click. The stored 1 then shows that the click reached the toggle in its scrolled place.
        EventSystem.Current.SetSelectedGameObject(last.GameObject);
        _host.StepFrames(2);
        Assert.True(scroller.Offset > 0);
        ClickAt(last);
        Assert.Equal(1, PlayerPrefs.GetInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY));
    }
}

/// <summary>A whole relaxation board without the mouse: the menu's keys into the game, then the board's cursor.</summary>
public sealed class KeyboardOnlyGameTests : FlowHost
{
    [Fact]
    public void The_menu_and_a_whole_relaxation_board_are_played_with_the_keys_alone()
    {
        TutorialInfo.SaveTutorialPassed();
        PlayerPrefs.SetString(AppStateHelper.FirstStartKey, AppStateHelper.FirstStartKey);
        Open();
        // There is no board yet, so this player gets no driver and just presses menu keys; one
        // with the driver replaces it once the game is running.
        var player = new KeyPlayer(_host, null!);
        var menu = Halvorn.Engine.Object.FindObjectOfType<ScrollableMainMenu>()!;
        var relaxation = menu.Selector(GameModeType.Relaxation)!.Button!.GameObject;
        // Stops as soon as the relaxation button has the focus; the limit of 8 presses turns a
        // focus that never gets there into a failed check instead of an endless loop.
        for (int i = 0; i < 8 && !ReferenceEquals(EventSystem.Current.CurrentSelectedGameObject, relaxation); i++) player.Press(Key.RightArrow);
        Assert.Same(relaxation, EventSystem.Current.CurrentSelectedGameObject);
        player.Press(Key.Enter);

        Assert.True(_host.StepUntil(() => Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() is { Started: true } g && g.Stage.Controller.IsInteractionEnabled, 3000), "the game never came into play");
        var game = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()!;
        Assert.IsType<RelaxationGameMode>(game.Mode);
        _host.StepFrames(5);
        var aids = game.Stage.Controller.GetComponent<PlayAidsDriver>()!;
        player = new KeyPlayer(_host, aids);
        for (int i = 0; i < 12 && !aids.CursorActive; i++) player.Press(Key.Tab);
        Assert.True(aids.CursorActive, "Tab never reached the board");

        // The first board and its level number are kept: the loop ends when the level changes, and
        // the reference tells whether the board on screen is still the first one.
        var group = game.Stage.Controller.TilesGroup!;
        int level = game.Mode!.CurrentLevel;
        for (int pairs = 0; game.Mode.CurrentLevel == level; pairs++)
        {
            Assert.True(pairs < 200, "the board did not empty");
            // The group is read from the controller on each round, because the board may have been
            // replaced since the last one.
            player.TakeSeenPair(game.Stage.Controller.TilesGroup!);
            _host.StepFrames(10);
            // Once the first board is empty, no pair is left to look for, so the loop waits here
            // for the level to change before its condition is tested again.
            if (ReferenceEquals(game.Stage.Controller.TilesGroup, group) && group.Tiles.Count == 0)
                Assert.True(_host.StepUntil(() => game.Mode.CurrentLevel != level, 1200), "the next board never came");
        }
        Assert.True(game.Mode.ScoreController.Score > 0);
    }
}
