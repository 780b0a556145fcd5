using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// Keeps a background sprite covering the camera's view at <see cref="DistanceToCamera"/> when
/// <see cref="AspectFit"/> is set: when the view is taller than the picture at its scene scale, the picture
/// is scaled to the view's height, otherwise to its width; and in either case at least far enough to cover
/// the other way too, so a window wider in shape than the picture shows no bare sides.
/// </summary>
public class EnvironmentPlaceHelper : Behaviour
{
    public float DistanceToCamera = 10f;
    public bool AspectFit = true;
    /// <summary>Scene placement data kept with the picture (copied to the picture that replaces it); the fit does not move it.</summary>
    public Vector2 Offset;
    public Camera? MainCamera;
    public SpriteRenderer? SpriteRenderer;
    /// <summary>
    /// Keeps the picture <see cref="DistanceToCamera"/> straight ahead of the camera, turned like it and shifted
    /// by <see cref="Offset"/> along the camera's right and up. The game's camera moves to frame every board;
    /// a picture left where the scene put it would slide out of view.
    /// </summary>
    public bool FollowCamera;

    /// <summary>
    /// The picture's vertical scale as the scene set it, taken when first fitted. The comparison uses it
    /// rather than the scale the fit itself wrote, which would flip the choice between the two fits every frame.
    /// </summary>
    [NonSerialized] public float DesignScaleY;

    protected override void Start() { Place(); Fit(); }
    // Late, so the camera has already moved for this frame (the board framing, the turning parallax).
    protected override void LateUpdate() { Place(); Fit(); }

    public void Place()
    {
        if (!FollowCamera) return;
        var cam = MainCamera != null ? MainCamera : Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        Transform.Position = t.Position + t.Forward * DistanceToCamera + right * Offset.X + up * Offset.Y;
        Transform.Rotation = t.Rotation;
    }

    public void Fit()
    {
        if (!AspectFit) return;
        var cam = MainCamera != null ? MainCamera : Camera.Main;
        var r = SpriteRenderer != null ? SpriteRenderer : SpriteRenderer = GetComponent<SpriteRenderer>();
        if (cam == null || r == null || r.Sprite is not { } sprite) return;
        if (DesignScaleY == 0f) DesignScaleY = Transform.LocalScale.Y;

        float h = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * DistanceToCamera * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float w = h * cam.Aspect;
        float baseWidth = sprite.Rect.Width / sprite.PixelsPerUnit;
        float baseHeight = sprite.Rect.Height / sprite.PixelsPerUnit;
        float spriteHeight = baseHeight * DesignScaleY;
        float s = h > spriteHeight ? h * DesignScaleY / spriteHeight : w / baseWidth;
        s = MathF.Max(s, MathF.Max(h / baseHeight, w / baseWidth));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
