namespace Halvorn.Engine;

/// <summary>
/// Frame and fixed-step time of one engine. Game time (scaled) stops when <see cref="TimeScale"/> is 0;
/// unscaled and real time always run, so UI animations and real-time waits keep going during a pause.
/// </summary>
public sealed class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double TimeD;
    internal double UnscaledTimeD;
    internal double FixedTimeD;
    internal double RealtimeD;
    internal double FixedAccumulator;
    internal bool InFixedStep;

    /// <summary>Scaled seconds of the current frame (the fixed step length inside fixed update).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Time => InFixedStep ? (float)FixedTimeD : (float)TimeD;
    public double TimeAsDouble => InFixedStep ? FixedTimeD : TimeD;
    public float UnscaledTime => (float)UnscaledTimeD;
    public double UnscaledTimeAsDouble => UnscaledTimeD;
    public float FixedTime => (float)FixedTimeD;
    public float RealtimeSinceStartup => (float)RealtimeD;
    public double RealtimeSinceStartupAsDouble => RealtimeD;
    public int FrameCount { get; internal set; }

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a non-negative number.");
            _timeScale = value;
        }
    }

    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Frame time is clamped to this so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
}

/// <summary>Static view of the current engine's time, the way game code reads it.</summary>
public static class Time
{
    private static EngineTime T => Engine.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Scaled game time since the engine started.</summary>
    public static float Elapsed => T.Time;
    public static double TimeAsDouble => T.TimeAsDouble;
    public static float UnscaledTime => T.UnscaledTime;
    public static float FixedTime => T.FixedTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
}
