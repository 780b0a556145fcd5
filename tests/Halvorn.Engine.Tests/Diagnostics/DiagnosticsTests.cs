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

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_log_file_keeps_every_line_with_time_and_type_and_no_secrets()
    {
        string path;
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
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Contains(Directory.GetFiles(dir, "report-*.txt"), f => File.ReadAllText(f).Contains("nobody awaited this"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveFaultedTask(string message)
    {
        var t = Task.Run(() => throw new InvalidOperationException(message));
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)); // waits without observing the failure
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception MakeException(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (Exception e) { return e; }
    }
}
