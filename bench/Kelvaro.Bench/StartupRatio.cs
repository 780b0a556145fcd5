using System.Diagnostics;
using System.Globalization;
using Halvorn.Engine.Raylib;

namespace Kelvaro.Bench;

/// <summary>
/// <c>--startup-ratio</c>: runs, in turn, N pairs of (a) the game executable opening its window and
/// exiting after its first frame and (b) <see cref="StartupReference"/> (raylib alone, 216 cubes), each a
/// fresh process under the same display. Wall time is from starting the process to the line its first
/// presented frame writes (see <see cref="StartupProbe"/>); peak memory is the child's VmHWM at exit.
/// Exit codes: 0 done, 1 failed, 2 no display.
/// </summary>
internal static class StartupRatio
{
    public const string Argument = "--startup-ratio";
    public const string DefaultApp = "src/Kelvaro.App/bin/Release/net10.0/kelvaro.dll";
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    private sealed class Options
    {
        public int Pairs = 5;
        public int Warmup = 1; // pairs run first and not counted: the first start reads every file from disk
        public string App = DefaultApp;
        public int Width = 1280, Height = 720;
        public List<string> AppArgs = new();
    }

    private sealed record Sample(double WallMs, double SelfMs, long PeakKib);

    public static int Run(string[] args)
    {
        if (!PlainMode.TryStart(args, Parse, "--startup-ratio [--pairs N] [--warmup N] [--app PATH.dll] [--size WxH] [-- APP-ARGS...]", out var o, out int exit))
            return exit;
        var app = Path.GetFullPath(o.App);
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"the game executable {app} is missing; build it first: dotnet build -c Release src/Kelvaro.App");
            return 1;
        }
        var self = typeof(StartupRatio).Assembly.Location;
        var size = $"{o.Width}x{o.Height}";
        var game = new List<Sample>();
        var reference = new List<Sample>();
        try
        {
            for (int pair = 0; pair < o.Warmup + o.Pairs; pair++)
            {
                bool counted = pair >= o.Warmup;
                // Alternate which one goes first, so a drift in machine load does not favour either.
                for (int turn = 0; turn < 2; turn++)
                {
                    bool gameTurn = (turn == 0) == (pair % 2 == 0);
                    var s = gameTurn ? RunGame(app, size, o.AppArgs) : RunChild(new[] { self, StartupReference.Argument, "--size", size }, referenceDefaults: true);
                    if (counted) (gameTurn ? game : reference).Add(s);
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("start-up ratio failed: " + e.Message);
            return 1;
        }

        Console.WriteLine($"Start-up to first frame: {o.Pairs} pairs (after {o.Warmup} not counted), {size}, " +
                          $"{Environment.ProcessorCount} cores, load {LoadAverage()}, {DateTime.Now:yyyy-MM-dd HH:mm}");
        Console.WriteLine($"  game: {app}");
        if (_retries > 0) Console.WriteLine($"  {_retries} window start(s) failed under load and were run again");
        Print("game", game);
        Print("raylib alone, 216 cubes", reference);
        double wall = Median(game, s => s.WallMs) / Median(reference, s => s.WallMs);
        double memory = Median(game, s => s.PeakKib) / Median(reference, s => s.PeakKib);
        Console.WriteLine($"  wall ratio (medians):        {wall:F2}   (goal <= 1.25)");
        Console.WriteLine($"  peak memory ratio (medians): {memory:F2}   (goal <= 1.2)");
        return 0;
    }

    private static void Print(string name, List<Sample> samples) =>
        Console.WriteLine($"  {name,-24} wall median {Median(samples, s => s.WallMs),7:F0} ms (range {samples.Min(s => s.WallMs):F0}-{samples.Max(s => s.WallMs):F0}), " +
                          $"own clock {Median(samples, s => s.SelfMs),6:F0} ms, peak {Median(samples, s => s.PeakKib) / 1024,6:F1} MiB " +
                          $"(range {samples.Min(s => s.PeakKib) / 1024.0:F1}-{samples.Max(s => s.PeakKib) / 1024.0:F1})");

    /// <summary>The game in a data folder of its own, so every run starts the same new game and no player's saves are touched.</summary>
    private static Sample RunGame(string app, string size, List<string> extra)
    {
        var data = Directory.CreateTempSubdirectory("kelvaro-startup-");
        try
        {
            var args = new List<string> { app, "--data-dir", data.FullName, "--size", size, "--frames", "1" };
            args.AddRange(extra);
            return RunChild(args, referenceDefaults: false);
        }
        finally { data.Delete(recursive: true); }
    }

    private static int _retries;

    // On a busy machine a window sometimes fails to open (the display check or GLFW gives up; exit 2,
    // or a segmentation fault inside raylib). That says nothing about start-up speed: run it again.
    private static Sample RunChild(IReadOnlyList<string> args, bool referenceDefaults)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return RunChildOnce(args, referenceDefaults); }
            catch (WindowFailedException) when (attempt < 5) { _retries++; }
        }
    }

    private sealed class WindowFailedException(string message) : InvalidOperationException(message);

    private static Sample RunChildOnce(IReadOnlyList<string> args, bool referenceDefaults)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment[StartupProbe.Variable] = "1";
        // This project keeps loops fully jitted for its long drawing loops; the reference is a plain
        // program and runs with the runtime's default.
        if (referenceDefaults) info.Environment["DOTNET_TC_QuickJitForLoops"] = "1";
        double? wall = null, own = null;
        long? peak = null;
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started");
        p.ErrorDataReceived += (_, _) => { }; // drained, not shown: the audio layer's warnings are expected here
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (wall == null && line.StartsWith(StartupProbe.FirstFrameKey + " ", StringComparison.Ordinal))
            {
                wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                own = double.Parse(line.AsSpan(StartupProbe.FirstFrameKey.Length + 1), CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith(StartupProbe.PeakMemoryKey + " ", StringComparison.Ordinal))
                peak = long.Parse(line.AsSpan(StartupProbe.PeakMemoryKey.Length + 1), CultureInfo.InvariantCulture);
            if (Stopwatch.GetElapsedTime(start) > ChildTimeout) break;
        }
        if (!p.WaitForExit(ChildTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{string.Join(' ', args)} did not finish in {ChildTimeout.TotalSeconds:F0} s");
        }
        string failure = $"{string.Join(' ', args)} exited with {p.ExitCode} " +
                         $"({(wall == null ? "no first frame reported" : peak == null ? "no peak memory reported" : "after its first frame")})";
        if (wall == null && p.ExitCode is 2 or 139) throw new WindowFailedException(failure);
        if (p.ExitCode != 0 || wall == null || peak == null)
            throw new InvalidOperationException(failure);
        return new Sample(wall.Value, own!.Value, peak.Value);
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static double Median(List<Sample> samples, Func<Sample, double> value) => PlainMode.Median(samples.Select(value));

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Count(string text, int min) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min
                ? n : throw new FormatException($"not a number of {min} or more: {text}");
            switch (args[i])
            {
                case Argument: break;
                case "--pairs": o.Pairs = Count(Next(), 1); break;
                case "--warmup": o.Warmup = Count(Next(), 0); break;
                case "--app": o.App = Next(); break;
                case "--size":
                    if (!PlainMode.TryParseSize(Next(), out o.Width, out o.Height)) throw new FormatException("--size takes WxH, e.g. 1280x720");
                    break;
                case "--":
                    o.AppArgs.AddRange(args[(i + 1)..]);
                    i = args.Length;
                    break;
                default: throw new FormatException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
