/*
 * Checks how a run treats its log files and what it does when the data folder cannot take its
 * writes. Two tests block the writing by putting a file where a folder belongs, or a folder where
 * a file belongs, then play through the command line and count the warnings. The third fills the
 * log folder with old files, opens and closes a HeadlessHost, and checks which logs remain.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.App;

public sealed class RunLogsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-logs-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Drops the standard output for tests that look at the warnings alone; the test that needs the
    /// output calls CliRun directly.
    /// </summary>
    private static (int code, string stderr) Run(params string[] args)
    {
        var (code, _, err) = CliRun.Run(args);
        return (code, err);
    }

    [Fact]
    public void A_run_whose_log_and_breadcrumbs_cannot_be_written_plays_on_and_warns_once_for_each()
    {
        // Files where the log folders should be: as unwritable as a read-only folder, even for root.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Logs"), "");
        File.WriteAllText(Path.Combine(data, "Crash"), "");

        var (code, err) = Run("play", "--mode", "Dash", "--headless", "--autoplay", "--seconds", "20", "--seed", "1", "--data-dir", data);

        Assert.True(code == 0, err);
        // The record goes straight into the data folder, which is still writable, so blocked logs
        // are no excuse for losing it.
        Assert.True(File.Exists(Path.Combine(data, "Dash.xml")), "the game was not saved");
        // Warnings are recognised by their prefix and then counted by topic. Two warnings about
        // the log file would fail the test, while a warning about something else would not.
        var warnings = err.Split('\n').Where(l => l.StartsWith("kelvaro: warning:", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings, w => w.Contains("log file"));
        Assert.Single(warnings, w => w.Contains("breadcrumbs"));
        // Lines of a .NET stack trace begin this way, so this keeps exception dumps out of what a
        // player sees.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_run_whose_saves_cannot_be_written_plays_on_and_warns_once()
    {
        // Folders where the saved files should be: every save fails to replace them, even for root.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "progress.xml"));
        Directory.CreateDirectory(Path.Combine(data, "Dash.xml"));

        var (code, stdout, err) = CliRun.Run("play", "--mode", "Dash", "--headless", "--autoplay", "--seconds", "40", "--seed", "1", "--data-dir", data);

        Assert.True(code == 0, err);
        Assert.Contains("Dash: level", stdout);
        var warnings = err.Split('\n').Where(l => l.StartsWith("kelvaro: warning:", StringComparison.Ordinal)).ToList();
        // Both the record and the index are blocked, yet one warning must cover them.
        Assert.Single(warnings, w => w.Contains("saved game could not be saved"));
        Assert.DoesNotContain("   at ", err);
        // A save that fails on replacing its target must also remove its temporary file, or each
        // failed attempt would leave another one behind.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    [Fact]
    public void The_diagnostic_log_folder_keeps_the_last_ten_runs()
    {
        var data = Path.Combine(_dir, "data");
        var saved = Path.Combine(data, "SavedFiles");
        Directory.CreateDirectory(saved);
        // The names run from second 00 to 11 with a fixed width, so sorting them as text also puts
        // them in order of time.
        for (int i = 0; i < 12; i++) File.WriteAllText(Path.Combine(saved, $"Log 2020-01-01 00-00-{i:00}.txt"), "old\n");
        File.WriteAllText(Path.Combine(saved, "keep-me.txt"), ""); // not a log

        // The host is closed before the folder is examined, so the counts below describe a
        // finished run.
        using (new HeadlessHost(new EngineOptions { DataDirectory = data }))
        {
            LogHelper.AddLine("first");
            LogHelper.AddLine("second");
        }

        var logs = Directory.GetFiles(saved, "Log *.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Twelve old logs and the new one make 13. Ten stay, so 00, 01 and 02 go and the list
        // starts with 03; the new log takes the tenth place.
        Assert.Equal(LogRotation.KeptFiles, logs.Count);
        Assert.Equal("Log 2020-01-01 00-00-03.txt", logs[0]); // the three oldest went
        Assert.Contains(LogHelper.FileName, logs);
        // Each added line is followed by an empty one in the file, which is why two line breaks
        // stand after each text.
        Assert.Equal("first\n\nsecond\n\n", File.ReadAllText(Path.Combine(saved, LogHelper.FileName)));
        Assert.True(File.Exists(Path.Combine(saved, "keep-me.txt")));
    }
}
