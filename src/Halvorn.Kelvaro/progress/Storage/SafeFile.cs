using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// Writing and setting aside the progress files. A file is written beside its final place and then moved
/// over it, so a failed or interrupted write (a full disk, a crash) never leaves half a file and the
/// previous save survives. A file that cannot be read is kept under a dated name for inspection instead of
/// being overwritten by the next save.
/// </summary>
internal static class SafeFile
{
    /// <summary>
    /// The temporary file a write goes through: the final name, the writing process and a random part.
    /// The engine's preferences store names its temporary file the same way, so one sweep finds both.
    /// </summary>
    public static string TemporaryPath(string path) => $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";

    public static void WriteAtomically(string path, Action<Stream> write)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temporary = TemporaryPath(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temporary)) File.Delete(temporary); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// <see cref="WriteAtomically"/> for saves that play must survive: a read-only data folder or a full disk is
    /// reported once per run (log and terminal) and the game goes on with the previous file left as it was.
    /// </summary>
    public static bool TryWriteAtomically(string path, string what, Action<Stream> write)
    {
        try
        {
            WriteAtomically(path, write);
            return true;
        }
        catch (Exception e) when (WriteFailures.IsWriteFailure(e))
        {
            WriteFailures.ReportOnce("save:" + what, $"The {what} could not be saved to {path} ({Describe(e)}); the game goes on without saving it.");
            return false;
        }
    }

    /// <summary>
    /// Moves an unreadable file to "name.damaged-yyyyMMdd-HHmmss" (with a counter when that exists) and
    /// logs why; returns the new path, or null when even the move failed (the file then stays, and is
    /// replaced by the next save).
    /// </summary>
    public static string? MoveAside(string path, Exception reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            var line = $"Saved file {path} could not be read ({Describe(reason)}); it was kept as {Path.GetFileName(target)} and is treated as absent.";
            Debug.LogWarning(line);
            CrashReporter.Breadcrumb("Damaged save moved aside: " + Path.GetFileName(target));
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Saved file {path} could not be read ({Describe(reason)}) nor moved aside ({e.Message}); it is treated as absent.");
            return null;
        }
    }

    /// <summary>
    /// The message of a read failure with its causes: the serializer's own message only gives the place
    /// ("There is an error in XML document (8, 9)"), the inner one says what is wrong there.
    /// </summary>
    public static string Describe(Exception e) => ExceptionText.WithCauses(e);

    /// <summary>The failures that make a saved file unreadable rather than a fault of the game.</summary>
    public static bool IsUnreadable(Exception e)
        => e is InvalidOperationException or System.Xml.XmlException or IOException or UnauthorizedAccessException or FormatException;
}
