using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvaro.App.Cli;

/// <summary>What every command of the executable understands.</summary>
public sealed record RunSettings
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = GlobalOptions.DefaultWidth;
    public int Height { get; init; } = GlobalOptions.DefaultHeight;
    /// <summary>True when the size came from --size: a window then refuses to be larger than the screen instead of shrinking to it.</summary>
    public bool SizeGiven { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The brand that is active from start-up on (the name of its asset under "Brands/").</summary>
    public string Brand { get; init; } = BrandSelection.DefaultBrand;
    /// <summary>The language code from --lang, in place of the system locale's; null to follow the system.</summary>
    public string? Lang { get; init; }
    /// <summary>A script of steps to play in the game, then quit (full path), or null.</summary>
    public string? Script { get; init; }
    /// <summary>No advertisement in this run (--no-ads); the player's stored switch is left as it is.</summary>
    public bool NoAds { get; init; }
    /// <summary>The address of the remote advertisement configuration in place of the brand's (--ads-config-url).</summary>
    public string? AdsConfigUrl { get; init; }
    /// <summary>The day the game takes as today (--today), or null to follow the local clock.</summary>
    public DateTime? Today { get; init; }
    /// <summary>Where telemetry goes and with which key (--telemetry-url/--telemetry-key or the environment); no key sends nothing.</summary>
    public Halvorn.Kelvaro.Telemetry.TelemetrySettings Telemetry { get; init; } = new(null, null);
    /// <summary>Where the remote configuration is fetched from (--remote-config-url or the environment); none keeps the shipped defaults.</summary>
    public Halvorn.Kelvaro.RemoteConfigSettings RemoteConfig { get; init; } = new(null);
    /// <summary>The daily content address in place of the brand's (--content-url), or null for the brand's or the shipped folder.</summary>
    public string? ContentUrl { get; init; }
}

