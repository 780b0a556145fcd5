using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// How a surface is drawn: a shader name and named float, colour and texture properties. Every texture
/// property has its own offset and scale (a negative scale flips the picture). Renderers may share one
/// material; changing it changes every renderer that uses it. <see cref="Version"/> counts the changes
/// so the backend can tell when baked geometry is stale.
/// </summary>
public sealed class Material : Object, IColorTarget
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string BloomProperty = "_Bloom";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);
    private string _shader;

    private struct TextureSlot
    {
        public Texture2D? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
    }

    public Material(string shader)
    {
        _shader = shader ?? "";
        Name = _shader;
        _colors[ColorProperty] = Color.White;
        _textures[MainTextureProperty] = new TextureSlot { Scale = Vector2.One };
    }

    /// <summary>A copy with the same shader and property values; later changes to either do not reach the other.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _shader = other._shader;
        Name = other.Name;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = other.RenderQueue;
    }

    /// <summary>Name of the shader this material was made for (the backend draws every shader alike).</summary>
    public string Shader { get => _shader; set { _shader = value ?? ""; Version++; } }

    /// <summary>Increases with every change of a property.</summary>
    public int Version { get => _version; private set { _version = value; RenderChanges.Bump(); } }
    private int _version;

    /// <summary>Draw order hint: values above 2500 are drawn after opaque geometry.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture2D? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float, or 0 when the material has no such property.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Version++;
    }

    /// <summary>The colour, or transparent black when the material has no such property.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public void SetTexture(string name, Texture2D? texture)
    {
        var slot = _textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };
        if (_textures.ContainsKey(name) && ReferenceEquals(slot.Texture, texture)) return;
        slot.Texture = texture;
        _textures[name] = slot;
        Version++;
    }

    /// <summary>The texture (null when unset or destroyed).</summary>
    public Texture2D? GetTexture(string name)
    {
        if (!_textures.TryGetValue(name, out var s)) return null;
        return s.Texture is { IsDestroyed: false } t ? t : null;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = _textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };
        if (_textures.ContainsKey(name) && slot.Offset == offset) return;
        slot.Offset = offset;
        _textures[name] = slot;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = _textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };
        if (_textures.ContainsKey(name) && slot.Scale == scale) return;
        slot.Scale = scale;
        _textures[name] = slot;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;

    /// <summary>Copies every property of another material into this one (the shader too).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        _shader = other._shader;
        _floats.Clear(); _colors.Clear(); _textures.Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        Version++;
    }
}
