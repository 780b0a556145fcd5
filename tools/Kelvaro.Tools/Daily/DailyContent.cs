using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Halvorn.Kelvaro;
using Kelvaro.Tools.Levels;
using static Kelvaro.Tools.Levels.Shapes;

namespace Kelvaro.Tools.Daily;

/// <summary>
/// The month content of the daily challenges, in the content folder the game reads by default and the content
/// server serves: for each month its settings (badges, the coin scale) and its calendar, every day with three
/// challenges. Kinds rotate so any two days in a row, and so every week, hold all six; difficulty follows the
/// weekday, and each challenge carries its own levels.
/// </summary>
public static class DailyContent
{
    /// <summary>The content folder, beside the resources folder the tool writes into.</summary>
    public const string ContentFolder = "../Content";

    public static readonly DateTime FirstMonth = new(2026, 12, 1);
    public const int Months = 4;
    public const int ChallengesPerDay = 3;

    public sealed record Kind(string GameMode, DailyChallengeType Type);

    /// <summary>The six kinds in rotation order.</summary>
    public static readonly Kind[] Kinds =
    {
        new("TowerMode", DailyChallengeType.Tower),
        new("SpeedChainMode", DailyChallengeType.SprintMatch),
        new("ColumnsMode", DailyChallengeType.PhaseShift),
        new("AutoRotateMode", DailyChallengeType.SensorRotor),
        new("ColorMode", DailyChallengeType.ColorTint),
        new("AutoReshuffleMode", DailyChallengeType.MixAndMatch),
    };

    /// <summary>Coins of a challenge by difficulty (1 easy … 4 expert), and the bonus for a completed day.</summary>
    public static int CoinsFor(int difficulty) => difficulty switch { 1 => 10, 2 => 15, 3 => 20, _ => 30 };
    public const int DayBonusCoins = 20;

    public static void Write(string outDir)
    {
        for (int m = 0; m < Months; m++)
        {
            var month = FirstMonth.AddMonths(m);
            var (settings, calendar) = BuildMonth(month);
            Generator.Write(outDir, ContentFolder + MonthChallengesInfo.SettingsPath(month), Encoding.UTF8.GetBytes(DailyJson.ToJson(settings)));
            Generator.Write(outDir, ContentFolder + MonthChallengesInfo.CalendarPath(month), Encoding.UTF8.GetBytes(DailyJson.ToJson(calendar)));
        }
    }

    /// <summary>One month: its calendar and settings whose maximum is every coin the month can pay.</summary>
    public static (MonthChallengeSettings Settings, DailyChallengesJson Calendar) BuildMonth(DateTime month)
    {
        var calendar = new DailyChallengesJson();
        int days = DateTime.DaysInMonth(month.Year, month.Month);
        int maximum = 0;
        for (int d = 1; d <= days; d++)
        {
            var date = new DateTime(month.Year, month.Month, d, 0, 0, 0, DateTimeKind.Utc);
            var day = new DailyInfo { Date = DailyInfo.DateText(date), DayBonusCoins = DayBonusCoins };
            int index = (int)(date - FirstMonth).TotalDays;
            for (int j = 0; j < ChallengesPerDay; j++)
            {
                var challenge = BuildChallenge(date, index, j);
                day.Challenges.Add(challenge);
                maximum += challenge.Coins;
            }
            maximum += day.DayBonusCoins;
            calendar.DailyChallenges.Add(day);
        }
        var settings = new MonthChallengeSettings
        {
            MaximumCoins = maximum,
            Badges =
            {
                new MonthBadge { Key = "Bronze", CoinsNeeded = maximum / 4 },
                new MonthBadge { Key = "Silver", CoinsNeeded = maximum / 2 },
                new MonthBadge { Key = "Gold", CoinsNeeded = maximum * 3 / 4 },
            },
            DiamondBadge = new MonthBadge { Key = "Diamond", CoinsNeeded = maximum },
        };
        return (settings, calendar);
    }

