using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

public class SprintMatchGameModeInfo : DailyGameModeInfo, Halvorn.Kelvaro.UI.ISpeedBonusGoal
{
    int Halvorn.Kelvaro.UI.ISpeedBonusGoal.GoalSpeedBonus => GoalSpeedBonus;

    /// <summary>The speed chain that wins the challenge (the calendar's chain size).</summary>
    public int GoalSpeedBonus;

    public override DailyChallengeType Type => DailyChallengeType.SprintMatch;
    public override BasicGameMode CreateGameMode() => new SprintMatchGameMode(this);
}

/// <summary>Won as soon as the speed chain reaches the goal, on any board (or by emptying every board); boards come in random order without repeats.</summary>
public class SprintMatchGameMode : DailyGameMode
{
    protected SprintMatchGameModeInfo gameInfo;
    protected readonly List<string> passedIds = new();
    private ScoreController? followed;

    public SprintMatchGameMode(SprintMatchGameModeInfo info) : base(info)
    {
        gameInfo = info;
    }

    public override void StartGame()
    {
        base.StartGame();
        Follow();
    }

    public override void RestartGame()
    {
        base.RestartGame();
        Follow();
    }

    private void Follow()
    {
        if (followed != null) followed.OnSpeedBonus -= OnSpeedBonus;
        followed = ScoreController;
        followed.OnSpeedBonus += OnSpeedBonus;
    }

    private void OnSpeedBonus(int _)
    {
        if (!IsGameOver && ScoreController.SpeedBonusCounter >= gameInfo.GoalSpeedBonus) RaiseOnGameOver(true);
    }

    public override Level? GetNextLevel()
    {
        var order = gameInfo.LevelsArrangement.ToList();
        var random = Halvorn.Engine.Engine.Current.GameRandom;
        for (int i = order.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var id = order.FirstOrDefault(candidate => !passedIds.Contains(candidate));
        if (id == null) return null;
        passedIds.Add(id);
        return LevelInfoParser.GetLevelInfo(id);
    }

    public override void ResetGame()
    {
        passedIds.Clear();
        base.ResetGame();
    }

    public override GameOverInfo ExtractGameOverInfo(bool success)
    {
        var info = (DailyGameOverInfo)base.ExtractGameOverInfo(success);
        info.TargetSpeedBonus = gameInfo.GoalSpeedBonus;
        return info;
    }
}

/// <summary>The body turns by itself: the screen hides its turning arrows.</summary>
public class SensorRotorGameModeInfo : DailyGameModeInfo, Halvorn.Kelvaro.UI.IRotatesItself
{
    /// <summary>Degrees per second the body turns by itself.</summary>
    public float Rotation = 10f;

    public override DailyChallengeType Type => DailyChallengeType.SensorRotor;
    public override BasicGameMode CreateGameMode() => new SensorRotorGameMode(this);
}

/// <summary>The body turns by itself and the player cannot turn it.</summary>
public class SensorRotorGameMode : DailyGameMode
{
    protected SensorRotorGameModeInfo gameInfo;

    public SensorRotorGameMode(SensorRotorGameModeInfo info) : base(info)
    {
        gameInfo = info;
        ManualNextLevelLoad = true;
    }

    public override void StartGame()
    {
        base.StartGame();
        Controller.FixedRotation = gameInfo.Rotation;
    }
}

public class ColorTintGameModeInfo : DailyGameModeInfo
{
    public override DailyChallengeType Type => DailyChallengeType.ColorTint;
    public override BasicGameMode CreateGameMode() => new ColorTintGameMode(this);
}

/// <summary>No rule of its own: the challenge plays with the coloured tile style.</summary>
public class ColorTintGameMode : DailyGameMode
{
    public ColorTintGameMode(ColorTintGameModeInfo info) : base(info)
    {
        ManualNextLevelLoad = true;
    }
}

public class MixAndMatchGameModeInfo : DailyGameModeInfo
{
    public override DailyChallengeType Type => DailyChallengeType.MixAndMatch;
    public override BasicGameMode CreateGameMode() => new MixAndMatchGameMode(this);
}

/// <summary>Every time a speed window runs out without a match, the board is reshuffled.</summary>
public class MixAndMatchGameMode : DailyGameMode
{
    protected MixAndMatchGameModeInfo gameInfo;

    public MixAndMatchGameMode(MixAndMatchGameModeInfo info) : base(info)
    {
        gameInfo = info;
        ManualNextLevelLoad = true;
    }

    public override void StartGame()
    {
        base.StartGame();
        BindScoreEvents(_ => { if (!IsGameOver) Controller.ReshuffleGroup(); }, null);
    }

    public override void RestartGame()
    {
        base.RestartGame();
        BindScoreEvents(_ => { if (!IsGameOver) Controller.ReshuffleGroup(); }, null);
    }
}
