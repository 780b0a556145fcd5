using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// The points where the game scene's other parts reach the step coach. The Nimbrel mode raises
/// <see cref="RaiseOnLevelStarted"/> at the end of every round start (its round-start event), so the steps
/// need no mode to be built to work. Subscribers remove themselves when they go; the event outlives every mode.
/// </summary>
public static class TutorialHooks
{
    private static readonly Action NoRound = static () => { };

    /// <summary>A round of a multi-cube game has started: its board is built and in play.</summary>
    public static event Action OnLevelStartedEvent = NoRound;

    public static void SubscribeOnLevelStarted(Action handler) => OnLevelStartedEvent += handler;
    public static void UnsubscribeOnLevelStarted(Action handler) => OnLevelStartedEvent -= handler;

    /// <summary>Called by the mode at the end of each round start.</summary>
    public static void RaiseOnLevelStarted() => OnLevelStartedEvent();

    /// <summary>Forgets every subscriber (a scene that ends without its steps letting go).</summary>
    public static void Clear() => OnLevelStartedEvent = NoRound;
}
