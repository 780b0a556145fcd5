/*
 * Checks how the window follows the F11 key and the quality level, how its settings survive in a
 * file, and when sound output is worth trying. A level change runs from QualitySettings through
 * WindowModule to the FakeWindow service, the settings file and the restart note, and the tests
 * read all three ends. The sound test needs none of this, since AudioProbe gets its view of the
 * machine through delegates.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Platform;

using Input = Halvorn.Engine.Input;

public class WindowTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;
    private readonly FakeWindow _window = new();
    private readonly WindowModule _module;
    private readonly string _file;

    /// <summary>
    /// The order matters: the service and the module hang off the host's engine, and the fake
    /// window is registered before the module is fetched. SettingsFile points into the temporary
    /// folder, so level changes write there and the file goes away with it.
    /// </summary>
    public WindowTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data.Path });
        _file = Path.Combine(_data.Path, WindowQuality.FileName);
        _host.Engine.SetService<IWindowControl>(_window);
        _module = _host.Engine.Module<WindowModule>();
        _module.SettingsFile = _file;
        // Level 0 wants neither multisampling nor vsync and levels 1 and 2 want both, so switching
        // between 0 and 2 flips both settings.
        QualitySettings.Levels = new[]
        {
            new QualityLevel("Plain", 0, false, 0.5f),
            new QualityLevel("Smooth", 4, true, 1f),
            new QualityLevel("Finest", 8, true, 1f),
        };
    }

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Starts as a window opened multisampled with vsync on, so moving to level 0 differs from it
    /// in both respects.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public bool FullScreen { get; set; }
        public bool VSync { get; set; } = true;
        public bool AntiAliased { get; set; } = true;
        public bool AntiAliasingFollowsQuality { get; set; } = true;
    }

    [Fact]
    public void F11_toggles_full_screen_on_each_press()
    {
        _ = Input.Module;
        var seen = new List<bool>();
        // Each press spans two frames, the first seeing the key go down and the second checking
        // that nothing more happens. Two presses therefore read true, true, false, false.
        for (int i = 0; i < 2; i++)
        {
            Input.Script.Tap(Key.F11);
            _host.Step(); seen.Add(Screen.FullScreen);
            _host.Step(); seen.Add(Screen.FullScreen); // holding or releasing does not toggle again
        }
        Assert.Equal(new[] { true, true, false, false }, seen);
    }

    [Fact]
    public void A_level_change_sets_vsync_at_once_and_stores_anti_aliasing_for_the_next_start()
    {
        QualitySettings.SetQualityLevel(0);
        Assert.False(_window.VSync);
        // The first value is anti-aliasing and the second vsync. The file already holds the new
        // choice while the open window keeps its old multisampling, hence the restart note.
        Assert.Equal(new WindowQuality(false, false), WindowQuality.Read(_file));
        Assert.Contains("next starts", _module.RestartNote);

        // Any multisampled level suits a window opened multisampled: nothing waits for a restart.
        QualitySettings.SetQualityLevel(2);
        Assert.True(_window.VSync);
        Assert.Null(_module.RestartNote);
        Assert.Equal(new WindowQuality(true, true), WindowQuality.Read(_file));
    }

    [Fact]
    public void A_run_that_fixed_anti_aliasing_keeps_it_and_never_asks_for_a_restart()
    {
        _window.AntiAliased = true;
        // Level 0 would normally store anti-aliasing as off. With this flag cleared the stored
        // value stays true and only vsync follows the level, so there is nothing to restart for.
        _window.AntiAliasingFollowsQuality = false;
        QualitySettings.SetQualityLevel(0);
        Assert.Null(_module.RestartNote);
        Assert.Equal(new WindowQuality(true, false), WindowQuality.Read(_file));
    }

    /// <summary>
    /// A number in place of a boolean, text that is not JSON and a root that is not an object must
    /// all read as no value, without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"antiAliasing\":false,\"vsync\":true}", false)]
    [InlineData("{\"antiAliasing\":1}", null)]
    [InlineData("not json", null)]
    [InlineData("[]", null)]
    public void Stored_settings_are_read_back_and_damaged_ones_give_the_defaults(string text, bool? antiAliasing)
    {
        File.WriteAllText(_file, text);
        Assert.Equal(antiAliasing, WindowQuality.Read(_file)?.AntiAliasing);
    }

    [Theory]
    [InlineData(false, false, null, null, true)]            // not Linux: the platform knows its devices
    [InlineData(true, true, null, null, true)]              // a sound card
    [InlineData(true, false, "unix:/run/pulse", null, true)] // a sound server by address
    [InlineData(true, false, null, "/run/user/1", true)]     // a sound server's socket in the session folder
    [InlineData(true, false, null, "/run/user/2", false)]    // a session folder without one
    [InlineData(true, false, null, null, false)]
    public void Sound_is_tried_only_where_a_device_or_a_sound_server_may_answer(bool linux, bool devSnd, string? pulse, string? runtime, bool expected)
    {
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse, ["XDG_RUNTIME_DIR"] = runtime };
        // The delegates replace the real file system and environment, so the result does not
        // depend on the test machine. Only /run/user/1/pulse/native exists here: a session folder
        // of /run/user/2 leads to a missing socket and the answer false.
        bool result = AudioProbe.MayHaveDevice(linux, d => devSnd && d == "/dev/snd", f => f == "/run/user/1/pulse/native",
            k => env.GetValueOrDefault(k), out var why);
        Assert.Equal(expected, result);
        // The reason is empty exactly when sound may be tried, so a refusal has to explain itself.
        Assert.Equal(expected, why.Length == 0);
    }
}
