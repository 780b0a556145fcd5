using System.Globalization;
using System.Text;

namespace Halvorn.Engine;

/// <summary>
/// Writes the engine log to a file: every line with its time and type, exceptions with their stack.
/// Lines can come from any thread; each is written and flushed whole, so the file is readable after a
/// crash. Secret-looking values are masked before they reach the disk.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>How many engine log files are kept in the folder; older ones are deleted when a new one starts.</summary>
    public const int KeptFiles = 10;

    private readonly object _gate = new();
    private readonly Action<LogEntry> _sink;
    private StreamWriter? _writer;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
        _sink = Write;
    }

    public string Path { get; }

    /// <summary>
    /// Starts a new log file "engine-yyyyMMdd-HHmmss.log" in <paramref name="directory"/> (default: "Logs"
    /// under the data folder) and adds it as a sink of the engine log.
    /// </summary>
    public static LogFile Open(string? directory = null)
    {
        directory ??= System.IO.Path.Combine(Application.PersistentDataPath, "Logs");
        Directory.CreateDirectory(directory);
        PruneOld(directory);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(directory, $"engine-{stamp}.log");
        for (int n = 1; File.Exists(path); n++) path = System.IO.Path.Combine(directory, $"engine-{stamp}-{n}.log");
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        var file = new LogFile(path, writer);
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
        lock (_gate)
        {
            if (_writer == null) return;
            try { _writer.WriteLine(line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    private static void PruneOld(string directory)
    {
        try
        {
            var files = Directory.GetFiles(directory, "engine-*.log");
            if (files.Length < KeptFiles) return;
            Array.Sort(files, StringComparer.Ordinal); // the names sort by start time
            for (int i = 0; i <= files.Length - KeptFiles; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
