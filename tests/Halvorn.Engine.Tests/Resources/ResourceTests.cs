/*
 * Checks the path-based asset loader from lookup to cached object, for text, pictures, sounds and
 * sprites. The constructor starts a headless host on temporary folders and writes a small set of
 * files, which the tests load through R, an alias needed because Resources names the enclosing
 * namespace here. Pictures and sounds load in two stages: the load validates the file, and pixels
 * or samples are produced on first use, so errors can surface at either point. Asynchronous
 * requests finish only when the host is stepped.
 */
using Halvorn.Engine;
using R = Halvorn.Engine.Resources;

namespace Halvorn.Engine.Tests.Resources;

public class ResourceTests : IDisposable
{
    private readonly TempFolder _assets = new();
    /// <summary>
    /// Kept apart from the assets folder so that a test can tell which of the two a path came from.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;

    public ResourceTests()
    {
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets.Path, DataDirectory = _data.Path });
        var tex = new Texture2D(2, 1);
        // The pixel at x = 1 gets a colour of its own, which later shows that the loaded picture
        // carries real content.
        tex.SetPixel(1, 0, new Color32(1, 2, 3));
        _assets.Write("Resources/Textures/tiles.png", PngCodec.Encode(tex));
        // Four bytes of 16-bit mono make two frames.
        _assets.Write("Resources/Sounds/click.wav", TestFiles.Wav(1, 1, 8000, 16, new byte[4]));
        _assets.Write("Resources/Levels/classic.xml", "<levels/>");
        _assets.Write("Resources/Levels/Extra/bonus.txt", "bonus");
        _assets.Write("Resources/Levels/notes.json", "[1]");
    }

    public void Dispose()
    {
        _host.Dispose();
        _assets.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Each_kind_loads_by_path_without_extension_and_is_cached()
    {
        var level = R.Load<TextAsset>("Levels/classic");
        Assert.Equal("<levels/>", level!.Text);
        Assert.Equal("classic", level.Name);

        var tex = R.Load<Texture2D>("Textures/tiles")!;
        Assert.Equal(new Color32(1, 2, 3), tex.GetPixel(1, 0));
        var sprite = R.Load<Sprite>("Textures/tiles")!;
        // The sprite wraps the cached texture, and its rectangle spans the full width of 2.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(2f, sprite.Rect.Width);

        var clip = R.Load<AudioClip>("Sounds/click")!;
        Assert.Equal((1, 8000, 2), (clip.Channels, clip.Frequency, clip.SampleFrames));

        // With the base class as the requested type, the kind of file decides, so a PNG comes back
        // as a texture and not as a sprite.
        Assert.IsType<Texture2D>(R.Load("Textures/tiles", typeof(Object)));
        // A leading slash and backslashes are normalised before the cache lookup, so this spelling
        // finds the same object.
        Assert.Same(level, R.Load<TextAsset>("/Levels\\classic"));
        Assert.Same(tex, R.Load<Texture2D>("textures/TILES")); // case slips from other file systems still load

        // The cache lets go of the text even though this test still holds it in a local variable,
        // so a reference in code does not count as use. The next load builds a new object.
        R.UnloadUnusedAssets();
        Assert.NotSame(level, R.Load<TextAsset>("Levels/classic"));
    }

    [Theory]
    [InlineData("Levels/missing")]
    [InlineData("Textures/tiles")] // exists, but not as text
    [InlineData("../outside")]
    [InlineData("")]
    public void Missing_or_unsuitable_paths_give_null(string path)
    {
        // The file really exists one level above Resources. Null for "../outside" therefore means
        // that the path may not leave the root, not that nothing was there.
        _assets.Write("outside.txt", "secret");
        Assert.Null(R.Load<TextAsset>(path));
    }

    [Fact]
    public void A_damaged_file_raises_an_error_naming_it()
    {
        // Three bytes are too few even for the PNG signature, so the load itself fails.
        _assets.Write("Resources/Textures/broken.png", new byte[] { 1, 2, 3 });
        var e = Assert.Throws<ResourceLoadException>(() => R.Load<Texture2D>("Textures/broken"));
        Assert.Contains("broken.png", e.Message);
    }

    [Fact]
    public void A_picture_is_checked_when_it_loads_and_inflated_when_first_used()
    {
        var tex = R.Load<Texture2D>("Textures/tiles")!;
        // Must be checked before any pixel is read, because GetPixel inflates the picture. Width
        // and Height do not need the pixels.
        Assert.True(tex.PixelsPending);
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(new Color32(1, 2, 3), tex.GetPixel(1, 0));
        Assert.False(tex.PixelsPending);

        // A damaged chunk (its checksum no longer fits) still fails the load itself.
        var damaged = TestFiles.Png(1, 1, 6, 8, new[] { new byte[4] });
        // The signature takes 8 bytes and the IHDR chunk 25, so IDAT starts at 33 and its body at
        // 41. Byte 42 is the second byte of the compressed data.
        damaged[42] ^= 0xFF; // inside the IDAT chunk's body
        _assets.Write("Resources/Textures/damaged.png", damaged);
        Assert.Contains("damaged.png", Assert.Throws<ResourceLoadException>(() => R.Load<Texture2D>("Textures/damaged")).Message);

        // Intact chunks around pixel data that is too short: found when the pixels are needed, with the file named.
        _assets.Write("Resources/Textures/short.png", TestFiles.Png(1, 2, 6, 8, new[] { new byte[4] }));
        // The header promises two rows but the data holds one. Checksums and chunks are in order,
        // so the load succeeds and only GetPixel meets the shortage.
        var shortOne = R.Load<Texture2D>("Textures/short")!;
        var e = Assert.Throws<ResourceLoadException>(() => shortOne.GetPixel(0, 0));
        Assert.Contains("short.png", e.Message);
        Assert.Contains("shorter than the picture", e.Message);
    }

    [Fact]
    public void A_sound_is_checked_when_it_loads_and_converted_when_first_used()
    {
        // Two stereo 16-bit frames and a stray byte the decoder drops.
        var pcm = new byte[] { 0x00, 0x40, 0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x12 };
        // A stereo 16-bit frame takes 4 bytes, so the 9 bytes hold two frames. Read as
        // little-endian, 00 40 is 0x4000, or 0.5, and 00 80 is -32768, or -1.
        var file = TestFiles.Wav(1, 2, 11025, 16, pcm);
        _assets.Write("Resources/Sounds/pair.wav", file);
        var clip = R.Load<AudioClip>("Sounds/pair")!;
        Assert.True(clip.SamplesPending);
        // The format and the frame count are known without converting. Reading Samples further
        // down does the conversion and clears SamplesPending.
        Assert.Equal((2, 11025, 2), (clip.Channels, clip.Frequency, clip.SampleFrames));
        Assert.Equal(2f / 11025, clip.Length);
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f }, clip.Samples);
        Assert.False(clip.SamplesPending);
        // The deferred conversion must agree exactly with decoding the same file in one go.
        Assert.Equal(WavCodec.Decode(file).Samples, clip.Samples);

        // A format that cannot play still fails the load itself, with the file named.
        _assets.Write("Resources/Sounds/odd.wav", TestFiles.Wav(1, 1, 8000, 12, new byte[4]));
        var e = Assert.Throws<ResourceLoadException>(() => R.Load<AudioClip>("Sounds/odd"));
        Assert.Contains("odd.wav", e.Message);
        Assert.Contains("12-bit", e.Message);
    }

    [Fact]
    public void Pixels_prepared_on_a_worker_are_the_same_pixels_and_a_damaged_picture_still_fails_where_it_is_used()
    {
        var big = new Texture2D(64, 48);
        // The index runs to 3071, so red holds its low byte and green its high byte (0 to 11). No
        // two pixels are equal, and a misplaced one is noticed.
        for (int i = 0; i < big.Pixels.Length; i++) big.Pixels[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i * 7), 255);
        _assets.Write("Resources/Textures/big.png", PngCodec.Encode(big));
        var prepared = R.Load<Texture2D>("Textures/big")!;
        prepared.PreparePixels();
        // Whether the worker is done or not, the first use gets the whole picture exactly once.
        Assert.Equal(big.Pixels, prepared.Pixels);
        prepared.PreparePixels(); // nothing left to do

        _assets.Write("Resources/Textures/short.png", TestFiles.Png(1, 2, 6, 8, new[] { new byte[4] }));
        var shortOne = R.Load<Texture2D>("Textures/short")!;
        // The worker's failure must not escape here. It is raised again, with the file named, when
        // the pixels are used, and the picture stays pending because it never got any.
        shortOne.PreparePixels();
        Assert.Contains("short.png", Assert.Throws<ResourceLoadException>(() => shortOne.GetPixel(0, 0)).Message);
        Assert.True(shortOne.PixelsPending);
    }

    [Fact]
    public void LoadAll_collects_a_folder_and_its_subfolders_in_path_order()
    {
        var all = R.LoadAll<TextAsset>("Levels");
        // The order follows the whole path, not the name: "Extra/bonus" comes before "classic"
        // because an upper-case E sorts before a lower-case c. A sort that ignored case would put
        // "classic" first.
        Assert.Equal(new[] { "bonus", "classic", "notes" }, all.Select(a => a.Name));
        // For LoadAll an empty path means the whole Resources folder, whereas Load returns null
        // for it.
        Assert.Single(R.LoadAll<Texture2D>(""));
    }

    [Fact]
    public void LoadAsync_completes_on_a_later_frame()
    {
        var request = R.LoadAsync<TextAsset>("Levels/classic");
        // Even a small file is not delivered within the call. Code that reads Asset before the
        // next step sees null.
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal("<levels/>", request.GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void Addressable_keys_go_through_the_catalogue_or_are_used_as_paths()
    {
        // The catalogue maps a key to a resource path. A key it does not list, such as
        // "Levels/Extra/bonus", is tried as a path itself.
        _assets.Write("Resources/Addressables.json", """{ "level-one": "Levels/classic" }""");
        var byKey = Addressables.LoadAssetAsync<TextAsset>("level-one");
        var byPath = Addressables.LoadAssetAsync<TextAsset>("Levels/Extra/bonus");
        var missing = Addressables.LoadAssetAsync<TextAsset>("nothing");
        Assert.Equal(AsyncOperationStatus.None, byKey.Status);
        _host.Step();
        Assert.Equal(AsyncOperationStatus.Succeeded, byKey.Status);
        Assert.Equal("<levels/>", byKey.Result!.Text);
        Assert.Equal("bonus", byPath.Result!.Text);
        // An unknown key does not throw. The operation ends as Failed, with a null result and an
        // error that names the key.
        Assert.Equal(AsyncOperationStatus.Failed, missing.Status);
        Assert.Null(missing.Result);
        Assert.Contains("nothing", missing.Error);
    }

    [Fact]
    public void The_assets_folder_is_the_configured_one_or_found_by_walking_up()
    {
        var nested = Path.Combine(_assets.Path, "a", "b");
        Directory.CreateDirectory(Path.Combine(_assets.Path, "assets"));
        Directory.CreateDirectory(nested);
        // With nothing configured, the search climbs from a/b through a to the temporary root, the
        // first folder that contains "assets".
        Assert.Equal(Path.Combine(_assets.Path, "assets"), AssetLocator.FindAssetsDirectory(null, null, nested));
        Assert.Equal(Path.GetFullPath(_data.Path), AssetLocator.FindAssetsDirectory(_data.Path, nested));
        // DataPath reports the assets folder, not the option called DataDirectory.
        Assert.Equal(_assets.Path, Application.DataPath);
    }
}
