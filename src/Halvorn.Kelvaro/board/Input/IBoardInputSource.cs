using System.Numerics;

namespace Halvorn.Kelvaro;

/// <summary>
/// What the body's controller needs from the input: horizontal drags (world units, already turned to the
/// body's sense) and quarter-turn requests ((-1, 0) or (1, 0)), and the switch that stops both.
/// </summary>
public interface IBoardInputSource
{
    event Action<Vector2> OnDragEvent;
    event Action<Vector2> OnRotationRequestEvent;
    bool RotationAllowed { get; set; }
}

/// <summary>The board input of the current scene: its <see cref="InputManager"/>, or null in a scene without one (the menus).</summary>
public static class BoardInput
{
    public static IBoardInputSource? Current => InputManager.Instance;
}
