using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

using Object = Halvorn.Engine.Object;

/// <summary>
/// The calendar page of the daily challenges on the main menu: the shown day with its day controls, the
/// day's challenge cards, the month meter, and the <see cref="Blocker"/> laid over the cards when the day has
/// nothing to show (not published, or the month could not be loaded: then it offers to try again). The player
/// moves only between the 1st of the current month and today.
/// </summary>
public class DailyChallengeHolder : Behaviour
{
    public const string BlockerName = "Blocker";
    public const string DateTextName = "DateText";
    public const int CoinsPerFlight = 15;
    public const float CardCoinGap = 0.2f, DayBonusCoinGap = 0.1f;
    /// <summary>Where the flight clock starts: the last coin leaves at gap × 15 before it runs out.</summary>
    public const float FlightClockStart = 3f;

    public List<DailyChallengeDialog> Cards = new();
    public List<Sprite> Backgrounds = new();
    public Text? DateText;
    public Button? nextButton, prevButton;
    public DailyDateField? dateInfo;
    public MonthChallengesMeter? monthMeter;
    public GameObject? coinTemplate;
    public GameObject? Blocker;
    public Text? BlockerMessage;
    /// <summary>Shown on the blocker when loading failed: loads the month again.</summary>
    public Button? RetryButton;
    /// <summary>The blocker's way out, back to the mode cards.</summary>
    public Button? BackButton;

    [NonSerialized] private DateTime _challangesDate;
    [NonSerialized] private bool _loading;
    [NonSerialized] private int _flights;

    /// <summary>The day the page shows.</summary>
    public DateTime ChallangesDate => _challangesDate;
    public bool IsBlocked => Blocker != null && Blocker.ActiveSelf;
    public bool IsLoading => _loading;
    /// <summary>Coin flights under way (the return animation).</summary>
    public bool IsAnimatingCoins => _flights > 0;

    /// <summary>Raised with the card the player clicked; the menu starts its challenge.</summary>
    public event Action<DailyChallengeDialog>? OnCardClick;

    protected override void Awake()
    {
        Blocker ??= HudText.FindDeep(Transform, BlockerName)?.GameObject;
        DateText ??= HudText.Deep<Text>(this, DateTextName);
        if (Cards.Count == 0) Cards.AddRange(GameObject.GetComponentsInChildren<DailyChallengeDialog>(includeInactive: true));
    }

    protected override void Start()
    {
        prevButton?.OnClick.AddListener(() => ChangeDay(-1));
        nextButton?.OnClick.AddListener(() => ChangeDay(1));
        RetryButton?.OnClick.AddListener(() => { if (!_loading) StartCoroutine(LoadAndFill(_challangesDate)); });
        BackButton?.OnClick.AddListener(() => GameObject.GetComponentInParent<ScrollableMainMenu>()?.ShowModes());
        if (dateInfo != null) dateInfo.Holder = this;
        foreach (var card in Cards) card.OnClickAction += c => OnCardClick?.Invoke(c);

        var controller = GameModesController.Instance;
        if (controller.DailyChallangesDate.Year == 1) controller.DailyChallangesDate = GameToday.Now;
        _challangesDate = controller.DailyChallangesDate;
        StartCoroutine(LoadAndFill(_challangesDate));
    }

    private IEnumerator LoadAndFill(DateTime date)
    {
        _loading = true;
        ShowDate(date);
        yield return MonthChallengesInfo.Instance.LoadMonthChallenges(date);
        _loading = false;
        // The day may have changed while the month loaded; the latest choice wins.
        if (_challangesDate == date) InitChildDialogs(DayOf(date));
    }

    /// <summary>The loaded day of <paramref name="date"/>; a day of another month (a failed load left the old one) is none.</summary>
    private static DailyInfo? DayOf(DateTime date)
    {
        var info = MonthChallengesInfo.Instance.GetDailyInfo(date.Day);
        return info?.CalendarDate is { } day && day.Month == date.Month && day.Year == date.Year ? info : null;
    }

