namespace Halvorn.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A picture in memory (RGBA, rows from the bottom up, as texture coordinates run). The backend
/// uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D : Object
{
    private Color32[]? _pixels;
    // Fills the pixels on first use (textures from files); null once they exist.
    private Action<Color32[]>? _fill;
    private readonly object? _fillLock;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels <paramref name="fill"/> writes when they are first asked for. The game loads
    /// pictures for every kind of special tile up front; most are not shown for minutes, and decoding them
    /// all made start-up slower and its memory peak larger. A fill that throws throws again on the next use.
    /// </summary>
    internal Texture2D(int width, int height, Action<Color32[]> fill)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height;
        _fill = fill;
        _fillLock = new object();
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major pixels, row 0 at the bottom.</summary>
    public Color32[] Pixels => Volatile.Read(ref _pixels) ?? Fill();
    /// <summary>True while the pixels of a texture from a file have not been needed yet.</summary>
    public bool PixelsPending => Volatile.Read(ref _pixels) == null;

    /// <summary>
    /// Starts making the pixels of a texture from a file on a worker thread, for a picture the next frames
    /// will draw: the first frame otherwise waited tens of milliseconds for the tile atlas. A use before the
    /// worker is done waits for it; a fill that fails is not reported here but again at that use.
    /// </summary>
    public void PreparePixels()
    {
        if (_fill == null) return;
        ThreadPool.UnsafeQueueUserWorkItem(static texture =>
        {
            try { _ = texture.Pixels; }
            catch (Exception) { /* thrown again, with its cause, where the pixels are used */ }
        }, this, preferLocal: false);
    }

    private Color32[] Fill()
    {
        lock (_fillLock!)
        {
            if (_pixels != null) return _pixels;
            var px = new Color32[Width * Height];
            _fill!(px);
            _fill = null;
            Volatile.Write(ref _pixels, px);
            return px;
        }
    }
    public FilterMode FilterMode { get; set; } = FilterMode.Trilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public bool MipMaps { get; set; } = true;
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture drawn as a flat picture (UI images, sprite renderers).</summary>
public sealed class Sprite : Object
{
    public Sprite(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = texture.Name };

    public Texture2D Texture { get; }
    /// <summary>Pixel rectangle within the texture (origin lower-left).</summary>
    public Rect Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; set; }

    /// <summary>The nine pieces sliced images cut from this sprite, for <see cref="SlicePiecesBorder"/>; shared by every image that shows it.</summary>
    [NonSerialized] internal Sprite?[]? SlicePieces;
    [NonSerialized] internal System.Numerics.Vector4 SlicePiecesBorder;
}

/// <summary>Sound in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip : Object
{
    private float[]? _samples;
    // Writes the samples on first use (clips from files); null once they exist.
    private Action<float[]>? _fill;
    private readonly object? _fillLock;
    private readonly int _sampleCount;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Check(channels, frequency);
        Name = name; _samples = samples; _sampleCount = samples.Length; Channels = channels; Frequency = frequency;
    }

    /// <summary>
    /// A clip whose <paramref name="sampleCount"/> samples <paramref name="fill"/> writes when they are first
    /// asked for. Without a sound device nothing ever asks, and the menu music alone is about two
    /// megabytes as floats, decoded before the first frame for nothing.
    /// </summary>
    internal AudioClip(string name, int sampleCount, int channels, int frequency, Action<float[]> fill)
    {
        Check(channels, frequency);
        if (sampleCount < 0 || sampleCount % channels != 0) throw new ArgumentOutOfRangeException(nameof(sampleCount), "A clip holds whole frames.");
        Name = name; _sampleCount = sampleCount; Channels = channels; Frequency = frequency;
        _fill = fill;
        _fillLock = new object();
    }

    private static void Check(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
    }

    public float[] Samples => Volatile.Read(ref _samples) ?? Fill();
    /// <summary>True while the samples of a clip from a file have not been needed yet.</summary>
    public bool SamplesPending => Volatile.Read(ref _samples) == null;
    public int Channels { get; }
    public int Frequency { get; }
    public int SampleFrames => _sampleCount / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    private float[] Fill()
    {
        lock (_fillLock!)
        {
            if (_samples != null) return _samples;
            var samples = new float[_sampleCount];
            _fill!(samples);
            _fill = null;
            Volatile.Write(ref _samples, samples);
            return samples;
        }
    }
}

/// <summary>A text file from the resources.</summary>
public sealed class TextAsset : Object
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? Bytes.AsSpan(3) : Bytes);
}
