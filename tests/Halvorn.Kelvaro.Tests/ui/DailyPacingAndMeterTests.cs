/*
 * Checks two parts of the daily challenges on a bare headless engine, without opening a menu. The
 * pacing tests call the launcher's counters, which keep the number of starts and the day of the
 * year in PlayerPrefs, and look at which start is due an advertisement. The meter tests build a
 * month meter by hand, put its settings in the shared month instance and step the engine to watch
 * the fill, the count and the badge toggles. Data goes to a temporary folder for the test.
 */
using System.Collections;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The advertisement pacing of daily starts and the month meter's count and badge checks.</summary>
public sealed class DailyPacingAndMeterTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kelvaro-daily-pacing-").FullName;
    private readonly HeadlessHost _host;
    private static readonly DateTime Today = new(2027, 1, 15);

    public DailyPacingAndMeterTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        // The launcher stores and compares the day of the year, so today has to be fixed before
        // the first count.
        GameToday.Use(_host.Engine, new GameToday(Today));
    }

    public void Dispose()
    {
        // The month instance outlives the test, so its settings are taken out again. The host is
        // disposed before its data folder is deleted.
        MonthChallengesInfo.Instance.MonthSettings = null;
        _host.Dispose();
        Directory.Delete(_data, true);
    }

    private static DailyChallengeDialog Card() => new GameObject("Card").AddComponent<DailyChallengeDialog>();

    [Fact]
    public void Starting_from_the_calendar_shows_an_interstitial_before_the_2nd_5th_and_8th_challenge_of_a_day()
    {
        var card = Card();
        // ToArray runs the eight counts at once, before the stored values are read. A start is due
        // when its number leaves 2 after division by 3.
        var due = Enumerable.Range(0, 8).Select(_ => DailyChallengeLauncher.CountFromCalendar(card)).ToArray();
        Assert.Equal(new[] { false, true, false, false, true, false, false, true }, due);
        Assert.Equal(8, PlayerPrefs.GetInt(DailyChallengeLauncher.PlayedChallengesKey));
        Assert.Equal(Today.DayOfYear, PlayerPrefs.GetInt(DailyChallengeLauncher.ChallengedDayKey));

        // Another card of the same day reads the stored count, not its own fresh counter: the 11th is due.
        Assert.False(DailyChallengeLauncher.CountFromCalendar(Card()));
        Assert.False(DailyChallengeLauncher.CountFromCalendar(Card()));
        Assert.True(DailyChallengeLauncher.CountFromCalendar(Card()));
    }

    [Theory]
    // stored count, stored day is today, card counter, calendar: due, end sheet: due
    [InlineData(1, false, 0, false, true)]   // a count from an earlier day: the calendar starts from the card
    [InlineData(4, false, 1, true, true)]
    [InlineData(1, true, 0, true, true)]
    [InlineData(2, true, 7, false, false)]
    public void A_count_stored_on_an_earlier_day_counts_for_the_end_sheet_but_not_for_the_calendar(int stored, bool storedToday, int cardCounter, bool calendarDue, bool sheetDue)
    {
        void Store()
        {
            PlayerPrefs.SetInt(DailyChallengeLauncher.PlayedChallengesKey, stored);
            // Mid-January keeps the day before within the same year, so subtracting 1 gives a real
            // day.
            PlayerPrefs.SetInt(DailyChallengeLauncher.ChallengedDayKey, storedToday ? Today.DayOfYear : Today.DayOfYear - 1);
        }
        Store();
        var card = Card();
        card.todayPlayedChallenges = cardCounter;
        // With 4 stored yesterday and a card counter of 1, the calendar makes this the 2nd start,
        // which is due. With 2 stored today and a counter of 7, it makes it the 3rd, which is not,
        // although the card alone would give 8.
        Assert.Equal(calendarDue, DailyChallengeLauncher.CountFromCalendar(card));
        Assert.Equal((storedToday ? stored : cardCounter) + 1, PlayerPrefs.GetInt(DailyChallengeLauncher.PlayedChallengesKey));
        // The calendar has just overwritten both values, so they are put back to give the end
        // sheet the same starting point.
        Store();
        // The end sheet adds 1 to the stored count whatever its day, so 4 from yesterday becomes 5
        // and is due. It then stores today as the day.
        Assert.Equal(sheetDue, DailyChallengeLauncher.CountFromEndSheet());
        Assert.Equal(stored + 1, PlayerPrefs.GetInt(DailyChallengeLauncher.PlayedChallengesKey));
        Assert.Equal(Today.DayOfYear, PlayerPrefs.GetInt(DailyChallengeLauncher.ChallengedDayKey));
    }

    /// <summary>
    /// The image and toggles are assigned after the component is added, so a caller must step the
    /// engine only once this returns.
    /// </summary>
    private static MonthChallengesMeter Meter(MonthChallengeSettings settings)
    {
        MonthChallengesInfo.Instance.MonthSettings = settings;
        var go = GameObject.CreateUI("Meter");
        var meter = go.AddComponent<MonthChallengesMeter>();
        meter.fillMask = go.AddComponent<Image>();
        Toggle Mark(string name)
        {
            var mark = GameObject.CreateUI(name);
            mark.Transform.SetParent(go.Transform, false);
            return mark.AddComponent<Toggle>();
        }
        meter.BronzeToggle = Mark("Bronze");
        meter.SilverToggle = Mark("Silver");
        meter.GoldToggle = Mark("Gold");
        meter.DiamondToggle = Mark("Diamond");
        return meter;
    }

    private static MonthChallengeSettings Settings(int earned, params (string Key, int Coins)[] badges)
    {
        // A maximum of 100 makes coins read as percentages: a badge at 60 sits at anchor 0.6 and
        // 40 earned coins fill 0.4.
        var settings = new MonthChallengeSettings { MaximumCoins = 100, DiamondBadge = new MonthBadge { Key = "Diamond", CoinsNeeded = 90 } };
        settings.Badges.AddRange(badges.Select(b => new MonthBadge { Key = b.Key, CoinsNeeded = b.Coins }));
        settings.EarnedCoins = earned;
        return settings;
    }

    [Fact]
    public void Counting_from_40_to_65_shows_ten_steps_a_fifth_of_a_second_apart_and_then_checks_the_badges_reached()
    {
        var meter = Meter(Settings(40, ("Bronze", 30), ("Silver", 60), ("Gold", 80)));
        _host.Step();
        Assert.Equal(40, meter.EarnedCoins);
        Assert.Equal(0.4f, meter.fillMask!.FillAmount, 3);
        Assert.Equal(0.6f, meter.SilverToggle!.GameObject.RectTransform!.AnchorMin.X, 3);
        Assert.True(meter.BronzeToggle!.IsOn);
        Assert.False(meter.SilverToggle.IsOn);

        // The total is raised first and SmoothFill gets the gain, so the count starts from 65 - 25
        // = 40.
        MonthChallengesInfo.Instance.MonthSettings!.EarnedCoins = 65;
        meter.SmoothFill(25);
        var shown = new List<int>();
        for (int frame = 0; frame < 200 && meter.IsCounting; frame++)
        {
            // Four frames of 0.05 s fit in one step of the count, so no shown value is missed. The
            // loop's 200 frames allow 10 s for a count of about 2 s.
            _host.Engine.Step(0.05f);
            if (shown.Count == 0 || shown[^1] != meter.EarnedCoins) shown.Add(meter.EarnedCoins);
            // The checks wait for the count to end.
            if (meter.IsCounting) Assert.False(meter.SilverToggle.IsOn);
        }
        // Each step adds 2.5 and the shown number drops the half: 42.5 shows as 42 and 47.5 as 47.
        // The starting 40 is filtered out.
        Assert.Equal(new[] { 42, 45, 47, 50, 52, 55, 57, 60, 62, 65 }, shown.Where(v => v != 40));
        Assert.True(meter.SilverToggle.IsOn);
        Assert.False(meter.GoldToggle!.IsOn);
        Assert.Equal(0.65f, meter.fillMask.FillAmount, 3);
    }

    [Fact]
    public void A_month_without_a_silver_badge_keeps_a_silver_threshold_of_0_so_its_check_is_on_from_the_start()
    {
        var meter = Meter(Settings(10, ("Bronze", 30), ("Gold", 80)));
        _host.Step();
        // The 10 earned coins are at least 0, so silver is on, while bronze at 30 is not reached.
        Assert.Equal(0, meter.silverCoinsNeed);
        Assert.True(meter.SilverToggle!.IsOn);
        Assert.False(meter.BronzeToggle!.IsOn);
        Assert.Equal(0.9f, meter.DiamondToggle!.GameObject.RectTransform!.AnchorMax.X, 3);
    }
}
