using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// Base of everything drawn from a scene object. A renderer is drawn while it is enabled and its object
/// is active in the hierarchy; it then sits in the <see cref="RenderModule"/> registry, so the backend
/// never has to walk the scenes.
/// </summary>
public abstract class Renderer : Component
{
    private bool _enabled = true;
    [NonSerialized] private bool _active;
    [NonSerialized] internal int RegistryIndex = -1;

    /// <summary>Increases when anything the backend bakes from this renderer changes (materials, enabled, sorting).</summary>
    public int Version
    {
        get => _version;
        protected set { _version = value; if (this is MeshRenderer) RenderChanges.Bump(); }
    }
    private int _version;

    /// <summary>A slot the drawing backend may use to keep its own per-renderer state.</summary>
    [NonSerialized] public object? BackendState;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Version++;
            UpdateRegistration();
        }
    }

    /// <summary>Enabled, on an active object: the backend draws it.</summary>
    public bool IsDrawn => _enabled && _active && !IsDestroyed;

    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; Version++; } }
    private int _sortingOrder;

    internal override void OnActiveChanged(bool active)
    {
        _active = active;
        UpdateRegistration();
    }

    internal override void OnRemoved()
    {
        _active = false;
        UpdateRegistration();
    }

    private void UpdateRegistration()
    {
        if (!Engine.HasCurrent) return;
        bool want = _enabled && _active && !IsDestroyed;
        bool registered = RegistryIndex >= 0;
        if (want == registered) return;
        var module = Engine.Current.Module<RenderModule>();
        if (want) module.Register(this); else module.Unregister(this);
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material?[] _sharedMaterials = Array.Empty<Material?>();
    // Which slots already hold this renderer's own copy (made by reading Materials).
    [NonSerialized] private bool[]? _owned;
    [NonSerialized] private MeshFilter? _filter;

    /// <summary>The materials as assigned (shared with other renderers). Getting returns a new array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set { _sharedMaterials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); _owned = null; Version++; }
    }

    /// <summary>
    /// This renderer's own materials: reading copies every shared material once, so changing the result
    /// affects only this renderer. Assigning sets the slots as given.
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            bool changed = false;
            if (_owned == null || _owned.Length != _sharedMaterials.Length) _owned = new bool[_sharedMaterials.Length];
            for (int i = 0; i < _sharedMaterials.Length; i++)
            {
                if (_owned[i] || _sharedMaterials[i] is not { IsDestroyed: false } m) continue;
                _sharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
                _owned[i] = true;
                changed = true;
            }
            if (changed) Version++;
            return (Material?[])_sharedMaterials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>The first shared material; setting replaces slot 0 (making one slot if there is none).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>The first material as this renderer's own copy (see <see cref="Materials"/>).</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterials.Length == 0) return null;
            _owned ??= new bool[_sharedMaterials.Length];
            if (!_owned[0] && _sharedMaterials[0] is { IsDestroyed: false } m)
            {
                _sharedMaterials[0] = new Material(m) { Name = m.Name + " (Instance)" };
                _owned[0] = true;
                Version++;
            }
            return _sharedMaterials[0];
        }
        set => SetSharedMaterial(0, value);
    }

    public int MaterialCount => _sharedMaterials.Length;

    /// <summary>The material of one slot without copying it (null when the slot is empty or missing).</summary>
    public Material? GetSharedMaterial(int slot) =>
        (uint)slot < (uint)_sharedMaterials.Length && _sharedMaterials[slot] is { IsDestroyed: false } m ? m : null;

    public void SetSharedMaterial(int slot, Material? material)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot));
        if (slot >= _sharedMaterials.Length) Array.Resize(ref _sharedMaterials, slot + 1);
        _sharedMaterials[slot] = material;
        if (_owned != null && slot < _owned.Length) _owned[slot] = false;
        Version++;
    }

    /// <summary>The mesh filter on the same object, if any.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is { IsDestroyed: false }) return _filter;
            _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }
}

/// <summary>Draws a sprite as a flat picture in the world, facing -Z of its object.</summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;

    public Sprite? Sprite { get => _sprite is { IsDestroyed: false } s ? s : null; set { _sprite = value; Version++; } }
    public Color Color { get => _color; set { _color = value; Version++; } }
    public bool FlipX { get => _flipX; set { _flipX = value; Version++; } }
    public bool FlipY { get => _flipY; set { _flipY = value; Version++; } }

    /// <summary>Size of the sprite in world units before the object's scale.</summary>
    public Vector2 Size => Sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) / s.PixelsPerUnit : Vector2.Zero;
}
