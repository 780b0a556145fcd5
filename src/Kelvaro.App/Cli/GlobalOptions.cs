using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvaro.App.Cli;

/// <summary>What every command of the executable understands.</summary>
public sealed record RunSettings
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The brand that is active from start-up on (the name of its asset under "Brands/").</summary>
    public string Brand { get; init; } = BrandSelection.DefaultBrand;
}

/// <summary>The options shared by the window, the headless runs and every subcommand.</summary>
public sealed partial class GlobalOptions
{
    public readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for saved progress, preferences and logs (default: $XDG_DATA_HOME/Kelvaro).", Recursive = true };
    public readonly Option<int?> Seed = new("--seed") { Description = "Seed of the game's random generator, so a run can be repeated.", Recursive = true };
    public readonly Option<string?> Size = new("--size") { Description = "Window or virtual screen size as WIDTHxHEIGHT (default 1280x720).", Recursive = true };
    public readonly Option<bool> Headless = new("--headless") { Description = "No window and no sound: fixed 1/60 s frames as fast as the CPU allows.", Recursive = true };
    public readonly Option<int?> Frames = new("--frames") { Description = "Stop after this many frames.", Recursive = true };
    public readonly Option<double?> Seconds = new("--seconds") { Description = "Stop after this much game time, in seconds.", Recursive = true };
    public readonly Option<string?> Screenshot = new("--screenshot") { Description = "With a window: save the last frame as a PNG file before exiting.", Recursive = true };
    public readonly Option<string> Brand = new("--brand") { Description = "The active brand at start-up (default kelvaro; the brands are the assets under Resources/Brands).", Recursive = true, DefaultValueFactory = _ => BrandSelection.DefaultBrand };

    [GeneratedRegex(@"^([1-9][0-9]{1,4})x([1-9][0-9]{1,4})$")]
    private static partial Regex SizePattern();

    public GlobalOptions()
    {
        Size.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !SizePattern().IsMatch(v)) r.AddError($"--size must look like 1280x720, not '{v}'.");
        });
        Frames.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<int?>();
            if (v is <= 0) r.AddError("--frames must be a positive number of frames.");
        });
        Seconds.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<double?>();
            if (v is not null && (!(v > 0) || double.IsInfinity(v.Value))) r.AddError("--seconds must be a positive number of seconds.");
        });
        Screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot must name a .png file.");
        });
        Brand.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            var known = ResourceFolder.AssetNames(BrandSelection.BRANDS_FOLDER);
            // Without the resources there is nothing to check against; the run itself reports the missing assets.
            if (known.Count > 0 && !known.Contains(v, StringComparer.Ordinal))
                r.AddError($"unknown brand '{v}' (known brands: {string.Join(", ", known)}).");
        });
    }

    public void AddTo(Command command)
    {
        command.Options.Add(DataDir);
        command.Options.Add(Seed);
        command.Options.Add(Size);
        command.Options.Add(Headless);
        command.Options.Add(Frames);
        command.Options.Add(Seconds);
        command.Options.Add(Screenshot);
        command.Options.Add(Brand);
    }

    public RunSettings Read(ParseResult p)
    {
        int w = 1280, h = 720;
        var size = p.GetValue(Size);
        if (size != null)
        {
            var m = SizePattern().Match(size);
            w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        var dataDir = p.GetValue(DataDir);
        return new RunSettings
        {
            DataDir = dataDir == null ? null : Path.GetFullPath(dataDir),
            Seed = p.GetValue(Seed),
            Width = w,
            Height = h,
            Headless = p.GetValue(Headless),
            Frames = p.GetValue(Frames),
            Seconds = p.GetValue(Seconds) is double s ? (float)s : null,
            Screenshot = p.GetValue(Screenshot) is string shot ? Path.GetFullPath(shot) : null,
            Brand = p.GetValue(Brand) ?? BrandSelection.DefaultBrand,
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
