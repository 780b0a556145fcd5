/*
 * Checks particle emission, lifetime and motion over simulated time, and the lists of renderers
 * and particle systems that RenderModule keeps. The particle tests set up an Emitter, advance the
 * host in frames of 0.02 seconds and compare counts or positions with hand-worked values. The
 * registry test takes objects through enabling, activation, copying and destruction and checks
 * after each step who is listed.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Rendering;

public sealed class ParticleAndRegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.02f };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The long default lifetime keeps particles from dying during the rate test, so the count
    /// equals what was emitted. The fixed seed makes runs repeatable.
    /// </summary>
    private static ParticleSystem Emitter(float rate, float lifetime = 100f, bool loop = true, float duration = 5f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.Loop = loop;
        ps.Duration = duration;
        ps.RandomSeed = 7;
        ps.ShapeRadius = 0f; // born at the emitter, so distances are easy to predict
        return ps;
    }

    /// <summary>
    /// At 3 per second a frame of 0.02 seconds adds only 0.06 of a particle, so dropping fractions
    /// would emit nothing at all. Half a second adds up to 1.5, which gives one whole particle.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 2f, 50)]
    [InlineData(3f, 0.5f, 1)]   // fractions carry over between frames instead of being lost
    public void Rate_over_time_emits_per_game_second(float rate, float seconds, int expected)
    {
        var ps = Emitter(rate);
        _host.StepSeconds(seconds);
        // One fewer is accepted, because the summed fractions may end just below a whole number.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_short_system_stops()
    {
        var ps = Emitter(rate: 20f, lifetime: 0.5f, loop: false, duration: 1f);
        _host.StepSeconds(1.1f);
        // At 1.1 seconds only particles born after 0.6 are alive, and emission ended at 1.0: 0.4
        // seconds at 20 per second is 8, give or take one.
        Assert.InRange(ps.ParticleCount, 7, 9);           // born in the last 0.4 s of emission
        Assert.False(ps.IsEmitting);
        // Emitting and playing differ: the system plays on until its last particle has died.
        Assert.True(ps.IsPlaying);
        _host.StepSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Bursts_emit_at_once_up_to_the_limit_and_time_scale_freezes_the_simulation()
    {
        var ps = Emitter(rate: 0f);
        ps.PlayOnAwake = false;
        ps.Stop();
        ps.MaxParticles = 30;
        ps.Emit(20);
        Assert.Equal(20, ps.ParticleCount);
        ps.Emit(20);
        // Only 10 of the second 20 fit under the limit of 30, and the rest are dropped without an
        // error.
        Assert.Equal(30, ps.ParticleCount);

        ps.Clear();
        ps.StartSpeed = 2f;
        ps.StartSize = 0.5f;
        ps.SizeOverLifetimeEnd = 0f;
        // The start values are set before this call so that the new particle is born with them.
        ps.Emit(1);
        _host.Step();
        var before = ps.Particles[0];
        // A time scale of 0 lets frames go on while game time stands still, so ten frames must not
        // move the particle.
        _host.Engine.Time.TimeScale = 0f;
        _host.StepFrames(10);
        Assert.Equal(before.WorldPosition, ps.Particles[0].WorldPosition);
        _host.Engine.Time.TimeScale = 1f;
        _host.StepSeconds(1f);
        var after = ps.Particles[0];
        // The particle flew for one frame before the freeze and one second after it, 1.02 seconds
        // at speed 2, so about 2.04 units.
        Assert.Equal(2f * 1.02f, Vector3.Distance(ps.Transform.Position, after.WorldPosition), 2);
        Assert.True(after.Size < before.Size);             // size over lifetime shrinks it
    }

    [Fact]
    public void Gravity_modifier_bends_the_flight_downwards()
    {
        var ps = Emitter(rate: 0f);
        // With no start speed, gravity alone moves the particle. The range below leaves room for
        // the error of stepping in frames.
        ps.StartSpeed = 0f;
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emit(1);
        _host.StepSeconds(1f);
        Assert.InRange(ps.Particles[0].WorldPosition.Y, -5.2f, -4.6f); // about g t² / 2
    }

    [Fact]
    public void Registry_follows_activation_enabling_destruction_and_copies()
    {
        var module = _host.Engine.Module<RenderModule>();
        var go = new GameObject("tile");
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Cube;
        var r = go.AddComponent<MeshRenderer>();
        var fx = go.AddComponent<ParticleSystem>();
        Assert.Contains(r, module.MeshRenderers);
        Assert.Contains(fx, module.ParticleSystems);

        r.Enabled = false;
        Assert.DoesNotContain(r, module.MeshRenderers);
        r.Enabled = true;
        go.SetActive(false);
        Assert.DoesNotContain(r, module.MeshRenderers);
        Assert.DoesNotContain(fx, module.ParticleSystems);
        go.SetActive(true);

        var template = GameObject.CreateTemplate("template");
        template.AddComponent<MeshRenderer>();
        // Only the first object's renderer is listed, as a template's components stay out of the
        // registry.
        Assert.Single(module.MeshRenderers);

        var copies = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++) copies.Add(Object.Instantiate(template).GetComponent<MeshRenderer>()!);
        // One original and five copies: an instance of a template joins the list although the
        // template does not.
        Assert.Equal(6, module.MeshRenderers.Count);

        // DestroyImmediate acts at once, while Destroy needs the following frame, hence the step.
        // Six entries less one each way leaves four.
        Object.DestroyImmediate(go);
        Object.Destroy(copies[2].GameObject);
        _host.Step();
        Assert.Equal(4, module.MeshRenderers.Count);
        Assert.DoesNotContain(copies[2], module.MeshRenderers);
        Assert.Empty(module.ParticleSystems);
        // Looks at each remaining entry, since a right count could still hide a destroyed renderer
        // left in place of a live one.
        for (int i = 0; i < module.MeshRenderers.Count; i++) Assert.False(module.MeshRenderers[i].IsDestroyed);
    }
}
