/*
 * Exercises the log file and the crash reporter against a temporary data folder, on both working
 * and unwritable paths. Debug and CrashReporter are static, so state outlives a test instance: the
 * constructor resets the reporter after the host is up, and Dispose uninstalls and resets it
 * before the host and the folder go. Failure tests pass a list's Add method as the warning
 * callback and count its entries, which shows that repeated failures are told once.
 */
using System.Runtime.CompilerServices;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Diagnostics;

public class DiagnosticsTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;

    public DiagnosticsTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data.Path });
        CrashReporter.ResetForTests();
    }

    public void Dispose()
    {
        CrashReporter.Uninstall();
        CrashReporter.ResetForTests();
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Sharing ReadWrite and Delete lets this open a file that another handle still has open for
    /// writing, which File.ReadAllText can refuse on Windows.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_log_file_keeps_every_line_with_time_and_type_and_no_secrets()
    {
        string path;
        // The file receives log lines from Open until Dispose. The path is copied out because the
        // variable ends with the block, and the line logged after it must not show up in the text.
        using (var file = LogFile.Open())
        {
            path = file.Path;
            Debug.Log("Loading of main scene started");
            Debug.LogWarning("sending with Authorization: Bearer abc.def and x-api-key: k-123 and iKey=0000-1111");
            Debug.LogException(new InvalidOperationException("boom"));
        }
        Debug.Log("after the file was closed");

        Assert.StartsWith(Path.Combine(_data.Path, "Logs", "engine-"), path);
        var text = ReadShared(path);
        // Without the multiline option, ^ matches the start of the text alone, so this also proves
        // that nothing was written before the first logged line.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Log\] Loading of main scene started", text);
        Assert.Contains("[Warning] sending with Authorization: *** and x-api-key: *** and iKey=***", text);
        Assert.Contains("[Exception] boom", text);
        Assert.Contains("System.InvalidOperationException", text);
        Assert.DoesNotContain("abc.def", text);
        Assert.DoesNotContain("k-123", text);
        Assert.DoesNotContain("0000-1111", text);
        Assert.DoesNotContain("after the file was closed", text);
    }

    [Fact]
    public void A_report_holds_the_exception_custom_keys_and_latest_breadcrumbs()
    {
        var dir = Path.Combine(_data.Path, "Crash");
        CrashReporter.Install(dir);
        CrashReporter.Breadcrumb("Game started");
        CrashReporter.Breadcrumb("Progress saved");
        CrashReporter.SetCustomKey("mode", "Nimbrel");
        CrashReporter.SetCustomKey("level", 12);
        // Nothing in the value marks it as secret, so it has to be held back because of its key
        // name, while "mode" and "level" are written in full.
        CrashReporter.SetCustomKey("instrumentationKey", "do-not-leak");

        var path = CrashReporter.ReportException(MakeException("board exploded"));
        Assert.NotNull(path);
        Assert.Equal(dir, Path.GetDirectoryName(path));
        Assert.Matches(@"report-\d{8}-\d{6}-\d{3}\.txt$", path);
        var report = File.ReadAllText(path);
        Assert.Contains("System.InvalidOperationException: board exploded", report);
        Assert.Contains(nameof(MakeException), report); // the stack
        Assert.Contains("mode = Nimbrel", report);
        Assert.Contains("level = 12", report);
        Assert.DoesNotContain("do-not-leak", report);
        Assert.True(report.IndexOf("Game started", StringComparison.Ordinal) < report.IndexOf("Progress saved", StringComparison.Ordinal));

        // Read while the reporter is still installed, so the breadcrumbs must have reached the
        // disk without waiting for a shutdown. Two calls give exactly two lines, oldest first.
        var crumbs = File.ReadAllLines(Path.Combine(dir, "breadcrumbs.log"));
        Assert.Equal(2, crumbs.Length);
        Assert.EndsWith(" Progress saved", crumbs[1]);

        // Exceptions that reach the engine log are reported too.
        Debug.LogException(new ArgumentException("logged one"));
        Assert.Contains(Directory.GetFiles(dir, "report-*.txt"), f => File.ReadAllText(f).Contains("logged one"));
    }

    [Fact]
    public void Only_the_latest_breadcrumbs_are_kept_in_memory()
    {
        // Writing 50 more than the capacity pushes out steps 0 to 49, so the oldest one left is
        // step 50 and the newest is capacity + 49.
        for (int i = 0; i < CrashReporter.BreadcrumbCapacity + 50; i++) CrashReporter.Breadcrumb("step " + i);
        var crumbs = CrashReporter.GetBreadcrumbs();
        Assert.Equal(CrashReporter.BreadcrumbCapacity, crumbs.Length);
        Assert.EndsWith(" step 50", crumbs[0]);
        Assert.EndsWith($" step {CrashReporter.BreadcrumbCapacity + 49}", crumbs[^1]);
    }

    [Fact]
    public void Unobserved_task_failures_are_reported_once_installed()
    {
        var dir = Path.Combine(_data.Path, "Crash");
        CrashReporter.Install(dir);
        LeaveFaultedTask("nobody awaited this");
        // An unobserved failure is raised from a finalizer once the faulted task has been
        // collected. The first collection finds the task and the wait lets its finalizer run; the
        // second round picks up what the first one still kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Contains(Directory.GetFiles(dir, "report-*.txt"), f => File.ReadAllText(f).Contains("nobody awaited this"));
    }

    [Fact]
    public void A_log_on_a_full_disk_warns_once_gives_up_and_closes_cleanly()
    {
        // Systems without this device, such as Windows, leave the test here, and it passes without
        // checking anything.
        if (!File.Exists("/dev/full")) return; // the device that answers every write with "no space left"
        var warnings = new List<string>();
        var file = LogFile.OpenFile("/dev/full", warnings.Add);
        for (int i = 0; i < 5; i++) Debug.Log("line " + i);
        // After five lines that could not be written, the log has stopped trying, and the callback
        // has been called once rather than five times.
        Assert.False(file.IsWriting);
        file.Dispose(); // must not throw from a last flush
        Assert.Single(warnings);
        Assert.Contains("/dev/full", warnings[0]);
        GC.Collect();
        GC.WaitForPendingFinalizers(); // nor from the stream's finalizer
    }

    [Fact]
    public void A_log_that_cannot_be_made_is_left_out_with_one_warning()
    {
        // An ordinary file takes the name "Logs", so no folder can be created beneath it. TryOpen
        // has to answer with null and a warning instead of throwing.
        var blocked = _data.Write("Logs", "a file where the folder should be");
        var warnings = new List<string>();
        Assert.Null(LogFile.TryOpen(Path.Combine(blocked, "more"), warnings.Add));
        Debug.Log("the game goes on");
        Assert.Single(warnings);
        Assert.Contains("playing on without it", warnings[0]);
    }

    [Fact]
    public void Engine_logs_and_breadcrumb_logs_keep_the_last_ten_runs()
    {
        var logs = Path.Combine(_data.Path, "Logs");
        // Twelve old logs numbered 00 to 11 plus the newly opened one make 13. Keeping ten drops
        // 00, 01 and 02, so 03 is the oldest survivor.
        for (int i = 0; i < 12; i++) _data.Write($"Logs/engine-20200101-0000{i:00}.log", "old");
        using (var file = LogFile.Open(logs)) Assert.Equal(LogRotation.KeptFiles, Directory.GetFiles(logs, "engine-*.log").Length);
        Assert.False(File.Exists(Path.Combine(logs, "engine-20200101-000002.log")));
        Assert.True(File.Exists(Path.Combine(logs, "engine-20200101-000003.log")));

        var crash = Path.Combine(_data.Path, "Crash");
        // Each Install stands for a new program start and sets the previous run's breadcrumbs
        // aside. The file time is set after the breadcrumb, since writing the breadcrumb would
        // change it again.
        for (int run = 0; run < 12; run++)
        {
            CrashReporter.Install(crash);
            CrashReporter.Breadcrumb("run " + run);
            // Distinct last-write times name the kept files apart, as separate runs would.
            File.SetLastWriteTime(Path.Combine(crash, CrashReporter.BreadcrumbsFile), new DateTime(2020, 1, 1).AddMinutes(run));
        }
        // Ordinal order puts the oldest kept file first. Of runs 0 to 11, ten remain, so that file
        // holds run 2, while the current file holds run 11.
        var kept = Directory.GetFiles(crash, "breadcrumbs*.log").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(LogRotation.KeptFiles, kept.Count);
        Assert.EndsWith(" run 11", File.ReadAllText(Path.Combine(crash, CrashReporter.BreadcrumbsFile)).Trim());
        Assert.EndsWith(" run 2", File.ReadAllText(kept[0]).Trim()); // runs 0 and 1 went
    }

    [Fact]
    public void Unwritable_breadcrumbs_and_reports_warn_once_and_leave_no_empty_report()
    {
        // With a file in the folder's place, both breadcrumbs and reports fail. Install must still
        // accept the path and leave the failures to the callback.
        var blocked = _data.Write("Crash", "a file where the folder should be");
        var warnings = new List<string>();
        CrashReporter.Install(blocked, warnings.Add);
        for (int i = 0; i < 3; i++) CrashReporter.Breadcrumb("step " + i);
        Assert.Null(CrashReporter.ReportException(MakeException("first")));
        Assert.Null(CrashReporter.ReportException(MakeException("second")));
        // Three breadcrumbs and two reports fail, yet there is one warning for each kind, in the
        // order in which the kinds first failed.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("breadcrumbs", warnings[0]);
        Assert.Contains("crash report", warnings[1]);
        Assert.Equal(3, CrashReporter.GetBreadcrumbs().Length); // still kept in memory
    }

    [Fact]
    public void A_serializer_failure_reads_with_its_cause()
    {
        // XmlSerializer wraps the number error for "many" in a general InvalidOperationException.
        // The useful reason sits in the inner exception, so the text must carry both messages.
        var serializer = new System.Xml.Serialization.XmlSerializer(typeof(Counted));
        var e = Assert.Throws<InvalidOperationException>(() => serializer.Deserialize(new StringReader("<Counted><Count>many</Count></Counted>")));
        var text = ExceptionText.WithCauses(e);
        Assert.StartsWith(e.Message, text);
        Assert.Contains(e.InnerException!.Message, text);
    }

    /// <summary>
    /// XmlSerializer handles public types with a parameterless constructor, so this class can't be
    /// made private.
    /// </summary>
    public sealed class Counted { public int Count { get; set; } }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the caller's frame; otherwise
    /// the collection there could miss it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveFaultedTask(string message)
    {
        var t = Task.Run(() => throw new InvalidOperationException(message));
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)); // waits without observing the failure
    }

    /// <summary>
    /// Throwing and catching fills in the stack trace, which an exception that was merely
    /// constructed lacks. Without inlining, this method's name stays in that trace, where the
    /// report test looks for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception MakeException(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (Exception e) { return e; }
    }
}
