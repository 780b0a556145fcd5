using System.Numerics;

namespace Halvorn.Kelvaro;

/// <summary>What the body's controller needs of the input manager: drags, quarter-turn requests and the rotation switch.</summary>
public interface IBoardInputSource
{
    event Action<Vector2> OnDragEvent;
    event Action<Vector2> OnRotationRequestEvent;
    bool RotationAllowed { get; set; }
}

/// <summary>
/// Where the board finds the scene's input manager. The input manager registers itself in
/// <see cref="Current"/> and raises the Nimbrel selection-blocked notice through
/// <see cref="RaiseSelectionBlocked"/>; controllers started before it arrives bind when it does.
/// </summary>
public static class BoardInput
{
    private static IBoardInputSource? _current;

    public static IBoardInputSource? Current
    {
        get => _current;
        set
        {
            if (ReferenceEquals(_current, value)) return;
            _current = value;
            CurrentChanged(value);
        }
    }

    /// <summary>Raised when <see cref="Current"/> changes, with the new source (or null).</summary>
    public static event Action<IBoardInputSource?> CurrentChanged = static _ => { };

    /// <summary>The Nimbrel input manager's notice shared by all groups: while true, releases select nothing.</summary>
    public static event Action<bool> OnSelectionBlocked = static _ => { };

    public static void RaiseSelectionBlocked(bool blocked) => OnSelectionBlocked(blocked);
}
