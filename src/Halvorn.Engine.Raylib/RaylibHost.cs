using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halvorn.Engine.Raylib;

/// <summary>Window settings.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Kelvaro";
    /// <summary>Allows vsync; the quality level decides within what is allowed unless <see cref="FollowQuality"/> is off.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Allows 4x multisampling, as <see cref="VSync"/>.</summary>
    public bool Msaa { get; set; } = true;
    /// <summary>
    /// Opens the window with what the last quality level asked for (stored in the data folder) and follows
    /// level changes. Off for measuring runs, whose window must be the same on every machine.
    /// </summary>
    public bool FollowQuality { get; set; } = true;
    public bool Resizable { get; set; } = true;
    /// <summary>A hidden window still draws and can be captured (automation).</summary>
    public bool Hidden { get; set; }
    /// <summary>0 leaves the rate to vsync (or uncapped without it).</summary>
    public int TargetFps { get; set; }
    /// <summary>Opens raylib's audio device; when it is not ready the game runs silent.</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Font file for UI text; null finds a system sans-serif font.</summary>
    public string? FontPath { get; set; }
    /// <summary>Settings of the engine the host creates (its screen size follows the window).</summary>
    public EngineOptions? Engine { get; set; }
}

/// <summary>The window's switches as raylib offers them: borderless full screen and vsync at once, multisampling only at start.</summary>
internal sealed class RaylibWindow : IWindowControl
{
    private readonly bool _vsyncFollows;
    private bool _vsync;

    public RaylibWindow(bool antiAliased, bool antiAliasingFollows, bool vsync, bool vsyncFollows)
    {
        AntiAliased = antiAliased;
        AntiAliasingFollowsQuality = antiAliasingFollows;
        _vsync = vsync;
        _vsyncFollows = vsyncFollows;
    }

    public bool AntiAliased { get; }
    public bool AntiAliasingFollowsQuality { get; }

    // Borderless rather than exclusive: the monitor keeps its mode, so leaving is instant and other windows stay put.
    public bool FullScreen
    {
        get => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != FullScreen) RL.ToggleBorderlessWindowed(); }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            // A run that fixed vsync itself (uncapped measuring, --no-vsync) keeps it.
            if (!_vsyncFollows || value == _vsync) return;
            _vsync = value;
            if (value) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}

/// <summary>When a run stops by itself.</summary>
public struct RunLimits
{
    /// <summary>Stop after this many frames (0 = no limit).</summary>
    public int Frames;
    /// <summary>Stop once this much game time has passed (0 = no limit).</summary>
    public float Seconds;
    /// <summary>Save the last frame as a PNG here (full path).</summary>
    public string? ScreenshotPath;
}

