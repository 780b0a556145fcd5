using System.Runtime.InteropServices;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened before the window library is started: raylib ends the
/// process with a segmentation fault inside its window creation when there is none, which .NET
/// cannot catch.
/// </summary>
public static partial class NativeDisplay
{
    public const string NoDisplayMessage = "no display; run under xvfb-run -a";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a display answers; otherwise <paramref name="error"/> says why.</summary>
    public static bool TryOpen(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux()) return true; // other platforms do not use X and do not crash this way
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                error = NoDisplayMessage;
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = NoDisplayMessage + " (libX11.so.6 is missing)";
            return false;
        }
    }
}

/// <summary>Thrown when there is no display to open a window on.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}