    /// <summary>
    /// Moves the shown day by <paramref name="dayShift"/> days, only within the current month up to today;
    /// loads the month when the day's month is not the loaded one (which also retries a failed load).
    /// </summary>
    public void ChangeDay(int dayShift)
    {
        var today = GameToday.Today;
        var day = _challangesDate.AddDays(dayShift);
        if (!SameMonth(day, today) || day.Date > today) return;
        _challangesDate = day;
        GameModesController.Instance.DailyChallangesDate = day;
        var month = MonthChallengesInfo.Instance;
        if ((!SameMonth(month.Month, day) || month.DailyInfos.Count == 0) && !month.HasDailyChallengeOnDate(day))
        {
            StartCoroutine(LoadAndFill(day));
            return;
        }
        InitChildDialogs(DayOf(day));
    }

    private static bool SameMonth(DateTime a, DateTime b) => a.Month == b.Month && a.Year == b.Year;

    /// <summary>The day's date in the game language's short date form.</summary>
    public static string DateLabel(DateTime day, CultureInfo culture) =>
        day.Date.ToString(culture.DateTimeFormat.ShortDatePattern, culture);

    private void ShowDate(DateTime date)
    {
        if (DateText != null) DateText.Value = DateLabel(date, ScrollableMainMenu.GameCulture());
        var today = GameToday.Today;
        if (nextButton != null) nextButton.Interactable = SameMonth(date.AddDays(1), today) && date.Date.AddDays(1) <= today;
        if (prevButton != null) prevButton.Interactable = SameMonth(date.AddDays(-1), today);
    }

    /// <summary>Fills the cards with the day's challenges, or shows the blocker when there is no day to show.</summary>
    public void InitChildDialogs(DailyInfo? dailyInfo)
    {
        var selected = EventSystem.Current.CurrentSelectedGameObject;
        bool ours = selected != null && selected.Transform.IsChildOf(Transform);
        Fill(dailyInfo);
        // The keyboard was on a card the blocker now hides (or on the blocker the cards replaced): it moves to
        // the page's first control rather than staying on nothing.
        if (ours && !selected!.ActiveInHierarchy) GameObject.GetComponent<SelectableGroup>()?.Select();
    }

    private void Fill(DailyInfo? dailyInfo)
    {
        ShowDate(_challangesDate);
        if (dailyInfo == null)
        {
            var month = MonthChallengesInfo.Instance;
            // A failed load and a day nobody has published read differently: only the first can be retried.
            bool failed = month.LastError != null;
            if (BlockerMessage != null) BlockerMessage.Value = ScreenKit.Localized(failed ? "Menu.Daily.LoadFailed" : "Menu.Daily.Blocked");
            RetryButton?.GameObject.SetActive(failed);
            foreach (var card in Cards) card.GameObject.SetActive(false);
            Blocker?.SetActive(true);
            return;
        }
        Blocker?.SetActive(false);
        for (int i = 0; i < Cards.Count; i++)
        {
            // A day with fewer challenges than cards hides the spare ones rather than showing them empty.
            bool shown = i < dailyInfo.Challenges.Count;
            Cards[i].GameObject.SetActive(shown);
            if (shown) Cards[i].InitChallenge(dailyInfo.Challenges[i], Background(dailyInfo.Challenges[i].Data.GameMode));
        }
        monthMeter?.Refresh();
    }

    /// <summary>The card picture name of a challenge's game mode, or none for a mode without one.</summary>
    public static string? BackgroundName(string gameMode) => gameMode switch
    {
        "AutoReshuffleMode" => "dc-reshuffle-small",
        "ColumnsMode" => "dc-columns-small",
        "SpeedChainMode" => "dc-speed-chain-small",
        "AutoRotateMode" => "dc-autorotate-small",
        "ColorMode" => "dc-color-tiles-small",
        "TowerMode" => "dc-tower-small",
        _ => null,
    };

    private Sprite? Background(string gameMode) =>
        BackgroundName(gameMode) is { } name ? Backgrounds.FirstOrDefault(s => s.Name == name || s.Name.EndsWith("/" + name, StringComparison.Ordinal)) : null;

    // ---- coins on return ----

