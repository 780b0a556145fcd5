using System.Globalization;
using System.Text;

namespace Halvorn.Engine;

/// <summary>
/// Crash reporting for the desktop: short breadcrumb lines kept in memory (the last
/// <see cref="BreadcrumbCapacity"/>) and appended to "Crash/breadcrumbs.log", custom key-value pairs, and
/// exception reports written as "Crash/report-&lt;time&gt;.txt" with the exception, the keys and the
/// latest breadcrumbs. Each install starts a fresh breadcrumbs.log; the previous ones are kept as
/// "breadcrumbs-&lt;time&gt;.log", the last <see cref="LogRotation.KeptFiles"/> in all. A file that cannot
/// be written is reported once (a warning on standard error) and never stops the game.
/// <see cref="Install"/> also reports unhandled exceptions, unobserved task failures and exceptions
/// logged through the engine log. Until it is installed, breadcrumbs stay in memory only (so tests and
/// tools do not fill a player's data folder). Safe to call from any thread.
/// </summary>
public static class CrashReporter
{
    public const int BreadcrumbCapacity = 100;

    private static readonly object Gate = new();
    private static readonly string[] Ring = new string[BreadcrumbCapacity];
    private static int _ringStart, _ringCount;
    private static readonly SortedDictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static string? _directory;
    private static bool _installed;
    private static bool _breadcrumbsFailed, _reportFailed;
    private static Action<string> _warn = DefaultWarn;
    public const string BreadcrumbsFile = "breadcrumbs.log";
    [ThreadStatic] private static bool _reporting;

    /// <summary>The folder of reports: the installed one, else "Crash" under the data folder of the running engine, else none.</summary>
    public static string? Directory
    {
        get
        {
            if (_directory != null) return _directory;
            return Engine.TryGetCurrent(out _) ? Path.Combine(Application.PersistentDataPath, "Crash") : null;
        }
    }

    public static bool IsInstalled => _installed;

