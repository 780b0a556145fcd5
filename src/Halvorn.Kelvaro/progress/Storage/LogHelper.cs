using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// A diagnostic log file of this run, "Log yyyy-MM-dd HH-mm-ss.txt" in the "SavedFiles" folder, each line
/// followed by an empty line, and echoed to the engine's log with the prefix "LOG_HELPER ".
/// </summary>
public static class LogHelper
{
    /// <summary>Named once per run, from the local time the class was first used.</summary>
    public static readonly string FileName = "Log " + DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + ".txt";

    public static void AddLine(string text)
    {
        Debug.Log("LOG_HELPER " + text);
        // Without an engine there is no data root; the engine's log line above is all there is.
        if (!Engine.HasCurrent) return;
        try
        {
            PersistentStorageHelper.WriteToFile(PersistentStorageHelper.GetRuntimeDirectory("") + FileName, text, append: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A diagnostic line must never take the game down with it.
            Debug.LogWarning("LogHelper could not write its file: " + e.Message);
        }
    }
}
