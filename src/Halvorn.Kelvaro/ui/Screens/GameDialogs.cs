using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;
using Localization;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The templates of the question, pause and settings dialogs (and, through theirs, the end views), built in code from the generated art and
/// registered under their view paths (a brand or a test may register its own look at the same path).
/// </summary>
public static class ScreenTemplates
{
    public const float DialogWidth = 480;

    /// <summary>Registers the templates whose paths are still free; run again, it changes nothing.</summary>
    public static void Register()
    {
        var paths = UIReferencesHolder.Instance;
        RegisterOnce(paths.QuestionDialog, BuildQuestion);
        RegisterOnce(paths.PauseDialogView, BuildPause);
        RegisterOnce(paths.SettingsDialogView, BuildSettings);
        EndScreenTemplates.Register();
    }

    private static void RegisterOnce(string path, Func<GameObject> build)
    {
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>A dialog's root: the panel with its title at the top, sized for a column of <paramref name="buttons"/> under <paramref name="bodyHeight"/>.</summary>
    private static GameObject Dialog<T>(string name, string? titleKey, float bodyHeight, int buttons) where T : Component, new()
    {
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        float height = ScreenKit.Padding * 2 + 40 + ScreenKit.Gap + bodyHeight + buttons * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap;
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DialogWidth, height));
        ScreenKit.Panel(root);
        var header = ScreenKit.Child(root, "Header", template: true);
        ScreenKit.Place(header, new Vector2(0.5f, 1f), new Vector2(0, -ScreenKit.Padding - 20), new Vector2(DialogWidth - 2 * ScreenKit.Padding, 40));
        var title = ScreenKit.Child(header, "Title", template: true);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, titleKey, ScreenKit.HeadingSize, ScreenKit.LightText);
        root.AddComponent<T>();
        return root;
    }

    private static float ButtonsTop(GameObject root, float bodyHeight) =>
        root.RectTransform!.SizeDelta.Y / 2 - ScreenKit.Padding - 40 - ScreenKit.Gap - bodyHeight;

    private static GameObject BuildQuestion()
    {
        const float body = 96;
        var root = Dialog<SimpleQuestionDialog>("QuestionDialog", null, body, 2);
        var text = ScreenKit.Child(root, "Text", template: true);
        ScreenKit.Place(text, new Vector2(0.5f, 1f), new Vector2(0, -ScreenKit.Padding - 40 - ScreenKit.Gap - body / 2), new Vector2(DialogWidth - 2 * ScreenKit.Padding, body));
        ScreenKit.Label(text, null, ScreenKit.BodySize, ScreenKit.LightText);
        var holder = ScreenKit.Child(root, "ButtonsHolder", template: true);
        holder.RectTransform!.Stretch();
        // Yes first and on top: it is the focused default, as Enter answers it.
        // The captions are the asker's (Init), so they carry no key that would put them back.
        var yes = ScreenKit.Button(holder, "LeftButton", null, template: true);
        var no = ScreenKit.Button(holder, "RightButton", null, template: true, look: "Ivory");
        ScreenKit.Column(new[] { yes, no }, ButtonsTop(root, body));
        return root;
    }

    private static GameObject BuildPause()
    {
        var root = Dialog<PauseView>("PauseView", "Flow.Paused", 0, 4);
        var buttons = new[]
        {
            ScreenKit.Button(root, "ResumeButton", "Flow.Resume", template: true),
            ScreenKit.Button(root, "RestartButton", "Flow.Restart", template: true, look: "Ivory"),
            ScreenKit.Button(root, "SettingsButton", "Flow.Settings", template: true, look: "Ivory"),
            ScreenKit.Button(root, "MenuButton", "HomeButton.Content", template: true, look: "Ivory"),
        };
        ScreenKit.Column(buttons, ButtonsTop(root, 0));
        return root;
    }

    private static GameObject BuildSettings()
    {
        // Three rows and a gap above the Back button.
        const float row = 48, body = row * 3 + ScreenKit.Gap * 3;
        var root = Dialog<SettingsDialogView>("SettingsView", "Flow.Settings", body, 1);
        float top = -ScreenKit.Padding - 40 - ScreenKit.Gap;
        float inner = DialogWidth - 2 * ScreenKit.Padding;
        var panel = root.AddComponent<SoundPanelComponent>();
        panel.MusicSlider = SliderRow(root, "Music", "Flow.Music", top - row / 2, inner);
        panel.SfxSlider = SliderRow(root, "Sounds", "Flow.Sounds", top - row * 1.5f - ScreenKit.Gap, inner);

        var languageLabel = ScreenKit.Child(root, "LanguageLabel", template: true);
        ScreenKit.Place(languageLabel, new Vector2(0.5f, 1f), new Vector2(-inner / 4, top - row * 2.5f - ScreenKit.Gap * 2), new Vector2(inner / 2, row));
        ScreenKit.Label(languageLabel, "Flow.Language", ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft);
        var language = ScreenKit.Child(root, "Language", template: true);
        ScreenKit.Place(language, new Vector2(0.5f, 1f), new Vector2(inner / 4, top - row * 2.5f - ScreenKit.Gap * 2), new Vector2(inner / 2, 40));
        var background = language.AddComponent<Image>();
        background.Color = new Color(0.93f, 0.9f, 0.82f);
        var dropdown = language.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        var caption = ScreenKit.Child(language, "Label", template: true);
        caption.RectTransform!.Stretch();
        dropdown.CaptionText = ScreenKit.Label(caption, null, ScreenKit.BodySize, ScreenKit.DarkText);
        language.AddComponent<DeleteLanguageSelect>();

        var back = ScreenKit.Button(root, "BackButton", "Flow.Back", template: true);
        ScreenKit.Column(new[] { back }, ButtonsTop(root, body));
        return root;
    }

    private static Slider SliderRow(GameObject root, string name, string key, float y, float inner)
    {
        var label = ScreenKit.Child(root, name + "Label", template: true);
        ScreenKit.Place(label, new Vector2(0.5f, 1f), new Vector2(-inner / 4, y), new Vector2(inner / 2, 48));
        ScreenKit.Label(label, key, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft);
        var go = ScreenKit.Child(root, name + "Slider", template: true);
        ScreenKit.Place(go, new Vector2(0.5f, 1f), new Vector2(inner / 4, y), new Vector2(inner / 2, 16));
        var track = go.AddComponent<Image>();
        track.Color = new Color(0.3f, 0.32f, 0.42f);
        var fillArea = ScreenKit.Child(go, "Fill", template: true);
        fillArea.RectTransform!.Stretch();
        var fill = fillArea.AddComponent<Image>();
        fill.Color = new Color(0.92f, 0.62f, 0.28f);
        var handle = ScreenKit.Child(go, "Handle", template: true);
        handle.RectTransform!.SizeDelta = new Vector2(24, 32);
        var knob = handle.AddComponent<Image>();
        knob.Color = ScreenKit.LightText;
        var slider = go.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = fillArea.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }
}

