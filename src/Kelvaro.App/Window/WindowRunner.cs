using Halvorn.Engine;
using Halvorn.Engine.Raylib;

namespace Kelvaro.App.Window;

/// <summary>What a run of the game (windowed or headless) is asked to do.</summary>
public sealed class WindowRunOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>
    /// True: a window larger than the screen is shrunk to it (a default size); false: it is refused (a size
    /// the user asked for, which would otherwise reach the X server and fail there).
    /// </summary>
    public bool FitToScreen { get; set; } = true;
    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int Frames { get; set; }
    /// <summary>Stop after this much game time in seconds (0 = no limit).</summary>
    public float Seconds { get; set; }
    /// <summary>Full path of a PNG to write with the last frame (windowed runs only).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Builds the first scene once the engine exists.</summary>
    public Action<Engine>? BuildScene { get; set; }
    public string Title { get; set; } = "Kelvaro";
    public bool Hidden { get; set; }
    public bool VSync { get; set; } = true;
    public bool Msaa { get; set; } = true;
    public bool Audio { get; set; } = true;
    public EngineOptions? Engine { get; set; }
    /// <summary>Called after the run, before the engine goes (measurements, checks).</summary>
    public Action<Engine>? AfterRun { get; set; }
    /// <summary>Where one-line failures go (standard error when null).</summary>
    public TextWriter? Error { get; set; }
}

/// <summary>Runs the game in a desktop window. Exit codes: 0 done, 1 failed, 2 no display.</summary>
public static class WindowRunner
{
    public const int ExitOk = 0, ExitFailed = 1, ExitNoDisplay = 2;

    public static int Run(WindowRunOptions options)
    {
        var err = options.Error ?? Console.Error;
        // raylib would take the whole process down with a segmentation fault; check first.
        RaylibHost host;
        using (var display = NativeDisplay.TryConnect(out var why))
        {
            if (display == null)
            {
                err.WriteLine("kelvaro: " + why);
                return ExitNoDisplay;
            }
            var size = FitScreen(options, display.ScreenWidth, display.ScreenHeight, out var refusal);
            if (size == null)
            {
                err.WriteLine("kelvaro: " + refusal);
                return ExitNoDisplay;
            }
            try
            {
                host = new RaylibHost(new RaylibHostOptions
                {
                    Width = size.Value.w, Height = size.Value.h, Title = options.Title, Hidden = options.Hidden,
                    VSync = options.VSync, Msaa = options.Msaa, Audio = options.Audio, Engine = options.Engine,
                });
            }
            catch (NoDisplayException e)
            {
                err.WriteLine("kelvaro: " + e.Message);
                return ExitNoDisplay;
            }
        }
        using (host)
        {
            try
            {
                options.BuildScene?.Invoke(host.Engine);
                host.Run(new RunLimits { Frames = options.Frames, Seconds = options.Seconds, ScreenshotPath = options.ScreenshotPath });
                options.AfterRun?.Invoke(host.Engine);
            }
            catch (Exception e)
            {
                err.WriteLine("run failed: " + e.Message);
                Debug.LogException(e);
                return ExitFailed;
            }
            if (options.ScreenshotPath != null && host.Renderer.LastCapture == null)
            {
                // The renderer forgets the path once it has tried to write the picture.
                bool tried = host.Renderer.CapturePath == null;
                err.WriteLine(tried
                    ? $"the screenshot could not be written to {options.ScreenshotPath}"
                    : "no screenshot was taken (the run ended before its last frame was drawn)");
                return ExitFailed;
            }
        }
        return ExitOk;
    }

    /// <summary>
    /// The window size to open on a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>
    /// (0 x 0 when unknown), or null with <paramref name="refusal"/> when a size asked for does not fit.
    /// </summary>
    public static (int w, int h)? FitScreen(WindowRunOptions options, int screenWidth, int screenHeight, out string refusal)
    {
        refusal = "";
        int w = options.Width, h = options.Height;
        if (screenWidth <= 0 || screenHeight <= 0 || (w <= screenWidth && h <= screenHeight)) return (w, h);
        if (options.FitToScreen) return (Math.Min(w, screenWidth), Math.Min(h, screenHeight));
        refusal = $"--size {w}x{h} is larger than the screen ({screenWidth}x{screenHeight}).";
        return null;
    }
}

/// <summary>
/// Runs the same options without a window: no renderer, fixed 1/60 s frames as fast as they go.
/// Without a frame or time limit it runs until the game asks to quit.
/// </summary>
public static class HeadlessRunner
{
    public static int Run(WindowRunOptions options)
    {
        var err = options.Error ?? Console.Error;
        var eo = options.Engine ?? new EngineOptions();
        eo.ScreenWidth = options.Width;
        eo.ScreenHeight = options.Height;
        using var host = new HeadlessHost(eo);
        try
        {
            options.BuildScene?.Invoke(host.Engine);
            RunFrames(host, options.Frames, options.Seconds);
            options.AfterRun?.Invoke(host.Engine);
        }
        catch (Exception e)
        {
            err.WriteLine("run failed: " + e.Message);
            Debug.LogException(e);
            return WindowRunner.ExitFailed;
        }
        if (options.ScreenshotPath != null) err.WriteLine("headless run: no screenshot taken");
        try { host.Engine.NotifyQuitting(); } catch (Exception e) { Debug.LogException(e); }
        return WindowRunner.ExitOk;
    }

    private static void RunFrames(HeadlessHost host, int frames, float seconds)
    {
        var e = host.Engine;
        int start = e.Time.FrameCount;
        while (!e.QuitRequested)
        {
            if (frames > 0 && e.Time.FrameCount - start >= frames) break;
            if (seconds > 0 && e.Time.Time >= seconds) break;
            host.Step();
        }
    }
}
