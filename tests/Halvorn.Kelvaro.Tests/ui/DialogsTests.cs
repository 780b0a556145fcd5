/*
 * Drives the pause, settings, exit, feedback and consent dialogs with scripted clicks and key
 * taps, then checks what they leave in PlayerPrefs, the quality level, the mixer, the analytics
 * list or the game's paused flag. The in-process test classes derive from DialogsHost, whose
 * ClickAt and Keys queue input on Input.Script and step _host until the queue is empty, so the
 * assertion after them sees the input handled. A dialog test builds its screen first with Game,
 * MenuCanvas or Open, opens the dialog, and lets a few frames pass before touching it. The last
 * class runs the whole program through CliRun instead and reads the preferences file it wrote.
 */
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;
using Halvorn.Kelvaro.UI;
using System.Text.Json;
using Halvorn.Kelvaro.Tests.App;
using Kelvaro.App.Cli;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The dialogs' tests share a 1280x720 game driven through the pointer and the keys.</summary>
public abstract class DialogsHost : FlowHost
{
    /// <summary>
    /// The result is null when nothing is found, so callers either throw an XunitException that
    /// says what was expected or suppress the null with ! and fail at the first use.
    /// </summary>
    protected static T? Find<T>() where T : Component => Object.FindObjectOfType<T>();

    /// <summary>A game of <paramref name="mode"/> for a returning player, so the first start's help does not open over it.</summary>
    protected GameplayScene Game(string mode = "Dash")
    {
        // The mark is written before the scene is built, so the scene finds it from its first
        // frame.
        PlayerPrefs.SetString(AppStateHelper.FirstStartKey, AppStateHelper.FirstStartKey);
        return GameplayScene.Build(_host.Engine, Resources.Load<BasicGameModeInfo>("Modes/" + mode)!);
    }

    /// <summary>
    /// The fraction runs from 0 at the left edge to 1 at the right and moves the point along the
    /// width alone; the height stays at the middle. A widget at X 100 that is 400 wide, clicked
    /// with 0.25, is hit at x = 200, which is how the tests set a slider to a chosen value.
    /// </summary>
    protected void ClickAt(Selectable widget, float fraction = 0.5f)
    {
        // The rectangle is read once, when the click is queued, so the widget must already be in
        // its final place: opened, laid out and scrolled into view.
        var r = widget.RectTransform!.ScreenRect;
        Input.Script.Click(r.X + r.Width * fraction, r.Y + r.Height / 2).Wait(2);
        // The 100 is a limit, not a duration: stepping ends as soon as the script is idle, and the
        // assertion fails if it never gets there. The step after it gives the dialog one more
        // frame to react.
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 100));
        _host.Step();
    }

    /// <summary>
    /// All taps are queued first and then played in order within one limit of 200 steps, so a much
    /// longer key list would need a higher limit.
    /// </summary>
    protected void Keys(params Key[] keys)
    {
        foreach (var key in keys) Input.Script.Tap(key).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 200));
        _host.Step();
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the focus from one key to the next; it is null
    /// while nothing is selected.
    /// </summary>
    protected static GameObject? Selected => EventSystem.Current.CurrentSelectedGameObject;

    /// <summary>A screen without a game: a canvas the dialogs open under and the menu's input manager for Escape.</summary>
    protected static void MenuCanvas()
    {
        _ = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster), typeof(RootCanvasComponent));
        _ = new GameObject("Input", typeof(MainMenuInputManager));
    }

    /// <summary>
    /// Needs a mode whose OpenPause returns a dialog. The Nimbrel mode returns null there and would
    /// fail here at the settings button.
    /// </summary>
    protected SettingsDialog OpenSettings(GameplayScene game)
    {
        var pause = game.OpenPause()!;
        // ClickAt reads the button's position immediately, so the new dialog gets two frames to
        // settle first.
        _host.StepFrames(2);
        ClickAt(pause.SettingsButton);
        var settings = Find<SettingsDialog>() ?? throw new Xunit.Sdk.XunitException("the settings button opened no settings");
        // The settings take the place of the pause dialog instead of lying over it, so a caller
        // must not go on using the old pause object.
        Assert.True(pause.Dismissed);
        return settings;
    }
}

