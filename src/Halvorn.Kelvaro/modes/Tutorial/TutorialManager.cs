using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// The step coach of the game scene. At start-up it creates every step the player has not completed yet
/// (from the step templates set in the scene) and keeps them to one explanation at a time: while a step is
/// shown every other pending step is held, and when one completes the others may show again.
/// </summary>
public class TutorialManager : Behaviour
{
    /// <summary>The step templates, in the order the steps are created.</summary>
    public List<TutorialStep> steps = new();
    /// <summary>The camera of the user interface, handed to every step.</summary>
    public Camera? guiCamera;
    /// <summary>The game screen's clock label, for the clock step's pointer; set by the screen, null without one.</summary>
    [NonSerialized] public Func<RectTransform?>? TimerLabelProvider;

    [NonSerialized] private List<TutorialStep> createdSteps = new();
    [NonSerialized] private Action? onAllow, onHold;
    [NonSerialized] private bool initialized;

    /// <summary>The steps created for this game (their keys were not stored at start-up).</summary>
    public IReadOnlyList<TutorialStep> CreatedSteps => createdSteps;

    public bool IsInitialized => initialized;

    /// <summary>Called once by the game controller's start-up.</summary>
    public void Init()
    {
        onAllow ??= AllowOthers;
        onHold ??= HoldOthers;
        foreach (var template in steps)
        {
            if (template == null || TutorialStep.IsStored(template.stepName)) continue;
            var step = Object.Instantiate(template, Transform);
            step.Initialize(guiCamera);
            createdSteps.Add(step);
            step.OnStepCompletedEvent += onAllow;
            step.OnStepActivatedEvent += onHold;
        }
        if (createdSteps.Count > 0) createdSteps[0].canBeActivated = true;
        initialized = true;
        Debug.Log($"Tutorial manager initialized with {createdSteps.Count} of {steps.Count} steps");
    }

    /// <summary>The created step of that name, or null (completed before this game, or no template).</summary>
    public TutorialStep? GetStep(StepName name)
    {
        foreach (var step in createdSteps)
            if (step != null && step.stepName == name) return step;
        return null;
    }

    private void AllowOthers() => SetPending(true);

    private void HoldOthers() => SetPending(false);

    private void SetPending(bool value)
    {
        foreach (var step in createdSteps)
            if (step != null && !TutorialStep.IsStored(step.stepName)) step.canBeActivated = value;
    }

    protected override void OnDestroy()
    {
        foreach (var step in createdSteps)
        {
            if (step == null) continue;
            if (onAllow != null) step.OnStepCompletedEvent -= onAllow;
            if (onHold != null) step.OnStepActivatedEvent -= onHold;
        }
    }
}
