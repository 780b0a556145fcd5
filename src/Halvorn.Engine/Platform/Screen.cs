namespace Halvorn.Engine;

/// <summary>The current engine's screen (the window's drawable area, or the virtual screen when headless).</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
    public static float Dpi => 96f;

    /// <summary>The window covers the monitor; always false without a window.</summary>
    public static bool FullScreen
    {
        get => Engine.Current.GetService<IWindowControl>()?.FullScreen ?? false;
        set { if (Engine.Current.GetService<IWindowControl>() is { } w) w.FullScreen = value; }
    }
}
