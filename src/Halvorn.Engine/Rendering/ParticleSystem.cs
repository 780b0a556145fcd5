using System.Numerics;

namespace Halvorn.Engine;

public enum ParticleShape { Sphere, Cone }
public enum ParticleSimulationSpace { World, Local }

/// <summary>A value picked uniformly between two bounds for each particle.</summary>
public struct FloatRange
{
    public float Min, Max;
    public FloatRange(float value) { Min = value; Max = value; }
    public FloatRange(float min, float max) { Min = min; Max = max; }
    public readonly float Pick(Random r) => Min == Max ? Min : Min + (Max - Min) * (float)r.NextDouble();
    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>A colour picked between two colours for each particle.</summary>
public struct ColorRange
{
    public Color Min, Max;
    public ColorRange(Color value) { Min = value; Max = value; }
    public ColorRange(Color min, Color max) { Min = min; Max = max; }
    public readonly Color Pick(Random r) => Min == Max ? Min : Color.Lerp(Min, Max, (float)r.NextDouble());
    public static implicit operator ColorRange(Color value) => new(value);
}

/// <summary>One live particle as the backend draws it: world position, current size and colour.</summary>
public struct Particle
{
    /// <summary>Position in the system's simulation space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age, Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Where it is drawn this frame.</summary>
    public Vector3 WorldPosition;
    public float Size;
    public Color Color;
    public float Rotation;
}

/// <summary>
/// A simple emitter simulated in the engine with game time: particles are born at a rate per second
/// and by <see cref="Emit"/>, fly straight under gravity and die at the end of their lifetime. They
/// are drawn as camera-facing coloured quads whose size and alpha change over their lifetime.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public FloatRange StartLifetime = 5f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 1f;
    public FloatRange StartRotation = 0f;
    public ColorRange StartColor = Color.White;
    /// <summary>Multiplies the world's gravity (9.81 m/s² downwards).</summary>
    public float GravityModifier;
    /// <summary>Particles born per second while playing.</summary>
    public float RateOverTime = 10f;
    public int MaxParticles = 1000;
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;
    /// <summary>Half-angle of the cone in degrees (cone emitters shoot along the object's +Z).</summary>
    public float ShapeAngle = 25f;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Size multiplier at birth and at death (linear in between).</summary>
    public float SizeOverLifetimeStart = 1f, SizeOverLifetimeEnd = 1f;
    /// <summary>Alpha multiplier at birth and at death (linear in between).</summary>
    public float AlphaOverLifetimeStart = 1f, AlphaOverLifetimeEnd = 1f;
    public bool UseUnscaledTime;
    /// <summary>Optional picture for each quad (white when none).</summary>
    public Texture2D? Texture;
    /// <summary>0 takes a seed from the engine's cosmetic source (repeatable in a seeded run, never touching the game's draws).</summary>
    public int RandomSeed;
    public bool AdditiveBlending;

    [NonSerialized] private Particle[]? _particles;
    [NonSerialized] private int _count;
    [NonSerialized] private Random? _random;
    [NonSerialized] private bool _playing, _emitting, _paused, _awoken;
    [NonSerialized] private float _time, _emitAccumulator;
    [NonSerialized] internal int RegistryIndex = -1;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds since Play (wraps with the duration when looping).</summary>
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    private Random Rng => _random ??= RandomSeed != 0 ? new Random(RandomSeed) : new Random(Engine.Current.CosmeticRandom.Next());

    internal override void OnActiveChanged(bool active)
    {
        var m = Engine.Current.Module<RenderModule>();
        if (active)
        {
            if (RegistryIndex < 0) m.Register(this);
            if (!_awoken) { _awoken = true; if (PlayOnAwake) Play(); }
        }
        else if (RegistryIndex >= 0) m.Unregister(this);
    }

    internal override void OnRemoved()
    {
        if (RegistryIndex >= 0 && Engine.HasCurrent) Engine.Current.Module<RenderModule>().Unregister(this);
    }

