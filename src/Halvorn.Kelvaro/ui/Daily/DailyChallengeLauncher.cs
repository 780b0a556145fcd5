using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

using Object = Halvorn.Engine.Object;

/// <summary>
/// Starts a daily challenge, from a calendar card or from the end sheet's next-challenge button: makes its
/// configuration current, shows an interstitial when the pacing says one is due, and goes through the loading
/// scene (which fetches the challenge's look) into the game.
/// </summary>
public static class DailyChallengeLauncher
{
    /// <summary>The day of the year on which <see cref="PlayedChallengesKey"/> was last counted.</summary>
    public const string ChallengedDayKey = "challangedDay";
    /// <summary>Daily challenges started on that day.</summary>
    public const string PlayedChallengesKey = "playedChallenges";

    /// <summary>Starts <paramref name="challenge"/>; false when it cannot be played (the player was told why).</summary>
    public static bool Start(DailyChallengeInfo challenge, bool fromCalendar) => Start(challenge, fromCalendar, null);

    /// <summary>Starts <paramref name="challenge"/> from the calendar <paramref name="card"/>.</summary>
    public static bool Start(DailyChallengeInfo challenge, bool fromCalendar, DailyChallengeDialog? card) => Start(challenge, fromCalendar, card, withAdvert: true);

    /// <summary>
    /// Starts <paramref name="challenge"/> from <paramref name="card"/>, whose counter of challenges started
    /// today takes over when the stored count belongs to an earlier day. Without <paramref name="withAdvert"/>
    /// (a run from the command line) no advertisement is paced or shown.
    /// </summary>
    public static bool Start(DailyChallengeInfo challenge, bool fromCalendar, DailyChallengeDialog? card, bool withAdvert)
    {
        ArgumentNullException.ThrowIfNull(challenge);
        DailyGameModeInfo info;
        try
        {
            info = MonthChallengesInfo.Instance.GetGameInfo(challenge);
        }
        catch (Exception e) when (e is NotImplementedException or FormatException)
        {
            // A challenge this build cannot play must not end the run: the player reads why and stays on the page.
            Debug.LogError($"Daily challenge {challenge.Key} cannot be started: {e.Message}");
            DailyNotice.Show(e.Message);
            return false;
        }
        GameModesController.Instance.ModeInfo = info;
        var transition = new DailyGameModeTransitionInfo
        {
            AssetBundleName = challenge.Data?.AssetBundle ?? "",
            isColoredMode = info is ColorTintGameModeInfo,
        };
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = false });

        // The count is stored before the advertisement runs: a player who quits during it has still started one.
        bool advert = withAdvert && (fromCalendar ? CountFromCalendar(card) : CountFromEndSheet());
        if (!advert)
        {
            GameScenes.Go(ScenesController.LoadGameScene(transition));
            return true;
        }
        Debug.LogWarning("!!!!! MonthChallengesInfo need show");
        var ads = AdsManager.Instance;
        Action? finished = null;
        finished = () =>
        {
            Debug.Log("!!!!! onAdsFinishedHandler");
            ads.OnInterstitialAdsFinished -= finished;
            GameScenes.Go(ScenesController.LoadGameScene(transition));
        };
        ads.OnInterstitialAdsFinished += finished;
        ads.ShowInterstitial();
        return true;
    }

    /// <summary>An interstitial comes before the 2nd, 5th, 8th … challenge counted: the count before this one is 1, 4, 7 ….</summary>
    public static bool AdvertDue(int startedBefore) => startedBefore != 0 && (startedBefore + 2) % 3 == 0;

    /// <summary>
    /// The calendar's pacing: the stored count when it was stored today, else the card's own counter; counts
    /// this start and stores it. True when an interstitial is due first.
    /// </summary>
    public static bool CountFromCalendar(DailyChallengeDialog? card)
    {
        int today = GameToday.Today.DayOfYear;
        int count = card?.todayPlayedChallenges ?? 0;
        if (PlayerPrefs.GetInt(ChallengedDayKey, -1) == today) count = PlayerPrefs.GetInt(PlayedChallengesKey, 0);
        bool due = AdvertDue(count);
        count++;
        if (card != null) card.todayPlayedChallenges = count;
        Store(count, today);
        return due;
    }

    /// <summary>The end sheet's pacing: the stored count whatever day it was stored on.</summary>
    public static bool CountFromEndSheet()
    {
        int count = PlayerPrefs.GetInt(PlayedChallengesKey, 0);
        bool due = AdvertDue(count);
        Store(count + 1, GameToday.Today.DayOfYear);
        return due;
    }

    private static void Store(int count, int dayOfYear)
    {
        PlayerPrefs.SetInt(PlayedChallengesKey, count);
        PlayerPrefs.SetInt(ChallengedDayKey, dayOfYear);
        PlayerPrefs.Save();
    }
}

/// <summary>A short line over the current screen that goes by itself after a few seconds.</summary>
public sealed class DailyNotice : Behaviour
{
    public const string ObjectName = "DailyNotice";
    public const float Seconds = 4f;

    [NonSerialized] private float _left = Seconds;

    public Text? Label;

    /// <summary>Shows <paramref name="message"/> on the first canvas of the scene, replacing a notice already shown.</summary>
    public static DailyNotice? Show(string message)
    {
        var canvas = Object.FindObjectOfType<Canvas>();
        if (canvas == null) return null;
        var old = HudText.FindDeep(canvas.Transform, ObjectName);
        if (old != null) Object.Destroy(old.GameObject);
        var go = ScreenKit.Child(canvas.GameObject, ObjectName, template: false);
        ScreenKit.Place(go, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(900, 56));
        ScreenKit.Panel(go, "UI/Panels/PanelIvory").RaycastTarget = false;
        var text = ScreenKit.Child(go, "Text", template: false);
        text.RectTransform!.Stretch();
        var notice = go.AddComponent<DailyNotice>();
        notice.Label = ScreenKit.Label(text, null, ScreenKit.BodySize, ScreenKit.DarkText);
        notice.Label.Value = message;
        return notice;
    }

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) Object.Destroy(GameObject);
    }
}
