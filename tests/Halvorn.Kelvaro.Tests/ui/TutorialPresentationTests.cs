/*
 * Plays the tutorial and its help screens through the headless host and checks what the player
 * sees and where each answer leads. Player turns clicks and key taps into scripted input and steps
 * frames until it is handled. TutorialPresentationTests opens the tutorial through the loading
 * scene, lets an AutoPlayer take the tiles, and watches the TutorialComponent's stage, captions,
 * notices and question. TutorialHelpViewTests pages and closes the help over a game, and
 * ScrolledTutorialTests checks the scroll position of the blocks. Nothing advances unless a frame
 * is stepped, so each action is followed by steps before its result is read.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>A player's click on a button and tap of a key, each followed by the frame that answers it.</summary>
internal static class Player
{
    /// <summary>
    /// Clicks the middle of the button's rectangle on screen, so the button must already be laid
    /// out and uncovered.
    /// </summary>
    public static void Click(HeadlessHost host, Button button)
    {
        var r = button.RectTransform!.ScreenRect;
        Input.Script.Click(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2);
        Settle(host);
    }

    public static void Press(HeadlessHost host, Key key)
    {
        Input.Script.Tap(key).Wait(2);
        Settle(host);
    }

    /// <summary>
    /// Input is only queued by the script. The frames up to idle deliver it, and the one after lets
    /// the game react before the caller asserts.
    /// </summary>
    private static void Settle(HeadlessHost host)
    {
        Assert.True(host.StepUntil(() => Input.Script.IsIdle, 100));
        host.Step();
    }
}

/// <summary>
/// The tutorial game as a player meets it: the guide's captions and notices over the real gameplay scene, its
/// pacing of the five levels, its end and skip questions and where they lead.
/// </summary>
public sealed class TutorialPresentationTests : FlowHost
{
    public TutorialPresentationTests() => Open();

    private static T? Find<T>() where T : Component => Halvorn.Engine.Object.FindObjectOfType<T>();
    private static string Text(string key) => HudText.Localized(key);

    /// <summary>
    /// The tutorial as the menus start it for a mode whose player has not passed it yet (<paramref name="root"/>,
    /// none for the menu's tutorial button), through the loading scene, with its guide in charge.
    /// </summary>
    private (GameplayScene Scene, TutorialComponent Guide) OpenTutorial(string? root = null)
    {
        // The mode info is a loaded resource, and its root is assigned even when there is none, so
        // a root left there by an earlier call cannot carry over.
        var info = Resources.Load<TutorialGameModeInfo>("Modes/Tutorial")!;
        info.RootGameInfo = root == null ? null : Resources.Load<BasicGameModeInfo>(root);
        GameModesController.Instance.ModeInfo = info;
        GameScenes.Go(ScenesController.LoadGameScene(null));
        // A scene count of 1 means the loading scene has gone; without it the search could find a
        // gameplay scene while the change is still under way.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && Find<GameplayScene>() is { Started: true }, 600));
        var scene = Find<GameplayScene>()!;
        var guide = Find<GameView>()!.TutorialComponent ?? throw new Xunit.Sdk.XunitException("the game screen has no tutorial guide");
        Assert.Null(scene.Game.TutorialManager);
        return (scene, guide);
    }

    /// <summary>
    /// Reaching stage 1 ends the captions, but the board may still be closed to taps at that
    /// moment, so both are waited for in this order.
    /// </summary>
    private void PassOpening(GameplayScene scene, TutorialComponent guide)
    {
        Assert.True(_host.StepUntil(() => guide.Stage == 1, 60 * 10));
        Assert.True(_host.StepUntil(() => scene.Stage.Controller.IsInteractionEnabled, 60 * 10));
    }

    /// <summary>
    /// The player taps on its own as frames are stepped. A rate of 0 makes it wait for explicit Tap
    /// calls.
    /// </summary>
    private AutoPlayer Bot(GameplayScene scene, float tapsPerSecond)
    {
        var bot = scene.GameObject.AddComponent<AutoPlayer>();
        bot.Controller = scene.Stage.Controller;
        bot.TapsPerSecond = tapsPerSecond;
        return bot;
    }

    private void Click(Button button) => Player.Click(_host, button);

    private void Press(Key key) => Player.Press(_host, key);

    [Fact]
    public void The_tutorial_from_start_to_end_teaches_each_lesson_once_and_leads_into_the_dash_game()
    {
        var (scene, guide) = OpenTutorial("Modes/Dash");

        // The opening: captions in order, the skip button from the second one, the game only after them.
        var captions = new List<string>();
        bool skipBeforeMatch = false;
        // The condition doubles as an observer that runs between frames. A caption is added only
        // when it differs from the last one recorded, so one that stays up for many frames counts
        // once.
        Assert.True(_host.StepUntil(() =>
        {
            if (guide.Caption.Length > 0 && (captions.Count == 0 || captions[^1] != guide.Caption))
            {
                captions.Add(guide.Caption);
                // Sampled as the first caption comes up; the skip button must still be hidden
                // then.
                if (guide.Caption == Text("tutorial_learn_how_to_play")) skipBeforeMatch |= guide.SkipButton!.GameObject.ActiveSelf;
            }
            return guide.Stage == 1;
        }, 60 * 10));
        Assert.Equal(new[] { Text("tutorial_learn_how_to_play"), Text("tutorial_match") }, captions);
        Assert.False(skipBeforeMatch);
        Assert.True(guide.SkipButton!.GameObject.ActiveSelf);
        Assert.True(scene.Game.GameStarted);
        Assert.False(Find<GameView>()!.ShowSpeedBonusLabel);

        var bot = Bot(scene, 6f);
        var mode = (TutorialGameMode)scene.Mode!;
        int rotationNotices = 0, speedNotices = 0;
        NotificationDialog? seen = null;
        bool turned = false, tappedUnderNotice = false;
        int tapsAtNotice = 0;
        var input = InputManager.Instance!;
        // This wait also plays the player's part: it counts each new notice, makes the turn that
        // is asked for and presses the OK. It ends at the final question, with 24000 frames as the
        // limit for a tutorial that gets stuck.
        Assert.True(_host.StepUntil(() =>
        {
            var notice = guide.Notification;
            // Compared by reference, so a notice is counted when it appears and not again on the
            // frames it stays open.
            if (notice != null && !ReferenceEquals(notice, seen))
            {
                seen = notice;
                if (notice.Text == Text("FUE_Popup_Rotation_Instructions_Mouse")) rotationNotices++;
                if (notice.Text == Text("FUE_Popup_SpeedChain"))
                {
                    speedNotices++;
                    // Remembers how many taps were made when the notice came up, to show below
                    // that none were added while it was open.
                    tapsAtNotice = bot.Taps;
                }
            }
            // The first turn closes the turning notice.
            if (guide.RotationNoticeOpen && !turned)
            {
                var view = Find<GameView>()!;
                Assert.True(view.LeftArrow!.Enabled && view.RightArrow!.Enabled);
                Assert.True(view.RightArrow.Transform.Find("HelpImage")!.GameObject.ActiveSelf);
                Assert.Equal(TutorialComponent.RotationNoticePlace.Position, notice!.Transform.AnchoredPosition);
                // The pattern yields the button only if it is active, so the check passes both for
                // a notice without a button and for one whose button is hidden.
                Assert.Null(notice.Button is { } b && b.GameObject.ActiveSelf ? b : null);
                input.AddRotation(new Vector2(1, 0));
                _host.Step();
                Assert.False(notice.IsVisible);
                Assert.False(view.RightArrow.Transform.Find("HelpImage")!.GameObject.ActiveSelf);
                turned = true;
            }
            // The turning notice has no visible button, so this branch is reached only by a notice
            // that waits for an OK.
            if (notice?.Button is { } ok && ok.GameObject.ActiveInHierarchy)
            {
                // Nothing is taken while the speed notice waits for its OK.
                _host.StepSeconds(1f);
                tappedUnderNotice |= bot.Taps != tapsAtNotice;
                Assert.False(scene.Stage.Controller.IsInteractionEnabled);
                Assert.True(mode.Timer.Paused);
                // The handler is called directly, so this wait does not have to step further
                // frames for scripted input.
                ok.OnClick.Invoke();
            }
            return guide.Question != null;
        }, 60 * 400), $"the tutorial never ended; stage {guide.Stage}, level {mode.CurrentLevel}");

        Assert.Equal(1, rotationNotices);
        Assert.False(guide.RotationNoticeOpen);
        Assert.Equal(1, speedNotices);
        Assert.False(tappedUnderNotice);
        Assert.True(TutorialInfo.IsTutorialPassed());

        var question = guide.Question!;
        Assert.Equal(Text("FUE_Complete_Button3"), ScreenKit.Caption(question.PositiveButton!));
        Assert.Equal(Text("FUE_Complete_Button1"), ScreenKit.Caption(question.NegativeButton!));
        Press(Key.Escape); // both answers go on; the back key is not one of them
        Assert.NotNull(guide.Question);
        Press(Key.Enter);
        // The root mode given at the start decides the next game: "Modes/Dash" leads to a
        // DashGameMode.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && Find<GameplayScene>() is { Started: true } next && next.Mode is DashGameMode, 600));
    }

    [Fact]
    public void The_negative_end_answer_plays_the_tutorial_again_and_with_no_root_mode_the_positive_one_names_no_mode()
    {
        var (scene, guide) = OpenTutorial();
        PassOpening(scene, guide);
        Bot(scene, 6f);
        // Either the speed notice or the end question may come first. The notice stops the game,
        // so it has to be closed before the question can be waited for.
        Assert.True(_host.StepUntil(() => guide.Question != null || guide.Notification?.Button is { GameObject.ActiveInHierarchy: true }, 60 * 400));
        if (guide.Notification?.Button is { } ok) ok.OnClick.Invoke();
        Assert.True(_host.StepUntil(() => guide.Question != null, 60 * 400));

        Assert.Equal(Text("FUE_Complete_Button4"), ScreenKit.Caption(guide.Question!.PositiveButton!));
        Click(guide.Question!.NegativeButton!);
        // The old scene also matches the started pattern, so the new one must be a different
        // object to prove that the tutorial was loaded again.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && Find<GameplayScene>() is { Started: true } next && !ReferenceEquals(next, scene), 600));
        Assert.IsType<TutorialGameMode>(Find<GameplayScene>()!.Mode);
    }

    /// <summary>
    /// Dash and Origins have captions of their own; Relaxation gets the same general one as a
    /// tutorial with no root mode.
    /// </summary>
    [Theory]
    [InlineData("Modes/Dash", "FUE_Complete_Button3")]
    [InlineData("Modes/Relaxation", "FUE_Complete_Button4")]
    public void The_way_on_after_the_tutorial_is_named_after_the_mode_it_leads_into(string root, string key)
    {
        Assert.Equal(key, TutorialComponent.PositiveEndKey(Resources.Load<BasicGameModeInfo>(root)));
        Assert.Equal("FUE_Complete_Button2", TutorialComponent.PositiveEndKey(new OriginsGameModeInfo()));
        Assert.Equal("FUE_Complete_Button4", TutorialComponent.PositiveEndKey(null));
    }

    [Fact]
    public void Skipping_asks_first_cancel_goes_on_and_skip_marks_the_tutorial_passed_and_leaves_for_the_menu()
    {
        // The passed mark is cleared first, because the test later relies on it being unset after
        // the cancelled question.
        TutorialInfo.Reset();
        var (scene, guide) = OpenTutorial();
        PassOpening(scene, guide);

        Press(Key.Escape);
        var question = guide.Question ?? throw new Xunit.Sdk.XunitException("the back key asked nothing");
        Assert.Equal(Text("Skip"), ScreenKit.Caption(question.PositiveButton!));
        Assert.Equal(Text("Cancel.Content"), ScreenKit.Caption(question.NegativeButton!));
        Press(Key.Escape); // the question's own back: cancel
        Assert.Null(guide.Question);
        Assert.False(TutorialInfo.IsTutorialPassed());
        // Neither Escape reached the game behind the question, which would have opened the pause
        // view.
        Assert.Null(scene.PauseView);

        Click(guide.SkipButton!);
        Click(guide.Question!.PositiveButton!);
        Assert.True(TutorialInfo.IsTutorialPassed());
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.MainMenuSceneName, 600));
    }

    /// <summary>
    /// The rows run through the stages a level can be cleared in. A stage with a caption holds the
    /// next level back while its lesson is shown; one with no caption must load the next level
    /// within the frames stepped.
    /// </summary>
    [Theory]
    [InlineData(1, "tutorial_rotate", false)]
    [InlineData(2, null, true)]
    [InlineData(3, "tutorial_you're_getting_it_now", false)]
    [InlineData(4, "tutorial_match_fast", false)]
    [InlineData(5, null, true)]
    [InlineData(6, null, true)]
    public void A_cleared_level_plays_its_stages_lesson_or_goes_on_at_once(int stage, string? caption, bool atOnce)
    {
        var (scene, guide) = OpenTutorial();
        PassOpening(scene, guide);
        int loads = 0;
        // Subscribed after the opening, so the load of the first level is not counted.
        scene.Game.EventsBroadcaster.OnLevelLoaded += () => loads++;

        // The stage is set by hand and the cleared level is only reported, so each case is reached
        // without playing the levels before it.
        guide.Stage = stage;
        guide.OnLevelPassed();
        var shown = new HashSet<string>();
        // A window of 90 frames separates the two kinds: long enough for a direct load, while a
        // lesson must still be holding the next level back at its end.
        for (int i = 0; i < 90; i++)
        {
            _host.Step();
            if (guide.Caption.Length > 0) shown.Add(guide.Caption);
        }

        Assert.Equal(atOnce, loads > 0);
        Assert.Equal(caption == null ? Array.Empty<string>() : new[] { Text(caption) }, shown);
        // Stage 2, for example, must have become 3 by now. For a lesson the stage is not checked,
        // as it may still be in progress.
        if (atOnce) Assert.Equal(stage + 1, guide.Stage);
    }

    [Fact]
    public void In_the_speed_lesson_a_bonus_of_one_shows_nothing_and_the_first_bonus_of_two_shows_the_notice_once()
    {
        var (scene, guide) = OpenTutorial();
        PassOpening(scene, guide);
        var mode = (TutorialGameMode)scene.Mode!;
        guide.Stage = 4;
        guide.OnLevelPassed();
        // The lesson's captions come first; matches made before the guide follows the bonuses
        // would not count towards the notice.
        Assert.True(_host.StepUntil(() => guide.FollowsSpeedBonuses && scene.Stage.Controller.IsInteractionEnabled, 60 * 10));
        Assert.True(Find<GameView>()!.ShowSpeedBonusLabel);
        var reported = new List<int>();
        mode.ScoreController.OnSpeedBonusTilesInfo += (bonus, _) => reported.Add(bonus);
        var hand = Bot(scene, 0f); // taps only when told
        // Takes any pair that is free now, both halves at once, and steps one frame. Two calls in
        // a row therefore fall close together in game time and form a chain.
        void TakePair()
        {
            Assert.True(scene.Stage.Controller.TilesGroup!.GetMatchPair(out var a, out var b));
            hand.Tap(a!);
            hand.Tap(b!);
            _host.Step();
        }

        // Pairs far apart: each one a chain of one.
        for (int i = 0; i < 2; i++)
        {
            TakePair();
            // One second more than the mode's bonus window, so the next match starts a new chain
            // instead of extending this one.
            _host.StepSeconds(mode.GameInfo.SpeedBonusDeltaTime + 1f);
        }
        Assert.All(reported, bonus => Assert.True(bonus <= 1));
        // The check above also passes on an empty list; this one proves that bonuses were reported
        // at all.
        Assert.NotEmpty(reported);
        Assert.Null(guide.Notification);
        Assert.True(guide.FollowsSpeedBonuses);

        TakePair();
        TakePair(); // inside the window: a chain of two
        Assert.Contains(reported, bonus => bonus >= 2);
        // Gives the notice time to open before it is read.
        _host.StepSeconds(1f);
        var notice = guide.Notification ?? throw new Xunit.Sdk.XunitException("a bonus of 2 showed no notice");
        Assert.Equal(Text("FUE_Popup_SpeedChain"), notice.Text);
        Assert.Equal(Text("FUE_Popup_Ok"), ScreenKit.Caption(notice.Button!));
        Assert.False(scene.Stage.Controller.IsInteractionEnabled);
        Assert.True(mode.Timer.Paused);

        Press(Key.Enter); // the OK has the focus
        Assert.False(notice.IsVisible);
        Assert.Null(guide.Notification);
        Assert.True(scene.Stage.Controller.IsInteractionEnabled);
        Assert.False(mode.Timer.Paused);
        // A second chain of two, after the notice has been closed, must not bring it back.
        TakePair();
        TakePair();
        _host.StepSeconds(1f);
        Assert.Null(guide.Notification);
    }
}

/// <summary>The help view over a running game, paged by its arrows, a swipe and the keys.</summary>
public sealed class TutorialHelpViewTests : FlowHost
{
    public TutorialHelpViewTests() => Open();

    private void Press(Key key) => Player.Press(_host, key);

    [Fact]
    public void Paging_wraps_both_ways_switches_one_page_and_its_indicator_on_and_changes_the_title_from_the_fourth_page()
    {
        var help = HelpView.Create();
        _host.StepFrames(2);
        // The title changes at page index 3, so with fewer than four pages the check of the second
        // title could not be reached.
        Assert.True(help.PageCount >= 4);
        string basic = HudText.Localized(HelpView.BasicTitleKey), score = HudText.Localized(HelpView.ScoreTitleKey);
        Assert.False(string.IsNullOrEmpty(basic));

        // Compares the whole row of on and off states: with four pages, page 2 must read off, off,
        // on, off. This catches a page left on as well as one that failed to appear.
        void Shows(int page)
        {
            Assert.Equal(page, help.currentPageIndex);
            Assert.Equal(Enumerable.Range(0, help.PageCount).Select(i => i == page), help.pages.Select(p => p.ActiveSelf));
            Assert.Equal(Enumerable.Range(0, help.PageCount).Select(i => i == page), help.images.Select(p => p.GameObject.ActiveSelf));
            Assert.Equal(page < 3 ? basic : score, help.Title!.Value);
        }

        Shows(0);
        // Going back from the first page lands on the last, and the step forward after it returns
        // to the first.
        help.PrevPage();
        Shows(help.PageCount - 1);
        help.NextPage();
        Shows(0);
        // The sign of the argument gives the direction: 1 goes on, -1 goes back and 0 leaves the
        // page as it is.
        help.OnSwipe(0);
        Shows(0);
        help.OnSwipe(1);
        help.OnSwipe(1);
        Shows(2);
        Press(Key.RightArrow);
        Shows(3);
        Press(Key.LeftArrow);
        Shows(2);
        help.OnSwipe(-1);
        Shows(1);
    }

    [Fact]
    public void Continue_stores_the_switch_tells_its_listener_and_resumes_a_game_the_player_paused()
    {
        var scene = GameplayScene.Build(_host.Engine, Resources.Load<BasicGameModeInfo>("Modes/Dash")!);
        // The game must be under way before it is paused, or the resume checked below would prove
        // nothing.
        Assert.True(_host.StepUntil(() => scene.Stage.Controller.IsInteractionEnabled, 2000));
        scene.Game.PauseGame(byUser: true);
        var help = HelpView.Create();
        int closed = 0;
        help.OnHelpViewClosed += () => closed++;
        _host.StepFrames(2);
        Assert.True(help.ShowAtStartToggle!.IsOn);
        help.ShowAtStartToggle.IsOn = false;

        Press(Key.Escape); // the back key closes the help as Continue does
        Assert.Equal(1, closed);
        Assert.False(help.IsVisible);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(AppStateHelper.ShowTutorialKey, -1));
        Assert.False(scene.Game.GamePaused);
        Assert.Null(scene.PauseView);

        // Opened again, the switch shows what was stored.
        var again = HelpView.Create();
        _host.StepFrames(2);
        Assert.False(again.ShowAtStartToggle!.IsOn);
        again.ShowAtStartToggle.IsOn = true;
        again.OnContinue();
        Assert.Equal(1, PlayerPrefs.GetInt(AppStateHelper.ShowTutorialKey, -1));
    }

    [Fact]
    public void The_multi_cube_game_waits_for_the_help_on_its_first_start()
    {
        // The scene is opened the full way, with default options, so the help comes up by itself
        // and is not created by the test.
        var scene = GameScenes.OpenGameplay(_host.Engine, Resources.Load<BasicGameModeInfo>("Modes/Nimbrel")!, new GameplayOptions());
        var help = Halvorn.Engine.Object.FindObjectOfType<HelpView>() ?? throw new Xunit.Sdk.XunitException("no help on the first start");
        // Two seconds of frames show that the game is really held back by the help and not merely
        // slow to start.
        _host.StepSeconds(2f);
        Assert.False(scene.Game.GameStarted);
        help.OnContinue();
        Assert.True(_host.StepUntil(() => scene.Game.GameStarted, 100));
    }
}

/// <summary>The scrolled tutorial scene, opened at a block by the main menu.</summary>
public sealed class ScrolledTutorialTests : FlowHost
{
    public ScrolledTutorialTests() => Open();

    private void Press(Key key) => Player.Press(_host, key);

    private ScrollableTutorial OpenAt(TutorialBlock block)
    {
        // The choice is passed through a static property, so it has to be set before the scene
        // loads and reads it.
        ScrollableTutorial.SelectedBlock = block;
        GameScenes.Go(ScenesController.LoadTutorialScene(null));
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.SCENE_SCROLLED_TUTORIAL, 600));
        var menu = Halvorn.Engine.Object.FindObjectOfType<ScrollableTutorial>()!;
        // The opening scroll moves over several frames; the position is meaningful only after it
        // has come to rest.
        Assert.True(_host.StepUntil(() => !menu.IsSmoothScrolling, 600));
        return menu;
    }

    /// <summary>
    /// The scroll value that would centre a block near either end can lie outside 0 to 1, while the
    /// scroll position itself stays within it, so the expected value is clamped the same way.
    /// </summary>
    private static float Value(ScrollableTutorial menu, TutorialBlock block) =>
        Math.Clamp(menu.ChildScrollValue(menu.Blocks.Single(b => b.BlockType == block).BlockTransform!), 0, 1);

    [Fact]
    public void It_opens_at_the_chosen_block_follows_a_new_choice_and_the_arrow_keys_and_every_block_reads_in_words()
    {
        var menu = OpenAt(TutorialBlock.OriginOverview);
        Assert.Equal(8, menu.Blocks.Length);
        Assert.Equal(Value(menu, TutorialBlock.OriginOverview), menu.MainScroll!.HorizontalNormalizedPosition, 3);
        foreach (var text in menu.GetComponentsInChildren<Text>(true))
            Assert.False(string.IsNullOrWhiteSpace(text.Value), text.GameObject.Name + " is empty");

        // Changed while the scene is open: the menu must notice the new value itself and scroll
        // there without being loaded again.
        ScrollableTutorial.SelectedBlock = TutorialBlock.DashTips;
        Assert.True(_host.StepUntil(() => !menu.IsSmoothScrolling && menu.Current == TutorialBlock.DashTips, 600));
        Assert.Equal(Value(menu, TutorialBlock.DashTips), menu.MainScroll.HorizontalNormalizedPosition, 3);

        // With the focus lost, an arrow key brings it back to the last card before moving on.
        EventSystem.Current.SetSelectedGameObject(null);
        Press(Key.RightArrow);
        Assert.True(_host.StepUntil(() => !menu.IsSmoothScrolling, 600));
        var selected = EventSystem.Current.CurrentSelectedGameObject ?? throw new Xunit.Sdk.XunitException("the arrow key selected nothing");
        // The selected object may be a control deep inside a card, so its block is found by
        // ancestry.
        var block = menu.Blocks.Single(b => selected.Transform.IsChildOf(b.BlockTransform!)).BlockType;
        // Either card is accepted: the one the focus came back to, or the one the arrow then moved
        // on to. The next check only requires that the scroll followed the selection.
        Assert.Contains(block, new[] { TutorialBlock.DashTips, TutorialBlock.OriginOverview });
        Assert.Equal(Math.Clamp(menu.ControlScrollValue(selected), 0, 1), menu.MainScroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Back_and_the_back_key_return_to_the_main_menus_tutorial_panel()
    {
        var menu = OpenAt(TutorialBlock.RelaxationControls);
        // This block sits at the far right, so its clamped scroll value is exactly 1.
        Assert.Equal(1f, menu.MainScroll!.HorizontalNormalizedPosition, 3);
        Press(Key.Escape);
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.MainMenuSceneName, 600));
        // The main menu scene alone is not enough; the transition info must also name the tutorial
        // panel as the place to open.
        Assert.Equal(MainMenuTransitionInfo.MenuPoint.TutorialPicker, ScenesController.RequestLoadInfo<MainMenuTransitionInfo>()?.Point);
    }
}
