using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Kelvaro.App.Scenes;

namespace Kelvaro.App.Cli;

/// <summary>
/// "kelvaro play --mode NAME": the game of one mode (a configuration under Resources/Modes) in the window,
/// or headless. Ending the run (frame or time limit, closing the window) quits the application, which
/// saves the game; --continue picks it up again.
/// </summary>
internal static class PlayCommand
{
    public const string MODES_FOLDER = GameModesController.MODES_RESOURCES_FOLDER;

    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var mode = new Option<string>("--mode") { Description = "The mode to play: the name of its configuration under Resources/Modes (e.g. Dash).", Required = true };
        var resume = new Option<bool>("--continue") { Description = "Continue the saved game of the mode (a new game when there is none)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot play: it taps the free pairs the board offers, through the mouse's path." };
        var taps = new Option<double>("--taps-per-second") { Description = "The bot's taps per second of game time (default 2).", DefaultValueFactory = _ => 2.0 };
        var dump = new Option<string?>("--dump-state") { Description = "At the end, write the mode's level, score, counters, clock and tiles as JSON to this file." };
        var summary = new Option<string?>("--summary") { Description = "At the end, write the game's outcome and end record as JSON to this file." };
        taps.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<double>();
            if (!(v > 0) || double.IsInfinity(v)) r.AddError("--taps-per-second must be a positive number.");
        });
        var command = new Command("play", "Play one mode's game (the board with score, clock, level and speed chain; Esc pauses).")
        {
            mode, resume, autoplay, taps, dump, summary,
        };
        command.SetAction(p => Run(globals.Read(p), p.GetValue(mode)!, new GameplayOptions
        {
            Continue = p.GetValue(resume),
            Autoplay = p.GetValue(autoplay),
            TapsPerSecond = (float)p.GetValue(taps),
            Error = stderr,
        }, p.GetValue(dump), p.GetValue(summary), stdout, stderr));
        return command;
    }

    /// <summary>The mode names the game knows: its configurations under Resources/Modes.</summary>
    public static List<string> KnownModes() => ResourceFolder.AssetNames(MODES_FOLDER);

    private static int Run(RunSettings settings, string modeName, GameplayOptions options, string? dumpPath, string? summaryPath, TextWriter stdout, TextWriter stderr)
    {
        var known = KnownModes();
        if (!known.Contains(modeName, StringComparer.Ordinal))
        {
            stderr.WriteLine($"kelvaro play: unknown mode '{modeName}' (known modes: {(known.Count == 0 ? "none found" : string.Join(", ", known))}).");
            return KelvaroCli.ExitUsage;
        }
        string? dumpFull = dumpPath == null ? null : Path.GetFullPath(dumpPath);
        string? summaryFull = summaryPath == null ? null : Path.GetFullPath(summaryPath);

        GameplayScene? scene = null;
        return GameLauncher.Run(settings, stderr,
            engine =>
            {
                BrandSelection.Apply(settings.Brand);
                var info = Resources.Load<BasicGameModeInfo>(MODES_FOLDER + "/" + modeName)
                    ?? throw new InvalidOperationException($"Resources/{MODES_FOLDER}/{modeName} is not a mode configuration.");
                scene = GameplayScene.Build(engine, info, options);
            },
            _ =>
            {
                if (scene == null) return;
                if (dumpFull != null) Write(dumpFull, scene.WriteState);
                if (summaryFull != null) Write(summaryFull, scene.WriteSummary);
                var mode = scene.Mode;
                if (mode != null)
                    stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{modeName}: level {mode.CurrentLevel}, score {mode.ScoreController.Score}, boards cleared {mode.LevelsPassed}, time left {mode.Timer.GetTimeToShow():0.0} s{(scene.End != null ? ", game over" : "")}"));
            });
    }

    private static void Write(string path, Action<Utf8JsonWriter> write)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        write(json);
    }
}
