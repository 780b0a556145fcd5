using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The rows the dialogs are built from (a caption on the left, its control on the right) and the small
/// services they share: the player's volumes with or without a sound manager, and the board's curtain.
/// </summary>
public static class DialogKit
{
    public const float RowHeight = 40, RowGap = 8, HeaderHeight = 40;
    public static readonly Color TrackColor = new(0.3f, 0.32f, 0.42f);
    public static readonly Color AccentColor = new(0.92f, 0.62f, 0.28f);
    public static readonly Color FieldColor = new(0.93f, 0.9f, 0.82f);

    /// <summary>A dialog's root: the panel with its title row at the top (no title key: the header holds an empty label).</summary>
    public static GameObject Root<T>(string name, string? titleKey, float width, float height, string panel = "UI/Panels/PanelNavy") where T : Component, new()
    {
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        ScreenKit.Panel(root, panel);
        var header = ScreenKit.Child(root, "Header", template: true);
        ScreenKit.Place(header, new Vector2(0.5f, 1f), new Vector2(0, -ScreenKit.Padding - HeaderHeight / 2), new Vector2(width - 2 * ScreenKit.Padding, HeaderHeight));
        var title = ScreenKit.Child(header, "Title", template: true);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, titleKey, ScreenKit.HeadingSize, panel.EndsWith("Ivory", StringComparison.Ordinal) ? ScreenKit.DarkText : ScreenKit.LightText);
        root.AddComponent<DialogAppear>();
        root.AddComponent<FocusTrap>();
        root.AddComponent<T>();
        return root;
    }

    /// <summary>The top of the space under a root's title, measured from the root's centre.</summary>
    public static float BodyTop(GameObject root) => root.RectTransform!.SizeDelta.Y / 2 - ScreenKit.Padding - HeaderHeight - ScreenKit.Gap;

    /// <summary>A row object spanning the dialog's inner width, with its caption in the left half.</summary>
    public static GameObject Row(GameObject parent, string name, string captionKey, float width)
    {
        var row = ScreenKit.Child(parent, name, template: true);
        ScreenKit.Place(row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, RowHeight));
        var caption = ScreenKit.Child(row, "Caption", template: true);
        ScreenKit.Place(caption, new Vector2(0f, 0.5f), new Vector2(width * 0.25f, 0), new Vector2(width * 0.5f - ScreenKit.Gap, RowHeight));
        ScreenKit.Label(caption, captionKey, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft);
        return row;
    }

    /// <summary>The right half of a row, where its control sits.</summary>
    private static GameObject ControlSlot(GameObject row, string name, float width, float height)
    {
        var go = ScreenKit.Child(row, name, template: true);
        ScreenKit.Place(go, new Vector2(1f, 0.5f), new Vector2(-width / 2, 0), new Vector2(width, height));
        return go;
    }

    public static Slider SliderRow(GameObject parent, string name, string captionKey, float width)
    {
        var row = Row(parent, name, captionKey, width);
        // The track stops short of the row's end, so the knob at full volume stays inside the panel.
        // Named after its row ("MusicSettings": "MusicSlider"), so a script can click it by name.
        var go = ControlSlot(row, name.Replace("Settings", "", StringComparison.Ordinal) + "Slider", width * 0.5f - 24, 12);
        go.RectTransform!.AnchoredPosition -= new Vector2(12, 0);
        go.AddComponent<Image>().Color = TrackColor;
        var fillArea = ScreenKit.Child(go, "Fill", template: true);
        fillArea.RectTransform!.Stretch();
        fillArea.AddComponent<Image>().Color = AccentColor;
        var handle = ScreenKit.Child(go, "Handle", template: true);
        handle.RectTransform!.SizeDelta = new Vector2(20, 28);
        var knob = handle.AddComponent<Image>();
        knob.Color = ScreenKit.LightText;
        var slider = go.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = fillArea.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    /// <summary>A switch: a track that shows the accent colour with its knob on the right while on.</summary>
    public static Toggle ToggleRow(GameObject parent, string name, string captionKey, float width)
    {
        var row = Row(parent, name, captionKey, width);
        return Switch(row, "Toggle", new Vector2(1f, 0.5f), new Vector2(-36, 0));
    }

    public static Toggle Switch(GameObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var go = ScreenKit.Child(parent, name, template: true);
        ScreenKit.Place(go, anchor, position, new Vector2(72, 32));
        var track = go.AddComponent<Image>();
        track.Color = TrackColor;
        // The accent covers the track while on; the knob slides to the side the switch stands on.
        var on = ScreenKit.Child(go, "On", template: true);
        on.RectTransform!.Stretch();
        var face = on.AddComponent<Image>();
        face.Color = AccentColor;
        face.RaycastTarget = false;
        var knob = ScreenKit.Child(go, "Knob", template: true);
        ScreenKit.Place(knob, new Vector2(0f, 0.5f), new Vector2(SwitchLook.KnobInset, 0), new Vector2(24, 24));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Color = ScreenKit.LightText;
        knobImage.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = face;
        var look = go.AddComponent<SwitchLook>();
        look.Toggle = toggle;
        look.Knob = knob.RectTransform;
        return toggle;
    }

    public static Dropdown DropdownRow(GameObject parent, string name, string captionKey, float width, float controlWidth)
    {
        var row = Row(parent, name, captionKey, width);
        var go = ControlSlot(row, "Dropdown", controlWidth, RowHeight);
        var background = go.AddComponent<Image>();
        background.Color = FieldColor;
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.ItemHeight = 36;
        // Room for the six quality levels without a scroll bar.
        dropdown.MaxListHeight = 6 * 36;
        dropdown.ItemFontSize = ScreenKit.BodySize;
        dropdown.ListColor = FieldColor;
        dropdown.ItemColor = FieldColor;
        dropdown.ItemTextColor = ScreenKit.DarkText;
        var caption = ScreenKit.Child(go, "Label", template: true);
        caption.RectTransform!.Stretch();
        dropdown.CaptionText = ScreenKit.Label(caption, null, ScreenKit.BodySize, ScreenKit.DarkText);
        return dropdown;
    }

    /// <summary>Buttons side by side, centred, on the row whose centre is <paramref name="y"/>.</summary>
    public static void Side(IReadOnlyList<Button> buttons, float y, float width)
    {
        float x = -(buttons.Count - 1) * (width + ScreenKit.Gap) / 2;
        foreach (var b in buttons)
        {
            ScreenKit.Place(b.GameObject, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, ScreenKit.ButtonHeight));
            x += width + ScreenKit.Gap;
        }
    }

    /// <summary>The button under <paramref name="path"/> of a view; a template without it is a fault of the content and says which.</summary>
    public static Button Button(Component view, string path) =>
        view.GameObject.Transform.Find(path)?.GameObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"The view {view.GameObject.Name} has no button '{path}'.");

    public static T Find<T>(Component view, string path) where T : Component =>
        view.GameObject.Transform.Find(path)?.GameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The view {view.GameObject.Name} has no {typeof(T).Name} at '{path}'.");

    // ---- the player's volumes ----

    // A dialog opened where no sound manager lives (a menu without music) still moves the stored settings,
    // which the next scene's manager applies when it starts.
    public static float MusicVolume => SoundManager.Instance is { } sound ? sound.GetMusicVolume() : PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f);
    public static float SfxVolume => SoundManager.Instance is { } sound ? sound.GetSfxVolume() : PlayerPrefs.GetFloat(SoundManager.SFX_VOLUME_KEY, 1f);

    public static void SetMusicVolume(float volume)
    {
        if (SoundManager.Instance is { } sound) sound.SetMusicVolume(volume);
        else { PlayerPrefs.SetFloat(SoundManager.MUSIC_VOLUME_KEY, Math.Clamp(volume, 0f, 1f)); PlayerPrefs.Save(); }
    }

    public static void SetSfxVolume(float volume)
    {
        if (SoundManager.Instance is { } sound) sound.SetSfxVolume(volume);
        else { PlayerPrefs.SetFloat(SoundManager.SFX_VOLUME_KEY, Math.Clamp(volume, 0f, 1f)); PlayerPrefs.Save(); }
    }

    // ---- the running game ----

    /// <summary>The running game when it has started and not ended: the only one a dialog may pause and resume.</summary>
    public static GameController? StartedGame =>
        GameController.Instance is { GameStarted: true, GameMode: not null } game && Object.IsAlive(game) ? game : null;

    /// <summary>
    /// Hides or shows the board of the running game: the camera draws nothing of the 3D world while a pause
    /// or settings dialog is up (it still clears), so a stopped clock is no free look at the board. The board
    /// comes back only when no other curtain dialog stays open (the settings opened from the pause dialog).
    /// </summary>
    public static void SetBoardShown(bool shown, BaseView closing)
    {
        var scene = GameController.Instance?.GetComponent<GameplayScene>();
        if (scene == null || !Object.IsAlive(scene) || !Object.IsAlive(scene.Stage.Camera)) return;
        if (shown && UIManager.Instance.ModalViews.Any(v => !ReferenceEquals(v, closing) && v is IBoardCurtain && v.IsVisible)) return;
        scene.Stage.Camera.CullingMask = shown ? -1 : 0;
    }

    public static bool BoardHidden()
    {
        var scene = GameController.Instance?.GetComponent<GameplayScene>();
        return scene != null && Object.IsAlive(scene) && scene.Stage.Camera.CullingMask == 0;
    }
}

