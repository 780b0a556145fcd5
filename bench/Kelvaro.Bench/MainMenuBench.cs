using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;

namespace Kelvaro.Bench;

/// <summary>
/// One frame of the real Kelvaro main menu at 1280x720, headless: the scroll view with every mode card, the
/// tutorial panel and the calendar page over the parallax backdrop. Resting: the pointer stays on a card.
/// Sweeping: it moves across the cards (each one grows and lights up as it enters, and shrinks back as it
/// leaves) with a wheel step each way now and then, so the scroll view and the camera's parallax move.
/// Target: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class MainMenuBench
{
    /// <summary>A mouse that follows a fixed path, written without allocating.</summary>
    private sealed class SweepingMouse : IInputSource
    {
        public bool Moving;
        private int _frame;

        public void Poll(InputFrame frame)
        {
            _frame++;
            frame.MousePresent = true;
            frame.Scroll = Vector2.Zero;
            if (!Moving) { frame.MousePosition = new Vector2(180, 360); return; }
            // Across the row of cards and back, a wheel step to the right and one back on the way.
            int step = _frame % 160;
            float x = step < 80 ? 60 + step * 14 : 60 + (160 - step) * 14;
            frame.MousePosition = new Vector2(x, 360);
            if (step == 40) frame.Scroll = new Vector2(0, -1);
            if (step == 120) frame.Scroll = new Vector2(0, 1);
        }
    }

    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-bench-menu-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private SweepingMouse _mouse = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data, ScreenWidth = 1280, ScreenHeight = 720, Seed = 1 });
        _mouse = new SweepingMouse();
        _host.Engine.SetService<IInputSource>(_mouse);
        _ = EventSystem.Current;
        GameScenes.Register();
        GameScenes.OpenFirstScene();
        _mouse.Moving = true;
        _host.StepFrames(480); // every card entered and left, both wheel steps taken, lists at their sizes
        _mouse.Moving = false;
        _host.StepFrames(3);
        var menu = Halvorn.Engine.Object.FindObjectOfType<ScrollableMainMenu>()
            ?? throw new InvalidOperationException("the main menu did not build (is the Kelvaro brand active?)");
        if (menu.Selectors.Count < 4) throw new InvalidOperationException($"the main menu shows {menu.Selectors.Count} mode cards, not 4");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "Main menu frame, pointer resting")]
    public void Resting()
    {
        _mouse.Moving = false;
        _host.Engine.Step(HeadlessHost.DefaultFrameTime);
    }

    [Benchmark(Description = "Main menu frame, pointer sweeping and wheel")]
    public void Sweeping()
    {
        _mouse.Moving = true;
        _host.Engine.Step(HeadlessHost.DefaultFrameTime);
    }
}
