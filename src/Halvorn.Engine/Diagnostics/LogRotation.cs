namespace Halvorn.Engine;

/// <summary>
/// Keeps a folder of per-run log files from growing without limit: a player who starts the game every
/// day would otherwise collect thousands of them.
/// </summary>
public static class LogRotation
{
    /// <summary>How many log files of one kind a folder keeps, the current run's included.</summary>
    public const int KeptFiles = 10;

    /// <summary>
    /// Deletes the oldest files matching <paramref name="pattern"/> in <paramref name="directory"/> until at
    /// most <paramref name="keep"/> remain. The names must sort by age (they carry their start time).
    /// Best effort: a file that cannot be deleted stays, and a missing folder has nothing to prune.
    /// </summary>
    public static void KeepNewest(string directory, string pattern, int keep)
    {
        string[] files;
        try { files = Directory.GetFiles(directory, pattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (files.Length <= keep) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