    /// <summary>
    /// Starts reporting unhandled and logged exceptions into <paramref name="directory"/> (default: "Crash"
    /// under the data folder); <paramref name="warn"/> hears of files that could not be written.
    /// </summary>
    public static void Install(string? directory = null, Action<string>? warn = null)
    {
        lock (Gate)
        {
            _directory = directory ?? Path.Combine(Application.PersistentDataPath, "Crash");
            _warn = warn ?? DefaultWarn;
            _breadcrumbsFailed = _reportFailed = false;
            StartBreadcrumbsFile(_directory);
            if (_installed) return;
            _installed = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        Debug.LogMessageReceived += OnLog;
    }

    /// <summary>Stops reporting and forgets the folder (breadcrumbs and keys are kept).</summary>
    public static void Uninstall()
    {
        lock (Gate)
        {
            _directory = null;
            _warn = DefaultWarn;
            if (!_installed) return;
            _installed = false;
        }
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        Debug.LogMessageReceived -= OnLog;
    }

    /// <summary>Records a short line of what the game was doing.</summary>
    public static void Breadcrumb(string text)
    {
        var line = $"{Stamp(DateTime.Now)} {LogRedactor.Redact(text ?? "")}";
        string? dir;
        string warning;
        lock (Gate)
        {
            int slot = (_ringStart + _ringCount) % BreadcrumbCapacity;
            Ring[slot] = line;
            if (_ringCount < BreadcrumbCapacity) _ringCount++;
            else _ringStart = (_ringStart + 1) % BreadcrumbCapacity;
            dir = _directory;
            if (dir == null || _breadcrumbsFailed) return;
            try
            {
                System.IO.Directory.CreateDirectory(dir);
                File.AppendAllText(Path.Combine(dir, BreadcrumbsFile), line + Environment.NewLine);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Breadcrumbs are best effort; the memory ring still goes into reports.
                _breadcrumbsFailed = true;
                warning = $"breadcrumbs cannot be written to {Path.Combine(dir, BreadcrumbsFile)} ({e.Message}); they are kept in memory only.";
            }
        }
        _warn(warning);
    }

    /// <summary>Moves the previous run's breadcrumbs aside under their last write time and drops the oldest ones.</summary>
    private static void StartBreadcrumbsFile(string dir)
    {
        var current = Path.Combine(dir, BreadcrumbsFile);
        try
        {
            if (!File.Exists(current)) return;
            var stamp = File.GetLastWriteTime(current).ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var kept = Path.Combine(dir, $"breadcrumbs-{stamp}.log");
            for (int n = 1; File.Exists(kept); n++) kept = Path.Combine(dir, $"breadcrumbs-{stamp}-{n}.log");
            File.Move(current, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; /* the run appends to the old file */ }
        LogRotation.KeepNewest(dir, "breadcrumbs-*.log", LogRotation.KeptFiles - 1);
    }

    private static void DefaultWarn(string message) => Console.Error.WriteLine("warning: " + message);

    /// <summary>Sets a value reported with every later crash report (null removes it).</summary>
    public static void SetCustomKey(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
        {
            if (value == null) Keys.Remove(key);
            else Keys[key] = value;
        }
    }

    public static void SetCustomKey(string key, int value) => SetCustomKey(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetCustomKey(string key, float value) => SetCustomKey(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetCustomKey(string key, bool value) => SetCustomKey(key, value ? "true" : "false");

    /// <summary>The latest breadcrumbs, oldest first.</summary>
    public static string[] GetBreadcrumbs()
    {
        lock (Gate)
        {
            var result = new string[_ringCount];
            for (int i = 0; i < _ringCount; i++) result[i] = Ring[(_ringStart + i) % BreadcrumbCapacity];
            return result;
        }
    }

    /// <summary>Writes a report for the exception; returns its file, or null when there is no folder or it could not be written.</summary>
    public static string? ReportException(Exception exception) => Report(exception, "Handled exception");

    /// <summary>Clears breadcrumbs and keys (a new session in tests).</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Array.Clear(Ring);
            _ringStart = _ringCount = 0;
            Keys.Clear();
        }
    }

    private static string? Report(Exception exception, string kind)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (_reporting) return null; // a failure while reporting must not report itself forever
        _reporting = true;
        try
        {
            var now = DateTime.Now;
            string? dir;
            string text;
            lock (Gate)
            {
                dir = Directory;
                if (dir == null) return null;
                text = Compose(exception, kind, now);
            }
            System.IO.Directory.CreateDirectory(dir);
            var baseName = "report-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, baseName + ".txt");
            for (int n = 1; File.Exists(path); n++) path = Path.Combine(dir, $"{baseName}-{n}.txt");
            try { File.WriteAllText(path, text, new UTF8Encoding(false)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk leaves an empty or cut report, which reads as if the crash said nothing.
                try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                throw;
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first;
            lock (Gate) { first = !_reportFailed; _reportFailed = true; }
            if (first) _warn($"a crash report could not be written ({e.Message}).");
            return null;
        }
        finally { _reporting = false; }
    }

    private static string Compose(Exception exception, string kind, DateTime now)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{Application.ProductName} crash report");
        sb.AppendLine($"Kind: {kind}");
        sb.AppendLine($"Time: {now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture)}");
        sb.AppendLine($"Version: {Application.Version}");
        sb.AppendLine($"Platform: {Application.Platform} ({Environment.OSVersion.VersionString}, .NET {Environment.Version})");
        sb.AppendLine();
        sb.AppendLine("Exception:");
        sb.AppendLine(LogRedactor.Redact(exception.ToString()));
        sb.AppendLine();
        sb.AppendLine("Custom keys:");
        foreach (var (k, v) in Keys) sb.AppendLine($"  {k} = {(LogRedactor.IsSecretName(k) ? LogRedactor.Mask : v)}");
        sb.AppendLine();
        sb.AppendLine($"Breadcrumbs (last {_ringCount}):");
        for (int i = 0; i < _ringCount; i++) sb.Append("  ").AppendLine(Ring[(_ringStart + i) % BreadcrumbCapacity]);
        return sb.ToString();
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Report(ex, e.IsTerminating ? "Unhandled exception (fatal)" : "Unhandled exception");
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Report(e.Exception, "Unobserved task exception");
        e.SetObserved();
    }

    private static void OnLog(LogEntry entry)
    {
        if (entry.Type == LogType.Exception && entry.Exception != null) Report(entry.Exception, "Logged exception");
    }
}