/// <summary>The options of a run of the game (the window, play, board, demo); each command takes the ones that act on it.</summary>
public sealed partial class GlobalOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    // The window cannot be made smaller than this; larger than MaxSide is no screen's and no GPU's texture size.
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 16384;
    // A day of game time, at 60 frames a second: longer runs are typing mistakes (1e39 once ran forever), and
    // game time read as a float is still finer than a frame there.
    public const double MaxSeconds = 86_400, MinSeconds = 0.001;
    public const int MaxFrames = 86_400 * 60;

    public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for saved progress, preferences and logs [default: $XDG_DATA_HOME/Kelvaro, else ~/.local/share/Kelvaro].", HelpName = "DIR" };
    public readonly Option<int?> Seed = ArgumentChecks.WholeNumber("--seed", "Seed of the game's random generator, so a run can be repeated.", int.MinValue, int.MaxValue);
    public readonly Option<string?> Size = new("--size") { Description = $"Window or virtual screen size [default: {DefaultWidth}x{DefaultHeight}].", HelpName = "WxH" };
    public readonly Option<bool> Headless = new("--headless") { Description = "No window and no sound: fixed 1/60 s frames as fast as the CPU allows." };
    public readonly Option<int?> Frames = ArgumentChecks.WholeNumber("--frames", "Stop after this many frames.", 1, MaxFrames);
    public readonly Option<double?> Seconds = ArgumentChecks.Number("--seconds", "S", "Stop after this much game time, in seconds.", MinSeconds, MaxSeconds);
    public readonly Option<string?> Screenshot = new("--screenshot") { Description = "With a window: save the last frame as a PNG file before exiting.", HelpName = "FILE" };
    public readonly Option<string> Brand = new("--brand") { Description = "The active brand at start-up, one of the assets under Resources/Brands.", HelpName = "NAME", DefaultValueFactory = _ => BrandSelection.DefaultBrand };

    public readonly Option<string?> Lang = new("--lang") { Description = "The language of the texts, such as en, ru or de [default: from LC_ALL, LC_MESSAGES or LANG].", HelpName = "CODE" };
    public readonly Option<string?> Script = new("--script") { Description = "Play the steps of this file in the game (wait, wait-for, click, key, drag, scroll, tap-pair, hint, undo, cursor, expect, expect-scene, expect-view, shot, dump-ui; '#' starts a comment), then quit. Exit 0 when every step ran, 1 when one failed, 2 when the file cannot be run.", HelpName = "FILE" };

    public readonly Option<bool> NoAds = new("--no-ads") { Description = "Show no advertisements in this run: no interstitials and no rewarded offers; the games go on as when none is due." };
    public readonly Option<string?> AdsConfigUrl = new("--ads-config-url") { Description = "Address (http or https) of the remote advertisement configuration, in place of the brand's.", HelpName = "URL" };
    public readonly Option<string?> Today = new("--today") { Description = "The date the game takes as today (the daily calendar, streaks and advertisement pacing read it), such as 2026-03-14 [default: the local clock].", HelpName = "YYYY-MM-DD" };
    public const string TelemetryUrlVariable = "KELVARO_TELEMETRY_URL", TelemetryKeyVariable = "KELVARO_TELEMETRY_KEY", RemoteConfigUrlVariable = "KELVARO_REMOTE_CONFIG_URL";
    public readonly Option<string?> RemoteConfigUrl = new("--remote-config-url") { Description = $"Address of the remote configuration (a JSON object, such as the telemetry service's /v1/remote-config); without one the game keeps the values it ships with [default: ${RemoteConfigUrlVariable}].", HelpName = "URL" };
    public readonly Option<string?> TelemetryUrl = new("--telemetry-url") { Description = $"Address of the telemetry service (\"/v2/track\" is added) [default: ${TelemetryUrlVariable}].", HelpName = "URL" };
    public readonly Option<string?> TelemetryKey = new("--telemetry-key") { Description = $"Instrumentation key of the telemetry service; without one nothing is sent [default: ${TelemetryKeyVariable}].", HelpName = "KEY" };

    public readonly Option<string?> ContentUrl = new("--content-url") { Description = "Base address (http, https or file) of the content server with the daily challenges, in place of the brand's [default: the content folder shipped with the game].", HelpName = "URL" };

    [GeneratedRegex(@"^([0-9]{1,6})x([0-9]{1,6})$")]
    private static partial Regex SizePattern();

    public GlobalOptions()
    {
        Size.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && ReadSize(v) == null)
                r.AddError($"--size takes WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide} (e.g. 1280x720), not '{v}'.");
        });
        ArgumentChecks.MustBeFolder(DataDir);
        ArgumentChecks.MustBeWritableFile(Screenshot, ".png");
        // Whether the file can be read is the run's business, which names the file and line of any problem.
        Script.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && string.IsNullOrWhiteSpace(v)) r.AddError("--script must name a script file.");
        });
        Brand.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            var known = ResourceFolder.AssetNames(BrandSelection.BRANDS_FOLDER);
            // Without the resources there is nothing to check against; the run itself reports the missing assets.
            if (known.Count > 0 && !known.Contains(v, StringComparer.Ordinal))
                r.AddError($"unknown brand '{v}' (known brands: {string.Join(", ", known)}).");
        });
        AdsConfigUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } url
                && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                r.AddError($"--ads-config-url takes an http or https address, not '{url}'.");
        });
        Today.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && !Halvorn.Kelvaro.GameToday.TryParseDay(v, out _))
                r.AddError($"--today takes a calendar date as YYYY-MM-DD (e.g. 2026-03-14), not '{v}'.");
        });
        TelemetryUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && TelemetryAddress.Problem("--telemetry-url", v) is { } problem) r.AddError(problem);
        });
        RemoteConfigUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && TelemetryAddress.Problem("--remote-config-url", v, allowQuery: true) is { } problem) r.AddError(problem);
        });
        ContentUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && Halvorn.Kelvaro.DailyContentAddress.Problem("--content-url", v) is { } problem) r.AddError(problem);
        });
        Lang.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } code && LanguageSelection.Problem(code) is { } problem) r.AddError(problem);
        });
    }

    private static (int w, int h)? ReadSize(string text)
    {
        var m = SizePattern().Match(text);
        if (!m.Success) return null;
        int w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide ? (w, h) : null;
    }

    /// <summary>Adds the options of a run of the game (window or headless) to <paramref name="command"/>.</summary>
    public void AddRunOptionsTo(Command command)
    {
        command.Options.Add(DataDir);
        command.Options.Add(Seed);
        command.Options.Add(Size);
        command.Options.Add(Headless);
        command.Options.Add(Frames);
        command.Options.Add(Seconds);
        command.Options.Add(Screenshot);
        command.Options.Add(Brand);
        command.Options.Add(Lang);
        command.Options.Add(Script);
        command.Options.Add(NoAds);
        command.Options.Add(AdsConfigUrl);
        command.Options.Add(Today);
        command.Options.Add(TelemetryUrl);
        command.Options.Add(TelemetryKey);
        command.Options.Add(RemoteConfigUrl);
        command.Options.Add(ContentUrl);
    }

    public RunSettings Read(ParseResult p)
    {
        var size = p.GetValue(Size) is string text ? ReadSize(text) : null;
        var dataDir = p.GetValue(DataDir);
        return new RunSettings
        {
            DataDir = dataDir == null ? null : Path.GetFullPath(dataDir),
            Seed = p.GetValue(Seed),
            Width = size?.w ?? DefaultWidth,
            Height = size?.h ?? DefaultHeight,
            SizeGiven = size != null,
            Headless = p.GetValue(Headless),
            Frames = p.GetValue(Frames),
            Seconds = p.GetValue(Seconds) is double s ? (float)s : null,
            Screenshot = p.GetValue(Screenshot) is string shot ? Path.GetFullPath(shot) : null,
            Brand = p.GetValue(Brand) ?? BrandSelection.DefaultBrand,
            Lang = p.GetValue(Lang) is string lang ? LanguageSelection.Normalize(lang) : null,
            Script = p.GetValue(Script) is string script ? Path.GetFullPath(script) : null,
            NoAds = p.GetValue(NoAds),
            AdsConfigUrl = p.GetValue(AdsConfigUrl),
            Today = Halvorn.Kelvaro.GameToday.TryParseDay(p.GetValue(Today), out var today) ? today : null,
            Telemetry = new(
                p.GetValue(TelemetryUrl) ?? Environment.GetEnvironmentVariable(TelemetryUrlVariable),
                p.GetValue(TelemetryKey) ?? Environment.GetEnvironmentVariable(TelemetryKeyVariable)),
            RemoteConfig = new(p.GetValue(RemoteConfigUrl) ?? Environment.GetEnvironmentVariable(RemoteConfigUrlVariable)),
            ContentUrl = p.GetValue(ContentUrl),
        };
    }
}

