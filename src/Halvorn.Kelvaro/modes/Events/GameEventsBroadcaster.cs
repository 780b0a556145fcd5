namespace Halvorn.Kelvaro;

/// <summary>
/// The event hub of one gameplay scene. The game controller and the running mode raise the course of a game
/// here; screens, services and bonuses subscribe here instead of holding the mode. Every argument-less event
/// starts with one no-op subscriber so raising never needs a null test; subscribers that leave before the
/// scene ends must unsubscribe themselves, since the hub holds them strongly.
/// </summary>
public class GameEventsBroadcaster
{
    public event Action OnInitDone = Nothing;
    public event Action OnGameStarted = Nothing;
    public event Action OnGamePaused = Nothing;
    public event Action OnGameRestarted = Nothing;
    public event Action OnGameContinueTimeless = Nothing;
    public event Action OnGameResumed = Nothing;
    public event Action OnGameEnd = Nothing;
    public event Action OnLevelLoaded = Nothing;
    public event Action OnLevelBuilt = Nothing;
    public event Action OnLevelStarted = Nothing;
    public event Action OnLevelPassed = Nothing;
    public event Action OnShowLevelPassed = Nothing;
    /// <summary>Starts empty: only the multi-cube screen raises it, and nothing listens by default.</summary>
    public event Action<GameOverInfo>? OnGetGameoverInfo;

    // One shared no-op: equal callbacks unsubscribe each other, and a shared one keeps ClearEvents allocation-free.
    private static readonly Action Nothing = static () => { };

    public void RaiseOnInitDone() => OnInitDone();
    public void RaiseGameStartedEvent() => OnGameStarted();
    public void RaiseOnGamePausedEvent() => OnGamePaused();
    public void RaiseOnGameResumeEvent() => OnGameResumed();
    public void RaiseOnGameRestartedEvent() => OnGameRestarted();
    public void RaiseOnGameContinueTimelessEvent() => OnGameContinueTimeless();
    public void RaiseOnGameEndEvent() => OnGameEnd();
    public void RaiseOnLevelLoaded() => OnLevelLoaded();
    public void RaiseOnLevelBuilt() => OnLevelBuilt();
    public void RaiseOnLevelStarted() => OnLevelStarted();
    public void RaiseOnLevelPassed() => OnLevelPassed();
    public void RaiseOnShowLevelPassed() => OnShowLevelPassed();
    public void RaiseOnGetGameOverInfo(GameOverInfo info) => OnGetGameoverInfo?.Invoke(info);

    /// <summary>
    /// Drops every subscriber of the game and level events when the scene's controller goes, so objects of an
    /// unloaded scene are not called through a hub that someone still holds. <see cref="OnShowLevelPassed"/>
    /// and <see cref="OnGetGameoverInfo"/> are left as they are; their subscribers unsubscribe themselves.
    /// </summary>
    public void ClearEvents()
    {
        OnInitDone = Nothing;
        OnGameStarted = Nothing;
        OnGamePaused = Nothing;
        OnGameRestarted = Nothing;
        OnGameResumed = Nothing;
        OnGameEnd = Nothing;
        OnGameContinueTimeless = Nothing;
        OnLevelLoaded = Nothing;
        OnLevelBuilt = Nothing;
        OnLevelStarted = Nothing;
        OnLevelPassed = Nothing;
    }
}
