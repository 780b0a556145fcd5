/*
 * Builds the object trees of four dialogs in code and pairs each one with its path on the
 * UIReferencesHolder. Register passes the builder methods on as delegates rather than calling
 * them. Each builder first adds up its row heights, makes a centred panel of that size with Root,
 * adds the rows and buttons, and puts the view component on the finished tree. In the three tall
 * dialogs a cursor y starts one padding below the panel's top edge and grows more negative with
 * each row, so the height sum and the cursor steps have to agree.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;

namespace Halvorn.Kelvaro.UI;

/// <summary>The templates of the multi-cube end view, the continue offer, the reward view and the extra-time offer.</summary>
internal static class NimbrelEndTemplates
{
    /// <summary>
    /// Shared by the end view and the continue offer only; the reward view has its own width and
    /// the extra-time offer takes the common dialog width.
    /// </summary>
    private const float Width = 520;

    public static void Register(UIReferencesHolder paths)
    {
        EndScreenTemplates.RegisterOnce(paths.GameEndView, BuildEnd);
        EndScreenTemplates.RegisterOnce(paths.GameContinueTimelessView, BuildContinueTimeless);
        EndScreenTemplates.RegisterOnce(paths.RewardGainedView, BuildReward);
        EndScreenTemplates.RegisterOnce(paths.TimeInBottleDialogView, BuildTimeInBottle);
    }

    /// <summary>
    /// The panel sits at the middle of its parent with no offset. A builder that wants it elsewhere
    /// moves it after this call, as BuildReward does, since the placement here would overwrite an
    /// earlier one.
    /// </summary>
    private static GameObject Root(string name, float width, float height)
    {
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        ScreenKit.Panel(root);
        return root;
    }

    private static GameObject BuildEnd()
    {
        float inner = Width - 2 * ScreenKit.Padding;
        // These heights feed both the sum below and the cursor steps further down, so changing a
        // constant keeps the two in step, while the bare 8 under the rhomb is written in both
        // places and must be changed in both.
        const float rhomb = 72, title = 48, line = 32, bar = 64;
        // Two buttons have a single gap between them, so the last Gap is taken off again: 2 *
        // (button + gap) - gap leaves two buttons and one gap, followed by the bottom padding.
        float height = ScreenKit.Padding + rhomb + 8 + title + ScreenKit.Gap + 2 * line + ScreenKit.Gap + bar + ScreenKit.Gap
            + 2 * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap + ScreenKit.Padding;
        var root = Root("GameEndView", Width, height);
        float y = -ScreenKit.Padding;

        var rhombGo = ScreenKit.Child(root, "Rhomb", template: true);
        ScreenKit.Place(rhombGo, new Vector2(0.5f, 1f), new Vector2(0, y - rhomb / 2), new Vector2(rhomb, rhomb));
        var rhombImage = rhombGo.AddComponent<Image>();
        rhombImage.Sprite = Resources.Load<Sprite>("UI/Icons/Star");
        rhombImage.PreserveAspect = true;
        y -= rhomb + 8;

        // The two titles share one row: both get the same y and the cursor moves on only after the
        // second, so they overlap if both are active.
        EndScreenTemplates.Line(root, "WellDone", "YouWinExclamation", y, inner, title, ScreenKit.TitleSize - 8, StarsPop.Lit);
        EndScreenTemplates.Line(root, "TimesUp", "TimesUpExclamation", y, inner, title, ScreenKit.TitleSize - 8, ScreenKit.LightText);
        y -= title + ScreenKit.Gap;
        EndScreenTemplates.Line(root, "Score", null, y, inner, line, ScreenKit.HeadingSize, ScreenKit.LightText);
        y -= line;
        EndScreenTemplates.Line(root, "HighScore", null, y, inner, line, ScreenKit.BodySize, ScreenKit.LightText);
        y -= line + ScreenKit.Gap;

        // The experience stars rise along the bar and fly into the level badge at its left end.
        // Anchored at the top like the rest, so it stays on the bar when a lost game's panel loses its last row.
        var (track, badge) = BuildBar(root, y, inner, bar);
        // BuildBar gives the track's centre from the bar's centre, so adding it to the bar's
        // centre, y - bar / 2, puts the start point on the middle of the track.
        var particlesStart = ScreenKit.Child(root, "ParticlesStart", template: true);
        ScreenKit.Place(particlesStart, new Vector2(0.5f, 1f), new Vector2(0, y - bar / 2) + track, new Vector2(8, 8));
        var particles = GameObject.CreateTemplate("ExpStarParticles", rectTransform: true);
        particles.Transform.SetParent(root.Transform, false);
        particles.RectTransform!.SizeDelta = new Vector2(8, 8);
        var stars = particles.AddComponent<ExpStarParticles>();
        // Target is the way from the track's centre to the badge's. The horizontal part works out
        // at -inner / 2 and the vertical part at 0, as both centres lie 8 above the bar's middle.
        stars.Target = badge - track;
        // Half the track's width, which BuildBar sets to inner - 72; the 72 must match there.
        stars.Spread = (inner - 72) / 2;
        particles.SetActive(false);
        y -= bar + ScreenKit.Gap;

        var buttons = new[]
        {
            ScreenKit.Button(root, "ContinueButton", null, template: true, look: "Nimbrel"),
            ScreenKit.Button(root, "MainMenuButton", "HomeButton.Content", template: true, look: "Ivory"),
        };
        // The cursor counts from the panel's top edge; adding height / 2 gives the same level
        // counted from the panel's centre.
        ScreenKit.Column(buttons, height / 2 + y);

        var view = root.AddComponent<GameEndView>();
        // A win and a loss share one panel picture, and the next line gives both the star already
        // on the rhomb.
        view.WinSprite = view.LoseSprite = Resources.Load<Sprite>("UI/Panels/PanelNavy");
        view.WinRhombSprite = view.LoseRhombSprite = rhombImage.Sprite;
        return root;
    }

    /// <summary>
    /// The level bar of the end view: the level number, the bar that fills with the game's experience, and the
    /// gain. Returns the track's and the level badge's centres, from the bar's centre.
    /// </summary>
    private static (Vector2 Track, Vector2 Badge) BuildBar(GameObject root, float top, float inner, float height)
    {
        var barGo = ScreenKit.Child(root, "XPBar", template: true);
        // The incoming top is the bar's upper edge, so its centre lies half a height lower. The
        // children below are anchored to the bar's left edge: the badge covers 0 to 56, and the
        // track starts at 64 and ends 8 short of the right edge.
        ScreenKit.Place(barGo, new Vector2(0.5f, 1f), new Vector2(0, top - height / 2), new Vector2(inner, height));
        var levelGo = ScreenKit.Child(barGo, "Level", template: true);
        ScreenKit.Place(levelGo, new Vector2(0f, 0.5f), new Vector2(28, 8), new Vector2(56, 40));
        var levelBack = levelGo.AddComponent<Image>();
        levelBack.Sprite = Resources.Load<Sprite>("UI/Icons/Star");
        levelBack.PreserveAspect = true;
        levelBack.Color = StarsPop.Lit;
        var levelText = ScreenKit.Child(levelGo, "Text", template: true);
        levelText.RectTransform!.Stretch();
        var levelLabel = ScreenKit.Label(levelText, null, ScreenKit.BodySize, ScreenKit.DarkText);

        float barWidth = inner - 72;
        var track = ScreenKit.Child(barGo, "Track", template: true);
        ScreenKit.Place(track, new Vector2(0f, 0.5f), new Vector2(64 + barWidth / 2, 8), new Vector2(barWidth, 16));
        track.AddComponent<Image>().Color = new Color(0.3f, 0.32f, 0.42f);
        var fillGo = ScreenKit.Child(track, "Fill", template: true);
        fillGo.RectTransform!.Stretch();
        var fill = fillGo.AddComponent<Image>();
        fill.Color = new Color(0.92f, 0.62f, 0.28f);
        // The fill is stretched over the whole track and its visible part is set by FillAmount,
        // not by its size; it starts empty and is handed to the meter as fillMask.
        fill.Type = ImageType.Filled;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0;

        var gained = ScreenKit.Child(barGo, "Gained", template: true);
        ScreenKit.Place(gained, new Vector2(0f, 0.5f), new Vector2(64 + barWidth / 2, -18), new Vector2(barWidth, 24));
        ScreenKit.Label(gained, null, ScreenKit.SmallSize, StarsPop.Lit);

        var meter = barGo.AddComponent<XPMeterFiller>();
        meter.fillMask = fill;
        meter.playerLevelText = levelLabel;
        // Taking off inner / 2 turns positions from the left edge into positions from the centre.
        // The track's x is 28 at any width, because barWidth / 2 equals inner / 2 - 36.
        return (new Vector2(-inner / 2 + 64 + barWidth / 2, 8), new Vector2(-inner / 2 + 28, 8));
    }

    private static GameObject BuildContinueTimeless()
    {
        float inner = Width - 2 * ScreenKit.Padding;
        const float message = 96;
        // The title's 40 is repeated in this sum, in the title line and in the cursor step after
        // it; all three must change together.
        float height = ScreenKit.Padding + 40 + ScreenKit.Gap + message + ScreenKit.Gap + 2 * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap + ScreenKit.Padding;
        var root = Root("GameContinueTimelessView", Width, height);
        float y = -ScreenKit.Padding;
        EndScreenTemplates.Line(root, "Title", "TimeInABottle_Title", y, inner, 40, ScreenKit.HeadingSize, StarsPop.Lit);
        y -= 40 + ScreenKit.Gap;
        EndScreenTemplates.Line(root, "Message", null, y, inner, message, ScreenKit.BodySize, ScreenKit.LightText);
        y -= message + ScreenKit.Gap;
        var buttons = new[]
        {
            ScreenKit.Button(root, "PositiveButton", "EndScreen.WatchVideo", template: true, look: "Nimbrel"),
            ScreenKit.Button(root, "NegativeButton", "TimeInABottle_ButtonNo", template: true, look: "Ivory"),
        };
        ScreenKit.Column(buttons, height / 2 + y);
        root.AddComponent<GameContinueTimelessView>();
        return root;
    }

    private static GameObject BuildReward()
    {
        // Compact, so at 1280x720 it fits above the end view without covering any of it.
        const float width = 360, icon = 44, pad = 12, title = 28;
        // 12 + 28 + 4 + 44 + 12 makes a panel 100 high.
        float height = pad + title + 4 + icon + pad;
        var root = Root("RewardGainedView", width, height);
        // Replaces the centred placement from Root: the panel now hangs from the top of its
        // parent, with its upper edge half a gap below it.
        var t = root.RectTransform!;
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 1f);
        t.AnchoredPosition = new Vector2(0, -ScreenKit.Gap / 2 - height / 2);
        EndScreenTemplates.Line(root, "RewardText", "EndScreen.RewardTitle", -pad, width - 2 * pad, title, ScreenKit.BodySize, StarsPop.Lit);
        // The rewards are placed from the panel's centre, unlike the title, which is placed from
        // its top. With a height of 100 this gives 50 - 12 - 28 - 4 - 22 = -16, so the icons reach
        // down to -38 and leave the 12 of padding.
        float iconsY = height / 2 - pad - title - 4 - icon / 2;
        Reward(root, "CubeRoot", "UI/Icons/BoostGolden", -80, iconsY, icon);
        Reward(root, "TimeRoot", "UI/Icons/BoostTime", 80, iconsY, icon);
        root.AddComponent<RewardGainedView>();
        return root;
    }

    private static void Reward(GameObject root, string name, string picture, float x, float y, float icon)
    {
        var go = ScreenKit.Child(root, name, template: true);
        // Room for two squares and 8 between them: at an icon size of 44 the group is 96 wide, so
        // groups centred at -80 and 80 stay 64 apart. The icon takes the left square and the count
        // the right one, aligned left to stay close to its icon.
        ScreenKit.Place(go, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(icon * 2 + 8, icon));
        var image = ScreenKit.Child(go, "Icon", template: true);
        ScreenKit.Place(image, new Vector2(0f, 0.5f), new Vector2(icon / 2, 0), new Vector2(icon, icon));
        var i = image.AddComponent<Image>();
        i.Sprite = Resources.Load<Sprite>(picture);
        i.PreserveAspect = true;
        var count = ScreenKit.Child(go, "Count", template: true);
        ScreenKit.Place(count, new Vector2(1f, 0.5f), new Vector2(-icon / 2, 0), new Vector2(icon, icon));
        ScreenKit.Label(count, null, ScreenKit.HeadingSize, ScreenKit.LightText, TextAnchor.MiddleLeft);
    }

    private static GameObject BuildTimeInBottle()
    {
        float inner = ScreenTemplates.DialogWidth - 2 * ScreenKit.Padding;
        const float message = 72;
        float height = ScreenKit.Padding + 40 + ScreenKit.Gap + message + ScreenKit.Gap + 2 * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap + ScreenKit.Padding;
        var root = Root("TimeInBottleDialogView", ScreenTemplates.DialogWidth, height);
        float y = -ScreenKit.Padding;
        EndScreenTemplates.Line(root, "Title", "TimeInABottle_Title", y, inner, 40, ScreenKit.HeadingSize, StarsPop.Lit);
        y -= 40 + ScreenKit.Gap;
        var messageGo = ScreenKit.Child(root, "Message", template: true);
        // Place is given the row's centre while y is its top edge, hence the half height: the 72
        // high message is centred 36 below the cursor.
        ScreenKit.Place(messageGo, new Vector2(0.5f, 1f), new Vector2(0, y - message / 2), new Vector2(inner, message));
        var text = messageGo.AddComponent<TextLocalizedUI>();
        text.FontSize = ScreenKit.BodySize;
        text.Color = ScreenKit.LightText;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = true;
        text.LocalizationKey = "TimeInABottle_Message";
        text.FormatParameters = new object?[] { 0 };
        y -= message + ScreenKit.Gap;
        var buttons = new[]
        {
            ScreenKit.Button(root, "WatchButton", "EndScreen.WatchVideo", template: true),
            ScreenKit.Button(root, "CancelButton", "TimeInABottle_ButtonNo", template: true, look: "Ivory"),
        };
        ScreenKit.Column(buttons, height / 2 + y);
        root.AddComponent<TimeInBottleDialogView>();
        return root;
    }
}