/// <summary>
/// The start-up override of the active brand. The application configuration names its brand as data
/// ("Settings/AppConfiguration": "ActiveBrand"); a run may choose another one of the shipped brands with
/// --brand, which replaces that reference in the loaded configuration before any scene is built.
/// </summary>
public static class BrandSelection
{
    public const string DefaultBrand = "kelvaro";
    public const string BRANDS_FOLDER = "Brands";

    /// <summary>Makes the brand asset "Brands/" + <paramref name="brand"/> the active brand of the running engine's configuration.</summary>
    public static void Apply(string brand)
    {
        ArgumentException.ThrowIfNullOrEmpty(brand);
        var asset = Halvorn.Engine.Resources.Load<Halvorn.Configuration.AppBrand>(BRANDS_FOLDER + "/" + brand)
            ?? throw new InvalidOperationException($"There is no brand '{brand}' under Resources/{BRANDS_FOLDER}.");
        var configuration = Halvorn.Configuration.AppConfiguration.Instance;
        if (Halvorn.Configuration.AppBrand.IsSame(configuration.ActiveBrand, asset)) return;
        configuration.ActiveBrand = asset;
        Halvorn.Engine.Debug.Log("Active brand set at start-up: " + brand);
    }
}

/// <summary>
/// The game's resources folder as the engine finds it (an "assets" folder next to or above the program, else
/// above the working directory), for checks made on the command line before any engine exists.
/// </summary>
internal static class ResourceFolder
{
    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var assets = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(assets)) return Path.Combine(assets, "Resources");
            }
        return null;
    }

    /// <summary>The names of the data assets (JSON files) directly in a resources folder, sorted; none when it is missing.</summary>
    public static List<string> AssetNames(string folder)
    {
        var names = new List<string>();
        var root = Find();
        if (root == null) return names;
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return names;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json")) names.Add(Path.GetFileNameWithoutExtension(file));
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
