using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The templates of the achievements and leaderboard views and of the rate dialog, built in code from the
/// generated art and registered under their view paths.
/// </summary>
public static class SocialTemplates
{
    public const string AchievementsPath = "UI/AchievementsView";
    public const string LeaderboardPath = "UI/LeaderboardView";
    public const float HeaderHeight = 48;

    /// <summary>Registers the templates whose paths are still free; run again, it changes nothing.</summary>
    public static void Register()
    {
        RegisterOnce(AchievementsPath, () => ListDialog<AchievementsView>("AchievementsView", "Achievements.Title", AchievementsView.Width, AchievementsView.Height));
        RegisterOnce(LeaderboardPath, () => ListDialog<LeaderboardView>("LeaderboardView", "Leaderboard.Title", LeaderboardView.Width, LeaderboardView.Height));
        RegisterOnce(UIReferencesHolder.Instance.RateThisApp, RateTemplates.BuildRateThisApp);
    }

    private static void RegisterOnce(string path, Func<GameObject> build)
    {
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>A dialog's root of the given size: the panel with its title at the top.</summary>
    public static GameObject DialogRoot<T>(string name, string titleKey, float width, float height) where T : Component, new()
    {
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        ScreenKit.Panel(root);
        var header = ScreenKit.Child(root, "Header", template: true);
        ScreenKit.Place(header, new Vector2(0.5f, 1f), new Vector2(0, -ScreenKit.Padding - HeaderHeight / 2), new Vector2(width - 2 * ScreenKit.Padding, HeaderHeight));
        var title = ScreenKit.Child(header, "Title", template: true);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, titleKey, ScreenKit.HeadingSize, ScreenKit.LightText);
        root.AddComponent<T>();
        return root;
    }

    /// <summary>A list dialog: the title, an empty "Rows" area the view fills when it opens, and a close button at the bottom.</summary>
    private static GameObject ListDialog<T>(string name, string titleKey, float width, float height) where T : Component, new()
    {
        var root = DialogRoot<T>(name, titleKey, width, height);
        var rows = ScreenKit.Child(root, "Rows", template: true);
        float top = ScreenKit.Padding + HeaderHeight + ScreenKit.Gap;
        float bottom = ScreenKit.Padding + ScreenKit.ButtonHeight + ScreenKit.Gap;
        var rect = rows.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(ScreenKit.Padding, bottom);
        rect.OffsetMax = new Vector2(-ScreenKit.Padding, -top);
        var close = ScreenKit.Button(root, "CloseButton", "Flow.Back", template: true);
        ScreenKit.Place(close.GameObject, new Vector2(0.5f, 0f), new Vector2(0, ScreenKit.Padding + ScreenKit.ButtonHeight / 2), new Vector2(ScreenKit.ButtonWidth, ScreenKit.ButtonHeight));
        return root;
    }
}
