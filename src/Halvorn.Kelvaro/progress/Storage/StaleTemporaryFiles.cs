using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Halvorn.Kelvaro;

/// <summary>
/// Removes the temporary files that interrupted saves leave behind: a write that is killed between
/// creating its temporary file and moving it over the real one leaves "name.PID.RANDOM.tmp". Only names of
/// exactly that form are touched, in the folders the game saves to (the data root and "SavedFiles" with its
/// subfolders), and only when the process that wrote them is gone or the file is older than any save takes,
/// so a second copy of the game saving to the same folder is left alone.
/// </summary>
public static partial class StaleTemporaryFiles
{
    /// <summary>No save takes this long: a file older than this is stale even if its process number was reused.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(1);

    [GeneratedRegex(@"^.+\.(?<pid>[0-9]{1,10})\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>Removes the stale temporary files under <paramref name="dataRoot"/> and returns their names (relative to it).</summary>
    /// <param name="nowUtc">The time the files' ages are measured against.</param>
    /// <param name="isRunning">Whether a process number belongs to a running process; by default asks the system.</param>
    public static List<string> Remove(string dataRoot, DateTime nowUtc, Func<int, bool>? isRunning = null)
    {
        isRunning ??= IsProcessRunning;
        var removed = new List<string>();
        if (!Directory.Exists(dataRoot)) return removed;
        var savedFiles = Path.Combine(dataRoot, PersistentStorageHelper.SAVED_FILES_FOLDER);
        List<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(dataRoot, "*.tmp", SearchOption.TopDirectoryOnly).ToList();
            if (Directory.Exists(savedFiles))
                candidates.AddRange(Directory.EnumerateFiles(savedFiles, "*.tmp", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed cannot be saved to either; the game goes on and says why elsewhere.
            Halvorn.Engine.Debug.LogWarning($"Could not look for stale temporary files in {dataRoot}: {e.Message}");
            return removed;
        }
        foreach (var path in candidates)
        {
            var match = TemporaryName().Match(Path.GetFileName(path));
            if (!match.Success) continue;
            try
            {
                var info = new FileInfo(path);
                if ((info.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) != 0) continue;
                bool ours = int.TryParse(match.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    && pid == Environment.ProcessId;
                // This process has not saved yet when it sweeps, so a file with its number is a dead one's.
                bool stale = ours || pid <= 0 || !isRunning(pid) || nowUtc - info.LastWriteTimeUtc > MaxAge;
                if (!stale) continue;
                info.Delete();
                removed.Add(Path.GetRelativePath(dataRoot, path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Halvorn.Engine.Debug.LogWarning($"Could not remove the stale temporary file {path}: {e.Message}");
            }
        }
        if (removed.Count > 0)
            Halvorn.Engine.Debug.Log($"Removed {removed.Count} temporary file(s) left by interrupted saves: {string.Join(", ", removed)}");
        return removed;
    }

    private static bool IsProcessRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
