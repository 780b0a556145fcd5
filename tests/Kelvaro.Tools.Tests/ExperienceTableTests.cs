/*
 * Checks that the committed experience table equals the tool's output, and that its requirements
 * and rewards keep the progression rules below.
 */
namespace Kelvaro.Tools.Tests;

public class ExperienceTableTests
{
    [Fact]
    public void CommittedTableMatchesTheTool() =>
        Assert.Equal(ExperienceTable.ToJson(), File.ReadAllText(Assets.PathOf(ExperienceTable.File)));

    [Fact]
    public void RequirementsRiseSmoothlyAndEveryFewLevelsGiveBoosts()
    {
        Assert.True(ExperienceTable.LastLevel >= 30);
        // Starting from 0 makes the first pass demand a positive amount for level 1.
        int previous = 0, previousStep = 0;
        for (int level = 1; level <= ExperienceTable.LastLevel; level++)
        {
            int need = ExperienceTable.XpNeeded(level);
            Assert.True(need > previous, $"level {level} needs no more than level {level - 1}");
            // Smooth: no level costs more than three times the one below, and the increase never jumps.
            if (level > 1) Assert.True(need <= previous * 3, $"level {level} jumps");
            // Bounds how the step may change: after a step of 200, the next must lie between 100
            // and 400. Level 3 is the first with two steps between levels to compare.
            if (level > 2) Assert.InRange(need - previous, previousStep - 100, previousStep * 2);
            // Must run before previous is overwritten, or the step would come out as 0.
            previousStep = need - previous;
            previous = need;
        }
        Assert.True(ExperienceTable.DefaultXpNeeded > previous);

        // No two levels in a row without a boost.
        for (int level = 1; level < ExperienceTable.LastLevel; level++)
            Assert.True(HasBoost(level) || HasBoost(level + 1), $"levels {level} and {level + 1} give nothing");
        Assert.Contains(Enumerable.Range(1, ExperienceTable.LastLevel), l => ExperienceTable.Rewards(l).Count == 2);
    }

    private static bool HasBoost(int level) => ExperienceTable.Rewards(level).Any(r => r.Type != ExperienceTable.Reward.None && r.Count > 0);
}
