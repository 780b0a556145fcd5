using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>The configuration of a mode that turns the body itself, so the player's turning arrows would fight it.</summary>
public interface IRotatesItself { }

/// <summary>
/// A turning arrow at a lower corner: a press asks the scene's input manager for one turn step, as a key
/// press would, so arrows, keys and the wheel turn the body alike.
/// </summary>
public class RotationArrowComponent : UIComponent, IPointerDownHandler, IPointerUpHandler
{
    public const float ArrowY = -290f;

    public bool getTargetAnchoredPosition = true;
    /// <summary>The turn asked for per press; only its direction counts.</summary>
    public Vector2 Force = new(1f, 0f);
    protected bool _pressed;
    private Vector2 _restPosition;
    private bool _left;

    public bool Pressed => _pressed;

    protected override void Awake()
    {
        base.Awake();
        _restPosition = Transform.AnchoredPosition;
        _left = Force.X < 0f;
    }

    /// <summary>Where the arrow sits in play: its corner place from the layout, or a quarter of the canvas from the centre.</summary>
    public Vector2 GetTargetAnchoredPosition()
    {
        if (!getTargetAnchoredPosition) return _restPosition;
        float width = UIManager.Instance.GetReferencedResolution().X;
        return new Vector2((_left ? -0.25f : 0.25f) * width, ArrowY);
    }

    public void Init(BasicGameMode mode, bool left)
    {
        if (mode.ModeType == GameModeType.Tutorial || mode.GameInfo is IRotatesItself)
        {
            Disable();
            return;
        }
        Enable();
        _left = left;
        if (getTargetAnchoredPosition) Transform.AnchoredPosition = GetTargetAnchoredPosition();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        var direction = Force.LengthSquared() > 0f ? Vector2.Normalize(Force) : Vector2.Zero;
        InputManager.Instance?.AddRotation(direction);
    }

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public void SetHelpEnabled(bool enabled) => GameObject.Transform.Find("HelpImage")?.GameObject.SetActive(enabled);
}
