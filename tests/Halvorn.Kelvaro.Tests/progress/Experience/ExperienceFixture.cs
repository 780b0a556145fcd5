/*
 * Builds the scene that the experience tests share: a running game whose mode reports a score
 * chosen by the test, and an ExperienceController with a known level table. A score set on the
 * fixture goes to ScoreModeInfo, and ScoreMode copies it into the end record that AddXpForLevel
 * reads. The constructor finishes the game scene first, then lets the test prepare stored data,
 * and creates the controller last. The mode framework's fixture owns the host and the log.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Framework;

namespace Halvorn.Kelvaro.Tests.Progress.Experience;

/// <summary>An end record without a score, as a mode that keeps none would build.</summary>
public sealed class UnscoredGameOverInfo : GameOverInfo { }

/// <summary>A mode whose end record carries whatever score the test sets on its info.</summary>
public sealed class ScoreMode : BasicGameMode
{
    public ScoreMode(BasicGameModeInfo info) : base(info) { }
    public override GameModeType ModeType => GameModeType.Nimbrel;
    public override GameOverInfo ExtractGameOverInfo(bool success)
    {
        var info = (ScoreModeInfo)GameInfo;
        // The record is built from the info's current values at each call, so a test can change
        // the score or drop it between awards.
        return info.Unscored ? new UnscoredGameOverInfo { IsSuccess = success } : new TestGameOverInfo { IsSuccess = success, Score = info.Score };
    }
}

public sealed class ScoreModeInfo : BasicGameModeInfo
{
    public int Score;
    public bool Unscored;
    public override BasicGameMode CreateGameMode() => new ScoreMode(this);
}

/// <summary>
/// A game scene (the mode framework's fixture) whose mode reports <see cref="Score"/>, and an experience
/// controller on a small level table: entry 0 (never a requirement), 100, 200; 500 beyond.
/// </summary>
internal sealed class ExperienceFixture : IDisposable
{
    public readonly ModeFixture Base;
    public readonly ScoreModeInfo Info;
    public ExperienceController Experience = null!;

    /// <summary>
    /// The callback runs when PlayerPrefs is available but no experience controller exists yet, the
    /// moment to store a level, XP or boosts for it to read.
    /// </summary>
    public ExperienceFixture(Action? beforeController = null)
    {
        // The base fixture leaves out its own game controller, so the one added below can carry
        // ScoreModeInfo.
        Base = new ModeFixture(createController: false);
        Info = ScriptableObject.CreateInstance<ScoreModeInfo>();
        Info.Name = "ScoreMode";
        Info.StyleSet = ModeFixture.CodeStyleSet();
        var game = new GameObject("Game").AddComponent<GameController>();
        game.GameModeInfo = Info;
        // The controller needs frames to create its mode, and the check that follows stops a test
        // early if it did not.
        Host.StepFrames(3);
        Assert.NotNull(game.GameMode);
        beforeController?.Invoke();
        // Entry 0 has figures unlike the others, so a rule that wrongly read it would show at once
        // in levels or stocks.
        NewController(Table(
            (999, new[] { new RewardsCount(RewardType.TimeBoost, 9) }),
            (100, new[] { new RewardsCount(RewardType.GoldenBoost) }),
            (200, new[] { new RewardsCount(RewardType.TimeBoost, 2), new RewardsCount(RewardType.GoldenBoost) })));
    }

    public HeadlessHost Host => Base.Host;
    public List<LogEntry> Log => Base.Log;

    public int Score { get => Info.Score; set => Info.Score = value; }

    public static XPForLevelsConfig Table(params (int Xp, RewardsCount[] Rewards)[] levels)
    {
        var table = ScriptableObject.CreateInstance<XPForLevelsConfig>();
        table.xpNeeded = levels.Select(l => new LevelConfig { xpNeeded = l.Xp, rewards = l.Rewards }).ToArray();
        table.defaultXpNeeded = 500;
        table.defaultReward = new[] { new RewardsCount(RewardType.TimeBoost) };
        return table;
    }

    /// <summary>
    /// Replaces the current controller. The old one is destroyed first so that two never exist
    /// together, and XP passes between them through PlayerPrefs. The table is assigned before the
    /// next frame, when the controller checks it.
    /// </summary>
    public ExperienceController NewController(XPForLevelsConfig table)
    {
        if (Experience != null) Halvorn.Engine.Object.DestroyImmediate(Experience.GameObject);
        Experience = new GameObject("Experience").AddComponent<ExperienceController>();
        Experience.xpForLevelsConfig = table;
        return Experience;
    }

    /// <summary>
    /// Plays the end of a game with the given score and returns what the controller reports as
    /// awarded.
    /// </summary>
    public int Award(int score)
    {
        Score = score;
        return Experience.AddXpForLevel();
    }

    public void Dispose()
    {
        Base.Dispose();
    }
}