    private static DailyChallengeInfo BuildChallenge(DateTime date, int dayIndex, int slot)
    {
        var kind = Kinds[(ChallengesPerDay * dayIndex + slot) % Kinds.Length];
        // Monday easy … the weekend hard and expert; the three challenges of a day rise by one step each.
        int weekday = ((int)date.DayOfWeek + 6) % 7;
        int difficulty = Math.Clamp(1 + weekday / 2 + slot / 2, 1, 4);
        var key = date.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "-" + (slot + 1).ToString(CultureInfo.InvariantCulture);
        var seed = dayIndex * 10 + slot;
        var (levels, arrangement, seconds, chain) = kind.Type switch
        {
            DailyChallengeType.Tower => TowerLevels(difficulty, seed),
            DailyChallengeType.SprintMatch => SprintLevels(difficulty, seed),
            _ => BoardLevels(difficulty, seed, kind.Type),
        };
        var json = new JsonArray();
        foreach (var level in LevelXml.ToCatalogue(levels).Levels) json.Add(Halvorn.Kelvaro.Xml.LevelJson.WriteLevel(level));
        return new DailyChallengeInfo
        {
            Key = key,
            Coins = CoinsFor(difficulty),
            Difficulty = difficulty,
            Data = new ChallengeData
            {
                GameMode = kind.GameMode,
                puzzleArrangement = string.Join(";", arrangement),
                timeToComplete = seconds,
                chainSize = chain,
                challengeNameText = DailyTexts.NameKey(kind.Type),
                goalContentText = DailyTexts.GoalKey(kind.Type),
                JsonData = json.ToJsonString(),
                AssetBundle = kind.Type switch
                {
                    DailyChallengeType.ColorTint => DailyBundles.ColorsBundle,
                    DailyChallengeType.Tower => DailyBundles.GoldBundle,
                    _ => "",
                },
            },
        };
    }

    // Bodies per difficulty: small enough that a run of them fits the clock at a steady pace.
    private static Body BoardBody(int difficulty, int variant) => (difficulty, variant % 3) switch
    {
        (1, 0) => Block(4, 4, 1),
        (1, 1) => Cross(6, 2, 1),
        (1, _) => Frame(5, 5, 1, 1),
        (2, 0) => Block(4, 4, 2),
        (2, 1) => Pyramid(5, 5, 2),
        (2, _) => Stairs(4, 4, 2, 2),
        (3, 0) => Cross(6, 2, 2),
        (3, 1) => Diamond(3, 2),
        (3, _) => Frame(6, 6, 1, 2),
        (_, 0) => Pyramid(6, 6, 3),
        (_, 1) => Stairs(6, 5, 3, 2),
        _ => Star(3, 2),
    };

    /// <summary>Seconds a challenge allows: a relaxed two and a half seconds a pair, and ten to look.</summary>
    private static float ClockFor(IEnumerable<LevelDesign> levels) => MathF.Round(levels.Sum(l => l.TileCount / 2 * 2.5f) + 10f);

    private static (List<LevelDesign>, List<string>, float, int) BoardLevels(int difficulty, int seed, DailyChallengeType type)
    {
        int count = difficulty + 1;
        var levels = new List<LevelDesign>();
        for (int i = 0; i < count; i++)
        {
            var body = BoardBody(Math.Max(1, difficulty - (count - 1 - i) / 2), seed + i);
            // Coloured tiles have as many looks as the colour-tint set has colours.
            var pool = type == DailyChallengeType.ColorTint ? Enumerable.Range(0, DailyBundles.TintColors).ToList() : null;
            levels.Add(Design(seed * 10 + i + 1, difficulty, type + " " + (i + 1), body, pool));
        }
        // The self-turning body asks for a little more time to wait for a face to come round.
        float clock = ClockFor(levels) * (type == DailyChallengeType.SensorRotor ? 1.25f : 1f);
        return (levels, levels.Select(l => l.Id).ToList(), clock, 0);
    }

    private static (List<LevelDesign>, List<string>, float, int) SprintLevels(int difficulty, int seed)
    {
        var levels = Enumerable.Range(0, 3).Select(i => Design(seed * 10 + i + 1, difficulty, "Sprint " + (i + 1), BoardBody(Math.Min(4, difficulty + 1), seed + i))).ToList();
        int chain = 3 + 2 * difficulty;
        return (levels, levels.Select(l => l.Id).ToList(), 60f + 15f * difficulty, chain);
    }

    /// <summary>
    /// A tower: a narrow level stacked once per entry. It starts low and rises a fixed pace into the funnel, so
    /// its height is kept to what a steady player clears well before the top reaches it.
    /// </summary>
    private static (List<LevelDesign>, List<string>, float, int) TowerLevels(int difficulty, int seed)
    {
        var body = difficulty <= 2 ? Block(2, 2, 2) : Block(3, 2, 2);
        var level = Design(seed * 10 + 1, difficulty, "Tower", body);
        int stacks = 2 + difficulty / 2;
        return (new List<LevelDesign> { level }, Enumerable.Repeat(level.Id, stacks).ToList(), 0f, 0);
    }

    /// <summary>A level with about one picture per two pairs, so every picture shows up more than once.</summary>
    private static LevelDesign Design(int id, int difficulty, string name, Body body, IReadOnlyList<int>? pool = null) =>
        LevelDesign.Make(id, difficulty, name, body, Math.Clamp(body.Count / 4, 2, pool?.Count ?? 12), picturePool: pool);
}
