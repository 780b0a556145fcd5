/*
 * Plays the scrolling main menu and the home menu with its relax switch the way a player would,
 * and checks which scene, focus, dialog and stored state result. MenuHost holds the shared steps:
 * Click and Keys queue input on Input.Script, Play steps the host until that queue has run out,
 * and ArriveAt steps until a named scene is the only one open. The app has to be open before any
 * control can be looked up, so the main menu tests call Open themselves and the home menu tests do
 * it in their constructor. Menu, Card and Area search again at each use, so they follow a scene
 * change.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>Pointer and key input for the menu tests, played through the real event system.</summary>
public abstract class MenuHost : FlowHost
{
    /// <summary>
    /// Gives null when no such object is found. The tests use that both ways: as a failure where
    /// the object is needed, and as the expected answer once a dialog has closed.
    /// </summary>
    protected static T? Find<T>() where T : Component => Object.FindObjectOfType<T>();
    protected static string ActiveScene => SceneManager.ActiveScene.Name;

    protected void Click(Selectable control)
    {
        // The rect is measured once, before the input plays, so the control has to be laid out and
        // at rest on screen; one still moving could be missed.
        var r = control.RectTransform!.ScreenRect;
        Input.Script.Click(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2);
        Play();
    }

    protected void Keys(params Key[] keys)
    {
        // The whole sequence is queued first and played once afterwards; the wait after each tap
        // keeps neighbouring keys apart, so each is handled before the next arrives.
        foreach (var key in keys) Input.Script.Tap(key).Wait(2);
        Play();
    }

    protected void Play()
    {
        // The step limit turns a script that does not finish into a failed test instead of a hang.
        // The extra step afterwards lets the objects react to the last input before the test looks
        // at them.
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 400));
        _host.Step();
    }

    protected void ArriveAt(string name)
    {
        // The name alone is not enough: during a change a second scene can still be open, and a
        // lookup could then find objects of the scene being left. The message names the scene that
        // was active when the steps ran out.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && ActiveScene == name, 600), $"never arrived at {name}; open: {ActiveScene}");
        _host.Step();
    }

    protected GameObject? Selected => EventSystem.Current.CurrentSelectedGameObject;
}

/// <summary>The Kelvaro brand's scrolling main menu, driven through the pointer and the keys.</summary>
public sealed class MenusMainMenuTests : MenuHost
{
    /// <summary>
    /// Fails with the active scene in the message, which tells more than a null reference further
    /// on would.
    /// </summary>
    private ScrollableMainMenu Menu => Find<ScrollableMainMenu>() ?? throw new Xunit.Sdk.XunitException("no main menu in " + ActiveScene);

    private Button Card(GameModeType type) => Menu.Selector(type)!.Button!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dash_plays_at_once_after_the_tutorial_and_through_the_tutorial_before_it(bool passed)
    {
        if (passed) TutorialInfo.SaveTutorialPassed();
        Open();
        Assert.Same(Card(GameModeType.Dash).GameObject, Selected);

        Click(Card(GameModeType.Dash));
        // Dash goes to the game without a transition info, so nothing may be waiting for the next
        // scene to pick up.
        Assert.Null(ScenesController.RequestLoadInfo<ScenesController.ScenesTransitionInfo>());
        ArriveAt(ScenesController.GameSceneName);
        var game = Find<GameplayScene>()!;
        // Being in the game scene does not yet mean that the game runs; the mode is read only
        // after Started is set.
        Assert.True(_host.StepUntil(() => game.Started, 600));
        var chosen = GameModesController.Instance.ModeInfo!;
        if (passed)
            Assert.IsType<DashGameMode>(game.Mode);
        else
        {
            // The tutorial leads into the mode the player picked.
            Assert.IsType<TutorialGameMode>(game.Mode);
            Assert.Equal(Resources.Load<BasicGameModeInfo>("Modes/Dash")!.Name, ((TutorialGameModeInfo)chosen).RootGameInfo!.Name);
        }
    }

    [Fact]
    public void The_tutorial_panels_play_button_plays_the_tutorial_alone_and_its_mode_buttons_open_the_scrolled_tutorial_at_their_block()
    {
        Open();
        // The keyboard alone: Tab reaches the panel, Enter presses its first button.
        Keys(Key.Tab);
        Assert.Same(Menu.TutorialPlay!.GameObject, Selected);
        var tutorial = (TutorialGameModeInfo)Resources.Load<BasicGameModeInfo>("Modes/Tutorial")!;
        // Puts a follow-up mode on the tutorial info beforehand, so that the null check after
        // arrival shows that the panel's play button carries none along, rather than just finding
        // the field empty.
        tutorial.RootGameInfo = Resources.Load<BasicGameModeInfo>("Modes/Dash");
        Keys(Key.Enter);
        ArriveAt(ScenesController.GameSceneName);
        Assert.IsType<TutorialGameModeInfo>(GameModesController.Instance.ModeInfo);
        Assert.Null(((TutorialGameModeInfo)GameModesController.Instance.ModeInfo!).RootGameInfo);

        foreach (var (pick, block) in new (Func<ScrollableMainMenu, Button?>, string)[]
                 {
                     (m => m.TutorialDash, "DashOverview"), (m => m.TutorialOrigin, "OriginOverview"), (m => m.TutorialRelaxation, "RelaxationOverview"),
                 })
        {
            // Each round begins from a newly opened first scene, because the round before has
            // already sent the menu on its way. The two frames let the new menu build itself
            // before its button is looked up.
            GameScenes.OpenFirstScene();
            _host.StepFrames(2);
            // Invokes the handler directly, so the button need not be scrolled into view. The
            // round checks only the chosen target and block and does not wait for the scene to
            // arrive.
            pick(Menu)!.OnClick.Invoke();
            Assert.Equal(ScenesController.SCENE_SCROLLED_TUTORIAL, ScenesController.TargetScene);
            Assert.Equal(block, ScrollableTutorial.SelectedBlock.ToString());
            Assert.Null(ScenesController.RequestLoadInfo<ScenesController.ScenesTransitionInfo>());
        }
    }

    [Fact]
    public void Origins_opens_the_origins_menu_at_its_collections()
    {
        Open();
        // Kept in a local so that the second choice further down goes to this very menu while its
        // scene is being left.
        var menu = Menu;
        Click(Card(GameModeType.Origin));
        Assert.Equal(ScenesController.SCENE_ORIGIN_MENU, ScenesController.TargetScene);
        Assert.Equal(OriginsMenu.ShowMode.Collections, ScenesController.RequestLoadInfo<OriginTransitionInfo>()!.ScreenMode);
        // A second choice while leaving changes nothing.
        menu.OnModeSelect(GameModeType.Dash);
        Assert.Equal(ScenesController.SCENE_ORIGIN_MENU, ScenesController.TargetScene);
    }

    /// <summary>
    /// Each row pairs a menu point, passed as its number, with the name of the page object the menu
    /// should open at.
    /// </summary>
    public static TheoryData<int, string> Points() => new()
    {
        { (int)MainMenuTransitionInfo.MenuPoint.ModePicker, ScrollableMainMenu.ModeSelectorsName },
        { (int)MainMenuTransitionInfo.MenuPoint.TutorialPicker, ScrollableMainMenu.TutorialPanelName },
        { (int)MainMenuTransitionInfo.MenuPoint.DailyChallengesPicker, ScrollableMainMenu.DailyHolderName },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_transition_info_opens_the_menu_at_its_page_with_the_keyboard_there(int point, string page)
    {
        Open();
        var info = point == (int)MainMenuTransitionInfo.MenuPoint.DailyChallengesPicker
            ? MainMenuTransitionInfo.DailyPickerPoint()
            : new MainMenuTransitionInfo { Point = (MainMenuTransitionInfo.MenuPoint)point };
        GameScenes.Go(ScenesController.LoadMainMenuScene(info));
        // The main menu is both the start and the goal here. Without first seeing the loading
        // scene, ArriveAt would be content with the old menu at once and the checks would run
        // against the wrong one.
        Assert.True(_host.StepUntil(() => ActiveScene == ScenesController.LoadingSceneName, 60));
        ArriveAt(ScenesController.MainMenuSceneName);

        var target = HudText.FindDeep(Menu.MainScroll!.Content!, page)!.GameObject.RectTransform!;
        // The scroll value worked out for a page can lie outside 0 to 1 when the page is near an
        // end of the content, while the scroll view stops at its ends; hence the clamp on the
        // expected side.
        Assert.Equal(Math.Clamp(Menu.ChildScrollValue(target), 0, 1), Menu.MainScroll.HorizontalNormalizedPosition, 3);
        // The menu must open at the page already, not travel there in view of the player.
        Assert.False(Menu.IsSmoothScrolling);
        Assert.Equal(page, Menu.SelectedGroup!.GameObject.Name);
        Assert.True(Selected!.Transform.IsChildOf(target));
        // The mode picker may rest at the start of the scroll, where a menu that ignored the info
        // would rest too. The other two pages prove that the position really changed.
        if (page != ScrollableMainMenu.ModeSelectorsName) Assert.True(Menu.MainScroll.HorizontalNormalizedPosition > 0.5f);
    }

    [Fact]
    public void The_daily_card_shows_todays_date_and_leads_to_the_blocked_calendar_page_which_leads_back()
    {
        // Day and language are set before the menu opens, since the card's texts are checked
        // straight after opening.
        GameToday.Use(_host.Engine, new GameToday(new DateTime(2026, 3, 14)));
        _host.Engine.SetService<global::Localization.IDeviceLanguage>(new global::Localization.FixedDeviceLanguage("de"));
        Open();
        var card = Menu.Selector(GameModeType.DailyChallenge)!;
        Assert.Equal("März", HudText.Deep<Text>(card, ScrollableMainMenu.TextMonthName)!.Value);
        Assert.Equal("14", HudText.Deep<Text>(card, ScrollableMainMenu.TextDayName)!.Value);

        Click(card.Button!);
        // Only the few steps inside Click have passed, so the daily page has to be reached by a
        // jump. The way back is allowed to scroll smoothly, which is why it is waited for below.
        Assert.Equal(1f, Menu.MainScroll!.HorizontalNormalizedPosition, 3);
        var holder = Menu.DailyHolder!;
        // No content address in this run: the month cannot load, and the page says so.
        Assert.True(_host.StepUntil(() => !holder.IsLoading, 120));
        Assert.True(holder.IsBlocked);
        Assert.Contains("konnten nicht geladen werden", HudText.Deep<Text>(holder, "Message")!.Value);
        // A month that failed to load leaves the page on today's date.
        Assert.Equal(new DateTime(2026, 3, 14), holder.ChallangesDate.Date);
        Assert.False(holder.nextButton!.Interactable); // no peeking at tomorrow
        Assert.Equal(ScenesController.MainMenuSceneName, ActiveScene);

        Click(holder.BackButton!);
        Assert.True(_host.StepUntil(() => !Menu.IsSmoothScrolling, 300));
        Assert.Equal(0f, Menu.MainScroll.HorizontalNormalizedPosition, 3);
        // The focus returns to the Dash card, not to the daily card that opened the page.
        Assert.Same(Card(GameModeType.Dash).GameObject, Selected);
    }

    [Fact]
    public void The_wheel_scrolls_the_menu_sideways_and_the_camera_follows()
    {
        Open();
        var camera = Find<CameraController>()!;
        float before = camera.ParallaxPosition;
        // An unscrolled menu puts the camera at the negative end of its range, which is the base
        // for the comparison at the end.
        Assert.Equal(-camera.Limit, before, 3);
        var r = Card(GameModeType.Origin).RectTransform!.ScreenRect;
        // The wheel acts on what lies under the pointer, so the pointer is first moved over a
        // card. The scroll is a vertical one, yet it has to move the menu sideways.
        Input.Script.MoveMouse(r.X + r.Width / 2, r.Y + r.Height / 2).Scroll(0, -3);
        Play();
        _host.StepFrames(2);
        Assert.True(Menu.MainScroll!.HorizontalNormalizedPosition > 0.05f, "the wheel did not move the menu");
        Assert.True(camera.ParallaxPosition > before);
    }

    [Fact]
    public void A_resized_window_lays_the_menu_out_again_and_a_page_scrolled_to_fits_the_new_width()
    {
        Open();
        // The new size needs frames to reach the layout before a page is chosen, because the
        // page's width and scroll position depend on the window's width.
        _host.Engine.ScreenWidth = 800;
        _host.Engine.ScreenHeight = 900;
        _host.StepFrames(2);
        Menu.OnModeSelect(GameModeType.DailyChallenge);
        _host.StepFrames(2);
        var page = Menu.DailyHolder!.GameObject.RectTransform!.ScreenRect;
        // Both edges are checked: a page that kept the old width could start inside the window and
        // still run out at the right.
        Assert.InRange(page.X, 0, 800);
        Assert.InRange(page.XMax, 0, 800);
        // The cards keep clear of the title and of the bottom buttons.
        var card = Menu.Selector(GameModeType.Dash)!.GameObject.RectTransform!.ScreenRect;
        var quit = Menu.QuitButton!.RectTransform!.ScreenRect;
        var title = HudText.Deep<Image>(Menu, "Title")!.RectTransform!.ScreenRect;
        // Screen rects grow upwards, so the card's lower edge must lie above the top of the quit
        // button and its upper edge below the bottom of the title.
        Assert.True(card.Y > quit.YMax && card.YMax < title.Y, $"card {card} between {quit} and {title}");
    }

    [Fact]
    public void The_quit_button_asks_first_and_the_credits_close_with_escape_back_to_the_menu()
    {
        Open();
        Click(Menu.QuitButton!);
        var question = Find<SimpleQuestionDialog>() ?? throw new Xunit.Sdk.XunitException("the quit button asked nothing");
        Assert.Contains(question.GetComponentsInChildren<Text>(), t => t.Value == "Quit the Game?");
        // The keyboard stays in the question: neither the arrows nor Tab reach the cards behind it.
        Keys(Key.UpArrow, Key.LeftArrow, Key.Tab, Key.RightArrow);
        Assert.True(Selected!.Transform.IsChildOf(question.Transform), "the focus left the question for " + Selected.Name);
        Keys(Key.Escape);
        Assert.Null(Find<SimpleQuestionDialog>());
        // Escape answers the question with no: it closes, no quit is requested, and the focus goes
        // back to the button that asked.
        Assert.False(_host.Engine.QuitRequested);
        Assert.Same(Menu.QuitButton!.GameObject, Selected);

        Click(Menu.CreditsButton!);
        var credits = Find<HomeCredits>() ?? throw new Xunit.Sdk.XunitException("no credits");
        var lines = credits.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Made by the Halvorn team", lines);
        // Both words have to stand in the same line, so the library is listed together with its
        // licence.
        Assert.Contains(lines, l => l.Contains("Raylib-cs") && l.Contains("zlib"));
        // A line starting this way would be a text key shown in place of its text.
        Assert.DoesNotContain(lines, l => l.StartsWith("Credits.", StringComparison.Ordinal));
        // Escape closes the credits, not the menu behind them.
        Keys(Key.Escape);
        Assert.Null(Find<HomeCredits>());
        Assert.Null(Find<SimpleQuestionDialog>());
        // With the credits gone the same key reaches the menu itself, which answers with the quit
        // question.
        Keys(Key.Escape);
        Assert.NotNull(Find<SimpleQuestionDialog>());
    }
}

/// <summary>The Nimbrel brand's start screen: its home menu with the switches, and the relaxed-play area.</summary>
public sealed class MenusHomeMenuTests : MenuHost
{
    public MenusHomeMenuTests() => Open("nimbrel");

    private RelaxSwitchArea Area => Find<RelaxSwitchArea>()!;

    [Fact]
    public void The_home_menu_switches_sound_and_music_and_escape_closes_it_back_to_the_home_button()
    {
        var area = Area;
        Click(area.HomeButton!);
        var home = area.HomeMenu!;
        Assert.True(home.IsVisible);
        Assert.True(home.IsSoundOn && home.IsMusicOn);
        Assert.Same(home.ContinueButton!.GameObject, Selected);
        Keys(Key.UpArrow, Key.LeftArrow);
        Assert.True(Selected!.Transform.IsChildOf(home.Transform), "the focus left the home menu for " + Selected.Name);
        // Closes the menu and opens it anew, so the overlap is checked on a second opening. It
        // turns active only after OverlapDelay, hence the tenth of a second on top.
        Click(home.ContinueButton);
        Click(area.HomeButton!);
        _host.StepSeconds(HomeMenu.OverlapDelay + 0.1f);
        Assert.True(home.overlap!.ActiveSelf);

        Click(home.Sound!);
        // The two volumes are separate: switching sound off takes the effects to 0 and leaves the
        // music at 1.
        Assert.Equal(0f, SoundManager.Instance!.GetSfxVolume());
        Assert.Equal(1f, SoundManager.Instance.GetMusicVolume());
        Assert.False(home.SoundSwitch!.IsOn);
        // Off must also be visible: the handle sits exactly on the left anchor and the slider
        // shows its not-toggled sprite.
        Assert.Equal(home.SoundSwitch.LeftAnchor!.AnchoredPosition, home.SoundSwitch.Handle!.AnchoredPosition);
        Assert.Same(home.SoundSwitch.backgroundNotToggled, home.SoundSwitch.sliderBackground!.Sprite);

        Keys(Key.Escape);
        Assert.False(home.IsVisible);
        Assert.False(home.overlap.ActiveSelf);
        Assert.Same(area.HomeButton!.GameObject, Selected);
        // The open home menu used up the Escape, so the screen behind it did not ask its quit
        // question.
        Assert.Null(Find<SimpleQuestionDialog>());

        // Reopened, it shows the stored state; Escape now belongs to the screen again.
        Click(area.HomeButton);
        Assert.True(home.IsVisible);
        Assert.False(home.Sound!.IsOn);
        Click(home.ContinueButton!);
        Assert.False(home.IsVisible);
        Keys(Key.Escape);
        Assert.NotNull(Find<SimpleQuestionDialog>());
    }

    [Fact]
    public void The_relax_switch_stores_the_choice_reports_it_and_swaps_the_play_button_which_starts_one_game()
    {
        var area = Area;
        Assert.False(NimbrelPlayerModel.RelaxBenefit.IsActivated);
        Assert.True(area.PlayTimedButton!.GameObject.ActiveSelf);
        Assert.False(area.PlayRelaxedButton!.GameObject.ActiveSelf);
        // The list of sent events may already hold entries, so the count is noted and only later
        // events are looked at.
        int sent = AnalyticsController.SentEvents.Count;

        Click(area.Toggle!);
        Assert.True(NimbrelPlayerModel.RelaxBenefit.IsActivated);
        Assert.True(area.Switch!.IsOn);
        Assert.True(area.PlayRelaxedButton.GameObject.ActiveSelf);
        Assert.False(area.PlayTimedButton.GameObject.ActiveSelf);
        var events = AnalyticsController.SentEvents.Skip(sent).ToList();
        // Single also proves that one click reports once, not once for the model and again for the
        // switch.
        Assert.Equal(RelaxSwitchArea.RelaxOnEvent, Assert.Single(events).Name);
        Assert.Equal("1280 x 720", events[0].Data!["screenSize"]);

        var screen = Find<StartScreenController>()!;
        Click(area.PlayRelaxedButton);
        Assert.True(screen.Leaving);
        // The click has already set Leaving, so this second call must not begin or report another
        // game. The count below filters by name because the switch's own event lies in the same
        // range.
        screen.ReadyToGame();
        Assert.Single(AnalyticsController.SentEvents.Skip(sent), e => e.Name == StartScreenController.StartEvent);
        ArriveAt(ScenesController.GameSceneName);
    }
}
