using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// A screen area that pages by swiping: a drag across it of at least a fifth of the screen's width raises
/// <see cref="OnSwipeTriggered"/> with +1 for a swipe to the left and -1 for one to the right, and plays the
/// rotation sound. The help screen pages through it.
/// </summary>
public class SwipeController : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Fraction of the screen width a drag must cover to count as a swipe.</summary>
    public const float MinSwipeFraction = 0.2f;

    /// <summary>The screen's audio source and the clip it plays for a swipe (either may be missing: then it is silent).</summary>
    public AudioSource? audioSource;
    public AudioClip? rotationClip;

    public event Action<int> OnSwipeTriggered = static _ => { };

    // The event system needs a drag handler here to route the drag to this area.
    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) => Swipe(eventData.PressPosition.X, eventData.Position.X);

    /// <summary>One finished drag from screen x <paramref name="pressX"/> to <paramref name="releaseX"/>.</summary>
    public void Swipe(float pressX, float releaseX)
    {
        float s = (pressX - releaseX) / Math.Max(1, Screen.Width);
        if (MathF.Abs(s) < MinSwipeFraction) return;
        if (InputManager.Instance is { } input) input.RotationAllowed = true;
        if (Mathf.Approximately(s, 0f)) return;
        if (audioSource != null && rotationClip != null) audioSource.PlayOneShot(rotationClip);
        OnSwipeTriggered(s > 0 ? 1 : -1);
    }
}