    public void Play()
    {
        if (!_playing && !_paused) { _time = 0; _emitAccumulator = 0; }
        _paused = false;
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Freezes the particles and the emission until <see cref="Play"/>.</summary>
    public void Pause() { if (_playing || _count > 0) _paused = true; }

    public bool IsPaused => _paused;

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var (origin, rotation) = Frame();
        for (int i = 0; i < count && _count < _particles!.Length; i++) Spawn(origin, rotation);
    }

    /// <summary>Advances the simulation (the render module calls this once per frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) { RefreshDrawn(); return; }
        if (_playing && _emitting)
        {
            _time += dt;
            float emitDt = dt;
            if (!Loop && _time >= Duration)
            {
                emitDt -= _time - Duration;
                _emitting = false;
            }
            _emitAccumulator += RateOverTime * MathF.Max(0, emitDt);
            int n = (int)_emitAccumulator;
            if (n > 0)
            {
                _emitAccumulator -= n;
                Emit(n);
            }
            if (Loop && Duration > 0 && _time >= Duration) _time %= Duration;
        }
        if (_count > 0) Advance(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        RefreshDrawn();
    }

    internal void StepFrame()
    {
        if (_paused || (!_playing && _count == 0)) return;
        var t = Engine.Current.Time;
        Simulate(UseUnscaledTime ? t.UnscaledDeltaTime : t.FrameDeltaTime);
    }

    private void EnsureBuffer()
    {
        int cap = Math.Max(1, MaxParticles);
        if (_particles == null || _particles.Length != cap)
        {
            var old = _particles;
            _particles = new Particle[cap];
            if (old != null) { _count = Math.Min(_count, cap); Array.Copy(old, _particles, _count); }
        }
    }

    private (Vector3 origin, Quaternion rotation) Frame()
    {
        if (IsDestroyed || GameObject.IsTemplate) return (Vector3.Zero, Quaternion.Identity);
        return (Transform.Position, Transform.Rotation);
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        var r = Rng;
        Vector3 localPos, dir;
        if (Shape == ParticleShape.Sphere)
        {
            dir = RandomUnit(r);
            localPos = dir * ShapeRadius * MathF.Cbrt((float)r.NextDouble());
        }
        else
        {
            // A point on the base disc, shooting outwards at up to the cone's angle from +Z.
            float a = (float)(r.NextDouble() * Math.PI * 2), d = MathF.Sqrt((float)r.NextDouble());
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            localPos = radial * d * ShapeRadius;
            float tilt = ShapeAngle * Mathf.Deg2Rad * d;
            dir = Vector3.Normalize(new Vector3(radial.X * MathF.Sin(tilt), radial.Y * MathF.Sin(tilt), MathF.Cos(tilt)));
        }
        ref var p = ref _particles![_count++];
        float speed = StartSpeed.Pick(r);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = origin + Vector3.Transform(localPos, rotation);
            p.Velocity = Vector3.Transform(dir, rotation) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = dir * speed;
        }
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Pick(r));
        p.StartSize = StartSize.Pick(r);
        p.StartColor = StartColor.Pick(r);
        p.Rotation = StartRotation.Pick(r);
        p.Size = p.StartSize * SizeOverLifetimeStart;
        p.Color = p.StartColor.WithAlpha(p.StartColor.A * AlphaOverLifetimeStart);
        p.WorldPosition = SimulationSpace == ParticleSimulationSpace.World ? p.Position : origin + Vector3.Transform(localPos, rotation);
    }

    private static Vector3 RandomUnit(Random r)
    {
        float z = (float)(r.NextDouble() * 2 - 1), a = (float)(r.NextDouble() * Math.PI * 2);
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private void Advance(float dt)
    {
        var parts = _particles!;
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && !IsDestroyed && !GameObject.IsTemplate)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        int i = 0;
        while (i < _count)
        {
            ref var p = ref parts[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                parts[i] = parts[--_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void RefreshDrawn()
    {
        if (_count == 0) return;
        var (origin, rotation) = Frame();
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var parts = _particles!;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref parts[i];
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * t);
            float alpha = AlphaOverLifetimeStart + (AlphaOverLifetimeEnd - AlphaOverLifetimeStart) * t;
            p.Color = p.StartColor.WithAlpha(p.StartColor.A * alpha);
            p.WorldPosition = local ? origin + Vector3.Transform(p.Position, rotation) : p.Position;
        }
    }
}
