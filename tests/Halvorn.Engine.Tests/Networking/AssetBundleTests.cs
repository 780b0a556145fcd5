/*
 * Checks loading, lookup, unloading, downloading and version caching of asset bundles, which here
 * are zip archives built in memory. The constructor sets up a host with separate data and assets
 * folders, a sink that collects log entries, and one bundle shared by the tests. Download tests
 * send that bundle through a local server or a file address, and Fetch carries a request from the
 * worker to the frame that completes it. The server's hit count tells a cached answer from a real
 * transfer.
 */
using System.Net;
using Halvorn.Engine;
using Halvorn.Engine.Tests.Resources;

namespace Halvorn.Engine.Tests.Networking;

public class AssetBundleTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;
    private readonly List<LogEntry> _log = new();
    private readonly Action<LogEntry> _sink;
    private readonly byte[] _bundle;

    public AssetBundleTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(_data.Path, "data"), AssetsDirectory = Path.Combine(_data.Path, "assets") });
        // Entries can be logged from threads other than the test's, so the list is locked both
        // when adding and when reading.
        _sink = e => { lock (_log) _log.Add(e); };
        Debug.AddSink(_sink);
        var tex = new Texture2D(3, 2);
        tex.SetPixel(2, 1, new Color32(9, 9, 9));
        // This sound lies in the project's Resources and not in the bundle, so the later Contains
        // check proves that a bundle does not answer for assets outside itself.
        _data.Write("assets/Resources/Sounds/click.wav", TestFiles.Wav(1, 1, 8000, 16, new byte[2]));
        _bundle = TestFiles.Zip(
            ("Textures/tiles.png", PngCodec.Encode(tex)),
            ("Styles/daily.json", TestFiles.Utf8("""{ "$type": "TimedModeConfig", "rounds": 2, "tiles": "tiles", "fallback": { "rounds": 7 } }""")),
            ("Levels/one.txt", TestFiles.Utf8("level one")));
    }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        _host.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Assets_load_by_path_or_name_and_unloading_destroys_them()
    {
        var bundle = AssetBundle.LoadFromMemory(_bundle, "daily")!;
        // Names come back sorted, not in the order in which the entries were zipped.
        Assert.Equal(new[] { "Levels/one.txt", "Styles/daily.json", "Textures/tiles.png" }, bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("tiles"));
        Assert.False(bundle.Contains("Sounds/click"));

        // An asset is found by its path, its bare name or its name with extension, in any letter
        // case, and repeated loads share one object. A name that exists with another type, such as
        // "tiles" as an AudioClip, gives null.
        var tex = bundle.LoadAsset<Texture2D>("Textures/tiles")!;
        Assert.Equal(new Color32(9, 9, 9), tex.GetPixel(2, 1));
        Assert.Same(tex, bundle.LoadAsset<Texture2D>("tiles.png"));
        Assert.Same(tex, bundle.LoadAsset<Sprite>("textures/TILES")!.Texture);
        Assert.Equal("level one", bundle.LoadAsset<TextAsset>("one")!.Text);
        Assert.Null(bundle.LoadAsset<AudioClip>("tiles"));

        var style = Assert.IsType<TimedModeConfig>(bundle.LoadAsset<ModeConfig>("daily"));
        Assert.Same(tex, style.Tiles); // references look in the bundle first
        Assert.Equal(7, style.Fallback!.Rounds); // an inline data asset

        bundle.Unload(true);
        // The variable still holds a reference; == is what reports a destroyed object as null.
        // That is why the call on bundle below reaches LoadAsset and gets its
        // InvalidOperationException.
        Assert.True(tex == null);
        Assert.True(bundle == null);
        Assert.Throws<InvalidOperationException>(() => bundle!.LoadAsset<TextAsset>("one"));
    }

    [Fact]
    public void Bytes_that_are_not_a_bundle_give_null_and_an_error()
    {
        Assert.Null(AssetBundle.LoadFromMemory(new byte[] { 1, 2, 3 }, "junk"));
        lock (_log) Assert.Contains(_log, e => e.Type == LogType.Error && e.Message.Contains("junk"));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_data.Path, "none.bundle")));
    }

    [Fact]
    public void Versioned_downloads_are_served_from_the_cache_until_the_version_changes()
    {
        // One address serves the bundle and the rest answer 200 with plain text, so the junk case
        // below fails on its content and not on the transfer.
        using var server = new LocalHttpServer((ctx, _) => ctx.Request.Url!.AbsolutePath == "/daily.txt"
            ? LocalHttpServer.Reply(ctx, 200, _bundle, "application/octet-stream")
            : LocalHttpServer.Reply(ctx, 200, TestFiles.Utf8("not a zip")));
        var url = server.BaseUrl + "/daily.txt";
        var v1 = Hash128.Parse("0123456789abcdef0123456789ABCDEF");
        var v2 = Hash128.Parse("00000000000000000000000000000002");

        var first = Fetch(WebRequest.GetAssetBundle(url, v1));
        Assert.Equal((WebRequestResult.Success, false), (first.Result, first.FromCache));
        Assert.Equal("level one", first.AssetBundle!.LoadAsset<TextAsset>("one")!.Text);
        // The name is taken from the last part of the address without its extension: "/daily.txt"
        // gives "daily".
        Assert.Equal("daily", first.AssetBundle.Name);
        Assert.True(Caching.IsVersionCached(url, v1));
        Assert.Equal(1, server.Hits);

        var second = Fetch(WebRequest.GetAssetBundle(url, v1));
        Assert.True(second.FromCache);
        // The count stays at 1, so the second answer came from the cache without contacting the
        // server.
        Assert.Equal(1, server.Hits);
        Assert.NotNull(second.AssetBundle!.LoadAsset<Texture2D>("tiles"));

        var third = Fetch(WebRequest.GetAssetBundle(url, v2));
        Assert.False(third.FromCache);
        Assert.Equal(2, server.Hits);
        Assert.False(Caching.IsVersionCached(url, v1)); // the older version was dropped
        Assert.True(Caching.IsVersionCached(url, v2));

        Assert.True(Caching.ClearCache());
        Assert.False(Caching.IsVersionCached(url, v2));

        // A default hash counts as no version: the download works, but no cache entry is made for
        // it.
        var unversioned = Fetch(WebRequest.GetAssetBundle(url, default(Hash128)));
        Assert.Equal(WebRequestResult.Success, unversioned.Result);
        Assert.False(Caching.IsVersionCached(url, default));

        var junk = Fetch(WebRequest.GetAssetBundle(server.BaseUrl + "/other.txt"));
        Assert.Equal(WebRequestResult.DataProcessingError, junk.Result);
        Assert.Null(junk.AssetBundle);
    }

    [Fact]
    public void A_bundle_file_can_be_fetched_by_file_address()
    {
        var file = _data.Write("bundles/daily.txt", _bundle);
        // The number 3 becomes the cache key through Hash128.FromVersion, and a file address is
        // cached in the same way as a web one.
        var request = Fetch(WebRequest.GetAssetBundle(new Uri(file).AbsoluteUri, 3u));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.True(request.AssetBundle!.Contains("Styles/daily"));
        Assert.True(Caching.IsVersionCached(new Uri(file).AbsoluteUri, Hash128.FromVersion(3)));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("0123", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    public void Hash_parsing(string text, bool valid)
    {
        // Parsing and validity are tested together: all zeros, too few digits and the non-hex "g"
        // must each end as not valid, whichever of the two checks turns them down.
        Assert.Equal(valid, Hash128.TryParse(text, out var h) && h.IsValid);
        if (valid) Assert.Equal(text, h.ToString());
    }

    /// <summary>
    /// The wait covers the worker's part, but completion is handed over during a frame, so one Step
    /// is needed before IsDone and the results can be read.
    /// </summary>
    private WebRequest Fetch(WebRequest request)
    {
        var op = request.SendWebRequest();
        Assert.True(op.WaitForWorker(TimeSpan.FromSeconds(20)));
        _host.Step();
        Assert.True(op.IsDone);
        return request;
    }
}
