using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A label's text key, kept as a plain field so copies of a template keep it; the label shows the key's text
/// in the current language when it starts and whenever the language changes.
/// </summary>
public sealed class ScreenText : Behaviour
{
    public string Key = "";
    [NonSerialized] private Action<Language>? _onChanged;

    protected override void Start()
    {
        Refresh();
        if (LocalizationManager.IsAvailable)
        {
            _onChanged = _ => Refresh();
            LocalizationManager.Instance.OnLanguageChanged += _onChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_onChanged != null && LocalizationManager.IsAvailable) LocalizationManager.Instance.OnLanguageChanged -= _onChanged;
    }

    public void Refresh()
    {
        if (GameObject.GetComponent<Text>() is { } text && Key.Length > 0) text.Value = ScreenKit.Localized(Key);
    }
}

/// <summary>Swaps a button's picture for its hover, pressed and disabled looks; keyboard focus shows as hover.</summary>
public sealed class ButtonLook : Behaviour
{
    public Sprite? Normal, Hover, Pressed, Disabled;
    public Button? Button;
    public Image? Image;

    protected override void Update()
    {
        if (Button == null || Image == null) return;
        var sprite = Button.CurrentSelectionState switch
        {
            SelectionState.Pressed => Pressed,
            SelectionState.Highlighted or SelectionState.Selected => Hover,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        } ?? Normal;
        if (!ReferenceEquals(Image.Sprite, sprite)) Image.Sprite = sprite;
    }
}

/// <summary>
/// The parts every screen is built from, on an 8 px grid at 1280x720: dark panels with light text, brand
/// buttons with their four looks, and labels at the four text sizes.
/// </summary>
public static class ScreenKit
{
    public const float TitleSize = 48, HeadingSize = 28, ButtonTextSize = 24, BodySize = 20, SmallSize = 16;
    public const float ButtonWidth = 320, ButtonHeight = 56, Gap = 16, Padding = 32;
    public static readonly Color LightText = new(0.96f, 0.93f, 0.84f);
    public static readonly Color DarkText = new(0.16f, 0.13f, 0.1f);

    /// <summary>
    /// Scales a 1280x720 layout by the mean of the width and height ratios, so a tall narrow window keeps
    /// its texts readable (a width-only fit would shrink the 20 px body text under 14 px at 800 wide).
    /// </summary>
    public static void FitBothWays(CanvasScaler scaler)
    {
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0.5f;
    }

    /// <summary>The text of <paramref name="key"/> in the current language; empty rather than the key when it has none.</summary>
    public static string Localized(string key) => HudText.Localized(key);

    /// <summary>A child of a template (or of a live object): a rectangle anchored at its parent's centre.</summary>
    public static GameObject Child(GameObject parent, string name, bool template)
    {
        var go = template ? GameObject.CreateTemplate(name, rectTransform: true) : GameObject.CreateUI(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static void Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>A sliced panel picture filling its rectangle.</summary>
    public static Image Panel(GameObject go, string picture = "UI/Panels/PanelNavy")
    {
        var image = go.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(picture);
        if (image.Sprite is { Border: var b } && b != Vector4.Zero) image.Type = ImageType.Sliced;
        if (image.Sprite == null) image.Color = new Color(0.1f, 0.12f, 0.2f, 0.96f);
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>A label showing the text of <paramref name="key"/> (none: the caller fills it).</summary>
    public static Text Label(GameObject go, string? key, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = true;
        text.RaycastTarget = false;
        if (key != null)
        {
            go.AddComponent<ScreenText>().Key = key;
            text.Value = Localized(key);
        }
        return text;
    }

    /// <summary>A brand button ("Kelvaro", "Nimbrel" or "Ivory" looks) with its caption from <paramref name="key"/> (none: the owner sets it).</summary>
    public static Button Button(GameObject parent, string name, string? key, bool template, string look = "Kelvaro")
    {
        var go = Child(parent, name, template);
        var image = go.AddComponent<Image>();
        var folder = "UI/Buttons/" + look + "/";
        var normal = Resources.Load<Sprite>(folder + "Normal");
        image.Sprite = normal;
        if (normal is { Border: var b } && b != Vector4.Zero) image.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        if (normal != null)
        {
            button.Transition = Transition.None;
            var looks = go.AddComponent<ButtonLook>();
            looks.Button = button;
            looks.Image = image;
            looks.Normal = normal;
            looks.Hover = Resources.Load<Sprite>(folder + "Hover");
            looks.Pressed = Resources.Load<Sprite>(folder + "Pressed");
            looks.Disabled = Resources.Load<Sprite>(folder + "Disabled");
        }
        var caption = Child(go, "Caption", template);
        caption.RectTransform!.Stretch();
        Label(caption, key, ButtonTextSize, look == "Ivory" ? DarkText : LightText);
        return button;
    }

    /// <summary>Places buttons in a column, top first, centred on <paramref name="top"/> downwards.</summary>
    public static void Column(IReadOnlyList<Button> buttons, float top, float width = ButtonWidth)
    {
        for (int i = 0; i < buttons.Count; i++)
            Place(buttons[i].GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, top - i * (ButtonHeight + Gap) - ButtonHeight / 2), new Vector2(width, ButtonHeight));
    }

    /// <summary>The text a button's caption shows (for scripts and tests that press buttons by their text).</summary>
    public static string Caption(Button button) => button.GameObject.GetComponentInChildren<Text>(true)?.Value ?? "";
}
