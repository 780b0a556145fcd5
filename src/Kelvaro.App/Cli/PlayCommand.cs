using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Kelvaro.App.Cli;

/// <summary>
/// "kelvaro play --mode NAME": the game of one mode (a configuration under Resources/Modes) in the window,
/// or headless. Ending the run (frame or time limit, closing the window) quits the application, which
/// saves the game; --continue picks it up again.
/// </summary>
internal static class PlayCommand
{
    public const string MODES_FOLDER = GameModesController.MODES_RESOURCES_FOLDER;
    private const double DefaultTapsPerSecond = 2;

    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var mode = new Option<string>("--mode")
        {
            Description = "The mode to play: the name of its configuration under Resources/Modes, in any case "
                + $"({ModeList(KnownModes())}).",
            HelpName = "NAME",
        };
        var resume = new Option<bool>("--continue") { Description = "Continue the saved game of the mode (a new game when there is none)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot play: it taps the free pairs the board offers, through the mouse's path." };
        // The bot taps at most once a frame, so more than one tap per 1/60 s frame would only look faster.
        var taps = ArgumentChecks.Number("--taps-per-second", "R", $"The bot's taps per second of game time [default: {DefaultTapsPerSecond}].", 0.01, 60);
        var dump = new Option<string?>("--dump-state") { Description = "At the end, write the mode's level, score, counters, clock and tiles as JSON to this file.", HelpName = "FILE" };
        var summary = new Option<string?>("--summary") { Description = "At the end, write the game's outcome and end record as JSON to this file.", HelpName = "FILE" };
        ArgumentChecks.MustBeWritableFile(dump);
        ArgumentChecks.MustBeWritableFile(summary);
        var command = new Command("play", "Play one mode's game: the board with score, clock, level and speed chain. " + KelvaroCli.Controls + " Escape pauses (resume, restart, settings, or back to the menu).")
        {
            mode, resume, autoplay, taps, dump, summary,
        };
        globals.AddRunOptionsTo(command);
        DailyPlay.AddTo(command, mode);
        command.SetAction(p =>
        {
            var options = new GameplayOptions
            {
                Continue = p.GetValue(resume),
                Autoplay = p.GetValue(autoplay),
                TapsPerSecond = (float)(p.GetValue(taps) ?? DefaultTapsPerSecond),
                Error = stderr,
            };
            // A daily challenge never continues a saved game: every start begins at its first puzzle.
            if (DailyPlay.Requested(p)) return DailyPlay.Run(globals.Read(p), p, options with { Continue = false }, p.GetValue(summary), stdout, stderr);
            return Run(globals.Read(p), p.GetValue(mode)!, options, p.GetValue(dump), p.GetValue(summary), stdout, stderr);
        });
        return command;
    }

    /// <summary>The mode names the game knows: its configurations under Resources/Modes.</summary>
    public static List<string> KnownModes() => ResourceFolder.AssetNames(MODES_FOLDER);

    private static string ModeList(List<string> known) => known.Count == 0 ? "none found" : string.Join(", ", known);

    private static int Run(RunSettings settings, string modeName, GameplayOptions options, string? dumpPath, string? summaryPath, TextWriter stdout, TextWriter stderr)
    {
        var known = KnownModes();
        // Typed names match in any case; the resources are then loaded under their own spelling.
        var match = known.Find(k => string.Equals(k, modeName, StringComparison.OrdinalIgnoreCase));
        if (match == null)
        {
            stderr.WriteLine($"kelvaro play: unknown mode '{modeName}' (known modes: {ModeList(known)}).");
            return KelvaroCli.ExitUsage;
        }
        modeName = match;
        string? dumpFull = dumpPath == null ? null : Path.GetFullPath(dumpPath);
        string? summaryFull = summaryPath == null ? null : Path.GetFullPath(summaryPath);

        GameplayScene? scene = null;
        bool reportFailed = false;
        int code = GameLauncher.Run(settings, stderr,
            engine =>
            {
                BrandSelection.Apply(settings.Brand);
                var info = Resources.Load<BasicGameModeInfo>(MODES_FOLDER + "/" + modeName)
                    ?? throw new InvalidOperationException($"Resources/{MODES_FOLDER}/{modeName} is not a mode configuration.");
                GameScenes.Register();
                scene = GameScenes.OpenGameplay(engine, info, options);
            },
            _ =>
            {
                if (scene == null) return;
                // Play again and the menu replace the first scene: the report is of the game on screen at the end.
                scene = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() ?? scene;
                if (!Halvorn.Engine.Object.IsAlive(scene)) return;
                // A report that cannot be written must not cost the player the game: the run goes on to
                // quit, which saves it, and only the exit code tells of the failure.
                if (dumpFull != null) reportFailed |= !TryWrite(dumpFull, "state", scene.WriteState, stderr);
                if (summaryFull != null) reportFailed |= !TryWrite(summaryFull, "summary", scene.WriteSummary, stderr);
                var mode = scene.Mode;
                if (mode != null)
                    stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{modeName}: level {mode.CurrentLevel}, score {mode.ScoreController.Score}, boards cleared {mode.LevelsPassed}, time left {mode.Timer.GetTimeToShow():0.0} s{(scene.End != null ? ", game over" : "")}"));
            });
        return reportFailed && code == KelvaroCli.ExitOk ? KelvaroCli.ExitProblems : code;
    }

    /// <summary>
    /// Writes one report; false (with a one-line message) when it cannot be made or written. The report is
    /// made in memory first, so one that fails half-way leaves no half-written file behind.
    /// </summary>
    private static bool TryWrite(string path, string what, Action<Utf8JsonWriter> write, TextWriter stderr)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) write(json);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, buffer.ToArray());
            return true;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"kelvaro play: the {what} report {path} could not be written: {e.Message}");
            return false;
        }
    }
}
