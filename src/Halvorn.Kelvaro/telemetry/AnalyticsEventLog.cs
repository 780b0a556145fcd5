using System.Globalization;
using System.Text.Json.Nodes;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Telemetry;

/// <summary>
/// The local log of what the analytics providers would have sent: one JSON object per line in
/// "Analytics/events-&lt;start time&gt;.jsonl" under the data folder, a new file per run and whenever a
/// file passes <see cref="MaxFileBytes"/>, the newest <see cref="LogRotation.KeptFiles"/> kept. Off until a
/// host installs it for its engine, so tests and tools do not fill a player's data folder. A file that
/// cannot be written is reported once and costs the log, never the game.
/// </summary>
public sealed class AnalyticsEventLog
{
    public const string FOLDER = "Analytics";
    public const long MaxFileBytes = 1024 * 1024;

    private readonly string _directory;
    private readonly string _stamp;
    private string _file;
    private int _part;
    private bool _failed;

    private AnalyticsEventLog(string directory)
    {
        _directory = directory;
        _stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        _file = FileName();
    }

    /// <summary>The file the next line goes to.</summary>
    public string CurrentFile => _file;

    /// <summary>Starts the log of the engine's run in <paramref name="directory"/> (default: "Analytics" under the data folder).</summary>
    public static AnalyticsEventLog Install(Engine.Engine engine, string? directory = null)
    {
        var log = new AnalyticsEventLog(directory ?? Path.Combine(Application.PersistentDataPath, FOLDER));
        engine.SetService(log);
        return log;
    }

    public static AnalyticsEventLog? Current => Engine.Engine.TryGetCurrent(out var e) ? e.GetService<AnalyticsEventLog>() : null;

    /// <summary>Appends one event line (with its time) to the running engine's log, if it has one.</summary>
    public static void Write(JsonObject line) => Current?.Append(line);

    private void Append(JsonObject line)
    {
        if (_failed) return;
        line["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(_directory);
            if (File.Exists(_file) && new FileInfo(_file).Length >= MaxFileBytes)
            {
                _part++;
                _file = FileName();
            }
            bool first = !File.Exists(_file);
            File.AppendAllText(_file, line.ToJsonString() + "\n");
            if (first) LogRotation.KeepNewest(_directory, "events-*.jsonl", LogRotation.KeptFiles);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Engine.Engine.Current.GetService<IUserWarnings>()?.Warn($"the analytics event log cannot be written to {_file} ({e.Message}); events are no longer logged.");
        }
    }

    // The part number keeps the names in age order, which the rotation relies on.
    private string FileName() => Path.Combine(_directory, $"events-{_stamp}-{_part:D3}.jsonl");
}
