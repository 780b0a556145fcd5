using System.Collections;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// The rotation step: when the player has made no match for a while after a round start, the window
/// suggests turning the body; the player's next turn of the board completes it.
/// </summary>
public class Rotation : TutorialStep
{
    public GameObject? window;
    /// <summary>Whole seconds without a match that the count must exceed before the window opens.</summary>
    public int secondsToShowTutorial = 5;

    [NonSerialized] private Action? onRoundStarted, onTilesMatched, onRotation;
    [NonSerialized] private bool waitingSubscribed;
    [NonSerialized] private TilesGroupController? rotatedBoard;
    [NonSerialized] private Coroutine? counting;
    [NonSerialized] private int seconds;

    public Rotation()
    {
        stepName = StepName.Rotation;
        canBeActivated = true;
    }

    /// <summary>Whole seconds counted since the round start or the last match (for tests and diagnostics).</summary>
    public int CountedSeconds => seconds;

    public bool IsCounting => counting != null;

    protected override void Awake()
    {
        onRoundStarted = StartCounting;
        onTilesMatched = StartCounting;
        onRotation = OnBoardRotated;
        TutorialHooks.SubscribeOnLevelStarted(onRoundStarted);
        TilesGroupController.OnTilesMatchedEvent += onTilesMatched;
        waitingSubscribed = true;
        Show(window, false);
    }

    protected override void OnDisable()
    {
        UnsubscribeWaiting();
        StopCounting();
    }

    protected override void OnDestroy()
    {
        UnsubscribeWaiting();
        UnsubscribeRotation();
    }

    /// <summary>Counts again from zero (a round start, a match, or a moment when another step was shown).</summary>
    public void StartCounting()
    {
        StopCounting();
        seconds = 0;
        if (IsActiveAndEnabled) counting = StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            if (!canBeActivated) { seconds = 0; continue; }
            seconds++;
            if (seconds > secondsToShowTutorial) break;
        }
        counting = null;
        ShowStep();
    }

    public void ShowStep()
    {
        if (!canBeActivated)
        {
            StartCounting();
            return;
        }
        PauseClock();
        Show(window, true);
        UnsubscribeWaiting();
        StopCounting();
        rotatedBoard = FindBoard();
        if (rotatedBoard != null && onRotation != null) rotatedBoard.OnGroupRotationByUser += onRotation;
        OnStepActivated();
    }

    private void OnBoardRotated() => CompleteTutorialStep();

    public override void CompleteTutorialStep()
    {
        Show(window, false);
        base.CompleteTutorialStep();
        UnsubscribeRotation();
    }

    private void StopCounting()
    {
        if (counting != null) StopCoroutine(counting);
        counting = null;
    }

    private void UnsubscribeWaiting()
    {
        if (!waitingSubscribed) return;
        waitingSubscribed = false;
        if (onRoundStarted != null) TutorialHooks.UnsubscribeOnLevelStarted(onRoundStarted);
        if (onTilesMatched != null) TilesGroupController.OnTilesMatchedEvent -= onTilesMatched;
    }

    private void UnsubscribeRotation()
    {
        if (rotatedBoard != null && onRotation != null) rotatedBoard.OnGroupRotationByUser -= onRotation;
        rotatedBoard = null;
    }
}
