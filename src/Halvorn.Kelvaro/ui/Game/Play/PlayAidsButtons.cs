using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The hint and undo buttons beside the reshuffle button at the bottom of the game screen, and the floating
/// label that shows what a hint cost. The undo button shows only where undo is allowed, the hint button only
/// while hints are switched on.
/// </summary>
public static class PlayAidsButtons
{
    public const string HintButtonName = "HintButton", UndoButtonName = "UndoButton";
    // One button and a gap from the reshuffle button's centre: the bottom row keeps its 8 px grid.
    private const float Step = 72f, Margin = 16f;

    /// <summary>Adds the two buttons to the game screen's template.</summary>
    public static void AddToTemplate(GameObject root)
    {
        GameViewTemplates.IconButtonAt(root, HintButtonName, "UI/Icons/Hint", "Kelvaro", new Vector2(0.5f, 0), new Vector2(-Step, Margin));
        GameViewTemplates.IconButtonAt(root, UndoButtonName, "UI/Icons/Undo", "Kelvaro", new Vector2(0.5f, 0), new Vector2(Step, Margin));
    }

    /// <summary>Binds a game screen's buttons to the driver (a screen built without them is left as it is).</summary>
    public static void Bind(Transform screen, PlayAidsDriver driver)
    {
        driver.HintButton = screen.Find(HintButtonName)?.GameObject.GetComponent<Button>();
        driver.UndoButton = screen.Find(UndoButtonName)?.GameObject.GetComponent<Button>();
        driver.HintButton?.OnClick.AddListener(() => driver.Hint());
        driver.UndoButton?.OnClick.AddListener(() => driver.Undo());
        (driver.GameObject.GetComponent<PlayAidsButtonsShown>() ?? driver.GameObject.AddComponent<PlayAidsButtonsShown>()).Driver = driver;
    }

    /// <summary>Pops "−5 s" under <paramref name="anchor"/> (the clock); it rises and fades in a second.</summary>
    public static void ShowCost(RectTransform? anchor, float seconds)
    {
        if (anchor == null) return;
        var go = GameObject.CreateUI("HintCostLabel", anchor.Transform);
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -8);
        rect.SizeDelta = new Vector2(160, 32);
        var text = ScreenKit.Label(go, null, ScreenKit.BodySize, new Color(1f, 0.45f, 0.38f));
        text.Value = string.Format(System.Globalization.CultureInfo.CurrentCulture, ScreenKit.Localized("Game.HintCost"), (int)MathF.Round(seconds));
        go.AddComponent<RisingLabel>();
    }
}

/// <summary>Keeps the two buttons' visibility in step with the settings and the running mode.</summary>
public sealed class PlayAidsButtonsShown : Behaviour
{
    [NonSerialized] public PlayAidsDriver? Driver;

    protected override void Update()
    {
        if (Driver == null) return;
        Show(Driver.HintButton, Driver.HintAllowed);
        Show(Driver.UndoButton, Driver.UndoAllowed);
    }

    private static void Show(Button? button, bool shown)
    {
        if (button != null && button.GameObject.ActiveSelf != shown) button.GameObject.SetActive(shown);
    }
}

/// <summary>A label that rises 24 px and fades over a second, then goes.</summary>
public sealed class RisingLabel : Behaviour
{
    public const float Seconds = 1f;
    [NonSerialized] private float _age;
    [NonSerialized] private Vector2 _start;
    [NonSerialized] private Text? _text;

    protected override void Start()
    {
        _start = GameObject.RectTransform!.AnchoredPosition;
        _text = GameObject.GetComponent<Text>();
    }

    protected override void Update()
    {
        _age += Time.UnscaledDeltaTime;
        float k = Math.Min(1f, _age / Seconds);
        GameObject.RectTransform!.AnchoredPosition = _start + new Vector2(0, 24 * k);
        if (_text != null) _text.Color = new Color(_text.Color.R, _text.Color.G, _text.Color.B, 1 - k * k);
        if (k >= 1f) Halvorn.Engine.Object.Destroy(GameObject);
    }
}

/// <summary>
/// The board as one stop of the screen's keyboard navigation. While it has the focus the arrows move the
/// tile cursor rather than the focus, and Space or Enter taps the tile under it; Tab moves on to the buttons.
/// It draws nothing and takes no clicks.
/// </summary>
public sealed class BoardFocus : Selectable, ISubmitHandler
{
    public const string ObjectName = "BoardFocus";
    [NonSerialized] public PlayAidsDriver? Driver;

