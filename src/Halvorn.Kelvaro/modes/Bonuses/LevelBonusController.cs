using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The running bonus the round-cleared view shows as "+" and the value: each cleared round adds
/// <see cref="PointsPerLevel"/>, a new or restarted game starts again from 0. It is shown only; the score
/// never receives it.
/// </summary>
public class LevelBonusController : Behaviour
{
    public int PointsPerLevel;

    public static int CurrentBonusPerLevel;

    // Kept so that disabling removes exactly the handlers added, from the hub they were added to.
    [NonSerialized] private GameEventsBroadcaster? subscribedHub;
    [NonSerialized] private Action? onShowLevelPassed;
    [NonSerialized] private Action? onGameReset;

    protected override void OnEnable()
    {
        var game = GameController.Instance;
        if (game == null) return;
        onShowLevelPassed ??= () => CurrentBonusPerLevel += PointsPerLevel;
        onGameReset ??= static () => CurrentBonusPerLevel = 0;
        subscribedHub = game.EventsBroadcaster;
        subscribedHub.OnShowLevelPassed += onShowLevelPassed;
        subscribedHub.OnGameStarted += onGameReset;
        subscribedHub.OnGameRestarted += onGameReset;
    }

    protected override void OnDisable()
    {
        var hub = subscribedHub;
        subscribedHub = null;
        if (hub == null || GameController.Instance == null) return;
        hub.OnShowLevelPassed -= onShowLevelPassed;
        hub.OnGameStarted -= onGameReset;
        hub.OnGameRestarted -= onGameReset;
    }

    /// <summary>The text of the round-cleared view.</summary>
    public static string BonusText => "+" + CurrentBonusPerLevel;
}
