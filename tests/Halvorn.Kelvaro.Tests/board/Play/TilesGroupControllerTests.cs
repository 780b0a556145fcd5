/*
 * Drives TilesGroupController through turning, replacing a board, the tutorial lock and the
 * reshuffle. The controller holds a target angle that input changes at once, while the root's
 * transform follows over the frames. Tests therefore read Rotation straight after a call, but step
 * the host before they look at the transform or at a reshuffle's end. The controller reports
 * through events, some of which are static and outlive a test unless they are released.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

public sealed class TilesGroupControllerTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose()
    {
        // The input source is static, so a fake left here would still be the current one when the
        // next test starts its controller.
        BoardInput.Current = null;
        _f.Dispose();
    }

    private sealed class FakeInput : IBoardInputSource
    {
        /// <summary>
        /// The events start with an empty handler, so they can be raised without a null check
        /// before anyone subscribes.
        /// </summary>
        public event Action<Vector2> OnDragEvent = static _ => { };
        public event Action<Vector2> OnRotationRequestEvent = static _ => { };
        public bool RotationAllowed { get; set; }
        public void Drag(Vector2 v) => OnDragEvent(v);
        public void Request(Vector2 v) => OnRotationRequestEvent(v);
    }

    [Theory]
    [InlineData(45f, 45f, 1f, -45f)]
    [InlineData(45f, 45f, -1f, 135f)]
    [InlineData(45f, 60f, 1f, 45f)]
    [InlineData(45f, -45f, 1f, -135f)]
    [InlineData(135f, 135f, -1f, 225f)]
    public void Quarter_turns_snap_to_the_neighbouring_angle_of_the_board_phase(float initial, float rotation, float x, float expected)
    {
        _f.NewGroup(initial);
        _f.Controller.Rotation = rotation;
        int byUser = 0;
        _f.Controller.OnGroupRotationByUser += () => byUser++;
        // The stops lie at the initial angle plus multiples of 90. A positive x goes to the next
        // lower stop and a negative x to the next higher. From 60 with stops at 45 and 135, a
        // positive x therefore gives 45, not 60 - 90 = -30.
        _f.Controller.OnRotationRequest(new Vector2(x, 0));
        Assert.Equal(expected, _f.Controller.Rotation, 3);
        Assert.Equal(1, byUser);
    }

    [Fact]
    public void Input_events_turn_the_body_a_drag_at_most_20_degrees_and_a_quarter_turn_allows_rotation_again()
    {
        var input = new FakeInput();
        _f.NewGroup();
        _f.Host.Step(); // Start binds to the input already there
        // The source is replaced after Start has run, so the controller has to notice the change
        // and listen to the new one.
        BoardInput.Current = input;
        // A drag this long is cut to 20 degrees: 45 + 20 = 65.
        input.Drag(new Vector2(10_000, 0));
        Assert.Equal(65f, _f.Controller.Rotation, 3);
        // 32 pixels make 32 * 0.3 * 1200 / 1280 = 9 degrees, which is below the limit, and the
        // minus sign turns the body back.
        input.Drag(new Vector2(-32, 0));
        // The brand's 0.3 degrees per pixel is meant for a 1200-pixel-wide window; this one is 1280 wide.
        Assert.Equal(65f - 9f, _f.Controller.Rotation, 3);
        input.Request(new Vector2(1, 0));
        Assert.True(input.RotationAllowed);

        _f.Controller.SetInteractionEnabled(false);
        float before = _f.Controller.Rotation;
        input.Drag(new Vector2(100, 0));
        Assert.Equal(before, _f.Controller.Rotation);
    }

    [Fact]
    public void The_body_eases_toward_its_angle_and_a_fixed_spin_ignores_drags()
    {
        _f.NewGroup();
        _f.Controller.Rotation = 135f;
        _f.Host.Step();
        float first = Quat.Angle(_f.Root.Transform.Rotation, Quat.Euler(0, 135, 0));
        // The gap is 135 - 45 = 90 degrees, and the first frame closes three tenths of it, leaving
        // 63.
        Assert.Equal(90f * 0.7f, first, 1);
        _f.Host.StepFrames(60);
        Assert.True(Quat.Angle(_f.Root.Transform.Rotation, Quat.Euler(0, 135, 0)) < 0.01f);

        // The fixed rotation is a speed in degrees per second: one second takes the body from 135
        // to 165. While it is set, a drag leaves the target angle alone.
        _f.Controller.FixedRotation = 30f;
        _f.Controller.OnDrag(new Vector2(50, 0));
        Assert.Equal(135f, _f.Controller.Rotation, 3);
        _f.Host.StepSeconds(1f);
        Assert.Equal(165f, Quat.ToEuler(_f.Root.Transform.Rotation).Y, 0);
    }

    [Fact]
    public void Inserting_a_board_destroys_the_old_one_and_resets_the_special_counts()
    {
        var old = _f.NewGroup();
        var pair = _f.Row(old, 0, 0);
        var golden = _f.Place(old, 3, 5, 0, 0, TileType.Golden);
        var time = _f.Place(old, 0, 7, 0, 0, TileType.SpecialTime);
        int events = 0;
        Action count = () => events++;
        // This event is static, so the handler is removed in a finally block; otherwise a failing
        // call would leave it attached for later tests.
        TilesGroupController.OnTilesMatchedEvent += count;
        try { _f.Controller.OnTilesMatched(new TilesMatchInfo(golden, time)); }
        finally { TilesGroupController.OnTilesMatchedEvent -= count; }
        // One match of a golden tile with a time tile raises the event once but counts for both
        // kinds.
        Assert.Equal((1, 1, 1), (events, _f.Controller.GetGoldTilesMatch(), _f.Controller.GetTimeTilesMatch()));

        int inserted = 0;
        _f.Controller.OnTilesGroupInserted += () => inserted++;
        var next = new TilesGroup(_f.StyleSet, null) { CurrentRotation = 225f };
        _f.Controller.InsertTilesGroup(next);
        Assert.Empty(old.Tiles);
        // The old tiles must also be switched off, not merely dropped from the group's list.
        Assert.False(pair[0].GameObject.ActiveSelf);
        Assert.Equal((0, 0, 1, 225f), (_f.Controller.GetGoldTilesMatch(), _f.Controller.GetTimeTilesMatch(), inserted, _f.Controller.Rotation));
        // A board that was just inserted does not take taps yet.
        Assert.True(next.InteractionBlocked);
    }

    [Fact]
    public void Blocked_tiles_are_locked_for_the_tutorial_and_ignore_taps()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 1, 1, 1, 1);
        _f.Controller.SetHighlightingBlocked(true);
        // In a row of four the two middle tiles are shut in by their neighbours, so just those get
        // the highlighted state, in which a release is ignored.
        Assert.Equal(new[] { TileState.Normal, TileState.Highlighted, TileState.Highlighted, TileState.Normal }, row.Select(t => t.State));
        row[1].OnPointerUp(null);
        Assert.Null(g.SelectedTile);
        _f.Controller.SetHighlightingBlocked(false);
        Assert.All(row, t => Assert.Equal(TileState.Normal, t.State));
    }

    [Fact]
    public void A_reshuffle_pauses_the_clock_ignores_requests_meanwhile_and_ends_with_resume_then_done()
    {
        var g = _f.NewGroup();
        _f.Row(g, 1, 2, 1, 2);
        // One list collects the four events, so their order is checked as well as their number.
        var events = new List<string>();
        _f.Controller.OnGameTimerPauseRequest += () => events.Add("pause");
        _f.Controller.OnReshuffleStarted += () => events.Add("started");
        _f.Controller.OnGameTimerResumeRequest += () => events.Add("resume");
        _f.Controller.OnReshuffleDone += () => events.Add("done");

        _f.Controller.ReshuffleGroup();
        Assert.True(g.InteractionBlocked); // no mode runs: the controller itself holds taps off
        // This second request comes while the first is running; were it accepted, pause and
        // started would appear twice in the list.
        _f.Controller.ReshuffleGroup();
        Assert.True(_f.Host.StepUntil(() => !_f.Controller.ReshuffleInProgress, 2000));
        Assert.Equal(new[] { "pause", "started", "resume", "done" }, events);
        Assert.False(g.InteractionBlocked);

        _f.Controller.CanReshuffle = false;
        _f.Controller.ReshuffleGroup();
        Assert.False(_f.Controller.ReshuffleInProgress);
    }

    [Fact]
    public void A_reshuffle_waits_while_the_golden_effect_runs()
    {
        var g = _f.NewGroup();
        _f.Row(g, 1, 2, 1, 2);
        bool running = true;
        // The delegate reads the local variable each time it is asked, so changing the variable
        // later ends the effect for the controller.
        _f.Controller.IsGoldenEffectRunning = () => running;
        _f.Controller.ReshuffleGroup();
        _f.Host.StepSeconds(0.6f);
        Assert.False(_f.Controller.ReshuffleInProgress);
        running = false;
        // Nothing asks for the reshuffle again, so the earlier request must have been kept waiting
        // and started by itself.
        _f.Host.StepSeconds(0.5f);
        Assert.True(_f.Controller.ReshuffleInProgress);
    }
}