/// <summary>
/// The settings dialog applies a change at once, so these tests mostly check the ways out: Save
/// keeps the new values, while Escape, Cancel and going to the background restore those from before
/// it opened.
/// </summary>
public sealed class DialogsPauseAndSettingsTests : DialogsHost
{
    [Fact]
    public void Settings_from_the_pause_keep_the_game_paused_and_escape_puts_every_value_back_and_resumes()
    {
        var game = Game();
        // Remembered because the test later picks the entry one above it in the list. The starting
        // level must therefore be greater than 0.
        int quality = QualitySettings.GetQualityLevel();
        var settings = OpenSettings(game);
        Assert.Same(settings.SaveButton.GameObject, Selected);
        Assert.True(game.Game.GamePaused);
        Assert.True(settings.IsVisible && DialogKit.BoardHidden());
        // The reading serves twice: it must be exactly the same after a second of stepping in the
        // pause, and it is the base from which the clock must move on after resuming.
        float frozen = game.Mode!.Timer.TimeSinceStart;
        _host.StepSeconds(1f);
        Assert.Equal(frozen, game.Mode.Timer.TimeSinceStart);

        // Every control acts at once: the pointer on the music slider, the arrows on the effects slider,
        // clicks on the switches and the keyboard on the quality list.
        ClickAt(settings.MusicSlider!, 0.25f);
        // A click at a quarter of the width should store about 0.25, with 0.05 of leeway to either
        // side. The fallback of 1 lies outside the range, so a value that was not stored fails
        // too.
        Assert.InRange(PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f), 0.2f, 0.3f);
        // The arrow keys act on the selected widget, so the slider is given the focus directly
        // rather than by a click, which would also change its value.
        EventSystem.Current.SetSelectedGameObject(settings.SoundsSlider!.GameObject);
        Keys(Key.LeftArrow, Key.LeftArrow, Key.LeftArrow);
        // One tap of the left arrow takes off 0.1: from 1, three taps give 0.7, compared to three
        // decimals.
        Assert.Equal(0.7f, PlayerPrefs.GetFloat(SoundManager.SFX_VOLUME_KEY, 1f), 3);
        ClickAt(settings.DragEnableToggle!);
        Assert.Equal(0, PlayerPrefs.GetInt(InputManager.DragGestureEnableKey, 1));
        // The advertisement rows sit below the fold of a 720-line screen: the rows scroll to them.
        settings.ScrollIntoView(settings.PersonalisedAdsToggle!.GameObject);
        ClickAt(settings.NoAdsToggle!);
        ClickAt(settings.PersonalisedAdsToggle!);
        Assert.False(AdvertizementSettings.AdsEnabled);
        // The stored number runs opposite to the switch: 1 means personalised advertisements are
        // off and 0 means they are on.
        Assert.Equal(1, PlayerPrefs.GetInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY));
        EventSystem.Current.SetSelectedGameObject(settings.QualityDropDown!.GameObject);
        Keys(Key.Enter);
        Assert.True(settings.QualityDropDown.IsExpanded);
        Keys(Key.UpArrow, Key.Enter);
        // Entries stand in the order of the quality levels, so one step up in the list from the
        // current entry is the level one lower.
        Assert.Equal(quality - 1, QualitySettings.GetQualityLevel());

        // Escape over an open list closes the list only.
        EventSystem.Current.SetSelectedGameObject(settings.QualityDropDown.GameObject);
        Keys(Key.Enter);
        Keys(Key.Escape);
        Assert.False(settings.QualityDropDown.IsExpanded);
        Assert.False(settings.Dismissed);

        // With the list closed, the same key now reaches the dialog itself.
        Keys(Key.Escape);
        Assert.True(settings.Dismissed);
        // The fallbacks given here equal the initial values, so these reads pass whether the
        // dialog wrote the old value back or removed the key.
        Assert.Equal(1f, PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f));
        Assert.Equal(1f, PlayerPrefs.GetFloat(SoundManager.SFX_VOLUME_KEY, 1f));
        Assert.Equal(1, PlayerPrefs.GetInt(InputManager.DragGestureEnableKey, 1));
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        Assert.True(AdvertizementSettings.AdsEnabled);
        // Never asked before, so still never asked: the consent question still comes before the first advertisement.
        Assert.False(ConsentDialogueController.Answered);
        Assert.False(game.Game.GamePaused);
        Assert.False(DialogKit.BoardHidden());
        _host.StepSeconds(1f);
        // One second was stepped since resuming, and the clock must have gained more than 0.9 of
        // it.
        Assert.True(game.Mode.Timer.TimeSinceStart > frozen + 0.9f);
    }

    [Fact]
    public void The_still_winnable_switch_starts_off_acts_at_once_is_put_back_by_escape_and_kept_by_save()
    {
        var game = Game();
        var settings = OpenSettings(game);
        // Takes the dialog as a parameter because the test goes through three of them in turn, and
        // the switch has to be looked up afresh in each.
        Toggle Switch(SettingsDialog d) => d.GameObject.Transform.Find("Rows/StillWinnable")!.GameObject.GetComponentInChildren<Toggle>(true)!;
        Assert.False(Switch(settings).IsOn);
        ClickAt(Switch(settings));
        Assert.True(StillWinnableIndicator.IsOn);
        Keys(Key.Escape);
        Assert.True(settings.Dismissed);
        Assert.False(PlayerPrefs.HasKey(StillWinnableIndicator.EnabledKey)); // never set before, so not set now

        // Escape resumed the game as well, so it can be paused again for the half of the test that
        // saves.
        settings = OpenSettings(game);
        ClickAt(Switch(settings));
        ClickAt(settings.SaveButton);
        Assert.True(StillWinnableIndicator.IsOn);
        Assert.True(Switch(OpenSettings(game)).IsOn);
    }

    [Fact]
    public void A_volume_set_with_the_slider_and_saved_is_stored_applied_to_the_mixer_and_shown_next_time()
    {
        var game = Game();
        var settings = OpenSettings(game);
        ClickAt(settings.MusicSlider!, 0.5f);
        float stored = PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f);
        Assert.InRange(stored, 0.4f, 0.6f);
        // Read while the dialog is still open, which shows that the slider reaches the mixer
        // without waiting for Save.
        Assert.True(SoundManager.Instance!.Mixer!.GetFloat(SoundManager.MUSIC_PARAMETER, out var db));
        // The mixer parameter is in decibels: a volume of 0.5 gives 20 * log10(0.5), about -6.02,
        // and full volume gives 0.
        Assert.Equal(20f * MathF.Log10(stored), db, 2);

        ClickAt(settings.SaveButton);
        Assert.True(settings.Dismissed);
        Assert.False(game.Game.GamePaused);
        Assert.Equal(stored, PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f));

        var again = OpenSettings(game);
        _host.Step();
        Assert.Equal(stored, again.MusicSlider!.Value);
    }

    [Fact]
    public void A_language_picked_in_the_settings_shows_at_once_and_cancel_brings_the_old_one_back()
    {
        var game = Game();
        var settings = OpenSettings(game);
        var languages = global::Localization.LocalizationManager.Instance.Languages.ToList();
        var english = global::Localization.LocalizationManager.Instance.CurrentLanguage;
        // The index found here is used as the drop-down's value, so the list must show the
        // languages in the manager's order. Without a "de" entry it would be -1.
        int german = languages.FindIndex(l => l.Key == "de");
        settings.LanguageDropDown!.Value = german;
        _host.Step();
        // One text comes from the quality list and the other from a plain button, so both kinds of
        // label must be translated again while the dialog is open.
        Assert.Equal("Sehr hoch", settings.QualityDropDown!.CaptionText!.Value);
        Assert.Equal("Abbrechen", ScreenKit.Caption(settings.CancelButton));

        ClickAt(settings.CancelButton);
        Assert.Equal(english, global::Localization.LocalizationManager.Instance.CurrentLanguage);
    }

    [Fact]
    public void Going_to_the_background_with_the_settings_open_puts_them_back_before_the_pause_dialog_opens()
    {
        var game = Game();
        var settings = OpenSettings(game);
        ClickAt(settings.MusicSlider!, 0.1f);
        ClickAt(settings.DragEnableToggle!);

        // Plays the system sending the application to the background. The open settings have to
        // give up their changes first, and only then does a pause dialog take their place.
        Application.NotifyPause(true);
        _host.StepFrames(2);
        Assert.True(settings.Dismissed);
        Assert.Equal(1f, PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f));
        Assert.Equal(1, PlayerPrefs.GetInt(InputManager.DragGestureEnableKey, 1));
        Assert.NotNull(game.PauseView);
        Assert.True(game.Game.GamePaused);
        Assert.True(game.PauseView!.BoardHidden);
        // Brings the application back to the foreground so the test does not end with it reported
        // as paused.
        Application.NotifyPause(false);
    }

    [Fact]
    public void Tab_and_the_arrows_never_take_the_focus_behind_the_dialog()
    {
        var game = Game();
        var pause = game.OpenPause()!;
        _host.StepFrames(2);
        // Nine Tabs over these four buttons are two full rounds and one step more, so the focus
        // has to wrap from the last to the first twice.
        var buttons = new[] { pause.ResumeButton, pause.RestartButton, pause.SettingsButton, pause.ExitButton }.Select(b => b.GameObject).ToList();
        // Round the dialog twice forwards, then backwards past its top.
        foreach (var key in Enumerable.Repeat(Key.Tab, 9).Concat(Enumerable.Repeat(Key.UpArrow, 6)))
        {
            Keys(key);
            // Checked after every key, so one step outside the dialog fails even if the next key
            // would return. No selection at all fails as well, because null is not in the list.
            Assert.Contains(Selected, buttons);
        }
    }

    [Fact]
    public void Restart_asks_first_and_no_returns_to_the_pause_dialog_with_the_game_still_paused()
    {
        var game = Game();
        var pause = game.OpenPause()!;
        _host.StepFrames(2);
        ClickAt(pause.RestartButton);
        Assert.True(pause.Dismissed);
        var question = Find<SimpleQuestionDialog>() ?? throw new Xunit.Sdk.XunitException("restart asked nothing");
        ClickAt(question.NegativeButton!);
        _host.Step();
        var back = game.PauseView ?? throw new Xunit.Sdk.XunitException("no took the player out of the pause");
        // Answering no builds a new pause dialog. Its focus is on Restart, the button the player
        // came from, rather than on the first one.
        Assert.NotSame(pause, back);
        Assert.Same(back.RestartButton.GameObject, Selected);
        Assert.True(game.Game.GamePaused);
    }
}

