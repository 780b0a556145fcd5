/*
 * Hands out one GPU texture for each engine texture, matched by object identity. Get is the way
 * in: it uploads a texture it has not seen, refreshes a known one whose version, filter or wrap
 * differs from what its entry recorded, and gives the white texture for null or destroyed ones.
 * Upload and Refresh end in ApplySampling, which sets the sampling and records it for the next
 * comparison. Sweep, called repeatedly, frees the copies of destroyed textures, and Dispose frees
 * whatever is left.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use and again when the texture's version changes.
/// Pixels go up in their stored order, so row 0 (the bottom) lands at texture coordinate v = 0 and the
/// engine's texture coordinates need no flipping.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RTexture Gpu;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        /// <summary>
        /// Stays true after the filter leaves trilinear, until a new upload sets it again. Refresh
        /// then reloads the texture, because UpdateTexture rewrites only the largest level and
        /// would leave the smaller ones stale.
        /// </summary>
        public bool Mipmapped;
    }

    /// <summary>
    /// Keys compare by reference, so an Equals override on the texture type has no influence here.
    /// </summary>
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _dead = new();
    private int _sweepCountdown = 600;

    /// <summary>The 1×1 white texture rlgl keeps for untextured drawing.</summary>
    public static RTexture White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public RTexture Get(Texture2D? texture)
    {
        if (texture is null || texture.IsDestroyed) return White;
        if (_entries.TryGetValue(texture, out var e))
        {
            // A filter or wrap change with the same version also lands in Refresh, which then
            // leaves the pixels alone.
            if (e.Version != texture.Version || e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode) Refresh(texture, e);
            return e.Gpu;
        }
        e = new Entry();
        Upload(texture, e);
        // Stored only after Upload has returned, so an exception there leaves no half-filled entry
        // behind.
        _entries[texture] = e;
        return e.Gpu;
    }

    private static void Upload(Texture2D t, Entry e)
    {
        // A 1×1 texture has no smaller level to build, so it takes the plain path.
        if (WantsMips(t) && (t.Width > 1 || t.Height > 1))
        {
            // Levels made here, not by the driver (see MipChain); the buffer lives only for the upload.
            int levels = MipChain.LevelCount(t.Width, t.Height), total = MipChain.TotalPixels(t.Width, t.Height);
            // Unmanaged memory does not move, so it needs no pinning, and the finally block frees
            // it even when building the chain throws.
            var chain = (Color32*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)total, (nuint)sizeof(Color32));
            try
            {
                MipChain.Build(t.Pixels, t.Width, t.Height, new Span<Color32>(chain, total));
                var img = new Image { Data = chain, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = RL.LoadTextureFromImage(img);
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(chain); }
            // Goes by what raylib reports as loaded; if that is a single level, ApplySampling asks
            // for generated ones instead.
            e.Mipmapped = e.Gpu.Mipmaps > 1;
        }
        else
        {
            fixed (Color32* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = RL.LoadTextureFromImage(img); // copies the pixels; the image memory stays ours
            }
            e.Mipmapped = false;
        }
        ApplySampling(t, e);
        e.Version = t.Version;
    }

    private static void Refresh(Texture2D t, Entry e)
    {
        if (e.Version != t.Version)
        {
            // Overwriting in place works only for an equal size and a single level; otherwise the
            // GPU texture is replaced.
            if (e.Gpu.Width == t.Width && e.Gpu.Height == t.Height && !e.Mipmapped)
            {
                fixed (Color32* p = t.Pixels) RL.UpdateTexture(e.Gpu, p);
            }
            else
            {
                RL.UnloadTexture(e.Gpu);
                Upload(t, e);
                // Upload has already applied the sampling and recorded the version.
                return;
            }
            e.Version = t.Version;
        }
        ApplySampling(t, e);
    }

    private static bool WantsMips(Texture2D t) => t.MipMaps && t.FilterMode == FilterMode.Trilinear;

    private static void ApplySampling(Texture2D t, Entry e)
    {
        // Reached, for example, when a texture uploaded with a bilinear filter is switched to
        // trilinear later.
        if (WantsMips(t) && !e.Mipmapped)
        {
            var gpu = e.Gpu;
            RL.GenTextureMipmaps(ref gpu);
            // The call updates the mipmap count in the struct it is given, so that struct goes
            // back into the entry.
            e.Gpu = gpu;
            e.Mipmapped = true;
        }
        // Trilinear without mipmap levels falls back to bilinear.
        var filter = t.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => e.Mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        };
        RL.SetTextureFilter(e.Gpu, filter);
        RL.SetTextureWrap(e.Gpu, t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Filter = t.FilterMode;
        e.Wrap = t.WrapMode;
    }

    /// <summary>Every few hundred frames, frees the GPU copies of destroyed textures.</summary>
    public void Sweep()
    {
        // Does its work on every 600th call and only counts down on the others.
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 600;
        foreach (var kv in _entries) if (kv.Key.IsDestroyed) _dead.Add(kv.Key);
        foreach (var t in _dead) { RL.UnloadTexture(_entries[t].Gpu); _entries.Remove(t); }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
