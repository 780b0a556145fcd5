using System.Numerics;

namespace Halvorn.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop plays backwards.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time: a value tween, a sequence or a delayed call. Tweens play as soon
/// as they are created (from the next tween update) and are killed automatically when they complete;
/// a killed tween is inert for good. Tweens whose target object has been destroyed are dropped without
/// calling back. Set a tween up (delay, ease, loops, callbacks) right after creating it.
/// </summary>
public abstract class Tween
{
    internal bool Started, Completed, Killed, Paused;
    /// <summary>Time since the tween began, its delay included.</summary>
    internal float ElapsedTotal;
    /// <summary>Last rendered position, delay excluded.</summary>
    internal float Position;
    internal Sequence? Owner;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;
    private int _loops = 1;
    private float _delay;

    private protected Tween(float duration, bool register)
    {
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        if (register) Engine.Current.Module<TweenModule>().Add(this);
    }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; private protected set; }
    /// <summary>Wait before the first loop, in seconds.</summary>
    public float Delay { get => _delay; set => _delay = float.IsNaN(value) || value < 0f ? 0f : value; }
    public Ease Ease { get; set; }
    /// <summary>Number of loops; -1 repeats for ever (0 counts as 1).</summary>
    public int Loops { get => _loops; set => _loops = value < 0 ? -1 : value == 0 ? 1 : value; }
    public LoopType LoopType { get; set; }
    /// <summary>Runs on real time, so it keeps going at a time scale of 0.</summary>
    public bool IsUnscaled { get; set; }
    public object? Id { get; set; }
    /// <summary>The object the tween animates; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object? Target { get; set; }

    /// <summary>Not yet killed (completion kills).</summary>
    public bool IsActive => !Killed;
    /// <summary>Active, not paused and not finished (true during the delay).</summary>
    public bool IsPlaying => !Killed && !Paused && !Completed;
    public bool IsComplete => Completed;
    public bool IsPaused => Paused;
    /// <summary>Time played past the delay, all loops together.</summary>
    public float Elapsed => Position;
    /// <summary>All loops without the delay; infinity with endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;
    /// <summary>Part of a sequence, which drives it (it cannot be killed, paused or completed on its own).</summary>
    public bool IsNested => Owner != null;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (calling OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (Killed || Owner != null) return;
        if (complete && !Completed && _loops >= 0) GotoPosition(FullDuration, first: !Started);
        KillNow(notify: true);
    }

    /// <summary>Jumps to the end (OnComplete, then OnKill). Tweens with endless loops ignore this.</summary>
    public void Complete()
    {
        if (Killed || Owner != null || _loops < 0) return;
        GotoPosition(FullDuration, first: !Started);
        if (!Killed) KillNow(notify: true);
    }

    /// <summary>Starts the tween over (its delay included), keeping its start values.</summary>
    public void Restart()
    {
        if (Killed || Owner != null) return;
        ElapsedTotal = 0f;
        Completed = false;
        Paused = false;
        if (!Started) return;
        OnRestart();
        Position = 0f;
        GotoPosition(0f, first: true);
    }

    private protected virtual void OnRestart() { }

    internal void SetPaused(bool paused) { if (!Killed && Owner == null) Paused = paused; }

    internal void KillNow(bool notify)
    {
        if (Killed) return;
        Killed = true;
        if (notify) Invoke(KillCallback);
        OnKilled(notify);
        if (Engine.TryGetCurrent(out var e) && e.TryGetModule<TweenModule>(out var m)) m.NoteKilled();
    }

    private protected virtual void OnKilled(bool notify) { }

    internal bool TargetDestroyed => Target is Object o && o.IsDestroyed;

    /// <summary>A frame of <paramref name="dt"/> seconds for a top-level tween.</summary>
    internal void Tick(float dt)
    {
        ElapsedTotal += dt;
        float pos = ElapsedTotal - _delay;
        if (pos < 0f) return;
        GotoPosition(pos, first: !Started);
    }

    /// <summary>Renders the tween at <paramref name="pos"/> (delay excluded), calling back as it goes.</summary>
    internal void GotoPosition(float pos, bool first)
    {
        if (Killed) return;
        if (!Started)
        {
            Started = true;
            Startup();
            Invoke(StartCallback);
            if (Killed) return;
        }
        bool done = false;
        if (_loops >= 0 && pos >= FullDuration) { pos = FullDuration; done = true; }
        if (pos < 0f) pos = 0f;
        float prev = Position;
        Position = pos;
        Render(prev, pos, first);
        if (Killed) return;
        Invoke(UpdateCallback);
        if (Killed) return;
        if (done)
        {
            if (!Completed)
            {
                Completed = true;
                OnReachedEnd();
                if (Killed) return;
                Invoke(CompleteCallback);
            }
        }
        else Completed = false;
    }

    /// <summary>Called when the tween first starts playing (after its delay): capture start values.</summary>
    private protected abstract void Startup();

    /// <summary>Applies the tween at <paramref name="pos"/>, coming from <paramref name="prev"/>.</summary>
    private protected abstract void Render(float prev, float pos, bool first);

    private protected virtual void OnReachedEnd() { }

    /// <summary>Splits a position into a loop and a fraction of it, the fraction already turned for Yoyo's backward loops.</summary>
    private protected float LoopFraction(float pos)
    {
        float d = Duration;
        int loop;
        float frac;
        if (d <= 0f) { loop = _loops > 0 ? _loops - 1 : 0; frac = 1f; }
        else if (_loops >= 0 && pos >= FullDuration) { loop = _loops - 1; frac = 1f; }
        else
        {
            float q = pos / d;
            loop = (int)MathF.Floor(q);
            frac = q - loop;
        }
        return LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - frac : frac;
    }

    private protected static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- generic value tweens ----

    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => new(getter, setter, endValue, duration);
    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => new(getter, setter, endValue, duration);
    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => new(getter, setter, endValue, duration);
    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => new(getter, setter, endValue, duration);
    /// <summary>Turns along the shortest arc.</summary>
    public static TweenerCore<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => new(getter, setter, endValue, duration);
}