/// <summary>
/// A desktop window running one engine: opens the window and the devices, registers the renderer,
/// input, text measuring and audio services, and steps the engine once per displayed frame with the
/// real frame time. Close the window (or ask the engine to quit) to end the run.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibText _text;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibInput _input;
    private readonly RaylibAudio? _audio;
    private readonly RaylibWindow _window;
    private readonly string _settingsFile;
    private bool _focused = true, _disposed, _windowOpen;
    private int _maxFrames;
    private float _maxSeconds;
    private readonly Stopwatch _clock = new();

    /// <summary>Opens the window. Throws <see cref="NoDisplayException"/> when there is no display (before raylib can crash on it).</summary>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        Options = options ?? new RaylibHostOptions();
        // Held until the window is open: see NativeDisplay.TryConnect.
        using var display = NativeDisplay.TryConnect(out var error) ?? throw new NoDisplayException(error);

        // Anti-aliasing can only be chosen before the window opens: the quality level of the last run
        // left what it wants in the data folder. The options can only take things away (uncapped runs).
        var settingsFile = _settingsFile = Path.Combine(Application.DataDirectoryFor(Options.Engine?.DataDirectory), WindowQuality.FileName);
        var stored = Options.FollowQuality ? WindowQuality.Read(settingsFile) : null;
        bool msaa = Options.Msaa && (stored?.AntiAliasing ?? true);
        bool vsync = Options.VSync && (stored?.VSync ?? true);

        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        // Finding the system font starts a process; it runs while the window opens instead of after it.
        var fontPath = Options.FontPath != null ? Task.FromResult<string?>(Options.FontPath) : Task.Run(RaylibText.FindSystemFont);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        // Under load the window library can fail to reach a display that answered a moment ago.
        if (!RL.IsWindowReady()) throw new NoDisplayException("the display answered, but the window could not be opened on it; try again");
        _windowOpen = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        RL.SetTargetFPS(Options.TargetFps);
        RL.SetWindowMinSize(320, 240);

        _text = new RaylibText(fontPath.GetAwaiter().GetResult());
        _renderer = new RaylibRenderer(_text);
        _input = new RaylibInput();
        if (Options.Audio) _audio = new RaylibAudio();
        _window = new RaylibWindow(msaa, Options.Msaa && Options.FollowQuality, vsync, Options.VSync && Options.FollowQuality);

        var eo = Options.Engine ?? new EngineOptions();
        eo.Headless = false;
        eo.ScreenWidth = RL.GetScreenWidth();
        eo.ScreenHeight = RL.GetScreenHeight();
        Engine = new Engine(eo);
        Engine.SetService<IRenderer>(_renderer);
        Engine.SetService<IInputSource>(_input);
        Engine.SetService<ITextMeasurer>(_text);
        if (_audio != null) Engine.SetService<IAudioDevice>(_audio);
        Engine.SetService<IWindowControl>(_window);
        Engine.Module<WindowModule>().SettingsFile = Options.FollowQuality ? settingsFile : null;
        Engine.Module<RenderModule>(); // the render phase is what presents frames, even with nothing to draw
    }

    public RaylibHostOptions Options { get; }
    public Engine Engine { get; }
    public RaylibRenderer Renderer => _renderer;
    public RaylibText Text => _text;
    public bool AudioReady => _audio?.IsReady ?? false;
    public int FramesRun { get; private set; }
    /// <summary>Real seconds spent in <see cref="Run"/>.</summary>
    public double RealSeconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Runs frames until the window closes, the engine is asked to quit, or a limit is reached.</summary>
    public void Run(RunLimits limits = default)
    {
        _maxFrames = limits.Frames;
        _maxSeconds = limits.Seconds;
        int startFrame = Engine.Time.FrameCount;
        if (limits.ScreenshotPath != null)
        {
            _renderer.CapturePath = limits.ScreenshotPath;
            _renderer.CaptureWhen = e => IsLastFrame(e, startFrame);
        }
        _clock.Start();
        // The loop body lives in its own method: very long loops inlined in one method were broken by
        // on-stack replacement on this runtime.
        while (ContinueRunning(startFrame)) RunFrame();
        _clock.Stop();
        _renderer.CaptureWhen = null;
    }

    private bool IsLastFrame(Engine e, int startFrame) =>
        (_maxFrames > 0 && e.Time.FrameCount - startFrame >= _maxFrames) ||
        (_maxSeconds > 0 && e.Time.Time >= _maxSeconds) ||
        e.QuitRequested;

    private bool ContinueRunning(int startFrame)
    {
        if (Engine.QuitRequested) return false;
        if (_maxFrames > 0 && Engine.Time.FrameCount - startFrame >= _maxFrames) return false;
        if (_maxSeconds > 0 && Engine.Time.Time >= _maxSeconds) return false;
        return true;
    }

    /// <summary>One frame: window events, then the engine's frame (whose render phase draws and presents).</summary>
    public void RunFrame()
    {
        if (RL.WindowShouldClose()) { Engine.RequestQuit(); return; }
        if (RL.IsWindowResized() || RL.GetScreenWidth() != Engine.ScreenWidth || RL.GetScreenHeight() != Engine.ScreenHeight)
        {
            Engine.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
            Engine.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
        }
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Engine.NotifyFocus(focused);
        }
        // Said on the first frame, when the game has put its log in place: before that it would reach the terminal.
        if (FramesRun == 0)
        {
            if (_audio?.StartupReport is { } report) Debug.Log(report);
            Debug.Log($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}: multisampling {(_window.AntiAliased ? "4x" : "off")}, vsync {(_window.VSync ? "on" : "off")}"
                + (Options.FollowQuality ? $" (window settings: {_settingsFile})." : " (fixed by this run)."));
        }
        float dt = FramesRun == 0 ? 1f / 60f : RL.GetFrameTime();
        Engine.Step(dt);
        _audio?.Update();
        FramesRun++;
        StartupProbe.FramePresented();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Engine.NotifyQuitting(); } catch (Exception e) { Debug.LogException(e); }
        Engine.Dispose();
        _renderer.Dispose();
        _text.Dispose();
        _audio?.Dispose();
        if (_windowOpen) { RL.CloseWindow(); _windowOpen = false; }
    }
}
