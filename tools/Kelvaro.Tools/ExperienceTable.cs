using System.Globalization;
using System.Text;

namespace Kelvaro.Tools;

/// <summary>
/// The player-level table: what each level takes in XP (the score of finished multi-cube games) from the
/// level below, and which boosts reaching it gives. Requirements follow 1500 × L^1.35 rounded to 100, so
/// the first level comes after about one game and each later one takes a little longer than the one before.
/// Rewards: a time boost every second level, a golden boost every third, both every sixth, two of each every
/// tenth; level 1 gives a golden boost as a first taste. A level without a boost lists only "None".
/// </summary>
public static class ExperienceTable
{
    public const string File = "Progress/XPForLevelsConfig.json";
    /// <summary>Entries 0..LastLevel; entry 0 is level 0, which nobody reaches, so it takes and gives nothing.</summary>
    public const int LastLevel = 39;
    /// <summary>Every level beyond the table: above the table's last requirement, as a flat plateau.</summary>
    public const int DefaultXpNeeded = 250_000;

    public enum Reward { None, GoldenBoost, TimeBoost }

    public static int XpNeeded(int level) => level == 0 ? 0 : (int)Math.Round(1500.0 * Math.Pow(level, 1.35) / 100.0) * 100;

    public static IReadOnlyList<(Reward Type, int Count)> Rewards(int level)
    {
        if (level == 0) return Array.Empty<(Reward, int)>();
        if (level == 1) return new[] { (Reward.GoldenBoost, 1) };
        if (level % 10 == 0) return new[] { (Reward.GoldenBoost, 2), (Reward.TimeBoost, 2) };
        if (level % 6 == 0) return new[] { (Reward.GoldenBoost, 1), (Reward.TimeBoost, 1) };
        if (level % 3 == 0) return new[] { (Reward.GoldenBoost, 1) };
        if (level % 2 == 0) return new[] { (Reward.TimeBoost, 1) };
        return new[] { (Reward.None, 1) };
    }

    public static readonly (Reward Type, int Count)[] DefaultReward = { (Reward.GoldenBoost, 1), (Reward.TimeBoost, 1) };

    /// <summary>The data asset, one level per line.</summary>
    public static string ToJson()
    {
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append("  \"$type\": \"XPForLevelsConfig\",\n");
        s.Append("  \"defaultXpNeeded\": ").Append(DefaultXpNeeded.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        s.Append("  \"defaultReward\": ").Append(RewardsJson(DefaultReward)).Append(",\n");
        s.Append("  \"xpNeeded\": [\n");
        for (int level = 0; level <= LastLevel; level++)
        {
            s.Append("    { \"xpNeeded\": ").Append(XpNeeded(level).ToString(CultureInfo.InvariantCulture))
             .Append(", \"rewards\": ").Append(RewardsJson(Rewards(level))).Append(" }")
             .Append(level < LastLevel ? ",\n" : "\n");
        }
        s.Append("  ]\n}\n");
        return s.ToString();
    }

    public static void Write(string outDir) => Generator.Write(outDir, File, Encoding.UTF8.GetBytes(ToJson()));

    private static string RewardsJson(IReadOnlyList<(Reward Type, int Count)> rewards)
    {
        if (rewards.Count == 0) return "[]";
        var s = new StringBuilder("[");
        for (int i = 0; i < rewards.Count; i++)
        {
            if (i > 0) s.Append(", ");
            s.Append("{ \"rewardType\": \"").Append(rewards[i].Type).Append("\", \"count\": ")
             .Append(rewards[i].Count.ToString(CultureInfo.InvariantCulture)).Append(" }");
        }
        return s.Append(']').ToString();
    }
}
