using System.Collections;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// The clock step: once the match step is done, at a round start (or right after the match step) the
/// window points at the game screen's clock label and explains the clock.
/// </summary>
public class Timer : TutorialStep
{
    public GameObject? window;
    public Animator? animator;
    /// <summary>The window's picture that carries the pointer; it is moved so the anchor sits on the clock label.</summary>
    public Image? background;
    public RectTransform? windowAnchor;

    [NonSerialized] private Action? onRoundStarted;
    [NonSerialized] private bool subscribed;

    public Timer()
    {
        stepName = StepName.Timer;
        canBeActivated = true;
    }

    protected override void Awake()
    {
        onRoundStarted = ShowStep;
        TutorialHooks.SubscribeOnLevelStarted(onRoundStarted);
        subscribed = true;
        Show(window, false);
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Shows the window, but only after the match step was completed and while no other step is shown.</summary>
    public void ShowStep()
    {
        if (!IsStored(StepName.Match) || !canBeActivated) return;
        PauseClock();
        Show(window, true);
        if (IsActiveAndEnabled) StartCoroutine(PointAtClockLabel());
        OnStepActivated();
    }

    // The window's layout settles during the frame it is shown in, so the anchor is read on the next one.
    private IEnumerator PointAtClockLabel()
    {
        yield return null;
        var label = GetComponentInParent<TutorialManager>()?.TimerLabelProvider?.Invoke();
        if (label == null || background == null || windowAnchor == null) yield break;
        var back = background.Transform;
        back.Position += label.Position - windowAnchor.Position;
    }

    public override void CompleteTutorialStep()
    {
        Unsubscribe();
        base.CompleteTutorialStep();
        PlayComplete(animator, window);
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (onRoundStarted != null) TutorialHooks.UnsubscribeOnLevelStarted(onRoundStarted);
    }
}