/// <summary>
/// The back key as one dialog holds it: taken when the dialog opens, given up when it closes or goes with its
/// scene. Only the newest handler hears the key, so the dialog opened last answers it.
/// </summary>
public sealed class BackKey
{
    private Action? _handler;

    public bool Held => _handler != null;

    public void Take(Action handler)
    {
        Release();
        _handler = handler;
        BaseInputManager.OnEscCliced += handler;
    }

    public void Release()
    {
        if (_handler == null) return;
        BaseInputManager.OnEscCliced -= _handler;
        _handler = null;
    }
}

/// <summary>
/// A dialog's way in: it fades in and grows from 96 % to full size over <see cref="Seconds"/> with an ease-out,
/// on the real clock (a paused game stops the game clock). It takes clicks and keys from the first frame.
/// </summary>
public sealed class DialogAppear : Behaviour
{
    public const float Seconds = 0.2f;
    [NonSerialized] private float _progress;
    [NonSerialized] private CanvasGroup? _group;

    protected override void Start()
    {
        _group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Show(0f);
    }

    protected override void Update()
    {
        if (_progress >= 1f) return;
        _progress = Math.Min(1f, _progress + Time.UnscaledDeltaTime / Seconds);
        Show(_progress);
    }

    private void Show(float progress)
    {
        float eased = 1f - (1f - progress) * (1f - progress);
        if (_group != null) _group.Alpha = eased;
        Transform.LocalScale = new System.Numerics.Vector3(0.96f + 0.04f * eased);
    }
}

