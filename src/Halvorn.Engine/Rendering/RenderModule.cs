namespace Halvorn.Engine;

/// <summary>
/// The registry of what is drawn: enabled cameras, mesh and sprite renderers and text meshes on active objects, and
/// particle systems. Components join and leave it as they are enabled, activated or destroyed, so the
/// backend enumerates these lists instead of scanning scenes. The module also simulates particles after
/// Update and, in the render phase, hands the frame to the engine's <see cref="IRenderer"/> service.
/// </summary>
public sealed class RenderModule : EngineModule
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<SpriteRenderer> _spriteRenderers = new();
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<TextMesh> _textMeshes = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Mesh renderers being drawn (order not meaningful).</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _spriteRenderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;
    /// <summary>Text meshes being drawn (order not meaningful).</summary>
    public IReadOnlyList<TextMesh> TextMeshes => _textMeshes;

    /// <summary>Increases whenever a mesh renderer joins or leaves the registry.</summary>
    public int MeshRenderersVersion { get; private set; }

    /// <summary>Frames handed to the renderer service so far.</summary>
    public int RenderedFrames { get; private set; }

    internal void Register(Camera c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _cameras.Add(c);
    }

    internal void Unregister(Camera c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _cameras.Remove(c);
    }

    internal void Register(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: Add(_meshRenderers, m); MeshRenderersVersion++; break;
            case SpriteRenderer s: Add(_spriteRenderers, s); break;
            case TextMesh t: Add(_textMeshes, t); break;
        }
    }

    internal void Unregister(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer m: Remove(_meshRenderers, m); MeshRenderersVersion++; break;
            case SpriteRenderer s: Remove(_spriteRenderers, s); break;
            case TextMesh t: Remove(_textMeshes, t); break;
        }
    }

    internal void Register(ParticleSystem p)
    {
        if (p.RegistryIndex >= 0) return;
        p.RegistryIndex = _particleSystems.Count;
        _particleSystems.Add(p);
    }

    internal void Unregister(ParticleSystem p)
    {
        int i = p.RegistryIndex;
        if (i < 0) return;
        int last = _particleSystems.Count - 1;
        _particleSystems[i] = _particleSystems[last];
        _particleSystems[i].RegistryIndex = i;
        _particleSystems.RemoveAt(last);
        p.RegistryIndex = -1;
    }

    // Swap-remove keeps leaving O(1) when thousands of tiles go at once.
    private static void Add<T>(List<T> list, T r) where T : Renderer
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = list.Count;
        list.Add(r);
    }

    private static void Remove<T>(List<T> list, T r) where T : Renderer
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].RegistryIndex = i;
        list.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    protected internal override void PostUpdate()
    {
        for (int i = 0; i < _particleSystems.Count; i++)
        {
            try { _particleSystems[i].StepFrame(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected internal override void Render()
    {
        var renderer = Engine.GetService<IRenderer>();
        if (renderer == null) return;
        RenderedFrames++;
        renderer.Render(Engine);
    }
}
