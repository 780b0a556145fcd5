using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// Scales the environment, once when created, to the height the main camera sees at its distance, a little
/// wider on wide screens (<see cref="multiplier"/>) and keeping its own width-to-height proportion.
/// </summary>
public class EnvironmentController : Behaviour
{
    public const float MIN_BOUND_MULTIPLIER = 0.8f;
    public const float MAX_BOUND_MULTIPLIER = 1.2f;
    public const float MIN_Y_DIVIDER = 10f;
    public const float MAX_Y_DIVIDER = 12f;

    public float multiplier;

    protected override void Awake() => Fit();

    /// <summary>0.8 + 0.4 × width / height, within 0.8 .. 1.2.</summary>
    public static float MultiplierFor(float aspect) =>
        Mathf.Clamp(MIN_BOUND_MULTIPLIER + 0.4f * aspect, MIN_BOUND_MULTIPLIER, MAX_BOUND_MULTIPLIER);

    /// <summary>The height divider: 12 on screens at least 0.7 as wide as tall, else 10.</summary>
    public static float YDividerFor(float aspect) => aspect >= 0.7f ? MAX_Y_DIVIDER : MIN_Y_DIVIDER;

    public void Fit()
    {
        var cam = Camera.Main;
        if (cam == null) { Debug.LogWarning("EnvironmentController: no main camera; the environment keeps its scale"); return; }
        float aspect = (float)Screen.Width / Math.Max(1, Screen.Height);
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        float v = 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        multiplier = MultiplierFor(aspect);
        var s = Transform.LocalScale;
        float r = s.Y != 0f ? s.X / s.Y : 1f;
        float y = YDividerFor(aspect);
        float side = v * r / 10f * multiplier;
        Transform.LocalScale = new Vector3(side, v / y * multiplier, side);
    }
}
