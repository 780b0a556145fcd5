using System.Diagnostics;
using System.Globalization;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// Start-up measuring for benchmarks that start the game as a child process: with the environment
/// variable <see cref="Variable"/> set to 1, the first frame the host presents writes one line
/// "first-frame-ms N" (time since the process started) to standard output, and the process writes
/// "peak-memory-kib N" (its peak resident size, VmHWM) when it exits. Off by default; nothing is
/// read or written without the variable.
/// </summary>
public static class StartupProbe
{
    public const string Variable = "KELVARO_STARTUP_PROBE";
    public const string FirstFrameKey = "first-frame-ms", PeakMemoryKey = "peak-memory-kib";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static bool _reported;

    /// <summary>Called after a frame is presented; reports only the first one.</summary>
    public static void FramePresented()
    {
        if (!Enabled || _reported) return;
        _reported = true;
        Console.Out.WriteLine(FirstFrameKey + " " + SinceProcessStart().ToString("F1", CultureInfo.InvariantCulture));
        Console.Out.Flush();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (PeakResidentKib() is long kib) Console.Out.WriteLine(PeakMemoryKey + " " + kib.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        };
    }

    /// <summary>Milliseconds since the operating system started this process (10 ms grain on Linux).</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>The process's peak resident set size in KiB from /proc/self/status, or null where there is none.</summary>
    public static long? PeakResidentKib()
    {
        const string path = "/proc/self/status";
        if (!File.Exists(path)) return null;
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
            var digits = line.AsSpan(6).Trim();
            int space = digits.IndexOf(' ');
            if (space > 0) digits = digits[..space];
            return long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out long kib) ? kib : null;
        }
        return null;
    }
}
