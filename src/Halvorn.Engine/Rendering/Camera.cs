using System.Numerics;

namespace Halvorn.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Camera space has +X right, +Y up and +Z forward (left-handed, like the
/// world). Matrices are in System.Numerics row-vector form: clip = p * WorldToCameraMatrix * ProjectionMatrix,
/// with clip depth -1 at the near plane and +1 at the far plane. Screen points are in pixels with the
/// origin at the lower-left corner; viewport points are 0..1 over the camera's <see cref="Rect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f, _far = 1000f;
    private float _aspect;
    private bool _aspectSet;
    private Rect _rect = new(0, 0, 1, 1);
    [NonSerialized] internal bool Registered;

    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Mathf.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => _near; set => _near = value; }
    public float FarClipPlane { get => _far; set => _far = value; }
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color ClearColor { get; set; } = new(0.192f, 0.302f, 0.475f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }
    /// <summary>Layers this camera draws (bit per <see cref="GameObject.Layer"/>).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Normalized viewport: the part of the screen this camera draws to (0..1, origin lower-left).</summary>
    public Rect Rect { get => _rect; set => _rect = value; }

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = ScreenSize();
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height; follows the viewport's pixel size unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspectSet) return _aspect;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set { _aspect = value; _aspectSet = true; }
    }

    public void ResetAspect() => _aspectSet = false;

    private static (float w, float h) ScreenSize()
    {
        if (!Engine.TryGetCurrent(out var e)) return (1280, 720);
        return (Math.Max(1, e.ScreenWidth), Math.Max(1, e.ScreenHeight));
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!Engine.TryGetCurrent(out var e) || !e.TryGetModule<RenderModule>(out var m)) return null;
            var cams = m.Cameras;
            for (int i = 0; i < cams.Count; i++) if (cams[i].CompareTag(MainCameraTag)) return cams[i];
            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        Engine.TryGetCurrent(out var e) ? e.Module<RenderModule>().Cameras : Array.Empty<Camera>();

    protected internal override void OnEnable() => Engine.Current.Module<RenderModule>().Register(this);
    protected internal override void OnDisable() => Engine.Current.Module<RenderModule>().Unregister(this);

    // ----- matrices -----

    /// <summary>World to camera space (no scale: the camera object's scale does not distort the view).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _near, f = _far, a = Aspect;
            if (Orthographic)
            {
                float s = OrthographicSize;
                return new Matrix4x4(
                    1f / (a * s), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
            return new Matrix4x4(
                1f / (a * t), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    // ----- conversions -----

    /// <summary>Viewport position (0..1 over the camera's rectangle) and, in z, the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreen(WorldToViewportPoint(world));

    /// <summary>The world point at viewport position (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var cam = ViewportToCamera(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(cam, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => ViewportToScreen(viewport);

    private Vector3 ViewportToScreen(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    private Vector3 ViewportToCamera(float vx, float vy, float depth)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var p = ProjectionMatrix;
        if (Orthographic) return new Vector3(nx / p.M11, ny / p.M22, depth);
        return new Vector3(nx * depth / p.M11, ny * depth / p.M22, depth);
    }

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var toWorld = CameraToWorldMatrix;
        var near = Vector3.Transform(ViewportToCamera(viewport.X, viewport.Y, _near), toWorld);
        var far = Vector3.Transform(ViewportToCamera(viewport.X, viewport.Y, _far), toWorld);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));
}
