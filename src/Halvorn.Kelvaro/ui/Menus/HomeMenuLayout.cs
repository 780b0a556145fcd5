/*
 * Assembles the start screen's home menu and its relaxed-play area as trees of placed objects,
 * then hands the finished parts to HomeMenu and RelaxSwitchArea. Build works out the panel height
 * from the number of rows, places the rows from the top down and returns the menu hidden;
 * HomeMenu.Show reveals it later. Both trees get their rows from RowButton and SwitchRow, and a
 * switch row joins a Toggle, a CustomSwitch and a ToggleLook. ToggleLook then runs every frame and
 * picks the row's sprite from the toggle's selection state.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The start screen's home menu and relaxed-play area, built in code from the generated art in 1280x720
/// canvas units. The home menu is made hidden, once per screen, and shown by the area's home button.
/// </summary>
public static class HomeMenuLayout
{
    /// <summary>
    /// From the top of one row to the top of the next is RowHeight + RowGap = 72 units; the
    /// relaxed-play area uses the same pair for its two rows.
    /// </summary>
    public const float MenuWidth = 480, RowHeight = 56, RowGap = 16;
    public const string SwitchFolder = "UI/Switch/";

    /// <summary>The hidden home menu and its dimming layer under <paramref name="canvas"/>.</summary>
    public static HomeMenu Build(GameObject canvas)
    {
        // The dimming layer is created before the menu root, so as the earlier sibling it lies
        // behind the panel. It starts hidden, and HomeMenu.Show turns it on after OverlapDelay.
        var overlap = ScreenKit.Child(canvas, BaseModalView.OverlapName, template: false);
        overlap.RectTransform!.Stretch();
        overlap.AddComponent<Image>().Color = BaseModalView.OverlapColor;
        overlap.SetActive(false);

        // Must match the indices Row(0) to Row(6) used below. Seven rows need 7 * 72 - 16 = 488
        // units, as no gap follows the last one. A new row needs a higher count and its own index,
        // or it runs past the panel's padding.
        const int rows = 7;
        float height = 2 * ScreenKit.Padding + 40 + ScreenKit.Gap + rows * (RowHeight + RowGap) - RowGap;
        var root = ScreenKit.Child(canvas, "HomeMenu", template: false);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MenuWidth, height));
        // Switched off before HomeMenu is added and its fields are filled. HomeMenu.Awake adds its
        // listeners to whatever buttons and toggles the fields hold at that moment, so they have
        // to be set before it runs.
        root.SetActive(false);
        ScreenKit.Panel(root);
        var title = ScreenKit.Child(root, "Title", template: false);
        ScreenKit.Place(title, new Vector2(0.5f, 1), new Vector2(0, -ScreenKit.Padding - 20), new Vector2(MenuWidth - 2 * ScreenKit.Padding, 40));
        ScreenKit.Label(title, "HomeButton.Content", ScreenKit.HeadingSize, ScreenKit.LightText);

        // The upper edge of the first row, measured upward from the panel's centre. Row(i) turns
        // it into the centre of row i: top - 28 for the first and top - 460 for the last, whose
        // lower edge then sits exactly ScreenKit.Padding above the panel's bottom.
        float top = height / 2 - ScreenKit.Padding - 40 - ScreenKit.Gap;
        float Row(int i) => top - i * (RowHeight + RowGap) - RowHeight / 2;
        var size = new Vector2(MenuWidth - 2 * ScreenKit.Padding, RowHeight);

        var menu = root.AddComponent<HomeMenu>();
        menu.overlap = overlap;
        menu.ContinueButton = RowButton(root, "ContinueButton", "Continue.Content", Row(0), size, "Nimbrel");
        (menu.Sound, menu.SoundSwitch) = SwitchRow(root, "Sound", "Menu.Sound", Row(1), size);
        (menu.Music, menu.MusicSwitch) = SwitchRow(root, "Music", "Menu.Music", Row(2), size);
        menu.CreditsButton = RowButton(root, "CreditsButton", "Menu.Credits", Row(3), size, "Ivory");
        menu.AchievementsButton = RowButton(root, "AchievementsButton", "Menu.Achievements", Row(4), size, "Ivory");
        menu.StatisticsButton = RowButton(root, "StatisticsButton", "Menu.Statistics", Row(5), size, "Ivory");
        // Here the holder takes the row's place and size and the button stretches to fill it, so
        // switching off HomeMenu.Exit removes the whole row.
        var exit = ScreenKit.Child(root, "Exit", template: false);
        ScreenKit.Place(exit, new Vector2(0.5f, 0.5f), new Vector2(0, Row(6)), size);
        var exitButton = ScreenKit.Button(exit, "ExitButton", "Menu.Exit", template: false, look: "Ivory");
        exitButton.RectTransform!.Stretch();
        menu.Exit = exit;
        menu.ExitButton = exitButton;
        return menu;
    }

    private static Button RowButton(GameObject root, string name, string key, float y, Vector2 size, string look)
    {
        var button = ScreenKit.Button(root, name, key, template: false, look: look);
        ScreenKit.Place(button.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, y), size);
        return button;
    }

    /// <summary>A row that is a toggle as a whole: its label on the left, the switch showing its state on the right.</summary>
    private static (Toggle, CustomSwitch) SwitchRow(GameObject root, string name, string key, float y, Vector2 size)
    {
        var row = ScreenKit.Child(root, name, template: false);
        ScreenKit.Place(row, new Vector2(0.5f, 0.5f), new Vector2(0, y), size);
        var background = row.AddComponent<Image>();
        background.Sprite = Resources.Load<Sprite>("UI/Buttons/Ivory/Normal");
        // The pattern also fails on a sprite that did not load. Slicing keeps the border's corners
        // unstretched over the wide row.
        if (background.Sprite is { Border: var b } && b != Vector4.Zero) background.Type = ImageType.Sliced;
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        var looks = row.AddComponent<ToggleLook>();
        looks.Toggle = toggle;
        looks.Image = background;
        looks.Normal = background.Sprite;
        looks.Hover = Resources.Load<Sprite>("UI/Buttons/Ivory/Hover");
        // ToggleLook swaps the sprite of this same image, so the toggle's own transition is turned
        // off to keep the two from both changing its look.
        toggle.Transition = Transition.None;

        var label = ScreenKit.Child(row, "Label", template: false);
        // The label spans 24 to 264 units from the row's left edge, and the switch takes the last
        // 120 to 24 units before the right edge. In the 400-unit relaxed-play row the switch
        // begins at 280, which leaves 16 units between them.
        ScreenKit.Place(label, new Vector2(0, 0.5f), new Vector2(24 + 120, 0), new Vector2(240, 40));
        ScreenKit.Label(label, key, ScreenKit.ButtonTextSize, ScreenKit.DarkText, TextAnchor.MiddleLeft);
        var s = Switch(row, new Vector2(1, 0.5f), new Vector2(-24 - 48, 0));
        return (toggle, s);
    }

    /// <summary>A switch (track, handle and its two anchors) at <paramref name="position"/> from <paramref name="anchor"/> of its parent.</summary>
    public static CustomSwitch Switch(GameObject parent, Vector2 anchor, Vector2 position)
    {
        var go = ScreenKit.Child(parent, "Switch", template: false);
        ScreenKit.Place(go, anchor, position, new Vector2(96, 48));
        var track = go.AddComponent<Image>();
        track.RaycastTarget = false;
        var left = ScreenKit.Child(go, "LeftAnchor", template: false);
        // The anchors have no size and only mark where the handle rests. At 24 units either side
        // of the centre, the 44-unit handle reaches 46 units out, 2 short of the 96-unit track's
        // end.
        ScreenKit.Place(left, new Vector2(0.5f, 0.5f), new Vector2(-24, 0), Vector2.Zero);
        var right = ScreenKit.Child(go, "RightAnchor", template: false);
        ScreenKit.Place(right, new Vector2(0.5f, 0.5f), new Vector2(24, 0), Vector2.Zero);
        var handle = ScreenKit.Child(go, "Handle", template: false);
        ScreenKit.Place(handle, new Vector2(0.5f, 0.5f), new Vector2(-24, 0), new Vector2(44, 44));
        var knob = handle.AddComponent<Image>();
        knob.RaycastTarget = false;
        var s = go.AddComponent<CustomSwitch>();
        s.LeftAnchor = left.RectTransform;
        s.RightAnchor = right.RectTransform;
        s.Handle = handle.RectTransform;
        s.handle = knob;
        s.sliderBackground = track;
        s.backgroundToggled = Resources.Load<Sprite>(SwitchFolder + "TrackOn");
        s.backgroundNotToggled = Resources.Load<Sprite>(SwitchFolder + "TrackOff");
        s.handleToggled = Resources.Load<Sprite>(SwitchFolder + "HandleOn");
        s.handleNotToggled = Resources.Load<Sprite>(SwitchFolder + "HandleOff");
        // Gives the track and handle their pictures at once; without it they would have no sprite
        // until the first state arrives. HomeMenu later corrects the state through Follow and
        // ShowVolumes.
        s.ChangeSwitchValue(false);
        return s;
    }

    /// <summary>The relaxed-play area under the start button: the switch row, the play button of its state and the home button (its home menu is set by the caller).</summary>
    public static RelaxSwitchArea BuildRelaxArea(GameObject parent)
    {
        var area = ScreenKit.Child(parent, "RelaxArea", template: false);
        const float width = 400, height = RowHeight * 2 + RowGap;
        // The height is 2 * 56 + 16 = 128, and taking off half of it turns the wanted top edge
        // into the centre that Place expects. The two rows then lie at +36 and -36.
        ScreenKit.Place(area, new Vector2(0.5f, 1f), new Vector2(0, -272 - ScreenKit.ButtonHeight - 32 - height / 2), new Vector2(width, height));
        var (toggle, s) = SwitchRow(area, "RelaxToggle", "Menu.Relax.Switch", height / 2 - RowHeight / 2, new Vector2(width, RowHeight));
        // This button and the timed one below share one position and size, so just one of them
        // should be visible at a time; the toggle's state decides which.
        var relaxed = RowButton(area, "PlayRelaxedButton", "Menu.Relax.PlayOn", -height / 2 + RowHeight / 2, new Vector2(ScreenKit.ButtonWidth, RowHeight), "Nimbrel");
        var timed = RowButton(area, "PlayTimedButton", "Menu.Relax.PlayOff", -height / 2 + RowHeight / 2, new Vector2(ScreenKit.ButtonWidth, RowHeight), "Nimbrel");

        // Hung on the parent and not on the area, because it belongs in the parent's top left
        // corner.
        var homeButton = MenuTemplates.IconButton(parent, "HomeButton", "UI/Icons/Home", new Vector2(0, 1), new Vector2(ScreenKit.Padding + 28, -ScreenKit.Padding - 28));

        var part = area.AddComponent<RelaxSwitchArea>();
        part.Toggle = toggle;
        part.Switch = s;
        part.PlayRelaxedButton = relaxed;
        part.PlayTimedButton = timed;
        part.HomeButton = homeButton;
        return part;
    }
}

/// <summary>A toggle row's picture: the hover look while the pointer or the keyboard focus is on it.</summary>
public sealed class ToggleLook : Behaviour
{
    public Toggle? Toggle;
    public Image? Image;
    public Sprite? Normal, Hover;

    protected override void Update()
    {
        if (Toggle == null || Image == null) return;
        // Selected stands for the keyboard focus, so a focused row looks the same as one under the
        // pointer.
        var sprite = Toggle.CurrentSelectionState is SelectionState.Highlighted or SelectionState.Selected or SelectionState.Pressed ? Hover : Normal;
        // A sprite that did not load leaves the present picture in place, and the reference check
        // avoids setting the same sprite again each frame.
        if (sprite != null && !ReferenceEquals(Image.Sprite, sprite)) Image.Sprite = sprite;
    }
}
