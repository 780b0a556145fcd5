using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// A diagnostic log file of this run, "Log yyyy-MM-dd HH-mm-ss.txt" in the "SavedFiles" folder, each line
/// followed by an empty line, and echoed to the engine's log with the prefix "LOG_HELPER ". The folder
/// keeps the files of the last <see cref="LogRotation.KeptFiles"/> runs. A file that cannot be written is
/// reported once, and the lines then reach the engine's log only.
/// </summary>
public static class LogHelper
{
    /// <summary>Named once per run, from the local time the class was first used.</summary>
    public static readonly string FileName = "Log " + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + ".txt";

    private static readonly object Gate = new();
    // The folder whose old files were pruned, and the one whose file could not be written; a new data
    // folder (another engine) starts both afresh.
    private static string? _pruned, _failed;

    public static void AddLine(string text)
    {
        Debug.Log("LOG_HELPER " + text);
        // Without an engine there is no data root; the engine's log line above is all there is.
        if (!Engine.HasCurrent) return;
        var root = Application.PersistentDataPath;
        lock (Gate)
            if (root == _failed) return;
        try
        {
            var folder = PersistentStorageHelper.GetRuntimeDirectory("");
            lock (Gate)
            {
                if (root != _pruned)
                {
                    _pruned = root;
                    // The runs before this one keep one file fewer: this run's file is the tenth.
                    if (!File.Exists(folder + FileName)) LogRotation.KeepNewest(folder, "Log *.txt", LogRotation.KeptFiles - 1);
                }
            }
            PersistentStorageHelper.WriteToFile(folder + FileName, text, append: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A diagnostic line must never take the game down with it, nor repeat its failure every line.
            lock (Gate) _failed = root;
            Debug.LogWarning("LogHelper could not write its file: " + e.Message);
            Console.Error.WriteLine($"warning: the diagnostic log {FileName} cannot be written ({e.Message}); its lines go to the engine log only.");
        }
    }
}
