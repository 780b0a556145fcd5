/*
 * Checks how rigid bodies move under gravity, forces, drag and spin, and when they take part in
 * the simulation. The host's frame time equals the fixed time step, so one stepped frame advances
 * the physics once and expected values can be computed from a step count. Tests set up a body,
 * step the host and compare with the result of updating velocity before position.
 */
using System.Numerics;
using Halvorn.Engine;
using static Halvorn.Engine.Tests.Physics.Kit;
using P = Halvorn.Engine.Physics;

namespace Halvorn.Engine.Tests.Physics;

public class RigidbodyTests : IDisposable
{
    private const float Dt = EngineTime.DefaultFixedDeltaTime;
    private readonly HeadlessHost _host = new() { FrameTime = Dt }; // one fixed step per frame
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is placed before its components are added, so collider and body start at the
    /// given position.
    /// </summary>
    private static Rigidbody Body(Vector3 position)
    {
        var go = new GameObject("body");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// With dt = 0.02, ten steps give a speed of 9.81 · 0.2 = 1.962 and a drop of 9.81 · 0.0004 ·
    /// 55 = 0.216. The exact parabola would give 0.196, so the test pins the step-by-step scheme.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(50)]
    public void A_body_falls_by_the_amount_the_fixed_steps_give(int steps)
    {
        var body = Body(new Vector3(1, 100, 2));
        _host.StepFrames(steps);
        // Velocity first, then position: after n steps the drop is g·dt²·n(n+1)/2.
        float g = 9.81f;
        Assert.Equal(-g * Dt * steps, body.Velocity.Y, 3);
        Assert.Equal(100 - g * Dt * Dt * steps * (steps + 1) / 2f, body.Position.Y, 3);
        Assert.Equal(1f, body.Position.X, 5);
        // Its collider went with it.
        Assert.Same(body.GetComponent<Collider>(), Assert.Single(P.OverlapSphere(body.Position, 0.1f)));
        Near(body.Position, body.GetComponent<Collider>()!.Bounds.Center);
    }

    [Fact]
    public void Gravity_is_a_setting_and_bodies_without_it_or_kinematic_ones_stay_put()
    {
        // Pointing gravity along X shows that the setting is used, and not a fixed downward pull.
        P.Gravity = new Vector3(2, 0, 0);
        var falling = Body(Vector3.Zero);
        var floating = Body(new Vector3(0, 5, 0));
        floating.UseGravity = false;
        var kinematic = Body(new Vector3(0, 10, 0));
        kinematic.IsKinematic = true;
        // A velocity change acts at once on a normal body; a kinematic one must ignore it.
        kinematic.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);

        _host.StepFrames(10);
        // The sum 1 + 2 + ... + 10 is 55, so the body moves 2 · 0.0004 · 55 = 0.044.
        Assert.Equal(2 * Dt * Dt * 55, falling.Position.X, 4);
        Near(new Vector3(0, 5, 0), floating.Position);
        Near(new Vector3(0, 10, 0), kinematic.Position);

        kinematic.MovePosition(new Vector3(3, 3, 3));
        Near(new Vector3(0, 10, 0), kinematic.Position); // applied by the next fixed step
        _host.Step();
        Near(new Vector3(3, 3, 3), kinematic.Position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.5f)]          // (F/m)·dt over one step: 50/2·0.02
    [InlineData(ForceMode.Acceleration, 0f, 1f)]     // a·dt
    [InlineData(ForceMode.Impulse, 25f, 25f)]        // F/m at once
    [InlineData(ForceMode.VelocityChange, 50f, 50f)] // F at once
    public void Force_modes(ForceMode mode, float velocityAtOnce, float velocityAfterStep)
    {
        var body = Body(Vector3.Zero);
        body.UseGravity = false;
        body.Mass = 2;
        body.AddForce(new Vector3(50, 0, 0), mode);
        // Read before any step: only the two instant modes have changed the velocity so far. Mass
        // 2 halves Force and Impulse and leaves the other two alone.
        Assert.Equal(velocityAtOnce, body.Velocity.X, 4);
        _host.Step();
        Assert.Equal(velocityAfterStep, body.Velocity.X, 4);
        _host.Step();
        Assert.Equal(velocityAfterStep, body.Velocity.X, 4); // forces last one step only
        // The first step already moves at the full new speed, so two steps cover 2 · dt · v, for
        // Impulse 25 · 0.04 = 1.
        Assert.Equal(velocityAfterStep * Dt * 2, body.Position.X, 4);
    }

    [Fact]
    public void Drag_and_spin()
    {
        var body = Body(Vector3.Zero);
        body.UseGravity = false;
        body.Drag = 5;
        body.Velocity = new Vector3(10, 0, 0);
        // Without angular drag the spin keeps its speed, so 50 steps, one second, make exactly
        // half a turn and Forward goes from +Z to -Z.
        body.AngularDrag = 0;
        body.AngularVelocity = new Vector3(0, MathF.PI, 0); // half a turn per second
        _host.StepFrames(50);
        // Each step multiplies the speed by 1 - 5 · 0.02 = 0.9, which leaves about 0.05 of the
        // initial 10 after 50 steps.
        Assert.Equal(10 * MathF.Pow(1 - 5 * Dt, 50), body.Velocity.X, 3);
        Near(-Vector3.UnitZ, body.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void Bodies_stop_when_deactivated_or_destroyed_and_resume_when_reactivated()
    {
        var a = Body(Vector3.Zero);
        var b = Body(new Vector3(5, 0, 0));
        _host.StepFrames(5);
        Assert.Equal(2, P.World.BodyCount);

        a.GameObject.SetActive(false);
        // This destroy takes effect during the following frames, while the deactivation above
        // counts at once; after them neither body is left in the world.
        Object.Destroy(b.GameObject);
        var frozen = a.Position;
        _host.StepFrames(5);
        Near(frozen, a.Position);
        Assert.False(a.IsSimulated);
        Assert.Equal(0, P.World.BodyCount);

        a.GameObject.SetActive(true);
        _host.Step();
        Assert.True(a.Position.Y < frozen.Y);
        Assert.True(a.IsSimulated);

        // Removes only the Rigidbody component. Its object lives on, so the transform can still be
        // read and must no longer fall.
        Object.DestroyImmediate(a);
        frozen = a.Transform.Position;
        _host.StepFrames(3);
        Near(frozen, a.GameObject.Transform.Position);
    }

    [Fact]
    public void A_copy_of_a_falling_body_starts_at_rest_with_the_same_settings()
    {
        var body = Body(new Vector3(0, 10, 0));
        body.Mass = 3;
        body.Drag = 0.5f;
        // Falling first gives the source a velocity, so the zero on the copy shows that motion is
        // not copied while mass and drag are.
        _host.StepFrames(10);
        var copy = Object.Instantiate(body.GameObject).GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.Zero, copy.Velocity);
        Assert.Equal(3, copy.Mass);
        Assert.Equal(0.5f, copy.Drag);
        Assert.True(copy.IsSimulated);
    }
}
