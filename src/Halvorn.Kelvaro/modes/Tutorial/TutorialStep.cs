using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// One explanation of the step coach. A step waits for its moment, and only when it may be activated
/// (the coach holds every step while another one is shown) pauses the clock and shows its window; the
/// window's confirmation button calls <see cref="CompleteTutorialStep"/>, which resumes the clock and
/// stores the step's name so it is never created again.
/// </summary>
public abstract class TutorialStep : Behaviour
{
    public const int STORED_VALUE = 1;

    public StepName stepName;
    public bool canBeActivated;
    /// <summary>The step's own canvas, if it has one (the windows are drawn over the board).</summary>
    public Canvas? canvas;

    [NonSerialized] protected Camera? guiCamera;

    public event Action OnStepActivatedEvent = static () => { };
    public event Action OnStepCompletedEvent = static () => { };

    /// <summary>The stored-preference key of this step: its name.</summary>
    public string Key => KeyOf(stepName);

    public static string KeyOf(StepName name) => name.ToString();

    public static bool IsStored(StepName name) => PlayerPrefs.HasKey(KeyOf(name));

    /// <summary>The camera of the user interface, as handed to the step when it was created.</summary>
    public Camera? GuiCamera => guiCamera;

    /// <summary>
    /// Gives the step's canvas the camera of the user interface. Our canvases draw over the screen without a
    /// camera, so the step keeps it for placing its windows against the screen.
    /// </summary>
    public virtual void Initialize(Camera? guiCamera)
    {
        this.guiCamera = guiCamera;
        if (canvas == null) canvas = GetComponent<Canvas>();
    }

    public virtual void OnStepActivated() => OnStepActivatedEvent();

    public virtual void OnStepCompleted() => OnStepCompletedEvent();

    /// <summary>The base completion: the clock goes on, the step is remembered as done, the coach hears of it.</summary>
    public virtual void CompleteTutorialStep()
    {
        Clock?.ResumeTimer();
        PlayerPrefs.SetInt(Key, STORED_VALUE);
        PlayerPrefs.Save();
        OnStepCompleted();
    }

    // ---- helpers for the steps ----

    /// <summary>The running game's clock; null outside a game.</summary>
    protected static GameTimer? Clock => GameController.Instance?.GameMode?.Timer;

    protected static void PauseClock() => Clock?.PauseTimer();

    /// <summary>The body root of the game scene (the running mode's, else the object tagged "TilesRoot").</summary>
    protected static TilesGroupController? FindBoard()
    {
        var mode = GameController.Instance?.GameMode;
        if (mode != null && mode.Controller != null) return mode.Controller;
        var root = GameObject.FindWithTag(BasicGameMode.TILES_ROOT_TAG);
        return root != null ? root.GetComponent<TilesGroupController>() : null;
    }

    protected static void Show(GameObject? window, bool visible)
    {
        if (window != null) window.SetActive(visible);
    }

    /// <summary>
    /// Plays the window's "Complete" animation; a window without an animation is hidden at once, as nothing
    /// else would ever close it.
    /// </summary>
    protected static void PlayComplete(Animator? animator, GameObject? window)
    {
        if (animator != null && animator.Controller != null) animator.SetTrigger(COMPLETE_TRIGGER);
        else Show(window, false);
    }

    public const string COMPLETE_TRIGGER = "Complete";
}