/// <summary>
/// Keeps the keyboard inside the newest dialog: Tab and the arrows walk every control on the screen, so the
/// focus could reach a button behind the dimming layer and Enter would press it. Focus that leaves comes back
/// at the dialog's first control (its last when the player went backwards); focus lost to a click on the dim
/// layer returns to the control that had it. An open drop-down list's items count as inside.
/// </summary>
public sealed class FocusTrap : Behaviour
{
    [NonSerialized] private GameObject? _lastInside;
    [NonSerialized] private BaseModalView? _view;

    protected override void LateUpdate()
    {
        _view ??= GameObject.GetComponent<BaseModalView>();
        if (_view == null || !IsNewestDialog(_view)) return;
        var events = EventSystem.Current;
        var selected = events.CurrentSelectedGameObject;
        if (selected != null && selected.GetComponent<DropdownItem>() != null) return;
        if (selected != null && IsInside(selected))
        {
            _lastInside = selected;
            return;
        }
        GameObject? target;
        if (selected == null && _lastInside != null && Halvorn.Engine.Object.IsAlive(_lastInside) && _lastInside.ActiveInHierarchy) target = _lastInside;
        else
        {
            var inside = Controls();
            if (inside.Count == 0) return;
            bool backwards = ((Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) && Input.GetKeyDown(Key.Tab))
                || Input.GetKeyDown(Key.UpArrow) || Input.GetKeyDown(Key.LeftArrow);
            target = (backwards ? inside[^1] : inside[0]).GameObject;
        }
        events.SetSelectedGameObject(target);
        _lastInside = target;
    }

    private bool IsInside(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    private static bool IsNewestDialog(BaseModalView view)
    {
        var dialogs = UIManager.Instance.ModalViews;
        for (int i = dialogs.Count - 1; i >= 0; i--)
            if (Halvorn.Engine.Object.IsAlive(dialogs[i]) && dialogs[i].IsVisible) return ReferenceEquals(dialogs[i], view);
        return false;
    }

    // The dialog's controls in reading order: top to bottom, then left to right.
    private List<Selectable> Controls()
    {
        var list = new List<Selectable>();
        foreach (var s in GameObject.GetComponentsInChildren<Selectable>(false))
            if (s.IsActiveAndEnabled && s.IsInteractable()) list.Add(s);
        list.Sort((a, b) =>
        {
            var ra = a.RectTransform!.ScreenRect;
            var rb = b.RectTransform!.ScreenRect;
            float ya = ra.Y + ra.Height / 2, yb = rb.Y + rb.Height / 2;
            if (MathF.Abs(ya - yb) > 1f) return yb.CompareTo(ya);
            return ra.X.CompareTo(rb.X);
        });
        return list;
    }
}

/// <summary>A dialog that keeps the board hidden while it is open.</summary>
public interface IBoardCurtain { }

/// <summary>Puts a switch's knob on the side its toggle stands on (left off, right on), however the toggle was set.</summary>
public sealed class SwitchLook : Behaviour
{
    public const float KnobInset = 16;
    public Toggle? Toggle;
    public RectTransform? Knob;

    protected override void Start() => Show();
    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (Toggle == null || Knob == null) return;
        var x = Toggle.IsOn ? 1f : 0f;
        var anchor = new Vector2(x, 0.5f);
        if (Knob.AnchorMin != anchor) Knob.AnchorMin = Knob.AnchorMax = anchor;
        var position = new Vector2(Toggle.IsOn ? -KnobInset : KnobInset, 0);
        if (Knob.AnchoredPosition != position) Knob.AnchoredPosition = position;
    }
}
