using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// What an environment reads of the running game mode: the level being played and the scene's event hub
/// (null where there is no game controller, as on the stand-alone board). The game mode implements it.
/// </summary>
public interface IEnvironmentMode
{
    int CurrentLevel { get; }
    GameEventsBroadcaster? EventsBroadcaster { get; }
}

/// <summary>The background scenery around the body. The game mode places it in the scene and calls <see cref="Init"/>.</summary>
public class BaseEnvironment : Behaviour
{
    protected IEnvironmentMode? gameMode;

    public IEnvironmentMode? GameMode => gameMode;

    protected override void Awake() { }

    public virtual void Init(IEnvironmentMode mode) => gameMode = mode;
}
