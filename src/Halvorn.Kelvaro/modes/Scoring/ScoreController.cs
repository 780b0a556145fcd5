using Halvorn.Configuration;

namespace Halvorn.Kelvaro;

/// <summary>
/// Turns matched pairs into points. Each pair earns its tiles' costs raised by two chains: the speed-bonus
/// chain (each pair within <see cref="SpeedBonusDeltaTime"/> of the previous one) and the multi-match chain
/// (consecutive pairs with the same picture). Each emptied board adds a growing level bonus. How the chains
/// combine with the costs is the active brand's choice.
/// </summary>
public class ScoreController
{
    /// <summary>Length of the speed-bonus window in seconds.</summary>
    public float SpeedBonusDeltaTime;
    /// <summary>Current speed-bonus chain step; 1 when no chain runs (0 only before the first match).</summary>
    public int SpeedBonusCounter;
    /// <summary>Every this many chain steps a milestone is raised; 0 or less never.</summary>
    public int SpeedBonusMilestone;
    /// <summary>Consecutive pairs with the same picture; 1 after a pair with a new picture.</summary>
    public int MultyMatchCounter;
    public int TotalSpeedBonusChain;
    public int TotalMultiMatchBonusChain;
    /// <summary>The most points one pair earned since this controller was made; a restart keeps it.</summary>
    public int HighestScore;
    /// <summary>The mode's clock, which runs the speed-bonus window.</summary>
    public GameTimer Timer;
    /// <summary>The best score recorded for the mode, set by the mode from its title record.</summary>
    public int BestScore;

    private int score;
    private int lastMatchedValue;
    private GameTimer.SubTimer? speedMatchTimer;
    private int level;

    public event Action<int> OnSpeedBonus = static _ => { };
    public event Action<int, TilesMatchInfo> OnSpeedBonusTilesInfo = static (_, _) => { };
    public event Action<int>? OnMultyMatch;
    public event Action OnSpeedBonusMilestoneEvent = static () => { };
    public event Action<int>? OnScoreChange;
    public event Action<int>? OnSpeedBonusLoss;

    private readonly Action onSpeedWindowExpired;

    /// <summary>A new game's score. <paramref name="eventsBroadcaster"/> is the scene's hub, whose level-passed event pays the level bonus.</summary>
    public ScoreController(GameTimer timer, float speedBonusDeltaTime, int speedBonusMilestone, GameEventsBroadcaster eventsBroadcaster)
    {
        ArgumentNullException.ThrowIfNull(timer);
        ArgumentNullException.ThrowIfNull(eventsBroadcaster);
        lastMatchedValue = -1;
        level = 1;
        Timer = timer;
        SpeedBonusDeltaTime = speedBonusDeltaTime;
        SpeedBonusMilestone = speedBonusMilestone;
        onSpeedWindowExpired = OnSpeedWindowExpired;
        eventsBroadcaster.OnLevelPassed += AddLevelBonus;
    }

    /// <summary>A continued game's score, seeded from its saved record; the level bonus starts again at its first step.</summary>
    public ScoreController(GameTimer timer, IScoreProgress progress, float speedBonusDeltaTime, int speedBonusMilestone, GameEventsBroadcaster eventsBroadcaster)
        : this(timer, speedBonusDeltaTime, speedBonusMilestone, eventsBroadcaster)
    {
        ArgumentNullException.ThrowIfNull(progress);
        score = progress.Score;
        SpeedBonusCounter = progress.SpeedBonusCounter;
        MultyMatchCounter = progress.MultyMatchCounter;
        TotalMultiMatchBonusChain = progress.TotalMultiMatchChain;
        TotalSpeedBonusChain = progress.TotalSpeedBonusChain;
        HighestScore = progress.HighestScore;
    }

    public virtual int Score
    {
        get => score;
        set
        {
            score = value;
            OnScoreChange?.Invoke(score);
        }
    }