/// <summary>
/// The exit dialog depends on whether a game is running: over a game it pauses it and takes the
/// Escape key, without one it does neither.
/// </summary>
public sealed class DialogsExitTests : DialogsHost
{
    [Fact]
    public void Without_a_game_the_exit_dialog_pauses_nothing_and_leaves_the_back_key_alone()
    {
        MenuCanvas();
        int escapes = 0;
        // The handler is kept in a variable because the event is static: the finally block must
        // remove this same delegate, or it would go on counting in later tests.
        Action below = () => escapes++;
        BaseInputManager.OnEscCliced += below;
        try
        {
            var dialog = ExitDialog.Create();
            _host.StepFrames(2);
            Assert.False(dialog.HoldsBackKey);
            Assert.Equal("Do you want to close the game? Your progress is saved.", dialog.Message!.Value);
            Assert.Same(dialog.PositiveButton!.GameObject, Selected);
            Keys(Key.Escape);
            // The key went past the dialog to the handler below it, which is why the count is 1
            // and the dialog is still open.
            Assert.Equal(1, escapes);
            Assert.True(dialog.IsVisible);
        }
        finally { BaseInputManager.OnEscCliced -= below; }
    }

    [Fact]
    public void Over_a_game_it_pauses_it_and_escape_is_its_negative_answer()
    {
        var game = Game();
        var dialog = ExitDialog.Create();
        dialog.Init("Restart?", "Yes", "No");
        int negative = 0;
        dialog.OnNegativeClickAction += () => negative++;
        _host.StepFrames(2);
        Assert.True(game.Game.GamePaused);
        Assert.True(dialog.HoldsBackKey);
        Assert.Equal(("Restart?", "Yes", "No"), (dialog.Message!.Value, dialog.PositiveButtonText!.Value, dialog.NegativeButtonText!.Value));
        // Over a game Escape counts as pressing No: the negative action runs once and the dialog
        // hides.
        Keys(Key.Escape);
        Assert.Equal(1, negative);
        Assert.True(dialog.Hidden);
        Assert.False(dialog.IsVisible);
    }
}

