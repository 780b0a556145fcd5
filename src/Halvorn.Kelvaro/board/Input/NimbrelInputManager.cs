using System.Collections;
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The Nimbrel scene's input: a quick horizontal flick, released within 0.2 seconds, becomes one quarter-turn
/// in its direction on release; a held drag drags as usual. Fast finger movement blocks tile selection
/// (<see cref="OnSelectionBlocked"/>, which every tile group listens to), so lifting the finger after a
/// swipe does not also pick the tile under it.
/// </summary>
public class NimbrelInputManager : InputManager
{
    /// <summary>Seconds a queued swipe waits for the finger to lift before the hold cancels it.</summary>
    public const float SwipeCancelDelay = 0.2f;

    protected bool dragBegan;
    protected bool shouldPerformSwipe;
    protected Vector2 swipeDelta;
    protected Vector2 previousMousePosition;

    /// <summary>Horizontal movement in one frame, as a fraction of the screen width, that makes a swipe.</summary>
    public float SwipeTreshold = 0.05f;
    /// <summary>Horizontal movement in pixels in one frame that blocks tile selection.</summary>
    public float Threshold = 25f;

    /// <summary>Shared by all managers: true while a swipe is under way, so a tile group ignores the release.</summary>
    public static event Action<bool> OnSelectionBlocked = static _ => { };

    /// <summary>Tile groups that need the switch in its latest state read it here.</summary>
    public static bool IsSelectionBlocked { get; private set; }

    private readonly WaitForSeconds _cancelWait = new(SwipeCancelDelay);

    protected override void Awake()
    {
        base.Awake();
        dragBegan = true;
    }

    protected override void ProccedMoveEvents()
    {
        bool inputExists = PointerHeld();
        if (!inputExists)
        {
            dragBegan = true;
            if (shouldPerformSwipe)
            {
                RaiseSelectionBlocked(true);
                shouldPerformSwipe = false;
                AddRotation(Vector2.Normalize(swipeDelta));
            }
            else
            {
                base.ProccedMoveEvents();
                RaiseSelectionBlocked(false);
            }
            return;
        }

        base.ProccedMoveEvents();
        // A press on a screen element is that element's: it neither swipes nor blocks the board's selection.
        if (pressOnScreenElement) return;
        var pos = PointerPosition();
        if (dragBegan)
        {
            dragBegan = false;
            previousMousePosition = pos;
        }
        float d = pos.X - previousMousePosition.X;
        previousMousePosition = pos;

        if (MathF.Abs(d) >= Threshold) RaiseSelectionBlocked(true);
        if (MathF.Abs(d) > SwipeTreshold * Screen.Width)
        {
            swipeDelta = new Vector2(d, 0);
            shouldPerformSwipe = true;
            StartCoroutine(CancelSwipeIfHeld());
        }
    }

    private IEnumerator CancelSwipeIfHeld()
    {
        yield return _cancelWait;
        if (PointerHeld()) shouldPerformSwipe = false;
    }

    private static void RaiseSelectionBlocked(bool blocked)
    {
        IsSelectionBlocked = blocked;
        OnSelectionBlocked(blocked);
        BoardInput.RaiseSelectionBlocked(blocked);
    }
}
