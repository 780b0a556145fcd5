/*
 * Checks how scripted or device input turns into per-frame key, mouse, touch and text state. Tests
 * queue actions on Input.Script or register an IInputSource, then advance the host one frame at a
 * time and read the static Input class. Since queued actions take effect during Step, the state is
 * sampled after it. Expected values are lists with one entry per frame, so a missing, doubled or
 * late edge shows up by its position.
 */
using System.Numerics;

namespace Halvorn.Engine.Tests.Input;

using Input = Halvorn.Engine.Input;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Encodes one frame as letters: D for the down edge, H for held, U for the up edge. A press
    /// frame reads "DH", and a release frame reads "U" because the key no longer counts as held.
    /// </summary>
    private string KeyState(Key k) => $"{(Input.GetKeyDown(k) ? "D" : "")}{(Input.GetKey(k) ? "H" : "")}{(Input.GetKeyUp(k) ? "U" : "")}";

    /// <summary>
    /// Steps before sampling, so the first entry shows the state after the first frame and not the
    /// state before it.
    /// </summary>
    private List<string> Frames(int n, Func<string> sample)
    {
        var r = new List<string>();
        for (int i = 0; i < n; i++) { _host.Step(); r.Add(sample()); }
        return r;
    }

    /// <summary>
    /// The press frame counts towards holdFrames: 3 gives "DH", "H", "H" and then "U", and not
    /// three more held frames after the press.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "DH", "U", "" })]
    [InlineData(3, new[] { "DH", "H", "H", "U", "" })]
    public void Tap_gives_one_down_edge_held_frames_and_one_up_edge(int holdFrames, string[] expected)
    {
        Input.Script.Tap(Key.A, holdFrames);
        Assert.Equal(expected, Frames(expected.Length, () => KeyState(Key.A)));
    }

    [Fact]
    public void Press_and_release_queued_together_land_in_successive_frames_and_any_key_follows()
    {
        // If both changes landed in one frame, the key would end up as it began and the press
        // would go unseen, so the release has to wait for the next frame.
        Input.Script.Press(Key.Space).Release(Key.Space);
        var frames = Frames(3, () => KeyState(Key.Space) + (Input.AnyKey ? "*" : "") + (Input.AnyKeyDown ? "!" : ""));
        Assert.Equal(new[] { "DH*!", "U", "" }, frames);
    }

    [Fact]
    public void Click_spreads_down_and_up_over_frames_and_emulates_a_touch()
    {
        Input.Script.Click(120, 80);
        _host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(120, 80), Input.MousePosition);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
        // The touch is gone one frame after Ended, so index 0 is out of range and callers must
        // check TouchCount first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Drag_moves_one_step_per_frame_with_touch_deltas()
    {
        // Traced: the press is at 0, the moves reach 10, 20 and 30 in steps of 30 / 3, and the
        // wait gives "-". The new press starts at 30 with delta 0, and its release would fall in a
        // seventh frame that isn't sampled.
        Input.Script.Drag(new Vector2(0, 0), new Vector2(30, 0), frames: 3).Wait(1).MouseDown().MouseUp();
        var phases = Frames(6, () => Input.TouchCount == 0 ? "-" : $"{Input.GetTouch(0).Phase}@{Input.GetTouch(0).Position.X}/{Input.GetTouch(0).DeltaPosition.X}");
        // The drag's last move and its release share a frame; the wait leaves a frame with the button held still.
        Assert.Equal(new[] { "Began@0/0", "Moved@10/10", "Moved@20/10", "Ended@30/10", "-", "Began@30/0" }, phases);
    }

    [Fact]
    public void Held_touch_without_movement_is_stationary()
    {
        // The move takes a frame of its own before the press, hence the leading "-". The two
        // waited frames are the two Stationary ones.
        Input.Script.MoveMouse(5, 5).MouseDown().Wait(2).MouseUp();
        var phases = Frames(5, () => Input.TouchCount == 0 ? "-" : Input.GetTouch(0).Phase.ToString());
        Assert.Equal(new[] { "-", "Began", "Stationary", "Stationary", "Ended" }, phases);
    }

    [Fact]
    public void Calls_play_one_after_another_and_scroll_and_text_last_one_frame()
    {
        Input.Script.Scroll(0, 2).Type("ab").Type("c");
        _host.Step();
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        Assert.Equal("", Input.InputString);
        _host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal("ab", Input.InputString);
        _host.Step();
        Assert.Equal("c", Input.InputString);
        _host.Step();
        Assert.Equal("", Input.InputString);
    }

    private sealed class DeviceDouble : IInputSource
    {
        public int Polls;
        public void Poll(InputFrame frame)
        {
            Polls++;
            // The held set is rebuilt on each poll, so Escape is down in poll 2 alone. The module
            // has to work out the down and up edges by comparing frames.
            frame.KeysHeld.Clear();
            if (Polls == 2) frame.KeysHeld.Add(Key.Escape);
            frame.MousePosition = new Vector2(Polls, 0);
        }
    }

    [Fact]
    public void An_input_source_service_is_polled_once_per_frame_instead_of_the_script()
    {
        var device = new DeviceDouble();
        _host.Engine.SetService<IInputSource>(device);
        _ = Input.Module; // the module polls from the frame after it is first used
        Assert.Equal(new[] { "", "DH", "U" }, Frames(3, () => KeyState(Key.Escape)));
        Assert.Equal(3, device.Polls);
        Assert.Equal(new Vector2(3, 0), Input.MousePosition);
        // With a device source in place there is no script to queue on, so asking for it throws
        // instead of quietly dropping the actions.
        Assert.Throws<InvalidOperationException>(() => Input.Script);
    }

    [Fact]
    public void A_throwing_source_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<LogEntry>();
        Action<LogEntry> sink = logged.Add;
        // Debug is static, so the sink is removed in the finally block; otherwise it would go on
        // collecting entries from later tests.
        Debug.AddSink(sink);
        try
        {
            _host.Engine.SetService<IInputSource>(new ThrowingSource());
            _ = Input.Module;
            _host.Step();
            Assert.Contains(logged, e => e.Type == LogType.Exception);
            Assert.False(Input.AnyKey);
        }
        finally { Debug.RemoveSink(sink); }
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void Poll(InputFrame frame) => throw new InvalidOperationException("device lost");
    }
}
