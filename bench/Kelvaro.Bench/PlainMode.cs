using System.Globalization;
using Halvorn.Engine.Raylib;

namespace Kelvaro.Bench;

/// <summary>What the plain measuring modes (not BenchmarkDotNet) share: reading their options, the display check, medians.</summary>
internal static class PlainMode
{
    /// <summary>
    /// Parses the options and checks the display. False when the mode must end with <paramref name="exitCode"/>:
    /// 1 for a wrong option (the usage is printed), 2 without a display (raylib would otherwise end the
    /// process with a segmentation fault when it opens its window).
    /// </summary>
    public static bool TryStart<T>(string[] args, Func<string[], T> parse, string usage, out T options, out int exitCode)
    {
        options = default!;
        try { options = parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: " + usage);
            exitCode = 1;
            return false;
        }
        if (!NativeDisplay.TryOpen(out var why))
        {
            Console.Error.WriteLine(why);
            exitCode = 2;
            return false;
        }
        exitCode = 0;
        return true;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>"WIDTHxHEIGHT" with both positive, as in 1280x720.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) && width > 0
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) && height > 0;
    }
}