public sealed class DialogsNimbrelSettingsTests : DialogsHost
{
    [Fact]
    public void The_nimbrel_pause_opens_the_settings_view_whose_switches_move_the_volumes_and_escape_continues()
    {
        var game = Game("Nimbrel");
        // This mode answers a pause with its own settings view and no pause dialog, hence the
        // null; the view has to be looked up in the scene.
        Assert.Null(game.OpenPause());
        var view = Find<SettingsView>() ?? throw new Xunit.Sdk.XunitException("the Nimbrel pause opened no settings view");
        _host.StepFrames(2);
        Assert.True(game.Game.GamePaused);
        Assert.True(view.isSoundOn && view.isMusicOn);
        Assert.Same(view.ContinueButton!.GameObject, Selected);
        // No help or credits screen is linked here, so their buttons are not shown.
        Assert.False(view.HelpButton!.GameObject.ActiveSelf);

        ClickAt(view.Sound!);
        // The switches know two positions, volume 0 and volume 1, and the second click further
        // down brings the 1 back.
        Assert.Equal(0f, PlayerPrefs.GetFloat(SoundManager.SFX_VOLUME_KEY, 1f));
        ClickAt(view.Music!);
        Assert.Equal(0f, PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f));
        ClickAt(view.Sound!);
        Assert.Equal(1f, PlayerPrefs.GetFloat(SoundManager.SFX_VOLUME_KEY, 1f));

