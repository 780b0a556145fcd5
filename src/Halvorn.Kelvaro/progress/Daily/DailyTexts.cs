namespace Halvorn.Kelvaro;

/// <summary>
/// The text keys of each daily kind's name and goal, as the content tool writes them into the challenges
/// (a challenge's own keys win; these stand in for a challenge that names none).
/// </summary>
public static class DailyTexts
{
    public static string NameKey(DailyChallengeType type) => type switch
    {
        DailyChallengeType.ColorTint => "Daily.ColorTint.Name",
        DailyChallengeType.MixAndMatch => "Daily.MixAndMatch.Name",
        DailyChallengeType.PhaseShift => "Daily.PhaseShift.Name",
        DailyChallengeType.SensorRotor => "Daily.SensorRotor.Name",
        DailyChallengeType.SprintMatch => "Daily.SprintMatch.Name",
        _ => "Daily.Tower.Name",
    };

    /// <summary>The goal text; the sprint-match goal has the chain size as {0}.</summary>
    public static string GoalKey(DailyChallengeType type) => type switch
    {
        DailyChallengeType.ColorTint => "Daily.ColorTint.Goal",
        DailyChallengeType.MixAndMatch => "Daily.MixAndMatch.Goal",
        DailyChallengeType.PhaseShift => "Daily.PhaseShift.Goal",
        DailyChallengeType.SensorRotor => "Daily.SensorRotor.Goal",
        DailyChallengeType.SprintMatch => "Daily.SprintMatch.Goal",
        _ => "Daily.Tower.Goal",
    };
}
