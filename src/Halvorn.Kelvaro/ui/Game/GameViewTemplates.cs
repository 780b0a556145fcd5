/*
 * Builds the game's user interface templates in code and hands a finished copy of the right screen
 * to the caller. The factory first has the builders registered by path, then picks the path from
 * the mode's info, copies that template under the canvas, gives it its controller and activates
 * it. A screen builder adds the child parts, moves the pause curtain to the end, adds the view
 * component and then loads the label templates by path. The object names set here are a contract
 * with GameView, whose Awake finds buttons, arrows and the curtain by name. One static flag keeps
 * registration to a single run.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The game screens and their labels, built in code from the generated UI art and registered by path. The
/// parts sit along the edges of a 1280x720 canvas (the board's framing leaves the outer tenth of each side
/// free), so none of them covers a tile: score and back at the top left, clock and pause at the top right,
/// the chain meter at the top centre, turning arrows in the lower corners, reshuffle at the bottom centre,
/// the selection preview at the right edge.
/// </summary>
public static class GameViewTemplates
{
    /// <summary>
    /// These paths are the registry keys shared by the builders, by the loads between templates and
    /// by the factory. The two screen paths are resolved in GameViewFactory.Create, the label and
    /// firework paths inside the builders.
    /// </summary>
    public const string GameViewPath = "UI/GameView";
    public const string NimbrelGameViewPath = "UI/NimbrelGameView";
    public const string SpeedBonusLabelPath = "UI/SpeedBonusLabel";
    public const string PlusScoreLabelPath = "UI/PlusScoreLabel";
    public const string MultiMatchLabelPath = "UI/MultiMatchBonusLabel";
    public const string CongratulationsPath = "UI/CongratulationsLabel";
    public const string TimesUpPath = "UI/TimesUpLabel";
    public const string FireworksPath = "UI/WinFireworks";

    // The grid and sizes of the look: 8 px steps, 56 px icon buttons, text 48/28/20/16.
    private const float Margin = 16f, IconButton = 56f, ArrowSize = 72f;
    /// <summary>
    /// Light text for navy panels and button captions; DarkInk is its counterpart on ivory panels.
    /// A label moved to the other kind of panel needs the other colour to stay readable.
    /// </summary>
    public static readonly Color Ink = new(0.97f, 0.95f, 0.88f);
    public static readonly Color DarkInk = new(0.27f, 0.18f, 0.11f);
    /// <summary>
    /// Accent marks the classic screen's chain text and bar fills, NimbrelAccent the multi-cube
    /// screen's chain text and boost frames. The plus-score label uses Accent even though the
    /// multi-cube screen is the one given it here.
    /// </summary>
    public static readonly Color Accent = new(1f, 0.8f, 0.35f);
    public static readonly Color NimbrelAccent = new(0.45f, 0.9f, 0.85f);

    /// <summary>
    /// Static, so it outlives a single screen: later calls from the factory find it set and skip
    /// the registrations.
    /// </summary>
    private static bool _registered;

    /// <summary>Registers every template of this file once per process; a path someone else registered first is kept.</summary>
    public static void Register()
    {
        if (_registered) return;
        // Set before the registrations, so a nested call made while they run returns at once and
        // does not register the same paths again.
        _registered = true;
        // What is registered is a delegate that builds the template, so constructor-like work
        // stays in the builders and this method lists just path and recipe.
        PrefabRegistry.Register(SpeedBonusLabelPath, () => FloatingLabel<SpeedBonusLable>("SpeedBonusLabel", withTitle: true, Accent));
        PrefabRegistry.Register(PlusScoreLabelPath, () => FloatingLabel<PlusScoreLabel>("PlusScoreLabel", withTitle: false, Accent));
        PrefabRegistry.Register(MultiMatchLabelPath, () =>
        {
            var go = FloatingLabel<MultiMatchBonusLabel>("MultiMatchBonusLabel", withTitle: true, NimbrelAccent);
            // The title text is handed to the component here. The lookup relies on withTitle being
            // true above: without it there is no "Title" child, and the null-forgiving operator
            // would not prevent the failure.
            go.GetComponent<MultiMatchBonusLabel>()!.TittleText = go.Transform.Find("Title")!.GameObject.GetComponent<Text>();
            return go;
        });
        // Registered ahead of the congratulations label, whose builder loads this path; the path
        // is therefore known whenever that builder runs.
        PrefabRegistry.Register(FireworksPath, BuildFireworks);
        PrefabRegistry.Register(CongratulationsPath, () =>
        {
            var go = Announcement<CongratulationsLabel>("CongratulationsLabel", new Color(0.55f, 0.85f, 0.45f));
            go.GetComponent<CongratulationsLabel>()!.ParticlesTemplate = PrefabRegistry.Load(FireworksPath);
            return go;
        });
        PrefabRegistry.Register(TimesUpPath, () => Announcement<TimesUpLabel>("TimesUpLabel", new Color(0.95f, 0.45f, 0.35f)));
        // The two screens come after the labels because their builders load label templates by
        // path through Wire.
        PrefabRegistry.Register(GameViewPath, BuildGameView);
        PrefabRegistry.Register(NimbrelGameViewPath, BuildNimbrelGameView);
        // The dialog's path comes from UIReferencesHolder and not from a constant here, so it is
        // checked first: a dialog already registered under that path stays in use.
        if (!PrefabRegistry.IsRegistered(UIReferencesHolder.Instance.QuestionDialog))
            PrefabRegistry.Register(UIReferencesHolder.Instance.QuestionDialog, BuildQuestionDialog);
    }

    // ---- the screens ----

    private static GameObject BuildGameView()
    {
        // The order matters: the common parts create the curtain, the three helpers add more parts
        // after it, and CurtainLast then lifts it above them. The view component follows when its
        // children are in place.
        var root = ScreenRoot("GameView");
        BuildCommonParts(root, nimbrel: false);
        PlayAidsButtons.AddToTemplate(root);
        TutorialTemplates.AddTutorialPart(root);
        StillWinnableIndicator.Build(root);
        CurtainLast(root);
        var view = root.AddComponent<GameView>();
        Wire(view);
        return root;
    }

    private static GameObject BuildNimbrelGameView()
    {
        // The round panel lines up with the score: its left edge is at 16 + 56 + 8 = 80 and it is
        // 300 wide like the multi-cube score. The score ends at 16 + 56 = 72 from the top and this
        // panel starts at 80, which leaves 8 px between them.
        var root = ScreenRoot("NimbrelGameView");
        BuildCommonParts(root, nimbrel: true);
        // Under the score; the top centre is the selection preview's, where the body centring expects it.
        var roundPanel = Panel(root, "Round", new Vector2(0, 1f), new Vector2(0, 1f), new Vector2(Margin + IconButton + 8f, -Margin - 64f), new Vector2(300, 32), navy: true);
        var round = Label(roundPanel, "RoundText", Vector2.Zero, Vector2.Zero, Vector2.Zero, 16, TextAnchor.MiddleCenter, Ink);
        round.RectTransform!.Stretch();
        // Both boosts start 16 + 72 = 88 px below the top, 16 px under the pause button's lower
        // edge at 72. The time boost's right edge is 80 px from the screen's right side, the
        // golden one's 16 px; at 56 px wide they stand 8 px apart.
        var time = Boost<TimeBoostButton>(root, "TimeBoostButton", "UI/Icons/BoostTime", new Vector2(-Margin - 64f, -Margin - 72f));
        var golden = Boost<GoldenBoostButton>(root, "GoldenBoostButton", "UI/Icons/BoostGolden", new Vector2(-Margin, -Margin - 72f));
        _ = time; _ = golden;
        // Has to come after the round panel and the boosts; a part added below this call would be
        // drawn over the curtain and stay visible during a pause.
        CurtainLast(root);
        var view = root.AddComponent<NimbrelGameView>();
        Wire(view);
        // Assigned by hand because GameView.Awake does not look for the round text; without this
        // line the field would stay null.
        view.RoundText = round;
        view.MultimatchBonusLabelTemplate = PrefabRegistry.Load(MultiMatchLabelPath);
        view.PlusScoreLabel = PrefabRegistry.Load(PlusScoreLabelPath);
        return root;
    }

    // The pause curtain hides the whole screen: parts a screen adds after the common ones must stay under it.
    private static void CurtainLast(GameObject root) => root.Transform.Find("PauseCurtain")?.SetAsLastSibling();

    /// <summary>
    /// Gives a view the three templates it copies during a game: the speed bonus label when a game
    /// starts, the other two in the end sequence. GameView checks these fields for null and then
    /// shows no such label, so a missing assignment is silent.
    /// </summary>
    private static void Wire(GameView view)
    {
        view.SpeedBonusLabelTemplate = PrefabRegistry.Load(SpeedBonusLabelPath);
        view.CongratulationTemplate = PrefabRegistry.Load(CongratulationsPath);
        view.TimesUpTemplate = PrefabRegistry.Load(TimesUpPath);
    }

    private static GameObject ScreenRoot(string name)
    {
        // The root fills the canvas it is placed under, so the corner and edge anchors of the
        // parts follow the window's shape.
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        root.RectTransform!.Stretch();
        return root;
    }

    /// <summary>
    /// Builds the parts both screens share, with the nimbrel flag switching sizes, places and which
    /// bars exist. Offsets count from the anchored corner with y pointing up, so distances from the
    /// top or the right are negative. Components go on after the children of their part exist, and
    /// the order of the parts is the order in which they are drawn.
    /// </summary>
    private static void BuildCommonParts(GameObject root, bool nimbrel)
    {
        // Becomes a folder in the button face path, "UI/Buttons/Kelvaro/Normal" or
        // "UI/Buttons/Nimbrel/Normal", so its spelling has to match the art.
        string brand = nimbrel ? "Nimbrel" : "Kelvaro";
        var accent = nimbrel ? NimbrelAccent : Accent;

        // Top left: back, then the score.
        IconButtonAt(root, "BackButton", "UI/Icons/Back", brand, new Vector2(0, 1), new Vector2(Margin, -Margin));
        // Starts at x = 16 + 56 + 8 = 80, just right of the back button. It ends at 280 on the
        // classic screen and at 380 on the multi-cube one, which needs the room for two texts side
        // by side.
        var score = Panel(root, "Score", new Vector2(0, 1), new Vector2(0, 1), new Vector2(Margin + IconButton + 8f, -Margin), new Vector2(nimbrel ? 300 : 200, IconButton), navy: true);
        var scoreParent = score;
        // On the multi-cube screen the two texts sit one level deeper, under ScoreHolder; code
        // that looks for them as direct children of the panel would work on one screen and fail on
        // the other.
        if (nimbrel) scoreParent = Stretched(score, "ScoreHolder");
        var scoreText = Label(scoreParent, "ScoreText", Vector2.Zero, Vector2.Zero, Vector2.Zero, 28, TextAnchor.MiddleCenter, Ink);
        scoreText.RectTransform!.Stretch();
        var multi = Label(scoreParent, "MultiMatchText", Vector2.Zero, Vector2.Zero, Vector2.Zero, nimbrel ? 16 : 20, TextAnchor.MiddleCenter, accent);
        multi.RectTransform!.Stretch();
        // Here both texts fill the same panel and are centred, so the chain text starts hidden;
        // otherwise it would be printed over the score.
        if (!nimbrel) multi.GameObject.SetActive(false);
        else
        {
            // Side by side in the multi-cube layout: the score on the left, the chain on the right.
            scoreText.Alignment = TextAnchor.MiddleLeft;
            // Follows Stretch because it adjusts the stretched rectangle: 20 moves the left edge
            // in, and the -20 given to OffsetMax below moves the chain text's right edge in by the
            // same amount.
            scoreText.RectTransform.OffsetMin = new Vector2(20, 0);
            multi.Alignment = TextAnchor.MiddleRight;
            multi.RectTransform.OffsetMax = new Vector2(-20, 0);
        }
        score.AddComponent<ScoreComponent>().NimbrelLayout = nimbrel;

        // Top right: pause, then the clock with its bonus label below it.
        IconButtonAt(root, "PauseButton", nimbrel ? "UI/Icons/Settings" : "UI/Icons/Pause", brand, new Vector2(1, 1), new Vector2(-Margin, -Margin));
        // Its right edge is 16 + 56 + 8 = 80 px from the screen's right side, 8 px clear of the
        // pause button; with 152 px of width its left edge is at 232.
        var clock = Panel(root, "Clock", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Margin - IconButton - 8f, -Margin), new Vector2(152, IconButton), navy: true);
        // The clock starts its count with its icon at the anchor: a pivot left of the icon's own edge keeps
        // it inside the panel's rounded corner there.
        var icon = Child(clock, "BigIcon");
        // With a 32 px icon, a pivot of -0.35 puts the left edge 0.35 x 32 = 11.2 px right of the
        // anchor, so the icon first covers 11.2 to 43.2.
        Place(icon, new Vector2(0, 0.5f), new Vector2(-0.35f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = Resources.Load<Sprite>("UI/Icons/BoostTime");
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var timeText = Label(clock, "TimeText", Vector2.Zero, Vector2.Zero, Vector2.Zero, 28, TextAnchor.MiddleCenter, Ink);
        timeText.RectTransform!.Stretch();
        // Keeps the digits away from the icon: the text area runs from 36 to 152, which moves its
        // centre from 76 to 94.
        timeText.RectTransform.OffsetMin = new Vector2(36, 0);
        // Hangs from the clock's lower edge: the anchor is the clock's bottom centre, the pivot
        // the label's own top centre, and -8 is the gap. Being 200 wide under a 152 px clock, it
        // sticks out 24 px on both sides.
        var bonus = Panel(clock, "TimeBonus", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 56), navy: false);
        Label(bonus, "Title", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(190, 24), 16, TextAnchor.MiddleCenter, DarkInk);
        Label(bonus, "ValueText", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(190, 28), 20, TextAnchor.MiddleCenter, DarkInk);
        bonus.AddComponent<TimeBonusLabel>();
        clock.AddComponent<TimerComponent>();

        // Top centre (classic screen): the speed chain's way to its goal.
        if (!nimbrel) BuildSpeedMeter(root);
        // The speed, daily, star and puzzle bars exist on the classic screen alone. On the other
        // one GameView's lookups for them give null, and it checks for that before using them.
        if (!nimbrel) BuildDailyMeter(root);

        // Left edge: the origins star meter.
        if (!nimbrel) BuildStarMeter(root);

        // Bottom: arrows in the corners, reshuffle between them, the puzzle progress above it.
        Arrow(root, "LeftButton", "UI/Icons/ArrowLeft", brand, left: true, nimbrel);
        // GameView.Awake finds the arrows as "LeftButton" and "RightButton" and then tells them
        // their side through Init, so the names must stay matched to the sides.
        Arrow(root, "RightButton", "UI/Icons/ArrowRight", brand, left: false, nimbrel);
        IconButtonAt(root, "ReshuffleButton", "UI/Icons/Restart", brand, new Vector2(0.5f, 0), new Vector2(0, Margin));
        if (!nimbrel) BuildPuzzleProgress(root);

        // The selection preview: at the right edge on the classic screen; at the top centre on the multi-cube
        // screen, the place its body centring keeps free (the pair side by side).
        var preview = Child(root, "SelectionPreview");
        if (nimbrel)
        {
            // A strip from 52 to 148 px below the top, with the holders' centres at 40 and 120 of
            // its 160 px.
            Place(preview, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -52f), new Vector2(160, 96));
            // The copies' size follows the screen's shape (90 to 120); the holders bring that into the strip.
            foreach (var (name, x) in new[] { ("HolderTop", 0.25f), ("HolderBottom", 0.75f) })
            {
                var holder = Child(preview, name);
                Place(holder, new Vector2(x, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
                // Halves whatever is put in the holder: copies of 90 to 120 px show as 45 to 60,
                // which fits the 80 px that half the strip offers.
                holder.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            }
        }
        else
        {
            // A column at the right edge. The holders' centres lie at 156 and 52 of its 208 px
            // height, so the two 80 px squares cover 116 to 196 and 12 to 92 with 24 px between
            // them.
            Place(preview, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Margin, 0), new Vector2(96, 208));
            Place(Child(preview, "HolderTop"), new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            Place(Child(preview, "HolderBottom"), new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        }
        if (nimbrel) preview.AddComponent<NimbrelSelectionPreviewComponent>();
        else preview.AddComponent<SelectionPreviewComponent>();

        // The board-cleared banner: in the centre while the classic screen has no board; on the multi-cube
        // screen the next cube is already dropping in, so the banner keeps to the top, under the round.
        var banner = nimbrel
            ? Panel(root, "BoardCleared", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -Margin - 112f), new Vector2(400, 96), navy: false)
            : Panel(root, "BoardCleared", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 152), navy: false);
        // Read back from the panel so that the text widths follow the variant chosen above: 400 -
        // 40 = 360 or 560 - 40 = 520.
        var bannerSize = banner.RectTransform!.SizeDelta;
        // Title and value share the height without overlapping. On the multi-cube banner of 96 px
        // the title takes 8 to 52 from the top and the value 52 to 88; on the classic one of 152
        // px they take 20 to 80 and 96 to 132.
        Label(banner, "Title", new Vector2(0.5f, 1), new Vector2(0, nimbrel ? -8 : -20), new Vector2(bannerSize.X - 40, nimbrel ? 44 : 60), nimbrel ? 28 : 48, TextAnchor.MiddleCenter, DarkInk);
        Label(banner, "ValueText", new Vector2(0.5f, 0), new Vector2(0, nimbrel ? 8 : 20), new Vector2(bannerSize.X - 40, 36), nimbrel ? 20 : 28, TextAnchor.MiddleCenter, new Color(0.62f, 0.36f, 0.08f));
        banner.AddComponent<BoardClearedBanner>();

        // Last, so it is drawn over every other part of the screen; dialogs open above the screen.
        var curtain = Child(root, "PauseCurtain");
        // Must remain a direct child of the root with this name, since both CurtainLast and
        // GameView.Awake find it through the root's transform.
        curtain.RectTransform!.Stretch();
        curtain.AddComponent<Image>().Color = new Color(0.07f, 0.08f, 0.12f, 0.96f);
        // Starts hidden; GameView.Update shows it while the player's own pause lasts and the game
        // is not over.
        curtain.SetActive(false);
    }

    // Narrow enough to sit between the score and the clock in a portrait window (800x900) without touching them.
    private const float MeterWidth = 240f;

    /// <summary>
    /// The 240 px are split into a 160 px track from 16 to 176 and a number box from 180 to 228.
    /// Fill, track and thumb holder share the same left edge, so a position along one is valid on
    /// the others.
    /// </summary>
    private static void BuildSpeedMeter(GameObject root)
    {
        var meter = Panel(root, "SpeedBonusMeter", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(MeterWidth, 40), navy: true);
        var top = Child(meter, "TopMask");
        // Width zero means an empty bar. With anchor and pivot at the left, a larger width extends
        // the fill to the right while its start stays at 16.
        Place(top, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(0, 12));
        top.AddComponent<Image>().Color = Accent;
        var background = Child(meter, "TopBackground");
        Place(background, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(MeterWidth - 80, 12));
        background.AddComponent<Image>().Color = new Color(1, 1, 1, 0.12f);
        var holder = Child(meter, "ThumbHolder");
        Place(holder, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(MeterWidth - 80, 12));
        var thumb = Child(holder, "Thumb");
        // The pivot is the thumb's centre, so its position is the point it marks: at zero it
        // straddles the track's left end, and its 18 px height stands 3 px above and below the 12
        // px track.
        Place(thumb, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18));
        thumb.AddComponent<Image>().Color = Ink;
        var number = Child(meter, "NumberHolder");
        Place(number, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(48, 32));
        Label(number, "Number", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 32), 20, TextAnchor.MiddleRight, Ink).Value = "0";
        meter.AddComponent<SpeedBonusMeterComponent>();
    }

    /// <summary>The daily bar: under the speed meter, its line over a segmented bar.</summary>
    private static void BuildDailyMeter(GameObject root)
    {
        // Leaves 16 px on both sides: 240 - 32 = 208. Track and separators take the same width, so
        // marks placed across the holder line up with the track.
        const float barWidth = MeterWidth - 32;
        // The speed meter covers 16 to 56 px from the top, and this bar starts at 16 + 48 = 64, 8
        // px below it.
        var meter = Panel(root, "DailyMeter", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin - 48), new Vector2(MeterWidth, 52), navy: true);
        Label(meter, "Caption", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(barWidth, 22), 16, TextAnchor.MiddleCenter, Ink);
        var track = Child(meter, "Track");
        Place(track, new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 8), new Vector2(barWidth, 14));
        track.AddComponent<Image>().Color = new Color(1, 1, 1, 0.12f);
        // Two fills over the same track, the half-transparent one first so that the solid one is
        // drawn on top. Both start with zero width; the colour sits in a stretched child, so
        // changing the mask's width is enough to resize what is seen.
        foreach (var (name, fill, color) in new[] { ("BottomMask", "BottomBackground", new Color(1f, 0.8f, 0.35f, 0.5f)), ("TopMask", "TopBackground", Accent) })
        {
            var mask = Child(meter, name);
            Place(mask, new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 8), new Vector2(0, 14));
            var background = Child(mask, fill);
            background.RectTransform!.Stretch();
            background.AddComponent<Image>().Color = color;
        }
        var separators = Child(meter, "SeparatorsHolder");
        Place(separators, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(barWidth, 14));
        var source = Child(meter, "SeparatorSource");
        Place(source, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 14));
        source.AddComponent<Image>().Color = DarkInk;
        // Inactive, so the source bar itself does not show up in the middle of the meter.
        source.SetActive(false);
        meter.AddComponent<DailyMeterComponent>();
    }

    /// <summary>
    /// The meter is read from bottom to top. Its 220 px mask starts 10 px above the panel's lower
    /// edge and so leaves 10 px at the top of the 240 px panel as well.
    /// </summary>
    private static void BuildStarMeter(GameObject root)
    {
        var meter = Panel(root, "StarsMeter", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Margin, 0), new Vector2(48, 240), navy: true);
        var sections = Child(meter, "Sections");
        sections.RectTransform!.Stretch();
        var mask = Child(sections, "Mask");
        Place(mask, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(20, 220));
        foreach (var (name, color) in new[] { ("SectionBottom", new Color(0.85f, 0.4f, 0.3f)), ("Center", new Color(0.95f, 0.75f, 0.3f)), ("Top", new Color(0.5f, 0.85f, 0.45f)) })
        {
            var section = Child(mask, name);
            // The sections start with zero height at the bottom of the mask, and their bottom
            // pivot makes them grow upwards. As built they share one position, so their heights
            // and offsets have to be set before they can be told apart.
            Place(section, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(20, 0));
            section.AddComponent<Image>().Color = color;
        }
        foreach (var name in new[] { "DividerBottom", "DividerCenter" })
        {
            var divider = Child(mask, name);
            // Centred on its position, so the 3 px line marks the boundary itself; at 28 px wide
            // it reaches 4 px past the 20 px mask on either side.
            Place(divider, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 3));
            divider.AddComponent<Image>().Color = Ink;
        }
        var holder = Child(meter, "StarsHolder");
        // Anchored to the bottom of the meter and not to the mask, whose own bottom lies 10 px
        // higher; a height measured in the mask needs that offset to match here.
        Place(holder, new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var star = Child(holder, "Star");
        star.RectTransform!.Stretch();
        var image = star.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("UI/Icons/Star");
        image.PreserveAspect = true;
        holder.AddComponent<StarsHolderComponent>();
        meter.AddComponent<StarsMeterComponent>();
    }

    private static void BuildPuzzleProgress(GameObject root)
    {
        // Stands above the reshuffle button: that one ends at 16 + 56 = 72 px, and this panel
        // starts at 88.
        var bar = Panel(root, "PuzzleProgress", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Margin + IconButton + 16f), new Vector2(520, 88), navy: true);
        Label(bar, "CongratsText", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(480, 32), 20, TextAnchor.MiddleCenter, Ink);
        foreach (var (name, fill, color) in new[] { ("BottomMask", "BottomBackground", new Color(1f, 0.8f, 0.35f, 0.5f)), ("TopMask", "TopBackground", Accent) })
        {
            var mask = Child(bar, name);
            // The fills begin 20 px in, and the separators' holder is 520 - 40 = 480 px wide, so a
            // full bar is 480 px and both cover the same stretch.
            Place(mask, new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 16), new Vector2(0, 20));
            var background = Child(mask, fill);
            background.RectTransform!.Stretch();
            background.AddComponent<Image>().Color = color;
        }
        var separators = Child(bar, "SeparatorsHolder");
        Place(separators, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(480, 20));
        var source = Child(bar, "SeparatorSource");
        Place(source, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 20));
        source.AddComponent<Image>().Color = DarkInk;
        source.SetActive(false);
        bar.AddComponent<LevelPassedProgress>();
    }

    /// <summary>
    /// Mirrors one button into the two lower corners: the side decides the anchor, the sign of the
    /// 32 px offset and the sign of the turning force. A 72 px left arrow thus covers x from 32 to
    /// 104, the right one the same distance from the other edge.
    /// </summary>
    private static void Arrow(GameObject root, string name, string icon, string brand, bool left, bool nimbrel)
    {
        var corner = new Vector2(left ? 0 : 1, 0);
        // The multi-cube screen keeps its arrows where its body centring expects them.
        float lift = nimbrel ? 64f : Margin;
        var go = IconButtonAt(root, name, icon, brand, corner, new Vector2(left ? 32f : -32f, lift), ArrowSize).GameObject;
        var arrow = go.AddComponent<RotationArrowComponent>();
        arrow.getTargetAnchoredPosition = false;
        // A and the left arrow key turn the body forward, D and the right key back: the buttons match them.
        arrow.Force = new Vector2(left ? -1f : 1f, 0f);
    }

    /// <summary>
    /// Adds a boost to the top right corner, with the offset measured from there. The button face
    /// is fixed to the multi-cube brand because that screen is the one that calls this; T is the
    /// component that drives the boost and goes on after its child parts.
    /// </summary>
    private static GameObject Boost<T>(GameObject root, string name, string icon, Vector2 offset) where T : BoostButton, new()
    {
        var button = IconButtonAt(root, name, icon, "Nimbrel", new Vector2(1, 1), offset);
        var go = button.GameObject;
        var frame = Child(go, "ActiveFrame");
        frame.RectTransform!.Stretch();
        frame.AddComponent<Image>().Color = new Color(NimbrelAccent.R, NimbrelAccent.G, NimbrelAccent.B, 0.35f);
        var ads = Child(go, "AdsIcon");
        Place(ads, new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(22, 22));
        ads.AddComponent<Image>().Sprite = Resources.Load<Sprite>("UI/Icons/Play");
        // Shares the lower right corner with the advertisement icon, so the two overlap if both
        // are visible at once.
        Label(go, "Count", new Vector2(1, 0), new Vector2(0, 0), new Vector2(28, 22), 16, TextAnchor.LowerRight, Ink).RectTransform!.Pivot = new Vector2(1, 0);
        go.AddComponent<T>();
        return go;
    }

    // ---- labels ----

    private static GameObject FloatingLabel<T>(string name, bool withTitle, Color color) where T : Component, new()
    {
        var go = GameObject.CreateTemplate(name, rectTransform: true);
        // The title needs a row of its own, so the label is 76 px high with one and 48 px without.
        go.RectTransform!.SizeDelta = new Vector2(200, withTitle ? 76 : 48);
        // It pops up over the tiles: a backing panel keeps it readable on any face.
        var panel = go.AddComponent<Image>();
        panel.Sprite = Sliced("UI/Panels/PanelNavy");
        panel.Type = ImageType.Sliced;
        panel.RaycastTarget = false;
        if (withTitle) Label(go, "Title", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(184, 24), 16, TextAnchor.MiddleCenter, Ink);
        Label(go, "ValueText", new Vector2(0.5f, 0), new Vector2(0, withTitle ? 6 : 4), new Vector2(184, 40), 28, TextAnchor.MiddleCenter, color);
        var label = go.AddComponent<T>();
        if (label is SpeedBonusLable speed) speed.UppercaseText = true;
        // Under the score, at the screen's edge, off the board: a label there never covers tiles.
        if (label is FloatingLabel floating)
        {
            floating.KeepPlace = true;
            var rect = go.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
            // Gives x = 16 + 56 + 8 = 80, the score panel's left edge, and y = -(16 + 56 + 12) =
            // -84, which is 12 px below the score.
            rect.AnchoredPosition = new Vector2(Margin + IconButton + 8f, -(Margin + IconButton + 12f));
        }
        return go;
    }

    /// <summary>
    /// Template for the large centred messages at the end of a game. GameView.Spawn copies and
    /// activates them; it removes the time's-up copy itself after TimesUpLabelLifetime.
    /// </summary>
    private static GameObject Announcement<T>(string name, Color color) where T : Component, new()
    {
        var go = GameObject.CreateTemplate(name, rectTransform: true);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(520, 120);
        var panel = go.AddComponent<Image>();
        panel.Sprite = Sliced("UI/Panels/PanelNavy");
        panel.Type = ImageType.Sliced;
        var text = Label(go, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, 48, TextAnchor.MiddleCenter, color);
        text.RectTransform!.Stretch();
        go.AddComponent<T>();
        return go;
    }

    /// <summary>The win's burst where the body stood: one shot of bright sparks falling away.</summary>
    private static GameObject BuildFireworks()
    {
        // Created without a rectangle transform, unlike the other templates here: it is a particle
        // effect in the world and not a part of the canvas layout.
        var go = GameObject.CreateTemplate("WinFireworks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.4f;
        // 400 sparks a second for 0.4 s make about 160, which stays under the limit of 200. The
        // last ones fade by 0.4 + 2.2 = 2.6 s, well inside the 4.5 s that GameView waits after a
        // win; raise the rate or duration with both limits in mind.
        ps.RateOverTime = 400f;
        ps.MaxParticles = 200;
        ps.StartLifetime = new FloatRange(1.2f, 2.2f);
        ps.StartSpeed = new FloatRange(4f, 9f);
        ps.StartSize = new FloatRange(0.15f, 0.35f);
        ps.StartColor = new ColorRange(new Color(1f, 0.45f, 0.4f), new Color(0.5f, 0.9f, 1f));
        ps.GravityModifier = 0.5f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.5f;
        // Sparks already emitted keep their own path if the emitting object moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.AlphaOverLifetimeEnd = 0f;
        ps.AdditiveBlending = true;
        return go;
    }

    private static GameObject BuildQuestionDialog()
    {
        // Stacks three rows in 280 px: the header from 24 to 80, the text from 84 to 180 and the
        // buttons from 192 to 256. Title, text and captions get no words here; GameView.Ask passes
        // the localized ones to the dialog's Init.
        var go = GameObject.CreateTemplate("QuestionDialog", rectTransform: true);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(560, 280);
        var panel = go.AddComponent<Image>();
        panel.Sprite = Sliced("UI/Panels/PanelIvory");
        panel.Type = ImageType.Sliced;
        var header = Child(go, "Header");
        Place(header, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(500, 56));
        Label(header, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 56), 28, TextAnchor.MiddleCenter, DarkInk);
        var text = Label(go, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(500, 96), 20, TextAnchor.MiddleCenter, DarkInk);
        // The question comes from localized texts of varying length, so it has to break into lines
        // within its 500 px.
        text.Wrap = true;
        var buttons = Child(go, "ButtonsHolder");
        Place(buttons, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(500, 64));
        // Two 232 px buttons set 8 px in from the ends of the 500 px holder cover 8 to 240 and 260
        // to 492, which leaves 20 px between them.
        TextButton(buttons, "LeftButton", new Vector2(0, 0.5f), new Vector2(8, 0));
        TextButton(buttons, "RightButton", new Vector2(1, 0.5f), new Vector2(-8, 0));
        go.AddComponent<SimpleQuestionDialog>();
        return go;
    }

    // ---- building blocks ----

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name, rectTransform: true);
        // With false the child keeps its local values instead of being adjusted to hold its world
        // position. It joins as the newest sibling, so the order of calls decides what is drawn on
        // top.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject Stretched(GameObject parent, string name)
    {
        var go = Child(parent, name);
        go.RectTransform!.Stretch();
        return go;
    }

    /// <summary>
    /// Pins an object to one point of its parent. Since both anchors are equal, SizeDelta is the
    /// real size in pixels. It overwrites the whole rectangle, so a call to Stretch has to come
    /// after it, as the stretched labels do.
    /// </summary>
    private static void Place(GameObject go, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    private static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, bool navy)
    {
        var go = Child(parent, name);
        Place(go, anchor, pivot, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = Sliced(navy ? "UI/Panels/PanelNavy" : "UI/Panels/PanelIvory");
        image.Type = ImageType.Sliced;
        // Without a sprite the image would be a plain white box, so a flat colour close to the
        // missing art keeps the text on it readable. When the sprite is found its own colours are
        // left alone.
        if (image.Sprite == null) image.Color = navy ? new Color(0.12f, 0.16f, 0.28f, 0.92f) : new Color(0.96f, 0.92f, 0.82f);
        return go;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so the position is the gap between matching edges: with
    /// anchor (0.5, 1) and position (0, -8) the label's top is 8 px below its parent's top.
    /// </summary>
    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment, Color color)
    {
        var go = Child(parent, name);
        Place(go, anchor, new Vector2(anchor.X, anchor.Y), position, size);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        // Lets a press on the words reach what lies behind them, such as the button under a
        // caption.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Makes a square button whose corner is anchor and pivot at once, so the offset is the gap to
    /// that corner for whatever size is given. The icon takes 60 % of the side: 33.6 px on a 56 px
    /// button, 43.2 px on a 72 px arrow.
    /// </summary>
    internal static Button IconButtonAt(GameObject parent, string name, string icon, string brand, Vector2 corner, Vector2 offset, float size = IconButton)
    {
        var go = Child(parent, name);
        Place(go, corner, corner, offset, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Sprite = Sliced($"UI/Buttons/{brand}/Normal");
        image.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        // The button's visual states act on the face; the icon is a separate image and ignores the
        // pointer, so presses on it count for the button.
        button.TargetGraphic = image;
        var glyph = Child(go, "Icon");
        Place(glyph, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        var glyphImage = glyph.AddComponent<Image>();
        glyphImage.Sprite = Resources.Load<Sprite>(icon);
        glyphImage.PreserveAspect = true;
        glyphImage.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Builds a dialog button with an empty, stretched caption; the 64 px height fills the holder
    /// that the question dialog gives it.
    /// </summary>
    private static void TextButton(GameObject parent, string name, Vector2 anchor, Vector2 offset)
    {
        var go = Child(parent, name);
        Place(go, anchor, anchor, offset, new Vector2(232, 64));
        var image = go.AddComponent<Image>();
        image.Sprite = Sliced("UI/Buttons/Kelvaro/Normal");
        image.Type = ImageType.Sliced;
        go.AddComponent<Button>().TargetGraphic = image;
        var caption = Label(go, "Caption", Vector2.Zero, Vector2.Zero, Vector2.Zero, 28, TextAnchor.MiddleCenter, Ink);
        caption.RectTransform!.Stretch();
    }

    /// <summary>
    /// A generated panel or button face with its nine-slice border (32 px corners; the button faces leave 28 at
    /// the top for their highlight), set here when the sprite was loaded without one.
    /// </summary>
    // The nine-slice borders come with the picture from the interface pictures' sprite list.
    private static Sprite? Sliced(string path) => Resources.Load<Sprite>(path);
}

/// <summary>The one way in to the game screens: the screen that suits the running mode, under the given canvas.</summary>
public static class GameViewFactory
{
    /// <summary>
    /// Throws on a null canvas or controller. The caller gets an active view that is already tied
    /// to the given controller.
    /// </summary>
    public static GameView Create(Transform canvas, GameController game)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(game);
        // Has to precede the template lookup, which needs the screen paths to be known; repeated
        // calls cost one check of the flag.
        GameViewTemplates.Register();
        // The running mode decides first, then the mode selected in the menus, then the
        // controller's own setting. A multi-cube game already running therefore gets its screen
        // even if another mode is selected by now.
        var info = game.GameMode?.GameInfo ?? GameModesController.Instance.ModeInfo ?? game.GameModeInfo;
        // A null info fails the type test as well, so with no mode known the classic screen is
        // used.
        var path = info is NimbrelGameModeInfo ? GameViewTemplates.NimbrelGameViewPath : GameViewTemplates.GameViewPath;
        var template = UIReferencesHolder.Template(path);
        var go = Halvorn.Engine.Object.Instantiate(template, canvas, worldPositionStays: false);
        var view = go.GetComponent<GameView>()!;
        // Set before activation: GameView.Start falls back to GameController.Instance when the
        // field is still null, and then subscribes to that controller's events.
        view.GameController = game;
        go.SetActive(true);
        return view;
    }
}
