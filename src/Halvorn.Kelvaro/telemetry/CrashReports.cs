using Halvorn.Engine;

namespace Halvorn.Kelvaro.Telemetry;

/// <summary>
/// Sends the crash of the last run: when the newest report in the crash reporter's folder is of a fatal
/// unhandled exception and has not been sent yet, it goes out as one exception item at the next start.
/// The stored preference "ApplicationInsights.lastCrashReport" remembers the report already sent.
/// </summary>
public static class CrashReports
{
    public const string SENT_KEY = "ApplicationInsights.lastCrashReport";
    public const string FATAL_KIND = "Unhandled exception (fatal)";

    /// <summary>Returns the report file sent, or null.</summary>
    public static string? SendPending(TelemetryClient client)
    {
        var dir = CrashReporter.Directory;
        if (dir == null || !Directory.Exists(dir)) return null;
        string[] reports;
        try { reports = Directory.GetFiles(dir, "report-*.txt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (reports.Length == 0) return null;
        // Names carry their time, so the last in order is the newest.
        Array.Sort(reports, StringComparer.Ordinal);
        var newest = reports[^1];
        var name = Path.GetFileName(newest);
        if (PlayerPrefs.GetString(SENT_KEY, "") == name) return null;
        string[] lines;
        try { lines = File.ReadAllLines(newest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (Value(lines, "Kind: ") != FATAL_KIND) return null;

        // The line after "Exception:" is "Type: message" as the runtime writes an exception.
        int at = Array.IndexOf(lines, "Exception:");
        var first = at >= 0 && at + 1 < lines.Length ? lines[at + 1] : "";
        int colon = first.IndexOf(": ", StringComparison.Ordinal);
        var item = new ExceptionTelemetry
        {
            TypeName = colon > 0 ? first[..colon] : first,
            Message = colon > 0 ? first[(colon + 2)..] : "",
        };
        item.Properties[ApplicationInsights.kTARGET] = "crash";
        item.Properties["crashReport"] = name;
        if (Value(lines, "Time: ") is { } time) item.Properties["crashTime"] = time;
        if (Value(lines, "Version: ") is { } version) item.Properties["crashVersion"] = version;
        client.TrackException(item);
        PlayerPrefs.SetString(SENT_KEY, name);
        PlayerPrefs.Save();
        return name;
    }

    private static string? Value(string[] lines, string prefix)
    {
        foreach (var line in lines)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..];
        return null;
    }
}
