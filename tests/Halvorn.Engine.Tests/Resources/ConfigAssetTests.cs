/*
 * Checks how JSON files under Resources become ScriptableObject objects. The classes at the top
 * are the targets the loader fills, and the tests write JSON into a temporary folder, load it
 * through R and inspect the result. The alias R is needed because the plain name Resources means
 * the enclosing namespace here. A fresh fixture per test case starts a headless host on that
 * folder, and a log sink collects the warnings.
 */
using Halvorn.Engine;
using R = Halvorn.Engine.Resources;

namespace Halvorn.Engine.Tests.Resources;

public enum Difficulty { Easy, Hard }

/// <summary>
/// Member names in the JSON match without regard to case, so "rounds" fills Rounds. Tiles, Icon and
/// Backdrop are written as resource paths, and the member's type decides whether a path yields a
/// texture or a sprite.
/// </summary>
public class ModeConfig : ScriptableObject
{
    public int Rounds;
    public Difficulty Difficulty;
    public List<int> Scores = new();
    public Texture2D? Tiles;
    public Sprite? Icon;
    public Texture2D? Backdrop;
    public string Title { get; set; } = "";
    /// <summary>
    /// The attribute keeps the loader away from this field: a file that says "runtimeCounter": 9
    /// still leaves it at 0.
    /// </summary>
    [NonSerialized] public int RuntimeCounter;
    /// <summary>
    /// Starts at -1 so that a test can tell three cases apart: OnEnable did not run (-1), ran
    /// before the members were filled (0), or ran afterwards (the value from the file).
    /// </summary>
    public int RoundsSeenWhenEnabled = -1;
    protected override void OnEnable() => RoundsSeenWhenEnabled = Rounds;
}

/// <summary>
/// Adds members of its own, so a file loaded as ModeConfig must name this class in "$type" to fill
/// them. Fallback points to another config by path, which makes chains and cycles possible.
/// </summary>
public class TimedModeConfig : ModeConfig
{
    public float Seconds;
    public ModeConfig? Fallback;
}

/// <summary>
/// Shares only the ScriptableObject base with ModeConfig, so it serves as the wrong class in the
/// type checks.
/// </summary>
public class UnrelatedConfig : ScriptableObject { }

/// <summary>
/// A plain class rather than an asset, so the JSON holds it as a nested object. Members the file
/// omits keep these initial values, as with Kind, which stays "".
/// </summary>
public class Reward { public string Kind = ""; public int Count; public Difficulty Level; public List<float> Steps = new(); }

public struct Spot { public float X, Y; }

/// <summary>A member of every kind the data assets use.</summary>
public class RichConfig : ScriptableObject
{
    public double Ratio;
    public bool On;
    public float Limit;
    public Difficulty[] Levels = Array.Empty<Difficulty>();
    public Reward? Main;
    public Reward[] Rewards = Array.Empty<Reward>();
    public List<Spot> Spots = new();
    public Texture2D[] Pictures = Array.Empty<Texture2D>();
    /// <summary>
    /// Takes a whole nested object in place of a path. The nested config is enabled too, after its
    /// own members are filled.
    /// </summary>
    public ModeConfig? Inline;
    public int? Maybe;
    public Dictionary<string, int> Counts = new();
    /// <summary>
    /// Starts non-null so that an explicit null in the file can be seen to overwrite it.
    /// </summary>
    public string? Note = "set";
}

/// <summary>
/// Cannot be instantiated, so loading it without a "$type" has to fail.
/// </summary>
public abstract class AbstractConfig : ScriptableObject { }

