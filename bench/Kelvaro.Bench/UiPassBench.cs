using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Kelvaro.Bench;

/// <summary>
/// One frame of a menu screen of about sixty widgets at 1280x720 (<see cref="MenuCanvas"/>): layout, pointer
/// events and the drawing list, with nothing else in the scene. Steady: the pointer rests on a button.
/// Moving: it sweeps over the buttons and the list, entering and leaving one every few frames, with a wheel
/// step over the list now and then. Targets: at most 1 ms and 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class UiPassBench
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
            if (!Moving) { frame.MousePosition = new Vector2(400, 500); return; }
            // Down the button column, then across into the list and back.
            int step = _frame % 120;
            frame.MousePosition = step < 60 ? new Vector2(400, 560 - step * 7) : new Vector2(400 + (step - 60) * 8, 300);
            if (step == 100) frame.Scroll = new Vector2(0, -1);
            if (step == 110) frame.Scroll = new Vector2(0, 1);
        }
    }

    private HeadlessHost _host = null!;
    private SweepingMouse _mouse = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        _mouse = new SweepingMouse();
        _host.Engine.SetService<IInputSource>(_mouse);
        _ = EventSystem.Current;
        MenuCanvas.Build();
        _mouse.Moving = true;
        _host.StepFrames(240); // every hover state and both wheel steps have happened once
        _mouse.Moving = false;
        _host.StepFrames(3);
        int commands = _host.Engine.UIDrawList.Commands.Count;
        if (commands < 40) throw new InvalidOperationException($"the menu draws only {commands} commands; it did not build");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Menu frame, pointer resting")]
    public void Steady()
    {
        _mouse.Moving = false;
        _host.Engine.Step(HeadlessHost.DefaultFrameTime);
    }

    [Benchmark(Description = "Menu frame, pointer sweeping and scrolling")]
    public void Moving()
    {
        _mouse.Moving = true;
        _host.Engine.Step(HeadlessHost.DefaultFrameTime);
    }
}