/// <summary>A tween of one value from where it is (or a given start) to an end value.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration) : base(duration, register: true) { Ease = Engine.Current.Module<TweenModule>().DefaultEase; }

    /// <summary>The end value is an offset from the start value.</summary>
    public bool IsRelative { get; set; }
}

/// <summary>A tween of a value of type <typeparamref name="T"/> (float, Vector2, Vector3, Color or Quaternion).</summary>
public sealed class TweenerCore<T> : Tweener where T : struct
{
    private static readonly Func<T, T, float, T> LerpFn = TweenMath.LerpFor<T>();
    private static readonly Func<T, T, T> AddFn = TweenMath.AddFor<T>();
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _end, _endOffset;
    private T _from;
    private bool _hasFrom;

    internal TweenerCore(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = _endOffset = endValue;
    }

    public T StartValue { get; private set; }
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and puts the target there now.</summary>
    public TweenerCore<T> From(T value, bool setImmediately = true)
    {
        _from = value;
        _hasFrom = true;
        if (setImmediately && !Started) _setter(value);
        return this;
    }

    private protected override void Startup()
    {
        StartValue = _hasFrom ? _from : _getter();
        _end = IsRelative ? AddFn(StartValue, _endOffset) : _endOffset;
    }

    private protected override void Render(float prev, float pos, bool first)
    {
        float f = LoopFraction(pos);
        _setter(f >= 1f ? _end : f <= 0f ? StartValue : LerpFn(StartValue, _end, Easing.Evaluate(Ease, f)));
    }
}

/// <summary>A tween with nothing to animate: waits its duration and then calls back (delayed calls).</summary>
internal sealed class CallbackTween : Tween
{
    private readonly Action? _action;
    public CallbackTween(float delay, Action? action) : base(delay, register: true) { _action = action; Ease = Ease.Linear; }
    private protected override void Startup() { }
    private protected override void Render(float prev, float pos, bool first) { }
    private protected override void OnReachedEnd() => Invoke(_action);
}

internal static class TweenMath
{
    public static Func<T, T, float, T> LerpFor<T>()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)((a, b, k) => new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k)),
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, k) => Quaternion.Normalize(Quaternion.Slerp(a, b, k))),
            _ => throw new NotSupportedException($"Cannot tween values of type {typeof(T).Name}."),
        };
        return (Func<T, T, float, T>)f;
    }

    public static Func<T, T, T> AddFor<T>()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float>)((a, b) => a + b),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, Vector2>)((a, b) => a + b),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, Vector3>)((a, b) => a + b),
            var t when t == typeof(Color) => (Func<Color, Color, Color>)((a, b) => a + b),
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, Quaternion>)((a, b) => Quaternion.Normalize(a * b)),
            _ => throw new NotSupportedException($"Cannot tween values of type {typeof(T).Name}."),
        };
        return (Func<T, T, T>)f;
    }
}