        Keys(Key.Escape);
        Assert.True(view.Hidden);
        Assert.False(game.Game.GamePaused);

        // Exit hands over to the screen's quit question.
        _host.Step();
        Assert.Null(game.OpenPause());
        var exit = Find<SettingsView>()!;
        // Makes sure the lookup did not return the view closed above, whose buttons would no
        // longer do anything useful for the test.
        Assert.NotSame(view, exit);
        _host.StepFrames(2);
        ClickAt(exit.ExitButton!);
        Assert.NotNull(Find<ExitDialog>());
    }
}

public sealed class DialogsNimbrelHelpTests : DialogsHost
{
    [Fact]
    public void Help_hides_the_settings_view_and_closing_the_help_comes_back_to_it_with_the_game_still_paused()
    {
        var game = Game("Nimbrel");
        Action? closeHelp = null;
        // Plays the help screen: it shows nothing and keeps the callback, which the test calls
        // later to close the help. The link is set before the pause because the view shows its
        // help button when a help screen is linked.
        DialogLinks.Instance.ShowHelp = closed => closeHelp = closed;
        game.OpenPause();
        var view = Find<SettingsView>()!;
        _host.StepFrames(2);
        Assert.True(view.HelpButton!.GameObject.ActiveSelf);
        ClickAt(view.HelpButton);
        Assert.True(view.Hidden);
        // The last entry of the list is read, so no other event may be sent after the click on
        // help.
        Assert.Equal("Menu_Help", AnalyticsController.SentEvents[^1].Name);
        Assert.True(game.Game.GamePaused);

        closeHelp!();
        _host.StepFrames(2);
        var back = Find<SettingsView>()!;
        Assert.NotSame(view, back);
        Assert.True(back.IsVisible);
        Assert.True(game.Game.GamePaused);
    }
}

