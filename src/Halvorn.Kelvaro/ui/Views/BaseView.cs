using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>A screen: registered with the view manager for as long as it exists.</summary>
public abstract class BaseView : Behaviour
{
    protected AudioSource? _currentAudioSource;

    public UIManager UIManager => UIManager.Instance;

    /// <summary>The view's object is active itself and in the scene hierarchy.</summary>
    public bool IsVisible => Object.IsAlive(this) && GameObject.ActiveSelf && GameObject.ActiveInHierarchy;

    protected override void Awake() => UIManager.RegisterView(this);

    protected override void Start() { }

    protected override void OnDestroy() => UIManager.UnregisterView(this);

    /// <summary>Hides the view at once and destroys it after <paramref name="delay"/> seconds (its closing animation's time).</summary>
    public virtual void Dismiss(float delay)
    {
        if (!Object.IsAlive(this) || !Object.IsAlive(GameObject)) return;
        GameObject.SetActive(false);
        Destroy(GameObject, delay);
    }
}

/// <summary>
/// A dialog in front of the rest: unless <see cref="InFront"/> is cleared, it dims everything behind it with a
/// half-transparent black layer that also takes the pointer, so nothing behind the dialog can be used.
/// </summary>
public abstract class BaseModalView : BaseView
{
    public const string OverlapName = "overlap";
    public static readonly Color OverlapColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>The dialog's rectangle.</summary>
    public new RectTransform Transform => GameObject.EnsureRectTransform();
    public Animator? Animator;
    public bool InFront = true;
    protected GameObject? _overlapObject;

    protected override void Awake()
    {
        base.Awake();
        GameObject.EnsureRectTransform();
        Animator = GameObject.GetComponent<Animator>();
    }

    protected override void Start()
    {
        base.Start();
        if (InFront) CreateOverlap();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_overlapObject != null && Object.IsAlive(_overlapObject)) Destroy(_overlapObject);
        _overlapObject = null;
    }

    public void SetPosition(float x, float y)
    {
        Transform.AnchoredPosition = new Vector2(x, y);
    }

    public void SetSize(float width, float height)
    {
        Transform.SetSizeWithCurrentAnchors(0, width);
        Transform.SetSizeWithCurrentAnchors(1, height);
    }

    public void SetAnimatorEnabled(bool enabled)
    {
        if (Animator != null) Animator.Enabled = enabled;
    }

    /// <summary>Gives the keyboard focus to the first control of the dialog that can take it, so Enter works at once.</summary>
    public void SelectFirstSelectable()
    {
        var first = FirstSelectable(GameObject.Transform);
        if (first != null) EventSystem.Current.SetSelectedGameObject(first.GameObject);
    }

    private static Selectable? FirstSelectable(Halvorn.Engine.Transform t)
    {
        foreach (var child in t.Children)
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            var s = child.GameObject.GetComponent<Selectable>();
            if (s != null && s.Enabled && s.IsInteractable()) return s;
            var inner = FirstSelectable(child);
            if (inner != null) return inner;
        }
        return null;
    }

    private void CreateOverlap()
    {
        var parent = GameObject.Transform.Parent;
        var overlap = new GameObject(OverlapName);
        var rect = overlap.EnsureRectTransform();
        overlap.Transform.SetParent(parent, worldPositionStays: false);
        var image = overlap.AddComponent<Image>();
        image.Color = OverlapColor;
        image.RaycastTarget = true;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        GameObject.Transform.SetParent(overlap.Transform, worldPositionStays: false);
        _overlapObject = overlap;
    }
}

/// <summary>A heads-up part: hidden when it starts, until its owner enables it.</summary>
public abstract class UIComponent : Behaviour
{
    public new RectTransform Transform => GameObject.EnsureRectTransform();
    /// <summary>Shown by its owner (not the component's own enabled flag, which stays on so it can be shown again).</summary>
    public new bool Enabled { get; private set; }

    protected override void Awake() => GameObject.EnsureRectTransform();

    protected override void Start() => Disable();

    public virtual void Enable()
    {
        GameObject.SetActive(true);
        Enabled = true;
    }

    public virtual void Disable()
    {
        GameObject.SetActive(false);
        Enabled = false;
    }
}

/// <summary>A heads-up text label; takes the label on its own object when none is set.</summary>
public abstract class BaseInfoLable : Behaviour
{
    public Text? TextComponent;

    protected override void Start()
    {
        TextComponent ??= GameObject.GetComponent<Text>();
    }
}
