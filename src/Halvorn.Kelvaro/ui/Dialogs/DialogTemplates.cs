/*
 * Supplies dialog views by path. Create calls Register, which gives each of six paths a Build
 * method unless one is registered there already, and then has UIReferencesHolder make the view.
 * The Build methods only lay things out: all but the exit question start from DialogKit.Root,
 * which brings panel, header, focus trap and view component, and then hang named children on that
 * root. Those names matter, since a view such as PrivacyConsentDialog finds its controls by them.
 * The class holds no state of its own; what has been registered lives in PrefabRegistry.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The templates of the pause and settings dialogs, the Nimbrel settings view, the exit question, the feedback
/// form and the privacy consent dialog, built in code from the generated art and registered under their view
/// paths (a brand or a test may register its own look at the same path first).
/// </summary>
public static class DialogTemplates
{
    public const float SettingsWidth = 600, NimbrelWidth = 480, FeedbackWidth = 640, ConsentWidth = 640;

    /// <summary>
    /// Can be called any number of times, because RegisterOnce leaves taken paths alone. The
    /// builders are handed over as methods, so this code builds no dialog here. Five paths come
    /// from UIReferencesHolder; the consent dialog carries its own as a constant.
    /// </summary>
    public static void Register()
    {
        var paths = UIReferencesHolder.Instance;
        RegisterOnce(paths.PauseDialogView, BuildPause);
        RegisterOnce(paths.SettingsDialogView, BuildSettings);
        RegisterOnce(paths.SettingsView, BuildNimbrelSettings);
        RegisterOnce(paths.ExitView, BuildExit);
        RegisterOnce(paths.FeedbackView, BuildFeedback);
        RegisterOnce(PrivacyConsentDialog.TemplatePath, BuildConsent);
    }

    /// <summary>A view from its template, the templates registered first (a screen may open a dialog before any scene set them up).</summary>
    public static T Create<T>(string path) where T : Component
    {
        Register();
        return UIReferencesHolder.Create<T>(path);
    }

    private static void RegisterOnce(string path, Func<GameObject> build)
    {
        // The first registration of a path wins. Without the check, the next Create would register
        // the built-in look over one that a brand or a test had put there.
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>
    /// One gap fewer than there are buttons, as the last has none below it: four buttons take four
    /// heights and three gaps. Needs at least one button, since zero would give a negative height.
    /// </summary>
    private static float ColumnHeight(int buttons) => buttons * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap;

    /// <summary>
    /// The holder is stretched over the whole root, so positions inside it count from the root's
    /// centre, the same origin that DialogKit.BodyTop and the y of DialogKit.Side use.
    /// </summary>
    private static GameObject Holder(GameObject root)
    {
        var holder = ScreenKit.Child(root, "ButtonsHolder", template: true);
        holder.RectTransform!.Stretch();
        return holder;
    }

    private static GameObject BuildPause()
    {
        // The 4 is the number of buttons created below and has to change with them. Under BodyTop
        // this leaves exactly the column and one padding.
        float height = ScreenKit.Padding * 2 + DialogKit.HeaderHeight + ScreenKit.Gap + ColumnHeight(4);
        var root = DialogKit.Root<PauseDialog>("PauseDialogView", "Flow.Paused", ScreenTemplates.DialogWidth, height);
        var holder = Holder(root);
        // Resume first and on top: it is the focused default, so Enter goes straight back to the game.
        var buttons = new[]
        {
            ScreenKit.Button(holder, "ResumeButton", "Flow.Resume", template: true),
            ScreenKit.Button(holder, "RestartButton", "Flow.Restart", template: true, look: "Ivory"),
            ScreenKit.Button(holder, "SettingsButton", "Flow.Settings", template: true, look: "Ivory"),
            ScreenKit.Button(holder, "ExitButton", "HomeButton.Content", template: true, look: "Ivory"),
        };
        ScreenKit.Column(buttons, DialogKit.BodyTop(root));
        return root;
    }

    private static GameObject BuildSettings()
    {
        // The height is set again when the dialog starts, from the rows it then shows.
        var root = DialogKit.Root<SettingsDialog>("SettingsDialogView", "Flow.Settings", SettingsWidth, 640);
        float inner = SettingsWidth - 2 * ScreenKit.Padding;
        var rows = ScreenKit.Child(root, "Rows", template: true);
        // Hangs from the top edge with no height of its own. DialogKit.Row puts each row at
        // position zero, so in the template the rows lie on top of one another; their final places
        // depend on which of them the dialog shows.
        ScreenKit.Place(rows, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(inner, 0));

        DialogKit.SliderRow(rows, "MusicSettings", "Flow.Music", inner);
        DialogKit.SliderRow(rows, "SoundsSettings", "Flow.Sounds", inner);
        DialogKit.ToggleRow(rows, "DragGesture", "Settings.DragGestures", inner);
        // The control takes the right half of the row. The caption is one gap narrower than the
        // left half, which keeps it half a gap away from the control.
        DialogKit.DropdownRow(rows, "Quality", "Settings.Quality", inner, inner / 2);
        // Built by hand because DialogKit.Row would add a caption, and this row has only its
        // button.
        var recommendedRow = ScreenKit.Child(rows, "Recommended", template: true);
        ScreenKit.Place(recommendedRow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(inner, DialogKit.RowHeight));
        var recommended = ScreenKit.Button(recommendedRow, "RecomendedButton", "Settings.Recommended", template: true, look: "Ivory");
        // Centred a quarter of the width in from the right edge and half the width wide, so it
        // fills the right half and lines up with the drop-down above it.
        ScreenKit.Place(recommended.GameObject, new Vector2(1f, 0.5f), new Vector2(-inner / 4, 0), new Vector2(inner / 2, DialogKit.RowHeight));
        recommended.GameObject.GetComponentInChildren<Text>(true)!.FontSize = ScreenKit.BodySize;
        var language = DialogKit.DropdownRow(rows, "Language", "Flow.Language", inner, inner / 2);
        // DropdownRow returns the Dropdown, so this component lands on the control's own object,
        // not on the row around it. The same holds for the components added to the rows below,
        // ToggleRow returning the Toggle.
        language.GameObject.AddComponent<DeleteLanguageSelect>();

        // The look: tile set and environment theme, each stored when the dialog is saved.
        DialogKit.DropdownRow(rows, "TileSet", "Settings.TileSet", inner, inner / 2).GameObject.AddComponent<TileSetSettingRow>();
        DialogKit.DropdownRow(rows, "Theme", "Settings.Theme", inner, inner / 2).GameObject.AddComponent<ThemeSettingRow>();
        // solver: the still-winnable line of the game screen.
        DialogKit.ToggleRow(rows, "StillWinnable", "Settings.StillWinnable", inner).GameObject.AddComponent<StillWinnableSwitch>();
        // Play aids: show free tiles, the arrow-key swap, hint and undo.
        PlayAidsRows.Build(rows, inner);

        // The advertisement answers sit apart, under a rule, with the usage-data switch the telemetry service adds.
        var rule = ScreenKit.Child(rows, "Rule", template: true);
        ScreenKit.Place(rule, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(inner, 2));
        rule.AddComponent<Image>().Color = new Color(ScreenKit.LightText.R, ScreenKit.LightText.G, ScreenKit.LightText.B, 0.35f);
        DialogKit.ToggleRow(rows, "NoAds", "Settings.NoAds", inner);
        DialogKit.ToggleRow(rows, "PersonalisedAds", "Settings.PersonalisedAds", inner);
        DialogKit.ToggleRow(rows, "UsageData", "Settings.SendUsageData", inner);

        // Save first: it is the default, so Enter keeps what the player set.
        var save = ScreenKit.Button(root, "SaveButton", "Settings.Save", template: true);
        var cancel = ScreenKit.Button(root, "CancelButton", "Cancel.Content", template: true, look: "Ivory");
        // Two buttons of this width and the gap between them fill the inner width exactly: with an
        // inner width of 560 and a gap of 10, each would be 275 wide, centred at -142.5 and 142.5.
        // The y of 0 is no final place, as the height is only settled when the dialog starts.
        DialogKit.Side(new[] { save, cancel }, 0, (inner - ScreenKit.Gap) / 2);
        return root;
    }

    private static GameObject BuildNimbrelSettings()
    {
        // The height is a fixed figure, not a sum over the buttons as in BuildPause, and this
        // method gives neither the switches box nor the six buttons a place in a column.
        var root = DialogKit.Root<SettingsView>("SettingsView", "Flow.Settings", NimbrelWidth, 640);
        float inner = NimbrelWidth - 2 * ScreenKit.Padding;
        var switches = ScreenKit.Child(root, "Switches", template: true);
        ScreenKit.Place(switches, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(inner, ScreenKit.ButtonHeight));
        // Each box is centred in its half and one gap narrower than it, so a full gap separates
        // the two and half a gap stays free at either end.
        Labelled(switches, "Sound", "Settings.SoundSwitch", new Vector2(-inner / 4, 0), inner / 2);
        Labelled(switches, "Music", "Flow.Music", new Vector2(inner / 4, 0), inner / 2);
        var holder = Holder(root);
        ScreenKit.Button(holder, "ContinueButton", "Continue.Content", template: true, look: "Nimbrel");
        ScreenKit.Button(holder, "HelpButton", "Settings.Help", template: true, look: "Ivory");
        ScreenKit.Button(holder, "CreditsButton", "Settings.Credits", template: true, look: "Ivory");
        ScreenKit.Button(holder, "RestartButton", "Flow.Restart", template: true, look: "Ivory");
        ScreenKit.Button(holder, "BackToMainScreenButton", "Settings.MainScreen", template: true, look: "Ivory");
        ScreenKit.Button(holder, "ExitButton", "Quit", template: true, look: "Ivory");
        return root;
    }

    // A switch with its caption to the left, in a box of its own.
    private static void Labelled(GameObject parent, string name, string key, Vector2 position, float width)
    {
        var box = ScreenKit.Child(parent, name, template: true);
        ScreenKit.Place(box, new Vector2(0.5f, 0.5f), position, new Vector2(width - ScreenKit.Gap, ScreenKit.ButtonHeight));
        var caption = ScreenKit.Child(box, "Caption", template: true);
        // Measured from the box's left edge, the caption runs from Gap / 2 to width - 96 - Gap /
        // 2. The switch, 72 wide, begins at width - 72 - 1.5 * Gap, so 24 - Gap lies between them;
        // a gap above 24 would make them overlap.
        ScreenKit.Place(caption, new Vector2(0f, 0.5f), new Vector2((width - 96) / 2, 0), new Vector2(width - 96 - ScreenKit.Gap, ScreenKit.ButtonHeight));
        ScreenKit.Label(caption, key, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft);
        DialogKit.Switch(box, "Toggle", new Vector2(1f, 0.5f), new Vector2(-36 - ScreenKit.Gap / 2, 0));
    }

    private static GameObject BuildExit()
    {
        const float message = 96;
        float height = ScreenKit.Padding * 2 + message + ScreenKit.Gap + ScreenKit.ButtonHeight;
        // Made without DialogKit.Root because this question has no title row. Panel, appearance,
        // focus trap and view therefore have to be added here by hand.
        var root = GameObject.CreateTemplate("ExitView", rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(NimbrelWidth, height));
        ScreenKit.Panel(root);
        float inner = NimbrelWidth - 2 * ScreenKit.Padding;
        var text = ScreenKit.Child(root, "Message", template: true);
        ScreenKit.Place(text, new Vector2(0.5f, 1f), new Vector2(0, -ScreenKit.Padding - message / 2), new Vector2(inner, message));
        ScreenKit.Label(text, "QuitApp.Text", ScreenKit.BodySize + 4, ScreenKit.LightText);
        var holder = Holder(root);
        // Yes on the left and focused, as in the game's other questions.
        var yes = ScreenKit.Button(holder, "PositiveButton", "Yes", template: true, look: "Nimbrel");
        var no = ScreenKit.Button(holder, "NegativeButton", "No", template: true, look: "Ivory");
        // The row's centre is half a button above the bottom padding. With the height summed
        // above, exactly one gap remains between the message and the buttons.
        DialogKit.Side(new[] { yes, no }, -height / 2 + ScreenKit.Padding + ScreenKit.ButtonHeight / 2, (inner - ScreenKit.Gap) / 2);
        root.AddComponent<DialogAppear>();
        // FocusTrap looks for the modal view on its own object, so it belongs on the root beside
        // the view. Without it, Tab could reach buttons behind the dialog.
        root.AddComponent<FocusTrap>();
        root.AddComponent<ExitDialog>();
        return root;
    }

    private static GameObject BuildFeedback()
    {
        const float hint = 48, field = 200;
        // The three gaps lie between header and hint, hint and field, and field and buttons. A
        // further element needs its own height and one more gap here.
        float height = ScreenKit.Padding * 2 + DialogKit.HeaderHeight + ScreenKit.Gap * 3 + hint + field + ScreenKit.ButtonHeight;
        var root = DialogKit.Root<FeedbackView>("FeedbackView", "Feedback.Title", FeedbackWidth, height);
        float inner = FeedbackWidth - 2 * ScreenKit.Padding;
        float top = DialogKit.BodyTop(root);
        var hintGo = ScreenKit.Child(root, "Hint", template: true);
        ScreenKit.Place(hintGo, new Vector2(0.5f, 0.5f), new Vector2(0, top - hint / 2), new Vector2(inner, hint));
        ScreenKit.Label(hintGo, "Feedback.Hint", ScreenKit.SmallSize, ScreenKit.LightText, TextAnchor.MiddleLeft);

        var fieldGo = ScreenKit.Child(root, "InputField", template: true);
        ScreenKit.Place(fieldGo, new Vector2(0.5f, 0.5f), new Vector2(0, top - hint - ScreenKit.Gap - field / 2), new Vector2(inner, field));
        var background = fieldGo.AddComponent<Image>();
        background.Color = DialogKit.FieldColor;
        var input = fieldGo.AddComponent<InputField>();
        input.TargetGraphic = background;
        input.CharacterLimit = 2000;
        input.CaretColor = ScreenKit.DarkText;
        var textGo = ScreenKit.Child(fieldGo, "Text", template: true);
        Inset(textGo);
        input.TextComponent = ScreenKit.Label(textGo, null, ScreenKit.BodySize, ScreenKit.DarkText, TextAnchor.UpperLeft);
        var placeholderGo = ScreenKit.Child(fieldGo, "Placeholder", template: true);
        // The same inset as the typed text, so the placeholder stands where the first typed line
        // will appear.
        Inset(placeholderGo);
        input.Placeholder = ScreenKit.Label(placeholderGo, "Feedback.Placeholder", ScreenKit.BodySize,
            new Color(ScreenKit.DarkText.R, ScreenKit.DarkText.G, ScreenKit.DarkText.B, 0.55f), TextAnchor.UpperLeft);

        var holder = Holder(root);
        var submit = ScreenKit.Button(holder, "SubmitButton", "Feedback.Submit", template: true, look: "Nimbrel");
        var cancel = ScreenKit.Button(holder, "CancelButton", "Cancel.Content", template: true, look: "Ivory");
        DialogKit.Side(new[] { submit, cancel }, -height / 2 + ScreenKit.Padding + ScreenKit.ButtonHeight / 2, (inner - ScreenKit.Gap) / 2);
        return root;
    }

    private static void Inset(GameObject go)
    {
        var rect = go.RectTransform!;
        rect.Stretch();
        rect.OffsetMin = new Vector2(12, 8);
        // The upper corner's offsets are negative because they move it inwards. The 200 high field
        // keeps 184 for text, and the width loses 24.
        rect.OffsetMax = new Vector2(-12, -8);
    }

    private static GameObject BuildConsent()
    {
        const float section = 136;
        // Sized for a single section. PrivacyConsentDialog.Show clones the row for each further
        // one and adds its height and a gap to the root, so three sections add 2 * (136 + Gap).
        float height = ScreenKit.Padding * 2 + DialogKit.HeaderHeight + ScreenKit.Gap * 2 + section + ScreenKit.ButtonHeight;
        var root = DialogKit.Root<PrivacyConsentDialog>("PrivacyConsentDialog", "Consent.Title", ConsentWidth, height);
        float inner = ConsentWidth - 2 * ScreenKit.Padding;
        var sections = ScreenKit.Child(root, "Sections", template: true);
        sections.RectTransform!.Stretch();
        // Show looks this row up as "Sections/Section" and finds "Title", "Text" and "Switch"
        // inside it. Renaming any of them makes Show throw. The two labels have no key because
        // Show fills them from the section.
        var row = ScreenKit.Child(sections, "Section", template: true);
        ScreenKit.Place(row, new Vector2(0.5f, 0.5f), new Vector2(0, DialogKit.BodyTop(root) - section / 2), new Vector2(inner, section));
        var title = ScreenKit.Child(row, "Title", template: true);
        // Covers the top 40 of the row from its left edge and stops 96 short of the right. The
        // switch takes the last 72, which leaves 24 between them.
        ScreenKit.Place(title, new Vector2(0f, 1f), new Vector2((inner - 96) / 2, -20), new Vector2(inner - 96, 40));
        ScreenKit.Label(title, null, ScreenKit.BodySize + 4, ScreenKit.LightText, TextAnchor.MiddleLeft);
        DialogKit.Switch(row, "Switch", new Vector2(1f, 1f), new Vector2(-36, -20));
        var text = ScreenKit.Child(row, "Text", template: true);
        // Fills the bottom 88 of the 136 high row, leaving 8 free under the title.
        ScreenKit.Place(text, new Vector2(0.5f, 0f), new Vector2(0, (section - 48) / 2), new Vector2(inner, section - 48));
        ScreenKit.Label(text, null, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.UpperLeft);
        // Has to be a direct child of the root under this name: the dialog's DoneButton property
        // looks there and throws when it finds no button.
        var done = ScreenKit.Button(root, "DoneButton", "Continue.Content", template: true);
        ScreenKit.Place(done.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -height / 2 + ScreenKit.Padding + ScreenKit.ButtonHeight / 2), new Vector2(ScreenKit.ButtonWidth, ScreenKit.ButtonHeight));
        return root;
    }
}
