using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The driver of one game scene, reached through <see cref="Instance"/>. So far it only holds the running
/// mode and the scene's event hub; creating and driving the mode is still to come.
/// </summary>
public class GameController : Behaviour
{
    public static GameController? Instance { get; private set; }

    public bool GameStarted;
    public bool GamePaused;

    /// <summary>The running mode (null on a board shown without one).</summary>
    public BasicGameMode? GameMode { get; internal set; }

    public GameEventsBroadcaster EventsBroadcaster { get; private set; } = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        EventsBroadcaster.ClearEvents();
        Instance = null;
    }
}