    /// <summary>
    /// The coins a finished daily game earned fly from their cards to the month meter, which then counts up
    /// to the month's new total.
    /// </summary>
    public void AnimateGetCoins(DailyMainMenuTransitionInfo transitionInfo) => StartCoroutine(GetCoins(transitionInfo));

    private IEnumerator GetCoins(DailyMainMenuTransitionInfo info)
    {
        _flights++;
        try
        {
            int total = MonthChallengesInfo.Instance.MonthSettings?.EarnedCoins ?? 0;
            if (monthMeter != null) monthMeter.EarnedCoins = total - info.EarnedCoins;
            // A blocked day has no cards to fly from: the meter still counts up.
            yield return new WaitUntil(() => !_loading && (IsBlocked || (Cards.Count > 0 && Cards[0].Info != null)));
            if (!IsBlocked)
            {
                foreach (var (source, _) in info.CoinsSource.ToList())
                {
                    if (string.IsNullOrEmpty(source))
                    {
                        Debug.LogError("transition has empty key");
                        continue;
                    }
                    var from = source == MonthChallengesInfo.AllChallengesSource
                        ? Cards.Where(c => c.GameObject.ActiveSelf).ToList()
                        : Cards.Where(c => c.GameObject.ActiveSelf && c.Info?.Key == source).ToList();
                    if (from.Count == 0) continue;
                    yield return Flight(from, source == MonthChallengesInfo.AllChallengesSource ? DayBonusCoinGap : CardCoinGap);
                }
            }
            monthMeter?.SmoothFill(info.EarnedCoins);
        }
        finally
        {
            _flights--;
        }
    }

    /// <summary>
    /// One flight: <see cref="CoinsPerFlight"/> coins from each source card to the meter, coin k leaving when
    /// the clock falls to gap × k and taking a second for the way. Ends when the first card's coins have arrived.
    /// </summary>
    private IEnumerator Flight(List<DailyChallengeDialog> sources, float gap)
    {
        var target = monthMeter?.MeterTransform?.Transform ?? monthMeter?.Transform;
        if (coinTemplate == null || target == null) yield break;
        var coins = new List<(GameObject Coin, int K, Transform From)>();
        foreach (var source in sources)
            for (int k = CoinsPerFlight; k >= 1; k--)
            {
                var coin = Object.Instantiate(coinTemplate, Transform);
                coin.SetActive(false);
                coins.Add((coin, k, source.Transform));
            }
        var first = sources[0].Transform;
        float clock = FlightClockStart;
        while (true)
        {
            bool firstFlying = false;
            foreach (var (coin, k, from) in coins)
            {
                if (!Object.IsAlive(coin)) continue;
                if (from == first) firstFlying = true;
                if (clock > gap * k) continue;
                float t = Math.Clamp(gap * k - clock, 0f, 1f);
                var start = from.Position;
                var end = target.Position;
                coin.SetActive(true);
                coin.Transform.Position = Vector3.Lerp(start, end, t);
                // Coins from several cards cross; the one in mid-way goes on top so the stream stays readable.
                if (t is >= 0.48f and <= 0.52f) coin.Transform.SetAsLastSibling();
                if (Vector3.Distance(coin.Transform.Position, end) < 0.1f) Object.Destroy(coin);
            }
            if (!firstFlying) break;
            yield return null;
            clock -= Time.DeltaTime;
        }
        foreach (var (coin, _, _) in coins) if (Object.IsAlive(coin)) Object.Destroy(coin);
    }
}

/// <summary>The calendar's date field: while it has the keyboard, Left and Right change the day.</summary>
public class DailyDateField : Selectable
{
    [NonSerialized] public DailyChallengeHolder? Holder;

    public override void OnMove(AxisEventData eventData)
    {
        if (Holder != null && IsInteractable() && eventData.MoveDir is MoveDirection.Left or MoveDirection.Right)
        {
            Holder.ChangeDay(eventData.MoveDir == MoveDirection.Left ? -1 : 1);
            eventData.Use();
            return;
        }
        base.OnMove(eventData);
    }
}
