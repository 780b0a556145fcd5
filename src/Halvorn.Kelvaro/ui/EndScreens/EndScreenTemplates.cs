/*
 * Puts each end view's builder in the prefab registry under a path, and lays out the statistic
 * views from a few switches. Register hands over lambdas, so no hierarchy is built by the lambda
 * lines themselves. The statistic lambdas lead to one generic method, which first sums the panel
 * height from the chosen blocks and then walks down the panel with a cursor, placing the same
 * blocks in the same order. The sum and the walk must agree, or blocks overlap or leave a hole.
 * The daily and Nimbrel views get their templates from helper classes of their own.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The templates of the end views, the continue and extra-time offers and the reward view, built in code from
/// the generated art and registered under their view paths (a path already taken keeps its look).
/// </summary>
public static class EndScreenTemplates
{
    /// <summary>
    /// These two views are registered under paths kept here; the dash, origins, relaxation and
    /// daily views use the paths held by UIReferencesHolder.
    /// </summary>
    public const string TutorialGameOverViewPath = "UI/TutorialGameOverView";
    public const string StatisticGameOverViewPath = "UI/StatisticGameOverView";
    public const float Width = 560;
    /// <summary>
    /// Used both for the size of a statistic row and for the room reserved for the rows, so a
    /// change here moves the whole panel.
    /// </summary>
    public const float StatHeight = 32, StatSpacing = 4;
    private const float TitleHeight = 40, StarsHeight = 64, TipHeight = 72;

    public static void Register()
    {
        var paths = UIReferencesHolder.Instance;
        RegisterOnce(paths.DashGameOverView, () => Statistic<DashGameOverView>("DashGameOverView", lines: 5, stars: false, tip: true));
        // The only template with stars, which also gives it the third button. Its height is 176
        // for five lines, 64 for the stars and 72 for the tip, plus three buttons, five gaps and
        // the padding at both ends.
        RegisterOnce(paths.OriginGameOverView, () => Statistic<OriginGameOverView>("OriginGameOverView", lines: 5, stars: true, tip: true, title: false));
        RegisterOnce(paths.RelaxationGameOverView, () => Statistic<RelaxationGameOverView>("RelaxationGameOverView", lines: 2, stars: false, tip: true));
        RegisterOnce(paths.DailyGameOverView, () => DailyGameStartViewTemplates.Sheet<DailyGameOverView>("DailyGameOverView", v => v.ChallengeIcons = DailyGameStartViewTemplates.Icons()));
        RegisterOnce(TutorialGameOverViewPath, () => Statistic<TutorialGameOverView>("TutorialGameOverView", lines: 0, stars: false, tip: true));
        RegisterOnce(StatisticGameOverViewPath, () => Statistic<StatisticGameOverView>("StatisticGameOverView", lines: 2, stars: false, tip: false));
        NimbrelEndTemplates.Register(paths);
    }

    internal static void RegisterOnce(string path, Func<GameObject> build)
    {
        // A path that is taken is skipped without running its builder, so a template meant to
        // replace one of these has to be registered before Register runs.
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>
    /// A statistic end view from the top down: title, <paramref name="lines"/> statistic lines, the stars, the
    /// tip, then play again over home (and, in the origins view, the next pack between them).
    /// </summary>
    private static GameObject Statistic<T>(string name, int lines, bool stars, bool tip, bool title = true) where T : StatisticGameOverView, new()
    {
        float inner = Width - 2 * ScreenKit.Padding;
        // Spacing lies only between rows, so one is taken off: 5 lines give 5 * 36 - 4 = 176, and
        // 0 lines give 0 rather than -4.
        float statsHeight = lines * (StatHeight + StatSpacing) - (lines > 0 ? StatSpacing : 0);
        // Must match the number of buttons put in the column below: play again and home, plus the
        // next pack when there are stars.
        int buttons = stars ? 3 : 2;
        // Each block brings the gap beneath it. The last button has none, hence the single gap
        // subtracted before the bottom padding.
        float height = ScreenKit.Padding + (title ? TitleHeight + ScreenKit.Gap : 0)
            + (lines > 0 ? statsHeight + ScreenKit.Gap : 0)
            + (stars ? StarsHeight + ScreenKit.Gap : 0)
            + (tip ? TipHeight + ScreenKit.Gap : 0)
            + buttons * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap + ScreenKit.Padding;
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, height));
        ScreenKit.Panel(root);

        // The cursor is the top edge of the next block, measured from the panel's top edge and
        // growing more negative downwards. Blocks are placed by their centre, so each subtracts
        // half its height.
        float y = -ScreenKit.Padding;
        // The origins view hides its title: its template leaves no room for one.
        var header = ScreenKit.Child(root, "Header", template: true);
        ScreenKit.Place(header, new Vector2(0.5f, 1f), new Vector2(0, y - TitleHeight / 2), new Vector2(inner, TitleHeight));
        var titleGo = ScreenKit.Child(header, "Title", template: true);
        titleGo.RectTransform!.Stretch();
        ScreenKit.Label(titleGo, null, ScreenKit.HeadingSize, ScreenKit.LightText);
        if (title) y -= TitleHeight + ScreenKit.Gap;
        else header.SetActive(false);

        var holder = ScreenKit.Child(root, "StatsHolder", template: true);
        ScreenKit.Place(holder, new Vector2(0.5f, 1f), new Vector2(0, y - statsHeight / 2), new Vector2(inner, Math.Max(statsHeight, 0)));
        var layout = holder.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = StatSpacing;
        // Rows keep the height they come with, which is what the reserved statistics height counts
        // on; only their width is fitted to the holder.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        // Without lines the holder stays in place at zero height and costs no gap.
        if (lines > 0) y -= statsHeight + ScreenKit.Gap;

        // The pattern for one row sits beside StatsHolder, not in it, and is switched off, so it
        // takes no place in the stacked rows.
        var line = ScreenKit.Child(root, "StatTemplate", template: true);
        line.RectTransform!.SizeDelta = new Vector2(inner, StatHeight);
        var statTitle = ScreenKit.Child(line, "StatTitle", template: true);
        // The caption takes the left 68 percent of the row and the value the rest; zero offsets
        // make both fill their share.
        statTitle.RectTransform!.SetAnchors(new Vector2(0, 0), new Vector2(0.68f, 1));
        statTitle.RectTransform.OffsetMin = statTitle.RectTransform.OffsetMax = Vector2.Zero;
        ScreenKit.Label(statTitle, null, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft).Wrap = false;
        var statValue = ScreenKit.Child(line, "StatValue", template: true);
        statValue.RectTransform!.SetAnchors(new Vector2(0.68f, 0), new Vector2(1, 1));
        statValue.RectTransform.OffsetMin = statValue.RectTransform.OffsetMax = Vector2.Zero;
        var value = ScreenKit.Label(statValue, null, ScreenKit.BodySize, StarsPop.Lit, TextAnchor.MiddleRight);
        value.Wrap = false;
        line.SetActive(false);

        if (stars)
        {
            var starsHolder = ScreenKit.Child(root, "StarsHolder", template: true);
            ScreenKit.Place(starsHolder, new Vector2(0.5f, 1f), new Vector2(0, y - StarsHeight / 2), new Vector2(3 * StarsHeight + 2 * ScreenKit.Gap, StarsHeight));
            var star = Resources.Load<Sprite>("UI/Icons/Star");
            for (int i = 0; i < 3; i++)
            {
                var s = ScreenKit.Child(starsHolder, "Star" + (i + 1), template: true);
                // Offsets run -1, 0, 1 times a star plus a gap, which centres the middle star and
                // fills the holder's width exactly.
                ScreenKit.Place(s, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * (StarsHeight + ScreenKit.Gap), 0), new Vector2(StarsHeight, StarsHeight));
                var image = s.AddComponent<Image>();
                image.Sprite = star;
                image.PreserveAspect = true;
                image.Color = StarsPop.Dim;
            }
            starsHolder.AddComponent<StarsPop>();
            y -= StarsHeight + ScreenKit.Gap;
        }

        var tipText = ScreenKit.Child(root, "TipText", template: true);
        ScreenKit.Place(tipText, new Vector2(0.5f, 1f), new Vector2(0, y - TipHeight / 2), new Vector2(inner, TipHeight));
        var tipLabel = ScreenKit.Label(tipText, null, ScreenKit.SmallSize, ScreenKit.LightText);
        // A long tip may shrink by up to two units of text size to fit its fixed box, since the
        // panel does not grow with it.
        tipLabel.BestFit = true;
        tipLabel.MinSize = ScreenKit.SmallSize - 2;
        tipLabel.MaxSize = ScreenKit.SmallSize;
        // TipText exists in every statistic template, but a hidden one does not move the cursor.
        if (!tip) tipText.SetActive(false);
        else y -= TipHeight + ScreenKit.Gap;

        var buttonsHolder = ScreenKit.Child(root, "ButtonsHolder", template: true);
        buttonsHolder.RectTransform!.Stretch();
        var column = new List<Button> { ScreenKit.Button(buttonsHolder, "PlayAgainButton", null, template: true) };
        if (stars) column.Add(ScreenKit.Button(buttonsHolder, "NextButton", "EndScreen.NextPack", template: true));
        column.Add(ScreenKit.Button(buttonsHolder, "HomeButton", null, template: true, look: "Ivory"));
        // Turns the cursor from a distance below the top edge into a height above the panel's
        // centre. What remains beneath it is the buttons, the gaps between them and the bottom
        // padding.
        ScreenKit.Column(column, height / 2 + y);
        // Play again and home carry no key: the view sets their captions (a won pack reads Continue).

        root.AddComponent<T>();
        return root;
    }

    /// <summary>A label child placed from the top of its parent, <paramref name="y"/> being its top edge.</summary>
    internal static Text Line(GameObject parent, string name, string? key, float y, float width, float height, float size, Color color)
    {
        var go = ScreenKit.Child(parent, name, template: true);
        // With y = -20 and a height of 40 the centre lands at -40. The caller moves its own y on
        // for the next line.
        ScreenKit.Place(go, new Vector2(0.5f, 1f), new Vector2(0, y - height / 2), new Vector2(width, height));
        return ScreenKit.Label(go, key, size, color);
    }
}