    public void ScoreMatch(TilesMatchInfo matchInfo)
    {
        CalculateBonuses(matchInfo);
        if (SpeedBonusCounter == 0) SpeedBonusCounter = 1;

        int costs = ScoreCostOf(matchInfo.FirstTile) + ScoreCostOf(matchInfo.SecondTile);
        int s = SpeedBonusCounter;
        // A lone pair is no chain: only from the second equal pair on does the multi-match count.
        int m = MultyMatchCounter >= 2 ? MultyMatchCounter : 0;

        var brand = AppConfiguration.Instance.ActiveBrandConfiguration
            ?? throw new InvalidOperationException("ScoreController: the active brand has no configuration, so there is no scoring rule.");
        int points = brand.scoreIncriementAction switch
        {
            ScoreIncriementAction.Addition => costs * (s + m),
            ScoreIncriementAction.Multiplication => costs + s * brand.SpeedBonusMultiplier + m * brand.MultiMatchMultiplier,
            _ => 0,
        };

        Score = Saturated(score, points);
        if (points > HighestScore) HighestScore = points;
    }

    /// <summary>A tile is worth its style's cost; a tile made without a style is worth nothing.</summary>
    private static int ScoreCostOf(Tile tile) => tile.Style?.ScoreCost ?? 0;

    /// <summary>Advances both chains for one pair and reports them.</summary>
    public void CalculateBonuses(TilesMatchInfo matchInfo)
    {
        if (speedMatchTimer != null && speedMatchTimer.Active)
        {
            speedMatchTimer.Reset();
            SpeedBonusCounter++;
            TotalSpeedBonusChain++;
            if (SpeedBonusMilestone >= 1 && SpeedBonusCounter % SpeedBonusMilestone == 0) OnSpeedBonusMilestoneEvent();
        }
        else
        {
            // The first pair of a chain opens the window; only the pairs inside it raise the counter.
            speedMatchTimer = Timer.AddSubTimer(SpeedBonusDeltaTime, onSpeedWindowExpired);
        }

        OnSpeedBonus(SpeedBonusCounter);
        OnSpeedBonusTilesInfo(SpeedBonusCounter, matchInfo);

        var first = matchInfo.FirstTile;
        // A gem's replacement tile carries its parent's picture but never continues a chain.
        if (first.Value != lastMatchedValue || first.Type == TileType.SpecialGemReplaced)
        {
            MultyMatchCounter = 1;
        }
        else
        {
            MultyMatchCounter++;
            TotalMultiMatchBonusChain++;
        }

        OnMultyMatch?.Invoke(MultyMatchCounter);
        lastMatchedValue = first.Value;
    }

    /// <summary>
    /// A restart's reset. The highest single pair, the best score, the level bonus step and a running speed
    /// window are kept.
    /// </summary>
    public void ResetScores()
    {
        Score = 0;
        TotalMultiMatchBonusChain = 0;
        SpeedBonusCounter = 1;
        MultyMatchCounter = 1;
        TotalSpeedBonusChain = 0;
        lastMatchedValue = -1;
    }

    /// <summary>Called by the mode every frame; the window runs on the clock, so there is nothing to do here.</summary>
    public void Update() { }

    private void OnSpeedWindowExpired()
    {
        OnSpeedBonusLoss?.Invoke(SpeedBonusCounter);
        SpeedBonusCounter = 1;
    }

    /// <summary>
    /// The dash race has no end: a fast player passes the 32-bit limit within half an hour, and a sum that
    /// wrapped round would show and save a negative score. The score stops at the limit instead.
    /// </summary>
    private static int Saturated(int score, long points) => (int)Math.Clamp(score + points, int.MinValue, int.MaxValue);

    private void AddLevelBonus()
    {
        Score = Saturated(score, (long)level * 1000);
        level++;
    }

    /// <summary>
    /// Lets go of the hub, for a score that is replaced while the scene lives on (a continue re-seeds the
    /// mode with a new score); otherwise the old score would still collect every level bonus.
    /// </summary>
    public void ReleaseEvents(GameEventsBroadcaster eventsBroadcaster)
    {
        ArgumentNullException.ThrowIfNull(eventsBroadcaster);
        eventsBroadcaster.OnLevelPassed -= AddLevelBonus;
    }
}
