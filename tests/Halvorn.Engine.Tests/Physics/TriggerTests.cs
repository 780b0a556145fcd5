/*
 * Checks trigger events: who is told about an enter, stay or exit, in which situations, and what
 * happens when handlers throw or destroy things. Recorder components log the calls they receive,
 * and each stepped frame is one fixed step, so changes made between steps are reported by the next
 * one. Zones are boxes marked as triggers; falling boxes carry the rigid body that a pair needs on
 * one side. Event lists are compared in order, or sorted where several pairs change in the same
 * step.
 */
using System.Numerics;
using Halvorn.Engine;
using static Halvorn.Engine.Tests.Physics.Kit;
using P = Halvorn.Engine.Physics;

namespace Halvorn.Engine.Tests.Physics;

public class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = EngineTime.DefaultFixedDeltaTime };
    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour, ITriggerHandler, ITriggerStayHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Stays are only counted: adding a string per step would allocate and would swamp the list
        /// of enters and exits.
        /// </summary>
        public int Stays;
        public Action<Collider>? OnEnter;
        /// <summary>
        /// The event is logged before the hook runs, so it is kept even when the hook throws or
        /// destroys the other object.
        /// </summary>
        public void OnTriggerEnter(Collider other) { Events.Add($"enter {Describe(other)}"); OnEnter?.Invoke(other); }
        public void OnTriggerExit(Collider other) => Events.Add($"exit {Describe(other)}");
        public void OnTriggerStay(Collider other) => Stays++;
        /// <summary>
        /// The engine's == treats a destroyed object as null although the reference is still there.
        /// The ?. operator tests the plain reference, so the name can still be read for the
        /// "(gone)" text.
        /// </summary>
        private static string Describe(Collider c) => c == null ? $"{c?.Name} (gone)" : c.Name;
    }

    private static (BoxCollider zone, Recorder log) Zone(Vector3 at, Vector3 size, string name = "zone")
    {
        var zone = Box(at, name: name, size: size);
        zone.IsTrigger = true;
        return (zone, zone.GameObject.AddComponent<Recorder>());
    }

    private static (Rigidbody body, Recorder log) FallingBox(Vector3 at, string name = "ball")
    {
        var box = Box(at, name: name);
        return (box.GameObject.AddComponent<Rigidbody>(), box.GameObject.AddComponent<Recorder>());
    }

    /// <summary>
    /// The zone's top is at 1 and the box is half a unit deep below its centre, so contact starts
    /// at y = 1.5. After a drop of 1.5 the speed is about 5.4, or 0.11 per step, which fits the
    /// margin of 0.2.
    /// </summary>
    [Fact]
    public void A_body_falling_through_a_zone_enters_and_exits_once_on_both_sides()
    {
        var (_, zoneLog) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var (body, ballLog) = FallingBox(new Vector3(0, 3, 0));
        float? enteredAt = null;
        zoneLog.OnEnter = _ => enteredAt = body.Position.Y;

        // Two seconds of falling cover almost 20 units, far beyond the zone, so the exit is
        // reached as well.
        _host.StepSeconds(2f);

        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.Events);
        // Told in the first step whose position overlaps: the box's bottom is just below the zone's top.
        Assert.InRange(enteredAt!.Value, 1.5f - 0.2f, 1.5f);
        Assert.True(zoneLog.Stays > 3);
        Assert.Equal(zoneLog.Stays, ballLog.Stays);
        // Pairs are dropped after the exit and must not pile up.
        Assert.Equal(0, P.World.TriggerPairCount);
    }

    public enum Setup { NoBody, BodyOnTrigger, BothTriggersOneBody, BodyOnBothSidesShared }

    [Theory]
    [InlineData(Setup.NoBody, false)]
    [InlineData(Setup.BodyOnTrigger, true)]
    [InlineData(Setup.BothTriggersOneBody, true)]
    [InlineData(Setup.BodyOnBothSidesShared, false)]
    public void Overlaps_are_reported_only_with_a_rigid_body_on_one_side(Setup setup, bool reported)
    {
        var (zone, zoneLog) = Zone(new Vector3(0, 0, 0), Vector3.One);
        var tile = Box(new Vector3(5, 0, 0), name: "tile");
        var tileLog = tile.GameObject.AddComponent<Recorder>();
        // NoBody has no case here, so neither object gets a rigid body. The added bodies are
        // kinematic or without gravity, so they stay where they are put.
        switch (setup)
        {
            case Setup.BodyOnTrigger:
                zone.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
                break;
            case Setup.BothTriggersOneBody:
                tile.IsTrigger = true;
                tile.GameObject.AddComponent<Rigidbody>().UseGravity = false;
                break;
            case Setup.BodyOnBothSidesShared:
                // Two colliders of one body never pair with each other.
                tile.Transform.SetParent(zone.Transform, true);
                zone.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
                break;
        }
        // A step while the two are apart; an event already here would spoil the comparison after
        // the move.
        _host.Step();
        Assert.Empty(zoneLog.Events);
        // Move the zone onto the tile (the way a kinematic carrier would).
        zone.Transform.Position = tile.Transform.Position + new Vector3(0.5f, 0, 0);
        _host.Step();
        var expected = reported ? new[] { "enter tile" } : Array.Empty<string>();
        Assert.Equal(expected, zoneLog.Events);
        Assert.Equal(reported ? new[] { "enter zone" } : Array.Empty<string>(), tileLog.Events);
    }

    [Fact]
    public void Leaving_by_deactivation_or_destruction_tells_the_side_still_there()
    {
        var (zone, zoneLog) = Zone(Vector3.Zero, new Vector3(10, 10, 10));
        var (a, aLog) = FallingBox(new Vector3(-2, 0, 0), "a");
        var (b, _) = FallingBox(new Vector3(2, 0, 0), "b");
        // Without gravity the boxes stay inside, so an exit can only come from the removal below.
        a.UseGravity = b.UseGravity = false;
        _host.Step();
        Assert.Equal(new[] { "enter a", "enter b" }, zoneLog.Events.OrderBy(e => e));

        // Both leave between two steps, one switched off and one destroyed, and the next step has
        // to report both exits to the zone.
        a.GameObject.SetActive(false);
        Object.DestroyImmediate(b.GameObject);
        _host.Step();
        Assert.Equal(new[] { "exit a", "exit b (gone)" }, zoneLog.Events.Skip(2).OrderBy(e => e));
        Assert.Equal(new[] { "enter zone" }, aLog.Events); // a was inactive when it left

        // Back on, a enters again; switching the zone's own collider off reports the exit to the zone.
        a.GameObject.SetActive(true);
        _host.Step();
        Assert.Equal("enter a", zoneLog.Events[^1]);
        // Only the collider is switched off. The Recorder on the same object stays active and can
        // still receive the exit.
        zone.Enabled = false;
        _host.Step();
        Assert.Equal("exit a", zoneLog.Events[^1]);
        // Two enters but one exit: the first time, a was inactive when it left and was told
        // nothing.
        Assert.Equal(new[] { "enter zone", "enter zone", "exit zone" }, aLog.Events);
    }

    [Fact]
    public void A_child_collider_of_a_body_reports_to_the_body_too_and_a_failing_handler_does_not_stop_the_rest()
    {
        var (_, zoneLog) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var root = new GameObject("carrier");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rootLog = root.AddComponent<Recorder>();
        root.AddComponent<Rigidbody>();
        // The part hangs 1 below the carrier, so its underside starts at 1.5, half a unit above
        // the zone. In half a second it falls about 1.3, which takes it in but not out again.
        var part = Box(new Vector3(0, -1, 0), root.Transform, name: "part");
        var partLog = part.GameObject.AddComponent<Recorder>();
        // A second recorder on the same object throws on enter. The first recorder, the carrier
        // and the zone must each still get their event.
        var thrower = part.GameObject.AddComponent<Recorder>();
        thrower.OnEnter = _ => throw new InvalidOperationException("handler failed");
        var logged = new List<LogEntry>();
        // Sinks are registered on the static Debug class, so the finally below removes this one
        // even if the stepping throws. Delegates compare by target and method, which lets the
        // second logged.Add match the first.
        Debug.AddSink(logged.Add);
        try { _host.StepSeconds(0.5f); }
        finally { Debug.RemoveSink(logged.Add); }

        Assert.Equal("enter zone", Assert.Single(partLog.Events));
        Assert.Equal("enter zone", Assert.Single(rootLog.Events));
        // The zone is told about the collider that touched it, not about the body that carries it.
        Assert.Equal("enter part", Assert.Single(zoneLog.Events));
        Assert.Contains(logged, e => e.Type == LogType.Exception && e.Message == "handler failed");
        Assert.Same(root.GetComponent<Rigidbody>(), part.AttachedRigidbody);
    }

    [Fact]
    public void A_handler_may_destroy_what_it_touches()
    {
        var (zone, zoneLog) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        // Runs while the step is handing out events: it destroys the entering object and switches
        // off the zone's collider in the same call.
        zoneLog.OnEnter = other => { Object.DestroyImmediate(other.GameObject); zone.Enabled = false; };
        var (_, ballLog) = FallingBox(new Vector3(0, 2, 0));
        // Starts at the same height as the first box, so both reach the zone in the same step. The
        // zone may still report only one enter, since it is off after the first.
        FallingBox(new Vector3(0.2f, 2, 0), "second");
        _host.StepSeconds(1f);
        Assert.Single(zoneLog.Events, e => e.StartsWith("enter"));
        Assert.Equal(0, P.World.TriggerPairCount);
        // One box was destroyed by the handler and the other keeps falling.
        Assert.Equal(1, P.World.BodyCount);
    }

    [Fact]
    public void A_steady_frame_with_falling_bodies_inside_a_zone_allocates_nothing()
    {
        // The zone reaches 200 units down, and the bodies fall only a few units in 60 steps, so no
        // exits occur during the measurement.
        var (_, zoneLog) = Zone(Vector3.Zero, new Vector3(50, 400, 50));
        var turning = new GameObject("body").Transform;
        for (int i = 0; i < 20; i++)
        {
            // These tiles have no rigid body and raise no events; they turn every frame so that
            // moving colliders are part of the measured work.
            Box(new Vector3(i % 5, i / 5, 0), turning);
            FallingBox(new Vector3(i, 0, 5), $"falling {i}").body.Drag = 0.1f;
        }
        long before = 0;
        for (int i = 0; i < 60; i++)
        {
            if (i == 30) before = GC.GetAllocatedBytesForCurrentThread(); // by then the grid's spare cells are warm
            turning.Rotation = Quat.Euler(0, i * 3, 0);
            _host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the measured steps had work to do: 20 bodies with a stay in each of 30 steps
        // make 600.
        Assert.True(zoneLog.Stays >= 30 * 20);
    }
}
