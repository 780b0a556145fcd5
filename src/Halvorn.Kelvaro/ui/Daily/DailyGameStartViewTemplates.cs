using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The daily start and end sheets, built in code: a header, the kind's icon, its name and goal, a reward line
/// (the end sheet's coins and badges) and two buttons, play (or next) over home.
/// </summary>
public static class DailyGameStartViewTemplates
{
    public const float Width = 560;
    private const float HeaderHeight = 44, IconSize = 96, NameHeight = 36, GoalHeight = 72, RewardHeight = 56;

    /// <summary>Where the kinds' icons are (the content tool draws them with the other UI pictures).</summary>
    public const string IconsFolder = "UI/Daily/";

    public static void Register()
    {
        var paths = UIReferencesHolder.Instance;
        EndScreenTemplates.RegisterOnce(paths.DailyGameStartView, () => Sheet<DailyGameStartView>("DailyGameStartView", v => v.ChallengeIcons = Icons()));
    }

    /// <summary>One picture per kind, named by the kind's icon name.</summary>
    public static List<Sprite> Icons() =>
        Enum.GetValues<DailyChallengeType>().Select(t => Resources.Load<Sprite>(IconsFolder + DailySheet.IconName(t))).OfType<Sprite>().ToList();

    /// <summary>The sheet's layout from the top down; <paramref name="setup"/> adds the view's own parts.</summary>
    internal static GameObject Sheet<T>(string name, Action<T> setup) where T : Component, new()
    {
        float inner = Width - 2 * ScreenKit.Padding;
        float height = ScreenKit.Padding + HeaderHeight + ScreenKit.Gap + IconSize + ScreenKit.Gap + NameHeight + GoalHeight + ScreenKit.Gap
            + RewardHeight + ScreenKit.Gap + 2 * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap + ScreenKit.Padding;
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, height));
        ScreenKit.Panel(root);

        float y = -ScreenKit.Padding;
        var header = ScreenKit.Child(root, "Header", template: true);
        ScreenKit.Place(header, new Vector2(0.5f, 1f), new Vector2(0, y - HeaderHeight / 2), new Vector2(inner, HeaderHeight));
        var title = ScreenKit.Child(header, "Title", template: true);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, null, ScreenKit.HeadingSize, ScreenKit.LightText);
        y -= HeaderHeight + ScreenKit.Gap;

        var icon = ScreenKit.Child(root, "Icon", template: true);
        ScreenKit.Place(icon, new Vector2(0.5f, 1f), new Vector2(0, y - IconSize / 2), new Vector2(IconSize, IconSize));
        icon.AddComponent<Image>().PreserveAspect = true;
        y -= IconSize + ScreenKit.Gap;

        EndScreenTemplates.Line(root, "Name", null, y, inner, NameHeight, ScreenKit.BodySize + 4, StarsPop.Lit);
        y -= NameHeight;
        EndScreenTemplates.Line(root, "GoalText", null, y, inner, GoalHeight, ScreenKit.BodySize, ScreenKit.LightText);
        y -= GoalHeight + ScreenKit.Gap;
        var reward = EndScreenTemplates.Line(root, "RewardTitle", null, y, inner, RewardHeight, ScreenKit.SmallSize + 2, StarsPop.Lit);
        reward.BestFit = true;
        reward.MinSize = ScreenKit.SmallSize - 2;
        reward.MaxSize = ScreenKit.SmallSize + 2;
        y -= RewardHeight + ScreenKit.Gap;

        var holder = ScreenKit.Child(root, "ButtonsHolder", template: true);
        holder.RectTransform!.Stretch();
        var play = ScreenKit.Button(holder, "PlayAgainButton", null, template: true);
        var home = ScreenKit.Button(holder, "HomeButton", null, template: true, look: "Ivory");
        ScreenKit.Column(new[] { play, home }, height / 2 + y);

        setup(root.AddComponent<T>());
        return root;
    }
}
