/*
 * Checks the shipped monthly challenge calendar in two ways: by its structure, month by month, and
 * by playing one challenge of each mode to its end. Both tests work on the MonthChallengesInfo
 * singleton, which one test's steps leave filled for the next, so the days and the month settings
 * are set again before they are read. The structural test goes through Load, which drives the
 * game's own loader inside a headless host. The play test parses the January 2027 file itself and
 * hands the resulting game info to the play fixture.
 */
using System.Collections;
using Fenwold.Routines;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Progress;

/// <summary>The month content shipped in the game's content folder, read through the game's own loading path.</summary>
public sealed class ShippedDailyContentTests
{
    private static readonly DateTime[] ShippedMonths = { new(2026, 12, 1), new(2027, 1, 1), new(2027, 2, 1), new(2027, 3, 1) };

    private static string ContentUrl() => new Uri(Path.Combine(Application.DataPath, "Content")).AbsoluteUri;

    /// <summary>
    /// Days left from the month before could satisfy the caller's asserts, so the list is emptied
    /// and Month moved to a value no shipped month has before the loader runs.
    /// </summary>
    private static void Load(HeadlessHost host, DateTime month)
    {
        var info = MonthChallengesInfo.Instance;
        info.ContentBaseUrl = ContentUrl();
        info.DailyInfos.Clear();
        info.Month = DateTime.MinValue;
        bool done = false;
        // The flag is set only once the yielded load has run to its end, and the coroutine
        // advances only while the host is stepped; 600 bounds that wait.
        IEnumerator Run() { yield return info.LoadMonthChallenges(month); done = true; }
        Routiner.StartCouroutine(Run());
        Assert.True(host.StepUntilSettled(() => done, 600));
        // The flag says only that the load ended, so a load that ended with an error is caught
        // here.
        Assert.Null(info.LastError);
    }

    [Fact]
    public void Every_shipped_day_has_three_playable_challenges_and_every_week_all_six_kinds()
    {
        var data = Directory.CreateTempSubdirectory("kelvaro-shipped-").FullName;
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDirectory = data });
            var info = MonthChallengesInfo.Instance;
            foreach (var month in ShippedMonths)
            {
                Load(host, month);
                Assert.Equal(DateTime.DaysInMonth(month.Year, month.Month), info.DailyInfos.Count);
                var all = info.DailyInfos.SelectMany(d => d.Challenges).ToList();
                Assert.All(info.DailyInfos, d => Assert.Equal(3, d.Challenges.Count));
                // Keys have to be unique across the whole month, not just within a day.
                Assert.Equal(all.Count, all.Select(c => c.Key).Distinct().Count());
                Assert.Equal(all.Sum(c => c.Coins) + info.DailyInfos.Sum(d => d.DayBonusCoins), info.MonthSettings!.MaximumCoins);
                Assert.Equal(new[] { "Bronze", "Silver", "Gold" }, info.MonthSettings.Badges.Select(b => b.Key));
                Assert.Equal("Diamond", info.MonthSettings.DiamondBadge.Key);

                // The window slides by one day, so any seven days in a row count as a week, not
                // just calendar weeks: 31 days give 25 windows, 28 days give 22.
                for (int start = 0; start + 7 <= info.DailyInfos.Count; start++)
                {
                    var week = info.DailyInfos.Skip(start).Take(7).SelectMany(d => d.Challenges).Select(c => c.Data.GameMode).Distinct();
                    Assert.Equal(6, week.Count());
                }
                foreach (var challenge in all)
                {
                    var game = info.GetGameInfo(challenge);
                    Assert.All(game.LevelsArrangement, id => Assert.NotNull(LevelInfoParser.GetLevelInfo(id)));
                }
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>A steady player (a tap every half second on a pair the game offers) wins the first challenge of each kind.</summary>
    [Theory]
    [InlineData("TowerMode")]
    [InlineData("SpeedChainMode")]
    [InlineData("ColumnsMode")]
    [InlineData("AutoRotateMode")]
    [InlineData("ColorMode")]
    [InlineData("AutoReshuffleMode")]
    public void A_steady_player_wins_the_shipped_challenges_of_each_kind(string gameMode)
    {
        using var f = new PlayFixture(() =>
        {
            var january = new DateTime(2027, 1, 1);
            var file = Path.Combine(Application.DataPath, "Content", MonthChallengesInfo.CalendarPath(january).TrimStart('/'));
            var month = MonthChallengesInfo.Instance;
            month.DailyInfos = DailyJson.FromJson<DailyChallengesJson>(File.ReadAllText(file)).DailyChallenges;
            month.MonthSettings = new MonthChallengeSettings { Month = january };
            // First throws when the month has no challenge of this mode at difficulty 3 or above,
            // so missing content fails the test too.
            var challenge = month.DailyInfos.SelectMany(d => d.Challenges).First(c => c.Data.GameMode == gameMode && c.Difficulty >= 3);
            var info = MonthChallengesInfo.Instance.GetGameInfo(challenge);
            info.StyleSet = ModeFixture.CodeStyleSet();
            info.EnvironmentResourcesPath = null;
            return info;
        });
        // The daily screens load the next board after their level-passed sequence; here it follows at once.
        f.Game.EventsBroadcaster.OnLevelPassed += () => { if (f.Mode.ManualNextLevelLoad) f.Mode.ContinueLoadLevel(); };
        f.Game.StartGame();
        // Autoplay also stops at its limit of 600 without an end, which is why a missing end is
        // asserted apart from a lost game.
        f.Autoplay(() => f.End != null, 600f);
        Assert.NotNull(f.End);
        Assert.True(f.End!.IsSuccess, $"{gameMode} was lost");
    }
}
