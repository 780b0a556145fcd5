using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The month meter of the calendar page: the coins earned this month against the month's maximum, with a
/// mark for each badge at its threshold and a check on each badge the coins have reached. It counts up in
/// ten steps when the player comes back with new coins.
/// </summary>
public class MonthChallengesMeter : Behaviour
{
    public const int SmoothSteps = 10;
    public const float SmoothStepSeconds = 0.2f;
    public static readonly string[] BadgeKeys = { "Bronze", "Silver", "Gold" };

    public Image? fillMask;
    /// <summary>The fill's moving edge; the coins of the return animation fly to it.</summary>
    public RectTransform? MeterTransform;
    public Toggle? BronzeToggle, SilverToggle, GoldToggle, DiamondToggle;
    /// <summary>"earned / maximum" next to the bar.</summary>
    public Text? CoinsText;

    public int earnedCoins, targetCoins, maxCoins;
    public int bronzeCoinsNeed, silverCoinsNeed, goldCoinsNeed, diamondCoinsNeed;

    [NonSerialized] private Coroutine? _counting;
    [NonSerialized] private bool _started;
    // Set once a value was shown on purpose (the return animation): reading the month must not jump past it.
    [NonSerialized] private bool _held;

    /// <summary>The coins shown; setting it redraws the fill.</summary>
    public int EarnedCoins
    {
        get => earnedCoins;
        set
        {
            earnedCoins = value;
            _held = true;
            DrawFill(value);
        }
    }

    public bool IsCounting => _counting != null;

    protected override void Start()
    {
        _started = true;
        Refresh();
    }

    /// <summary>Reads the loaded month: its coins (unless a count already shows some), maximum and badge thresholds.</summary>
    public void Refresh()
    {
        if (!_started) return;
        var settings = MonthChallengesInfo.Instance.MonthSettings;
        if (!_held) earnedCoins = settings?.EarnedCoins ?? 0;
        maxCoins = settings?.MaximumCoins ?? 0;
        PlaceBadges(settings);
        DrawFill(earnedCoins);
        SetChecks();
    }

    private void PlaceBadges(MonthChallengeSettings? settings)
    {
        if (settings != null)
        {
            // A badge the month does not award keeps the threshold it had.
            bronzeCoinsNeed = settings.Badge("Bronze")?.CoinsNeeded ?? bronzeCoinsNeed;
            silverCoinsNeed = settings.Badge("Silver")?.CoinsNeeded ?? silverCoinsNeed;
            goldCoinsNeed = settings.Badge("Gold")?.CoinsNeeded ?? goldCoinsNeed;
            diamondCoinsNeed = settings.DiamondBadge.CoinsNeeded;
        }
        Place(BronzeToggle, bronzeCoinsNeed);
        Place(SilverToggle, silverCoinsNeed);
        Place(GoldToggle, goldCoinsNeed);
        Place(DiamondToggle, diamondCoinsNeed);
    }

    private void Place(Toggle? mark, int threshold)
    {
        if (mark?.GameObject.RectTransform is not { } rect) return;
        float x = Fraction(threshold);
        rect.AnchorMin = rect.AnchorMin with { X = x };
        rect.AnchorMax = rect.AnchorMax with { X = x };
    }

    private float Fraction(int coins) => maxCoins > 0 ? Math.Clamp(coins / (float)maxCoins, 0f, 1f) : 0f;

    private void DrawFill(int coins)
    {
        float f = Fraction(coins);
        if (fillMask != null) fillMask.FillAmount = f;
        if (MeterTransform != null)
        {
            MeterTransform.AnchorMin = MeterTransform.AnchorMin with { X = f };
            MeterTransform.AnchorMax = MeterTransform.AnchorMax with { X = f };
        }
        if (CoinsText != null) CoinsText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", coins, maxCoins);
    }

    /// <summary>Each badge is checked when the shown coins have reached its threshold.</summary>
    public void SetChecks()
    {
        BronzeToggle?.SetIsOnWithoutNotify(earnedCoins >= bronzeCoinsNeed);
        SilverToggle?.SetIsOnWithoutNotify(earnedCoins >= silverCoinsNeed);
        GoldToggle?.SetIsOnWithoutNotify(earnedCoins >= goldCoinsNeed);
        DiamondToggle?.SetIsOnWithoutNotify(earnedCoins >= diamondCoinsNeed);
    }

    /// <summary>
    /// Counts from the month total less <paramref name="newCoins"/> up to the total in ten equal steps
    /// 0.2 s apart, then sets the checks. A count already running gives way.
    /// </summary>
    public void SmoothFill(int newCoins)
    {
        if (_counting != null) StopCoroutine(_counting);
        int total = MonthChallengesInfo.Instance.MonthSettings?.EarnedCoins ?? 0;
        maxCoins = MonthChallengesInfo.Instance.MonthSettings?.MaximumCoins ?? maxCoins;
        EarnedCoins = total - newCoins;
        targetCoins = total;
        _counting = StartCoroutine(Count(total - newCoins));
    }

    private IEnumerator Count(int start)
    {
        for (int k = 1; k <= SmoothSteps; k++)
        {
            yield return new WaitForSeconds(SmoothStepSeconds);
            EarnedCoins = start + (targetCoins - start) * k / SmoothSteps;
        }
        SetChecks();
        _counting = null;
    }
}
