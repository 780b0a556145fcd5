using System.Runtime.InteropServices;

namespace Halvorn.Engine;

/// <summary>
/// Catches what native code prints on the process's standard output and error while one call runs. The
/// sound libraries print dozens of lines there when a machine has no usable device; the game wants them in
/// its log, not in the player's terminal.
/// </summary>
internal static partial class NativeOutput
{
    private static readonly int[] Streams = { 1, 2 };

    /// <summary>Runs <paramref name="action"/> with file descriptors 1 and 2 pointed at a temporary file; returns what was printed (empty when nothing, or when it could not be caught).</summary>
    public static string Capture(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) { action(); return ""; }
        FileStream? sink = null;
        var saved = new[] { -1, -1 };
        try
        {
            try
            {
                var tmp = Path.Combine(Path.GetTempPath(), $"kelvaro-native-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
                sink = new FileStream(tmp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
                int fd = (int)sink.SafeFileHandle.DangerousGetHandle();
                fflush(IntPtr.Zero);
                for (int i = 0; i < Streams.Length; i++)
                {
                    saved[i] = dup(Streams[i]);
                    if (saved[i] >= 0 && dup2(fd, Streams[i]) < 0) { close(saved[i]); saved[i] = -1; }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                // Cannot redirect on this machine: the call runs plainly and its lines reach the terminal.
            }
            action();
        }
        finally
        {
            // C's buffered output must reach the file before the streams point back at the terminal.
            if (saved[0] >= 0 || saved[1] >= 0) fflush(IntPtr.Zero);
            for (int i = 0; i < Streams.Length; i++)
                if (saved[i] >= 0) { dup2(saved[i], Streams[i]); close(saved[i]); }
        }
        if (sink == null) return "";
        using (sink)
        {
            sink.Position = 0;
            using var reader = new StreamReader(sink, leaveOpen: true);
            return reader.ReadToEnd();
        }
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
    [LibraryImport("libc")] private static partial int fflush(IntPtr stream);
}
