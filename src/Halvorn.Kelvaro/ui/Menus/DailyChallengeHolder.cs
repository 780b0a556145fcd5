using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The calendar page of the daily challenges on the main menu: the shown date with its day controls, the
/// challenge cards and the <see cref="Blocker"/> laid over them when the day has no challenges to show. No
/// day has any yet (the monthly calendar is not downloaded by this build), so the page opens blocked and its
/// message says so plainly instead of showing empty cards.
/// </summary>
public class DailyChallengeHolder : Behaviour
{
    public const string BlockerName = "Blocker";
    public const string DateTextName = "DateText";

    public GameObject? Blocker;
    public Text? DateText;
    public Button? nextButton, prevButton;
    /// <summary>The blocker's way out, back to the mode cards.</summary>
    public Button? BackButton;

    [NonSerialized] private DateTime _challangesDate;

    /// <summary>The day the page shows.</summary>
    public DateTime ChallangesDate => _challangesDate;

    public bool IsBlocked => Blocker != null && Blocker.ActiveSelf;

    protected override void Awake()
    {
        Blocker ??= HudText.FindDeep(Transform, BlockerName)?.GameObject;
        DateText ??= HudText.Deep<Text>(this, DateTextName);
    }

    protected override void Start()
    {
        prevButton?.OnClick.AddListener(() => ShowDay(_challangesDate.AddDays(-1)));
        nextButton?.OnClick.AddListener(() => ShowDay(_challangesDate.AddDays(1)));
        BackButton?.OnClick.AddListener(() => GameObject.GetComponentInParent<ScrollableMainMenu>()?.ShowModes());
        ShowDay(GameToday.Today);
    }

    /// <summary>Shows <paramref name="day"/>: its date, and the blocker, as no day has challenge data in this build.</summary>
    public void ShowDay(DateTime day)
    {
        // Never past today: a later day's challenges are not out yet.
        var today = GameToday.Today;
        _challangesDate = day.Date > today ? today : day.Date;
        if (DateText != null) DateText.Value = _challangesDate.ToString("D", ScrollableMainMenu.GameCulture());
        if (nextButton != null) nextButton.Interactable = _challangesDate < today;
        Blocker?.SetActive(true);
    }

    /// <summary>
    /// The coins a finished daily game earned flying to the month meter. A blocked page has no meter and no
    /// challenge can have been played, so there is nothing to count.
    /// </summary>
    public void AnimateGetCoins(DailyMainMenuTransitionInfo info)
    {
        if (info.EarnedCoins > 0) Debug.LogWarning($"{info.EarnedCoins} daily coins arrived while the calendar page is blocked; they are not shown.");
    }
}