    public static BoardFocus Create(Transform overlay, PlayAidsDriver driver)
    {
        var existing = overlay.Find(ObjectName)?.GameObject.GetComponent<BoardFocus>();
        if (existing != null)
        {
            existing.Driver = driver;
            return existing;
        }
        var go = GameObject.CreateUI(ObjectName, overlay);
        var rect = go.RectTransform!;
        // At the very bottom, so the reading order puts it last: an arrow pressed while nothing has the focus
        // selects the screen's first stop and turns the body as it always did, Tab reaches the board after the
        // buttons and Shift+Tab straight away.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 4);
        rect.SizeDelta = new Vector2(8, 8);
        var focus = go.AddComponent<BoardFocus>();
        focus.Transition = Transition.None;
        focus.Driver = driver;
        return focus;
    }

    [NonSerialized] private bool _explicit, _arrowWake;
    [NonSerialized] private GameObject? _lastSelected;

    /// <summary>
    /// Selected by an arrow pressed while nothing had the focus (the event system then picks the first stop,
    /// which on a screen with no buttons is the board): that press was meant to turn the body, as it always
    /// did, so the board lets the focus go again and the cursor does not take the arrows.
    /// </summary>
    public bool WokenByArrow => _arrowWake;

    /// <summary>Takes the focus on purpose (Tab into the board, a script, the "arrow keys move the cursor" setting).</summary>
    public void TakeFocus()
    {
        _explicit = true;
        try { EventSystem.Current.SetSelectedGameObject(GameObject); }
        finally { _explicit = false; }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        bool arrow = Input.GetKeyDown(Key.LeftArrow) || Input.GetKeyDown(Key.RightArrow) || Input.GetKeyDown(Key.UpArrow) || Input.GetKeyDown(Key.DownArrow);
        _arrowWake = arrow && !_explicit && _lastSelected == null && !Input.GetKeyDown(Key.Tab) && !PlayAidsSettings.ArrowsMoveCursor;
    }

    protected override void LateUpdate()
    {
        var events = EventSystem.Current;
        if (_arrowWake)
        {
            _arrowWake = false;
            if (ReferenceEquals(events.CurrentSelectedGameObject, GameObject)) events.SetSelectedGameObject(null);
        }
        _lastSelected = events.CurrentSelectedGameObject;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (Driver == null) return;
        var direction = eventData.MoveDir switch
        {
            MoveDirection.Left => CursorDirection.Left,
            MoveDirection.Right => CursorDirection.Right,
            MoveDirection.Up => CursorDirection.Up,
            _ => CursorDirection.Down,
        };
        if (eventData.MoveDir == MoveDirection.None) return;
        eventData.Use();
        Driver.MoveCursor(direction);
    }

    public void OnSubmit(BaseEventData eventData) => Driver?.TapCursor();
}

/// <summary>The cursor's look: a bright frame along the twelve edges of a tile, a little outside it, drawn over the tile's own glow.</summary>
public static class CursorFrame3D
{
    public static readonly Color FrameColor = new(1f, 0.55f, 0.1f);
    public const float Reach = 0.54f, Thickness = 0.07f;

    public static GameObject Build()
    {
        var root = new GameObject("TileCursorFrame");
        var material = new Material(TileStyle.SHADER) { Name = "Tile cursor", Color = FrameColor };
        material.SetFloat(Material.BloomProperty, 0.8f);
        float length = 2 * Reach + Thickness;
        foreach (var axis in new[] { 0, 1, 2 })
            foreach (var a in new[] { -Reach, Reach })
                foreach (var b in new[] { -Reach, Reach })
                {
                    var edge = new GameObject("Edge");
                    edge.Transform.SetParent(root.Transform, false);
                    edge.Transform.LocalPosition = axis switch
                    {
                        0 => new Vector3(0, a, b),
                        1 => new Vector3(a, 0, b),
                        _ => new Vector3(a, b, 0),
                    };
                    edge.Transform.LocalScale = axis switch
                    {
                        0 => new Vector3(length, Thickness, Thickness),
                        1 => new Vector3(Thickness, length, Thickness),
                        _ => new Vector3(Thickness, Thickness, length),
                    };
                    edge.AddComponent<MeshFilter>().SharedMesh = Mesh.Cube;
                    edge.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { material };
                }
        return root;
    }
}
