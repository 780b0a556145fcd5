namespace Halvorn.Engine;

/// <summary>
/// One counter that moves whenever something a drawing backend bakes from mesh renderers may have
/// changed: a mesh renderer's <see cref="Renderer.Version"/>, a material, a mesh or mesh filter, an
/// object's layer, or any object being destroyed. Placement is not counted (transforms have
/// listeners). A backend that saw the same stamp, the same <see cref="RenderModule.MeshRenderersVersion"/>
/// and no transform notification can skip checking its renderers one by one, which with thousands
/// of tiles is most of a frame's CPU time.
/// </summary>
internal static class RenderChanges
{
    private static int _stamp;

    public static int Stamp => Volatile.Read(ref _stamp);

    // Meshes and materials may be made while loading on another thread.
    public static void Bump() => Interlocked.Increment(ref _stamp);
}
