/*
 * Plays scripted mouse, wheel and key input into the board's input manager and checks the drags
 * and quarter turns it raises. The base class builds the scene and records both events in Drags
 * and Turns. A test queues steps on Script, and Play runs frames until the script is idle plus one
 * more, so assertions come after Play. The last test covers the static back-key and tab events,
 * whose handlers are not tied to one manager object.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Board;

public sealed class InputManagerTests : InputTestScene<InputManager>
{
    [Fact]
    public void Threshold_is_a_fraction_of_the_shorter_side_and_the_manager_is_the_scenes_board_input()
    {
        // 16.2 is 1.5 percent of 1080, the shorter side of the 1080x1920 screen.
        Assert.Equal(16.2f, Manager.DragThreshold, 3);
        Assert.True(Manager.RotationAllowed);
        Assert.Same(Manager, InputManager.Instance);
        Assert.Same(Manager, BoardInput.Current);
        Assert.Null(MainMenuInputManager.Instance);
    }

    [Fact]
    public void A_tap_that_wobbles_3_pixels_does_not_drag()
    {
        Script.Drag(new Vector2(540, 960), new Vector2(543, 960), frames: 3);
        Play();
        Assert.Empty(Drags);
    }

    [Fact]
    public void A_drag_to_the_right_raises_minus_its_pixels_once_past_the_threshold()
    {
        // 20 px a frame: the first move already passes 16.2 px; the last move comes with the release and is not a drag.
        Script.Drag(new Vector2(540, 960), new Vector2(740, 960), frames: 10);
        Play();
        // Ten moves less the one that comes with the release leave nine, and 9 x -20 = -180: the
        // move that crosses the threshold counts in full.
        Assert.Equal(9, Drags.Count);
        Assert.All(Drags, d => Assert.Equal(0f, d.Y));
        Assert.Equal(-180f, Drags.Sum(d => d.X), 3);
    }

    [Theory]
    [InlineData(null, 1)] // the preference defaults to on
    [InlineData(1, 1)]
    [InlineData(0, 4)]
    public void A_flick_faster_than_the_gesture_speed_ends_the_drag_only_when_the_preference_is_on(int? pref, int drags)
    {
        if (pref is int p) PlayerPrefs.SetInt("DragGestureEnable", p);
        // 550 px in one frame is about 2.6 world units, over the 1.5 bound.
        Assert.True(550 * WorldPerPixel > InputManager.GestureSpeed);
        // The moves after the press are 50, 550, 50 and 50 px. With the preference off all four
        // drag; with it on only the first does, as the flick silences the rest of the touch. The
        // wait keeps the release off the last move.
        Script.MoveMouse(100, 960).MouseDown().MoveMouse(150, 960).MoveMouse(700, 960).MoveMouse(750, 960).MoveMouse(800, 960).Wait().MouseUp();
        Play();
        Assert.Equal(drags, Drags.Count);

        // The gesture ends with the touch: the next drag drags again.
        Drags.Clear();
        Script.Drag(new Vector2(100, 960), new Vector2(300, 960), frames: 4);
        Play();
        Assert.Equal(3, Drags.Count);
    }

    public static TheoryData<Key?, float, float> TurnInputs => new()
    {
        { Key.A, 0, -1 },
        { Key.LeftArrow, 0, -1 },
        { Key.D, 0, 1 },
        { Key.RightArrow, 0, 1 },
        { null, -1, -1 }, // wheel towards the user
        { null, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(TurnInputs))]
    public void Keys_and_the_wheel_request_one_quarter_turn(Key? key, float scroll, float direction)
    {
        if (key is Key k) Script.Tap(k); else Script.Scroll(0, scroll);
        Play();
        Assert.Equal(new[] { new Vector2(direction, 0) }, Turns);
    }

    [Fact]
    public void A_wheel_that_keeps_moving_turns_once_until_it_stops()
    {
        // Three scrolling frames in a row make one turn, even when the amount changes from -1 to
        // -2; the idle frame re-arms the wheel for the second turn.
        Script.Scroll(0, -1).Scroll(0, -1).Scroll(0, -2).Wait().Scroll(0, -1);
        Play();
        Assert.Equal(2, Turns.Count);
    }

    [Fact]
    public void Nothing_turns_while_the_game_is_paused()
    {
        bool paused = true;
        Manager.IsGamePaused = () => paused;
        Script.Tap(Key.LeftArrow).Drag(new Vector2(540, 960), new Vector2(740, 960), frames: 10);
        Play();
        Assert.Empty(Turns);
        Assert.Empty(Drags);

        // The lambda reads the captured variable, so this lifts the pause without a new delegate.
        // Exactly one turn afterwards shows that a key tapped during the pause is dropped, not
        // queued.
        paused = false;
        Script.Tap(Key.LeftArrow);
        Play();
        Assert.Equal(new[] { new Vector2(-1, 0) }, Turns);
    }

    [Fact]
    public void Without_rotation_allowed_neither_keys_nor_drags_turn_the_body()
    {
        Manager.RotationAllowed = false;
        Script.Tap(Key.A).Tap(Key.RightArrow).Scroll(0, 1).Drag(new Vector2(540, 960), new Vector2(740, 960), frames: 10);
        Play();
        Assert.Empty(Turns);
        Assert.Empty(Drags);
    }

    [Fact]
    public void Escape_reaches_only_the_newest_handler_and_tab_reaches_all()
    {
        var log = new List<string>();
        Action escA = () => log.Add("esc A"), escB = () => log.Add("esc B");
        Action tabA = () => log.Add("tab A"), tabB = () => log.Add("tab B");
        // Subscriptions are interleaved so that order matters: Escape goes to the last handler
        // added, Tab to both in the order they were added.
        BaseInputManager.OnEscCliced += escA;
        BaseInputManager.OnTabCliced += tabA;
        BaseInputManager.OnEscCliced += escB;
        BaseInputManager.OnTabCliced += tabB;
        try
        {
            Script.Tap(Key.Escape).Tap(Key.Tab);
            Play();
            Assert.Equal(new[] { "esc B", "tab A", "tab B" }, log);

            // Closing the newest screen hands the back key to the one under it.
            log.Clear();
            BaseInputManager.OnEscCliced -= escB;
            Script.Tap(Key.Escape);
            Play();
            Assert.Equal(new[] { "esc A" }, log);

            // The scene's manager goes: its screens' back-key handlers go with it.
            log.Clear();
            Halvorn.Engine.Object.Destroy(Manager.GameObject);
            Host.Step();
            Assert.Null(BaseInputManager.Current);
            // A live manager is needed to read the key; without one an empty log would prove
            // nothing.
            var menu = new GameObject("menu input").AddComponent<MainMenuInputManager>();
            Script.Tap(Key.Escape);
            Play();
            Assert.Empty(log);
            Assert.Same(menu, MainMenuInputManager.Instance);
            Assert.Null(InputManager.Instance);
        }
        finally
        {
            // The event is static, so handlers left on it could be called by later tests.
            BaseInputManager.OnTabCliced -= tabA;
            BaseInputManager.OnTabCliced -= tabB;
        }
    }
}
