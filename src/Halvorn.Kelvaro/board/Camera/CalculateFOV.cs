using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// Widens the camera's vertical field of view on narrow portrait screens so the body fits across: from the
/// lower bound on a square screen to <see cref="MaxFOV"/> as the width shrinks towards nothing. Very tall
/// screens (narrower than 1:2) start from a higher lower bound.
/// </summary>
public class CalculateFOV : Behaviour
{
    public Camera? Cam;
    public float LowerBoundMinFOV = 11f;
    public float UpperBoundMinFOV = 13.5f;
    public float MaxFOV = 16f;

    protected override void Awake()
    {
        var cam = Cam != null ? Cam : Cam = GetComponent<Camera>();
        if (cam == null) { Debug.LogWarning("CalculateFOV: no camera on " + Name); return; }
        cam.FieldOfView = FieldOfViewFor((float)Screen.Width / Math.Max(1, Screen.Height));
    }

    /// <summary>Vertical field of view in degrees for a screen of this width over height.</summary>
    public float FieldOfViewFor(float aspect)
    {
        float lower = aspect >= 0.5f ? LowerBoundMinFOV : UpperBoundMinFOV;
        return lower + (MaxFOV - lower) * Mathf.Clamp01(1f - aspect);
    }
}
