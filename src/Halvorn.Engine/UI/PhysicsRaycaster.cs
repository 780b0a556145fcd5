using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>
/// Lets the event system find 3D objects: put it on a camera's object, and a pointer over a collider
/// (on a layer of <see cref="EventMask"/> that the camera also draws) reports the collider's object, so
/// pointer handlers on that object or its ancestors get enter/exit, down/up and click like widgets do.
/// It keeps the lowest raycaster priorities, so a screen-space widget over the object takes the pointer.
/// The ray starts at the camera's near plane and reaches no farther than its far plane.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    /// <summary>How many hits one ray reports when <see cref="MaxRayIntersections"/> is 0 (the nearest ones).</summary>
    private const int DefaultHitBuffer = 16;

    private int _eventMask = Physics.AllLayers;
    private int _maxRayIntersections;
    [NonSerialized] private Camera? _camera;
    // Reused every frame: raycasting the pointer must not allocate.
    [NonSerialized] private RaycastHit[]? _hits;

    /// <summary>The camera on this object (the ray goes through it).</summary>
    public Camera? EventCamera => _camera != null ? _camera : _camera = GetComponent<Camera>();

    /// <summary>Layers whose colliders can take the pointer (ANDed with the camera's culling mask).</summary>
    public LayerMask EventMask { get => _eventMask; set => _eventMask = value; }

    /// <summary>Objects one ray may report, nearest first; 0 keeps a buffer of 16.</summary>
    public int MaxRayIntersections
    {
        get => _maxRayIntersections;
        set { _maxRayIntersections = Math.Max(0, value); _hits = null; }
    }

    /// <summary>The layers the ray tests: what the camera draws and the event mask allows.</summary>
    public int FinalEventMask => EventCamera is { } cam ? cam.CullingMask & _eventMask : _eventMask;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var cam = EventCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var pos = eventData.Position;
        // A camera drawing to part of the screen only sees pointers inside its own viewport.
        if (!cam.PixelRect.Contains(pos)) return;

        var ray = cam.ScreenPointToRay(pos);
        // The ray starts on the near plane; measured along it, the far plane lies farther off towards the
        // edges of the view than at its centre.
        float along = Vector3.Dot(ray.Direction, cam.Transform.Forward);
        if (along <= 1e-6f) return;
        float maxDistance = MathF.Abs((cam.FarClipPlane - cam.NearClipPlane) / along);

        _hits ??= new RaycastHit[_maxRayIntersections > 0 ? _maxRayIntersections : DefaultHitBuffer];
        int count = Physics.RaycastNonAlloc(ray, _hits, maxDistance, FinalEventMask);
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            if (hit.Collider == null) continue;
            results.Add(new RaycastResult
            {
                GameObject = hit.Collider.GameObject,
                Module = this,
                Distance = hit.Distance,
                WorldPosition = hit.Point,
                WorldNormal = hit.Normal,
                ScreenPosition = pos,
                Index = results.Count,
            });
        }
        // Stale colliders in the buffer would keep destroyed objects reachable.
        Array.Clear(_hits, 0, count);
    }
}