public sealed class DialogsNimbrelMainScreenTests : DialogsHost
{
    [Fact]
    public void Back_to_the_main_screen_reports_the_unfinished_round_saves_and_leaves_for_the_start_screen()
    {
        Open("nimbrel");
        PlayerPrefs.SetString(AppStateHelper.FirstStartKey, AppStateHelper.FirstStartKey); // a returning player: no first-start help
        var start = Find<StartScreenController>()!;
        start.OnStartButtonClicked();
        start.StartGame();
        // Waits for two things: the game has started, and the scenes used on the way to it are
        // unloaded so that one remains.
        Assert.True(_host.StepUntil(() => Find<GameplayScene>() is { Started: true } && SceneManager.SceneCount == 1, 600));
        var game = Find<GameplayScene>()!;
        _host.StepSeconds(2f);
        int quits = 0;
        DialogLinks.Instance.SendQuitGameEnd = () => quits++;
        // The list may already hold events from the start of the game, so the search below skips
        // everything up to this count.
        int sent = AnalyticsController.SentEvents.Count;

        Assert.Null(game.OpenPause());
        var view = Find<SettingsView>()!;
        _host.StepFrames(2);
        ClickAt(view.BackToMainScreenButton!);

        Assert.Equal(1, quits);
        // Demands exactly one such event. The name carries the round, and the player is still in
        // the first.
        var round = Assert.Single(AnalyticsController.SentEvents.Skip(sent), e => e.Name == "Round_1_End_Not_Finished");
        Assert.Equal("1280 x 720", round.Data!["screenSize"]);
        Assert.True(round.Data.ContainsKey("timespent"));
        Assert.True(_host.StepUntil(() => SceneManager.ActiveScene.Name == "nimbrel_start_menu" && SceneManager.SceneCount == 1, 600));
        Assert.True(File.Exists(Path.Combine(_data, "Nimbrel.xml")), "leaving for the main screen did not save the game");
    }
}

public sealed class DialogsFeedbackTests : DialogsHost
{
    /// <summary>
    /// Records the addresses instead of handing them to the system, and returns true to report each
    /// as opened.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    /// <summary>
    /// Text is percent-encoded as UTF-8. A space becomes %20, because the + of form encoding would
    /// show up as a plus in a mail, and a real + becomes %2B. The letter ü is the two bytes C3 BC
    /// and so gives %C3%BC.
    /// </summary>
    [Theory]
    [InlineData("two words", "two%20words")]
    [InlineData("1+1 = 2", "1%2B1%20%3D%202")]
    [InlineData("line\nnext & more?", "line%0Anext%20%26%20more%3F")]
    [InlineData("Grüße", "Gr%C3%BC%C3%9Fe")]
    public void Escaping_never_leaves_a_plus_for_a_space(string text, string escaped) =>
        Assert.Equal(escaped, FeedbackView.Escape(text));

