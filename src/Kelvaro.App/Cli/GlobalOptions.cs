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
        };
    }
}
