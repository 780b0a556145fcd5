using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.SocialServices;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The menu control that opens the game service's screens. A desktop has one holder, "Desktop", with the
/// achievements button "AchivementsButton" and the leaderboard button "LeaderButton"; the "ResetButton" that
/// clears every achievement is there only in debug builds.
/// </summary>
public sealed class SocialButtonAchievements : Behaviour
{
    public const float ButtonWidth = 256, ButtonHeight = 48;

    [NonSerialized] private Button? _achievements, _leaderboard, _reset;

    public Button? AchievementsButton => _achievements;
    public Button? LeaderboardButton => _leaderboard;
    public Button? ResetButton => _reset;

    protected override void Awake()
    {
        var t = GameObject.Transform;
        _achievements = t.Find("Desktop/AchivementsButton")?.GameObject.GetComponent<Button>();
        _leaderboard = t.Find("Desktop/LeaderButton")?.GameObject.GetComponent<Button>();
        _reset = t.Find("ResetButton")?.GameObject.GetComponent<Button>();
        _achievements?.OnClick.AddListener(OnAchievementsShow);
        _leaderboard?.OnClick.AddListener(OnLeaderboardShow);
        _reset?.OnClick.AddListener(OnResetClick);
#if DEBUG
        _reset?.GameObject.SetActive(true);
#else
        _reset?.GameObject.SetActive(false);
#endif
    }

    public void OnAchievementsShow() => SocialPlatformsManager.Instance.ShowAchievementsUI();

    public void OnLeaderboardShow() => SocialPlatformsManager.Instance.ShowLeaderboardUI();

    public void OnResetClick() => SocialPlatformsManager.Instance.ResetAchievementsProgress();

    /// <summary>The control in the lower right corner of <paramref name="canvas"/>, its buttons stacked.</summary>
    public static SocialButtonAchievements Create(GameObject canvas)
    {
        var root = ScreenKit.Child(canvas, "SocialButtons", template: false);
        float height = 3 * ButtonHeight + 2 * 8;
        ScreenKit.Place(root, new Vector2(1, 0), new Vector2(-ScreenKit.Padding - ButtonWidth / 2, ScreenKit.Padding + height / 2), new Vector2(ButtonWidth, height));
        var holder = ScreenKit.Child(root, "Desktop", template: false);
        holder.RectTransform!.Stretch();
        var achievements = ScreenKit.Button(holder, "AchivementsButton", "Achievements.Button", template: false, look: "Ivory");
        var leaderboard = ScreenKit.Button(holder, "LeaderButton", "Leaderboard.Button", template: false, look: "Ivory");
        var reset = ScreenKit.Button(root, "ResetButton", "Achievements.Reset", template: false, look: "Ivory");
        // The achievements button lowest: the arrow keys coming down from a menu reach it first.
        Stack(reset, 0);
        Stack(leaderboard, 1);
        Stack(achievements, 2);
        // Up and Down move between the two screens' buttons; the debug reset takes no keyboard focus, so no
        // arrow key on the way to the screens can land on it and Enter wipe the achievements.
        achievements.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = leaderboard };
        leaderboard.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = achievements };
        reset.Navigation = new Navigation { Mode = NavigationMode.None };
        foreach (var b in new[] { achievements, leaderboard, reset })
            if (b.GameObject.GetComponentInChildren<Text>(true) is { } caption) caption.FontSize = ScreenKit.BodySize;
        return root.AddComponent<SocialButtonAchievements>();
    }

    private static void Stack(Button button, int fromTop)
    {
        ScreenKit.Place(button.GameObject, new Vector2(0.5f, 1f), new Vector2(0, -fromTop * (ButtonHeight + 8) - ButtonHeight / 2), new Vector2(ButtonWidth, ButtonHeight));
    }
}