    [Fact]
    public void Submit_opens_the_full_mail_address_and_cancel_opens_nothing()
    {
        BrandSelection.Apply("kelvaro");
        var opener = new Opener();
        // Replaced before the view exists, so that submitting cannot start a mail program on the
        // machine running the tests.
        _host.Engine.SetService<IUrlOpener>(opener);
        MenuCanvas();
        int finished = 0, submitted = 0, cancelled = 0;

        var view = FeedbackView.Create(() => finished++);
        view.OnSubmited += () => submitted++;
        _host.StepFrames(2);
        Assert.True(view.InputField!.IsFocused);
        Input.Script.Type("Nice game");
        // Enter in the text field moves the focus to the submit button; the second Enter presses
        // it.
        Keys(Key.Enter);
        Assert.Same(view.SubmitButton!.GameObject, Selected);
        Keys(Key.Enter);

        // The device and system lines differ between machines, so the expected text is built with
        // the view's own helpers.
        string header = "name: Kelvaro\nversion: " + Application.Version + "\ndevice: " + FeedbackView.DeviceModel() + "\nos: " + FeedbackView.OperatingSystemName() + "\n";
        string expected = "mailto:support@halvorn.example?subject=Feedback&body=" + FeedbackView.Escape(header) + "Nice%20game";
        Assert.Equal(new[] { expected }, opener.Opened);
        Assert.Equal((1, 1), (finished, submitted));
        Assert.True(view.Hidden);

        var other = FeedbackView.Create(() => finished++);
        other.OnCanceled += () => cancelled++;
        _host.StepFrames(2);
        Keys(Key.Escape);
        // The callback given to Create runs however the view ends, so it now stands at 2, while
        // the cancel event was raised once.
        Assert.Equal((2, 1), (finished, cancelled));
        Assert.Single(opener.Opened);
    }
}

public sealed class DialogsConsentTests : DialogsHost
{
    /// <summary>
    /// Each row pairs the switch with the number stored for it: left on gives 0, turned off gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_first_question_stores_the_answer_the_switch_shows_when_it_closes(bool leaveOn, int stored)
    {
        MenuCanvas();
        bool shown = false;
        ConsentDialogueController.AskThen(() => shown = true);
        _host.StepFrames(2);
        var dialog = Find<PrivacyConsentDialog>() ?? throw new Xunit.Sdk.XunitException("no consent dialog was shown");
        var toggle = dialog.Switch(ConsentDialogueController.AdsSectionId)!;
        Assert.True(toggle.IsOn);
        Assert.Equal("Ads Personalization", DialogKit.Find<Text>(toggle.Transform.Parent!, "Title").Value);
        // The continuation has to wait for the answer, as the advertisement that follows depends
        // on it.
        Assert.False(shown);
        if (!leaveOn) ClickAt(toggle);
        ClickAt(dialog.DoneButton);
        Assert.True(shown);
        // The fallback of -1 keeps an answer that was never stored apart from a stored 0.
        Assert.Equal(stored, PlayerPrefs.GetInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY, -1));

        // Answered once, never asked again; the settings show the answer.
        shown = false;
        ConsentDialogueController.AskThen(() => shown = true);
        // No frame is stepped in between, so with an answer on record the continuation must run
        // inside the call.
        Assert.True(shown);
        Assert.Equal(leaveOn, ConsentDialogueController.PersonalisedFrom(stored));
    }
}

/// <summary>The settings' main path played by the real executable, headless: the volume a click sets is the one stored.</summary>
public sealed class DialogsScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-dialogs-script-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Settings_then_volume_then_save_stores_the_volume()
    {
        var script = Path.Combine(_dir, "settings.txt");
        // The commands run in order: start a game, pause it, open the settings, click the middle
        // of the music slider and save. The view checks in between stop the run early if a dialog
        // did not open.
        File.WriteAllLines(script,
        [
            "click Dash", "wait-for \"0:5\" 15", "key Escape", "expect-view PauseDialog",
            "click Settings", "expect-view SettingsDialog", "click #MusicSlider", "click Save", "wait 0.5",
        ]);
        var data = Path.Combine(_dir, "data");
        // Prepares the data folder before the program starts with it.
        MenuScriptData.PassTutorial(data);
        var (code, _, err) = CliRun.Run("--headless", "--data-dir", data, "--script", script);
        // The program's error output becomes the failure message, since nothing else from its
        // process is visible here.
        Assert.True(code == 0, err);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, PreferencesStore.FileName)));
        Assert.Equal(0.5f, prefs.RootElement.GetProperty("floats").GetProperty("MusicVolume").GetSingle(), 2);
    }
}

