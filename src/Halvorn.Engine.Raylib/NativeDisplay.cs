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

    /// <summary>Tries to connect this many times before giving up: a busy X server can refuse a connection for a moment.</summary>
    public const int Attempts = 5;
    /// <summary>The wait before the second attempt; it doubles before each later one (750 ms in all).</summary>
    public static readonly TimeSpan FirstRetryWait = TimeSpan.FromMilliseconds(50);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    /// <summary>True when a display answers; otherwise <paramref name="error"/> says why.</summary>
    public static bool TryOpen(out string error)
    {
        using var connection = TryConnect(out error);
        return connection != null;
    }

    /// <summary>
    /// An open connection to the display (with its screen size), or null when none answered after
    /// <see cref="Attempts"/> tries; <paramref name="error"/> then says why. Hold it open while the window
    /// library opens its own: an X server with no client left resets itself, and a connection made during
    /// that reset fails — inside raylib, fatally.
    /// </summary>
    public static DisplayConnection? TryConnect(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(IntPtr.Zero, 0, 0); // no X, and no such crash
        try
        {
            var d = Retry(() => XOpenDisplay(IntPtr.Zero), h => h != IntPtr.Zero, Attempts, FirstRetryWait, Thread.Sleep);
            if (d == IntPtr.Zero)
            {
                error = NoDisplayMessage;
                return null;
            }
            int screen = XDefaultScreen(d);
            return new DisplayConnection(d, XDisplayWidth(d, screen), XDisplayHeight(d, screen));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = NoDisplayMessage + " (libX11.so.6 is missing)";
            return null;
        }
    }

    /// <summary>
    /// Calls <paramref name="attempt"/> until <paramref name="succeeded"/> holds or <paramref name="attempts"/>
    /// calls were made, waiting <paramref name="firstWait"/> and then twice as long each time in between.
    /// Returns the last result.
    /// </summary>
    public static T Retry<T>(Func<T> attempt, Func<T, bool> succeeded, int attempts, TimeSpan firstWait, Action<TimeSpan> wait)
    {
        var result = attempt();
        for (int i = 1; i < attempts && !succeeded(result); i++)
        {
            wait(firstWait * (1 << (i - 1)));
            result = attempt();
        }
        return result;
    }

    internal static void Close(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }
}

/// <summary>An open connection to the X display; the screen size is 0 x 0 where it is unknown (not X).</summary>
public sealed class DisplayConnection : IDisposable
{
    private IntPtr _display;

    internal DisplayConnection(IntPtr display, int screenWidth, int screenHeight)
    {
        _display = display;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    public void Dispose()
    {
        NativeDisplay.Close(_display);
        _display = IntPtr.Zero;
    }
}

/// <summary>Thrown when there is no display to open a window on.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}
