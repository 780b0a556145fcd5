/*
 * Checks how the loading routine of a daily game turns a downloaded asset bundle into the style
 * set of a ColorTintGameModeInfo. Both tests go through RunLoading, which hands a fresh info and a
 * content address to the shared controllers, runs the routine on a headless host and returns the
 * info for inspection. The content address is a file address, either of the shipped Content folder
 * or of a temporary folder the test fills. A log sink gathers error messages from the constructor
 * until Dispose.
 */
using System.Collections;
using System.IO.Compression;
using Fenwold.Routines;
using Halvorn.Engine;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.Progress;

/// <summary>A daily challenge's look, fetched while the loading picture shows.</summary>
public sealed class DailyBundleTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kelvaro-bundle-data-").FullName;
    private readonly string _content = Directory.CreateTempSubdirectory("kelvaro-bundle-content-").FullName;
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = new();

    public DailyBundleTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        Debug.AddSink(Sink);
    }

    private void Sink(LogEntry e) { if (e.Type == LogType.Error) _errors.Add(e.Message); }

    public void Dispose()
    {
        // The sink goes before the host stops, and the folders are deleted after it, when the host
        // no longer works in them.
        Debug.RemoveSink(Sink);
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_content, recursive: true);
    }

    private static string Shipped => new Uri(Path.Combine(Application.DataPath, "Content")).AbsoluteUri;

    /// <summary>
    /// Returns the mode info after loading has ended. A StyleSet that is still null means the
    /// bundle gave no usable look.
    /// </summary>
    private ColorTintGameModeInfo RunLoading(string contentUrl, string bundle, bool colored = true)
    {
        var info = ScriptableObject.CreateInstance<ColorTintGameModeInfo>();
        info.StyleSetPath = "Styles/ClassicStyleSet";
        GameModesController.Instance.ModeInfo = info;
        MonthChallengesInfo.Instance.ContentBaseUrl = contentUrl;
        bool done = false;
        // The wrapper sets done after the nested routine has finished, so the wait below covers
        // the whole load.
        IEnumerator Run() { yield return new DailyGameModeTransitionInfo { AssetBundleName = bundle, isColoredMode = colored }.LoadingRoutine(); done = true; }
        Routiner.StartCouroutine(Run());
        Assert.True(_host.StepUntilSettled(() => done, 600));
        return info;
    }

    [Fact]
    public void The_shipped_colour_bundle_gives_coloured_tiles_and_is_downloaded_once_per_version()
    {
        var info = RunLoading(Shipped, "dailycolors");
        var colored = Assert.IsType<TileColoredStyle>(info.StyleSet!.MainStyle);
        Assert.Equal(10, colored.Colors.Length);
        Assert.NotNull(info.StyleSet.SpecialTimeTileInfo);
        Assert.Empty(_errors);

        var manifest = File.ReadAllText(Path.Combine(Application.DataPath, "Content", "assets/kelvaro/AssetBundles/Android/dailycolors.manifest"));
        Assert.True(DailyGameModeTransitionInfo.TryReadHash(manifest, out var version));
        // The cache is asked with the bundle's address and the hash read from its manifest, so a
        // bundle stored under another version would fail here.
        Assert.True(Caching.IsVersionCached(Shipped.TrimEnd('/') + "/assets/kelvaro/AssetBundles/Android/dailycolors.txt", version));
    }

    [Fact]
    public void A_bundle_that_is_missing_broken_or_without_the_right_style_set_leaves_the_default_look()
    {
        var folder = Path.Combine(_content, "assets", "kelvaro", "AssetBundles", "Android");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "broken.txt"), "not a zip");
        // A valid zip without a style set gets past opening and must fail on its contents, unlike
        // broken.txt.
        using (var zip = ZipFile.Open(Path.Combine(folder, "empty.txt"), ZipArchiveMode.Create))
            zip.CreateEntry("readme.md");
        var content = new Uri(_content).AbsoluteUri;

        foreach (var (url, name, colored, error) in new[]
        {
            (content, "missing", true, "Could not load"),
            (content, "broken", true, "Could not load the asset bundle"),
            (content, "empty", true, "holds no coloured tile style set"),
            (Shipped, "dailygold", true, "holds no coloured tile style set"),    // the gold set is not a coloured one
        })
        {
            // The list is shared by the passes, so an earlier bundle's message could otherwise
            // satisfy this one.
            _errors.Clear();
            var info = RunLoading(url, name, colored);
            Assert.Null(info.StyleSet);
            Assert.Contains(_errors, e => e.Contains(error) && e.Contains(name));
        }
        // The same gold bundle is accepted when the mode is not coloured, so its refusal above
        // comes from the kind of style set and not from a failed download.
        Assert.NotNull(RunLoading(Shipped, "dailygold", colored: false).StyleSet);
    }
}