public class ConfigAssetTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly HeadlessHost _host;
    private readonly List<LogEntry> _log = new();
    /// <summary>
    /// Held in a field so that Dispose removes the same delegate the constructor added.
    /// </summary>
    private readonly Action<LogEntry> _sink;

    /// <summary>
    /// The host starts before any file exists. Tests add files afterwards and load them at once,
    /// because assets are looked up when they are asked for.
    /// </summary>
    public ConfigAssetTests()
    {
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets.Path, DataDirectory = _assets.Path });
        _sink = _log.Add;
        Debug.AddSink(_sink);
        _assets.Write("Resources/Textures/tiles.png", PngCodec.Encode(new Texture2D(4, 4)));
    }

    /// <summary>
    /// The sink goes first so that it hears nothing from the shutdown, and the folder goes last
    /// because the host was started on it.
    /// </summary>
    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        _host.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void A_derived_type_is_created_filled_with_references_resolved_then_enabled()
    {
        // The trailing comma in "scores", the comment and the unknown member are deliberate: the
        // loader must accept all three.
        _assets.Write("Resources/Modes/dash.json", """
            {
              "$type": "TimedModeConfig",
              "rounds": 3, "difficulty": "Hard", "scores": [1, 2,], "title": "Dash",
              "tiles": "Textures/tiles", "icon": "Textures/tiles", "backdrop": "Textures/none",
              "seconds": 1.5, "fallback": "Modes/basic",
              "runtimeCounter": 9, "unknownMember": true // comments and unknown members are tolerated
            }
            """);
        // Loaded as "Modes/basic", so the whole ".asset.json" ending counts as the extension. Here
        // "$type" is a full name with its namespace, while the file above uses the short one.
        _assets.Write("Resources/Modes/basic.asset.json", """{ "$type": "Halvorn.Engine.Tests.Resources.ModeConfig", "Rounds": 1 }""");

        var config = R.Load<ModeConfig>("Modes/dash");
        var timed = Assert.IsType<TimedModeConfig>(config);
        Assert.Equal("dash", timed.Name);
        Assert.Equal((3, Difficulty.Hard, "Dash", 1.5f), (timed.Rounds, timed.Difficulty, timed.Title, timed.Seconds));
        Assert.Equal(new[] { 1, 2 }, timed.Scores);
        Assert.Equal(3, timed.RoundsSeenWhenEnabled);
        Assert.Equal(0, timed.RuntimeCounter);
        var tiles = R.Load<Texture2D>("Textures/tiles");
        // References go through the same cache as direct loads, so the member and the sprite share
        // one texture object instead of decoding the picture twice.
        Assert.Same(tiles, timed.Tiles);
        Assert.Same(tiles, timed.Icon!.Texture);
        // A reference to a missing asset does not fail the load: the member is null and a warning
        // names the path.
        Assert.Null(timed.Backdrop);
        Assert.Contains(_log, e => e.Type == LogType.Warning && e.Message.Contains("Textures/none"));
        Assert.Equal(1, timed.Fallback!.Rounds);
        Assert.IsType<ModeConfig>(timed.Fallback);
        Assert.Same(timed, R.Load<ModeConfig>("Modes/dash"));
    }

    [Fact]
    public void Every_kind_of_member_is_read_nested_records_and_lists_included()
    {
        // An enum may be a name in any case or a number, so "hard", 0 and "Easy" give Hard, Easy,
        // Easy. Infinity has no JSON number form and is written as a string.
        _assets.Write("Resources/rich.json", """
            {
              "ratio": 0.25, "on": true, "limit": "Infinity", "levels": ["hard", 0, "Easy"],
              "main": { "kind": "gem", "COUNT": 3, "level": "Hard", "steps": [0.5, 1], "extra": [1] },
              "rewards": [{ "count": 1 }, { "kind": "time", "count": 2 }],
              "spots": [{ "x": 1, "y": -2.5 }],
              "pictures": ["Textures/tiles", "", "Textures/none", null],
              "inline": { "rounds": 4, "tiles": "Textures/tiles" },
              "maybe": 7, "counts": { "a": 1 }, "note": null
            }
            """);
        var rich = R.Load<RichConfig>("rich")!;
        var tiles = R.Load<Texture2D>("Textures/tiles");

        Assert.Equal((0.25, true, float.PositiveInfinity), (rich.Ratio, rich.On, rich.Limit));
        Assert.Equal(new[] { Difficulty.Hard, Difficulty.Easy, Difficulty.Easy }, rich.Levels);
        Assert.Equal(("gem", 3, Difficulty.Hard), (rich.Main!.Kind, rich.Main.Count, rich.Main.Level));
        Assert.Equal(new[] { 0.5f, 1f }, rich.Main.Steps);
        Assert.Equal(new[] { ("", 1), ("time", 2) }, rich.Rewards.Select(r => (r.Kind, r.Count)));
        Assert.Equal((1f, -2.5f), (Assert.Single(rich.Spots).X, rich.Spots[0].Y));
        // Empty, missing and null entries each keep their slot as null, so the array still has
        // four elements and later indices do not shift.
        Assert.Equal(new[] { tiles, null, null, null }, rich.Pictures);
        Assert.Equal((4, tiles), (rich.Inline!.Rounds, rich.Inline.Tiles));
        Assert.Equal(4, rich.Inline.RoundsSeenWhenEnabled);
        Assert.Equal((7, 1), (rich.Maybe, rich.Counts["a"]));
        Assert.Null(rich.Note);
    }

    [Theory]
    [InlineData("{ \"rounds\": ", "not valid JSON")]
    [InlineData("{ \"rounds\": 1.5 }", "member 'rounds'")]
    [InlineData("{ \"rounds\": null }", "member 'rounds'")]
    [InlineData("{ \"scores\": [1, \"two\"] }", "member 'scores'")]
    [InlineData("{ \"title\": 5 }", "member 'title'")]
    [InlineData("{ \"$type\": \"TimedModeConfig\", \"seconds\": true }", "member 'seconds'")]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("{ \"$type\": \"UnrelatedConfig\" }", "does not derive from ModeConfig")]
    [InlineData("{ \"$type\": \"NoSuchConfig\" }", "unknown class")]
    [InlineData("{ \"rounds\": \"many\" }", "member 'rounds'")]
    [InlineData("{ \"difficulty\": \"Impossible\" }", "member 'difficulty'")]
    [InlineData("{ \"tiles\": 5 }", "member 'tiles'")]
    [InlineData("{\n  \"rounds\": 2,\n  \"difficulty\": \"Impossible\"\n}", "line 3: member 'difficulty'")]
    [InlineData("{\n  \"scores\": [\n    1,\n    \"two\"\n  ]\n}", "line 4: member 'scores'")]
    public void Malformed_files_raise_an_error_naming_the_file(string json, string expected)
    {
        _assets.Write("Resources/Modes/broken.json", json);
        var e = Assert.Throws<ResourceLoadException>(() => R.Load<ModeConfig>("Modes/broken"));
        Assert.Contains("broken.json", e.Message);
        Assert.Contains(expected, e.Message);
        // A missing file is no error: it gives null, while a damaged one throws.
        Assert.Null(R.Load<ModeConfig>("Modes/absent"));
    }

    [Fact]
    public void A_folder_listing_by_class_passes_over_assets_of_other_classes_but_not_damaged_ones()
    {
        _assets.Write("Resources/Mixed/a.json", "{ \"$type\": \"ModeConfig\", \"rounds\": 2 }");
        _assets.Write("Resources/Mixed/b.json", "{ \"$type\": \"UnrelatedConfig\" }");
        var found = Assert.Single(R.LoadAll<ModeConfig>("Mixed"));
        Assert.Equal(2, found.Rounds);
        // This file has no "$type" and is cut off, so its class cannot be ruled out by name. The
        // listing throws instead of skipping it, and does so although a.json loaded well before.
        _assets.Write("Resources/Mixed/c.json", "{ \"rounds\": ");
        Assert.Throws<ResourceLoadException>(() => R.LoadAll<ModeConfig>("Mixed"));
    }

    [Fact]
    public void An_abstract_type_needs_a_concrete_type_name_and_cycles_are_refused()
    {
        // Without "$type" the requested class itself is created, which is impossible for an
        // abstract one.
        _assets.Write("Resources/abstract.json", "{}");
        Assert.Contains("abstract", Assert.Throws<ResourceLoadException>(() => R.Load<AbstractConfig>("abstract")).Message);

        // Loading a needs b, which needs a again while a is still unfinished. The loader must
        // notice this and throw instead of recursing without end.
        _assets.Write("Resources/Loop/a.json", """{ "$type": "TimedModeConfig", "fallback": "Loop/b" }""");
        _assets.Write("Resources/Loop/b.json", """{ "$type": "TimedModeConfig", "fallback": "Loop/a" }""");
        Assert.Contains("refers back", Assert.Throws<ResourceLoadException>(() => R.Load<ModeConfig>("Loop/a")).Message);
    }
}