/// <summary>
/// The pause dialog: the game is paused by the player while it is open, and the board is hidden so the
/// stopped clock gives no free look at it. Resume (or Escape) goes back to the game; Restart asks first;
/// Settings opens the sound and language dialog on top; Menu leaves for the main menu.
/// </summary>
public sealed class PauseView : BaseModalView
{
    [NonSerialized] private GameplayScene? _scene;
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private bool _resumed;

    public Button ResumeButton => Find("ResumeButton");
    public Button RestartButton => Find("RestartButton");
    public Button SettingsButton => Find("SettingsButton");
    public Button MenuButton => Find("MenuButton");

    private Button Find(string name) => GameObject.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    public static PauseView Show(GameplayScene scene)
    {
        var view = UIReferencesHolder.Create<PauseView>(UIReferencesHolder.Instance.PauseDialogView);
        view._scene = scene;
        scene.Game.PauseGame(byUser: true);
        SetBoardShown(scene, false);
        return view;
    }

    protected override void Start()
    {
        base.Start();
        ResumeButton.OnClick.AddListener(Resume);
        RestartButton.OnClick.AddListener(AskRestart);
        SettingsButton.OnClick.AddListener(() => UIReferencesHolder.Create<SettingsDialogView>(UIReferencesHolder.Instance.SettingsDialogView).OnClosed += SettingsButton.Select);
        MenuButton.OnClick.AddListener(() => _scene?.ExitToMenu());
        _onEsc = OnEscape;
        BaseInputManager.OnEscCliced += _onEsc;
        SelectFirstSelectable();
    }

    // Only the newest Escape handler is called, so a question or the settings over this view closes first.
    private void OnEscape() => Resume();

    /// <summary>Closes the view and lets the game go on with the board shown again.</summary>
    public void Resume()
    {
        if (_resumed) return;
        _resumed = true;
        if (_scene != null && Object.IsAlive(_scene))
        {
            SetBoardShown(_scene, true);
            _scene.Game.ResumeGame(byUser: true);
        }
        Dismiss(0);
    }

    private void AskRestart()
    {
        var question = SimpleQuestionDialog.Create();
        question.Init(ScreenKit.Localized("Flow.Restart"), ScreenKit.Localized("Restart_Game_Warning.Text"), ScreenKit.Localized("Yes"), ScreenKit.Localized("No"));
        question.OnPositiveClickAction += () => _scene?.PlayAgain();
        // No keeps the player in this view, with the keyboard focus back where it was.
        question.OnNegativeClickAction += RestartButton.Select;
    }

    // The camera draws nothing of the 3D world while paused (it still clears), so the board cannot be studied
    // on a stopped clock; the tiles themselves stay as they are, with their animations and routines.
    private static void SetBoardShown(GameplayScene scene, bool shown)
    {
        if (Object.IsAlive(scene.Stage.Camera)) scene.Stage.Camera.CullingMask = shown ? -1 : 0;
    }

    /// <summary>True while the board is hidden behind the view.</summary>
    public bool BoardHidden => _scene != null && Object.IsAlive(_scene) && _scene.Stage.Camera.CullingMask == 0;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
    }
}

/// <summary>The sound volumes and the language; Back or Escape closes it.</summary>
public sealed class SettingsDialogView : BaseModalView
{
    [NonSerialized] private Action? _onEsc;

    /// <summary>Raised once the dialog has closed, so the view under it can take the keyboard focus back.</summary>
    public event Action? OnClosed;

    protected override void Start()
    {
        base.Start();
        GameObject.Transform.Find("BackButton")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => Dismiss(0));
        _onEsc = () => Dismiss(0);
        BaseInputManager.OnEscCliced += _onEsc;
        SelectFirstSelectable();
    }

    public override void Dismiss(float delay)
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
        base.Dismiss(delay);
        var closed = OnClosed;
        OnClosed = null;
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
    }
}
