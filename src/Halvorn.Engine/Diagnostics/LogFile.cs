using System.Globalization;
using System.Text;

namespace Halvorn.Engine;

/// <summary>
/// Writes the engine log to a file: every line with its time and type, exceptions with their stack.
/// Lines can come from any thread; each is written and flushed whole, so the file is readable after a
/// crash. Secret-looking values are masked before they reach the disk. A log that cannot be written
/// (read-only folder, full disk) never stops the game: the first failure is reported once through the
/// warning callback and the file is given up.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>How many engine log files are kept in the folder; older ones are deleted when a new one starts.</summary>
    public const int KeptFiles = LogRotation.KeptFiles;

    private readonly object _gate = new();
    private readonly Action<LogEntry> _sink;
    private readonly Action<string> _warn;
    private StreamWriter? _writer;

    private LogFile(string path, Stream stream, Action<string> warn)
    {
        Path = path;
        _warn = warn;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        _sink = Write;
    }

    public string Path { get; }

    /// <summary>False once a write failed and the file was given up.</summary>
    public bool IsWriting { get { lock (_gate) return _writer != null; } }

    /// <summary>
    /// Starts a new log file "engine-yyyyMMdd-HHmmss.log" in <paramref name="directory"/> (default: "Logs"
    /// under the data folder) and adds it as a sink of the engine log. Throws when the file cannot be made.
    /// </summary>
    public static LogFile Open(string? directory = null, Action<string>? warn = null)
    {
        directory ??= System.IO.Path.Combine(Application.PersistentDataPath, "Logs");
        Directory.CreateDirectory(directory);
        LogRotation.KeepNewest(directory, "engine-*.log", KeptFiles - 1);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(directory, $"engine-{stamp}.log");
        for (int n = 1; File.Exists(path); n++) path = System.IO.Path.Combine(directory, $"engine-{stamp}-{n}.log");
        return OpenFile(path, warn);
    }

    /// <summary>
    /// <see cref="Open"/>, or null with one warning when the log cannot be made (a read-only data folder):
    /// the game then runs without a log file.
    /// </summary>
    public static LogFile? TryOpen(string? directory, Action<string> warn)
    {
        try { return Open(directory, warn); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the log file cannot be written ({e.Message}); playing on without it.");
            return null;
        }
    }

    /// <summary>A log writing to <paramref name="path"/> (appending).</summary>
    internal static LogFile OpenFile(string path, Action<string>? warn = null)
    {
        // Unbuffered: every line goes to the file as it is written (the writer flushes each one), and a line
        // that failed to reach the disk does not stay behind to fail again when the file is closed.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 0);
        return Attach(path, stream, warn);
    }

    internal static LogFile Attach(string path, Stream stream, Action<string>? warn)
    {
        var file = new LogFile(path, stream, warn ?? (m => Console.Error.WriteLine("warning: " + m)));
        Debug.AddSink(file._sink);
        return file;
    }

    private void Write(LogEntry entry)
    {
        var sb = new StringBuilder(64 + entry.Message.Length);
        sb.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
          .Append(" [").Append(entry.Type).Append("] ").Append(entry.Message);
        if (entry.Exception != null) sb.AppendLine().Append(entry.Exception);
        var line = LogRedactor.Redact(sb.ToString());
        string? failure = null;
        lock (_gate)
        {
            if (_writer == null) return;
            try { _writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Every later line would fail the same way: give the file up and say so once.
                failure = e.Message;
                Close();
            }
        }
        if (failure != null) _warn($"the log file {Path} could not be written ({failure}); logging to it stopped.");
    }

    private void Close()
    {
        try { _writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        _writer = null;
    }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        lock (_gate) Close();
    }
}
