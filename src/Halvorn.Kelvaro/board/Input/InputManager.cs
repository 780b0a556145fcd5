using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// The game scene's input: turns horizontal drags into <see cref="OnDragEvent"/> and the quarter-turn keys
/// (A and the left arrow, D and the right arrow, one wheel notch) into <see cref="OnRotationRequestEvent"/>,
/// which the body's controller consumes. A drag event carries the pointer's horizontal move in screen
/// pixels, negated (a move to the right turns the body back); the controller makes degrees of it. A press
/// that stays within <c>dragThreshold</c> pixels of where it went down is a tap and never turns the body;
/// with the "DragGestureEnable" preference on, a flick faster than <see cref="GestureSpeed"/> world units in
/// one frame stops the drag until the finger lifts.
/// </summary>
public class InputManager : BaseInputManager<InputManager>, IBoardInputSource
{
    public const float DRAG_SCALE = 1.0f;
    public const string AXIS_MOUSE_X = "Mouse X";
    public const string AXIS_MOUSE_Y = "Mouse Y";
    public const string AXIS_HORIZONTAL = "Horizontal";
    public const string AXIS_VERTICAL = "Vertical";

    /// <summary>The stored preference (integer, 1 = on) that lets a fast flick end the drag.</summary>
    public const string DragGestureEnableKey = "DragGestureEnable";

    /// <summary>
    /// Set by the scene that has a game: true while the game is paused, which stops drags and quarter-turns.
    /// Null (no game, as in the stand-alone board) means never paused.
    /// </summary>
    [NonSerialized] public Func<bool>? IsGamePaused;

    /// <summary>
    /// Set by the keyboard's tile cursor: true while the arrow keys move the cursor, so they stop turning the
    /// body (A/D, Q/E and the wheel still turn it).
    /// </summary>
    [NonSerialized] public Func<bool>? ArrowsMoveCursor;

    /// <summary>Drags and quarter-turns are raised only while set; the tutorial clears it, the controller sets it after each quarter-turn.</summary>
    public bool RotationAllowed { get; set; }

    public event Action<Vector2> OnDragEvent = static _ => { };
    public event Action<Vector2> OnRotationRequestEvent = static _ => { };

    /// <summary>Pixels a press must travel from where it went down before it drags.</summary>
    protected float dragThreshold;
    protected float lastUpdateMouseScroll;
    protected Vector2 lastTapPos;
    protected Vector2 startClickPos;
    protected bool draging;
    protected bool gesture;
    /// <summary>The press began on a screen element (a button, the swipe strip): it belongs to that element and never turns the body.</summary>
    protected bool pressOnScreenElement;

    /// <summary>World units in one frame: a faster horizontal move is a flick, not a drag.</summary>
    public const float GestureSpeed = 1.5f;

    public float DragThreshold => dragThreshold;

    protected override void Awake()
    {
        base.Awake();
        dragThreshold = 0.015f * Math.Min(Screen.Width, Screen.Height);
        // Tiles tell a tap from a drag by the event system's threshold: with the same one here, a press that
        // moves too little to turn the body still selects, and one that turns the body never does.
        EventSystem.Current.PixelDragThreshold = (int)MathF.Ceiling(dragThreshold);
        // The body's controller binds to whichever input manager the scene has, whenever it arrives.
        BoardInput.Current = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(BoardInput.Current, this)) BoardInput.Current = null;
    }

    protected override void Start() => RotationAllowed = true;

    protected override void Update()
    {
        base.Update();
        if (IsGamePaused?.Invoke() == true) return;

        ProccedMoveEvents();

        float scroll = Input.MouseScrollDelta.Y;
        // A wheel notch is one quarter-turn: a wheel that keeps moving frame after frame does not repeat it.
        bool fresh = lastUpdateMouseScroll == 0f;
        bool arrowsTurn = ArrowsMoveCursor?.Invoke() != true;
        if (Input.GetKeyDown(Key.A) || (arrowsTurn && Input.GetKeyDown(Key.LeftArrow)) || (scroll < 0f && fresh))
            AddRotation(new Vector2(-1, 0));
        else if (Input.GetKeyDown(Key.D) || (arrowsTurn && Input.GetKeyDown(Key.RightArrow)) || (scroll > 0f && fresh))
            AddRotation(new Vector2(1, 0));
        lastUpdateMouseScroll = scroll;
    }

    public void AddRotation(Vector2 direction)
    {
        if (RotationAllowed) OnRotationRequestEvent(direction);
    }

    public void RaisOnDragEvent(Vector2 vector) => OnDragEvent(vector);

    /// <summary>
    /// The world point seen at <paramref name="screenPoint"/> at a depth equal to the main camera's distance
    /// from the world origin, where the body stands: a finger moving one unit over the body moves one world
    /// unit. Without a main camera every point maps to the origin, so nothing drags.
    /// </summary>
    public Vector3 ToWorldSpace(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        float depth = cam.Transform.Position.Length();
        return cam.ScreenToWorldPoint(new Vector3(screenPoint, depth));
    }

    /// <summary>The drag step, once per frame.</summary>
    protected virtual void ProccedMoveEvents()
    {
        if (Input.TouchCount > 1) return;

        var pos = PointerPosition();
        if (PointerWentDown())
        {
            startClickPos = pos;
            pressOnScreenElement = EventSystem.Current.IsPointerOverUI();
        }

        float dx = 0f; // pixels
        bool held = PointerHeld();
        if (held && pressOnScreenElement) return;
        if (held)
        {
            if (!gesture)
            {
                if (!draging)
                {
                    lastTapPos = pos;
                    draging = true;
                    return;
                }
                dx = pos.X - lastTapPos.X;
                // The flick bound is a speed over the body's plane: it grows in pixels with the drawn size of the body.
                float worldDx = dx == 0f ? 0f : ToWorldSpace(pos).X - ToWorldSpace(lastTapPos).X;
                if (PlayerPrefs.GetInt(DragGestureEnableKey, 1) == 1 && (worldDx > GestureSpeed || worldDx < -GestureSpeed))
                {
                    gesture = true;
                    return;
                }
                lastTapPos = pos;
            }
        }
        else
        {
            draging = false;
            gesture = false;
            pressOnScreenElement = false;
        }

        if (dx != 0f && RotationAllowed && Vector2.Distance(pos, startClickPos) > dragThreshold)
            RaisOnDragEvent(new Vector2(-dx, 0));
    }

    /// <summary>True while the primary button or a finger is down (the frame a finger lifts does not count).</summary>
    protected static bool PointerHeld()
    {
        if (Input.GetMouseButton(0)) return true;
        if (Input.TouchCount == 0) return false;
        var phase = Input.GetTouch(0).Phase;
        return phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    }

    protected static bool PointerWentDown() =>
        Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);

    /// <summary>The first finger's position, else the mouse's (screen pixels, origin lower-left).</summary>
    protected static Vector2 PointerPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
}
