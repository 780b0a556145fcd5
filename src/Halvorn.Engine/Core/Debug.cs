namespace Halvorn.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogType Type, string Message, Exception? Exception);

/// <summary>
/// The engine log. Lines go to every registered sink; with no sink they go to standard error,
/// so a library used without a host still reports problems.
/// </summary>
public static class Debug
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>Raised for every line, after the sinks.</summary>
    public static event Action<LogEntry>? LogMessageReceived;

    public static void AddSink(Action<LogEntry> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void LogException(Exception exception) => Write(LogType.Exception, exception.Message, exception);

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    private static void Write(LogType type, string message, Exception? exception)
    {
        var entry = new LogEntry(type, message, exception);
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : Sinks.ToArray();
        if (sinks.Length == 0)
        {
            if (type != LogType.Log) Console.Error.WriteLine($"[{type}] {message}{(exception != null ? Environment.NewLine + exception : "")}");
        }
        else
        {
            foreach (var s in sinks)
            {
                try { s(entry); } catch { /* a failing sink must not take the frame down */ }
            }
        }
        LogMessageReceived?.Invoke(entry);
    }
}
