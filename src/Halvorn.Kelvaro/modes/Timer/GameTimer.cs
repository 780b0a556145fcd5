using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The game clock of one mode instance. It advances only inside <see cref="Update()"/>, which the mode calls
/// once per frame, so stopping or pausing the clock also holds every sub-timer hung on it (the speed-bonus
/// window, time tiles, the gem period).
/// </summary>
public class GameTimer
{
    public const string TIME_ADD_REASON_BONUS = "bonused_time";
    public const string TIME_ADD_REASON_AD = "ads_show_time";
    public const string TIME_ADD_REASON_LEVEL_PASSED = "level_passed_time";

    /// <summary>The last whole seconds that are announced through <see cref="OnCountdownAction"/>.</summary>
    public const int COUNTDOWN_SECONDS = 10;

    /// <summary>Elapsed time that counts against the limit; added time is taken off it.</summary>
    public float TimeSinceStart { get; private set; }
    /// <summary>Elapsed play time, untouched by added time (the survival time of the end records).</summary>
    public float TotalTime { get; private set; }
    public bool Paused { get; private set; }
    public bool Stopped { get; private set; }
    public bool IsLimited { get; }
    /// <summary>The game goes on after the continue-timeless offer: sub-timers run, the clock does not.</summary>
    public bool IsContinueTimeless { get; private set; }
    /// <summary>0 for a clock that only counts up.</summary>
    public float TimeLimit { get; }

    public event Action OnTimeIsUpAction = static () => { };
    public event Action<int> OnCountdownAction = static _ => { };
    public event Action<float, string> OnTimeAddedAction = static (_, _) => { };

    private int lastNotifiedSecond;
    private readonly List<SubTimer> subTimers = new();
    private bool updatingSubTimers;

    public GameTimer(float timeLimit)
    {
        TimeLimit = timeLimit;
        Stopped = true;
        IsLimited = timeLimit != 0;
    }

    /// <summary>A continued game's clock, resuming from the saved elapsed time.</summary>
    public GameTimer(float timeLimit, float timeSinceStart) : this(timeLimit)
    {
        TimeSinceStart = timeSinceStart;
    }

    /// <summary>The running short countdowns, in the order they were added.</summary>
    public IReadOnlyList<SubTimer> SubTimers => subTimers;

    public void StartTimer() => Stopped = false;
    public void StopTimer() => Stopped = true;
    public void PauseTimer() => Paused = true;
    public void ResumeTimer() => Paused = false;

    /// <summary>A restart: the clock is back at zero and running again. Sub-timers belong to their owners and are left alone.</summary>
    public void ResetTimer()
    {
        IsContinueTimeless = false;
        Paused = false;
        Stopped = false;
        TimeSinceStart = 0;
        TotalTime = 0;
    }

    public void SetContinueTimeless()
    {
        IsContinueTimeless = true;
        Stopped = false;
    }

    /// <summary>Gives (or, with negative seconds, takes) time; the time left may rise above the limit.</summary>
    public void AddTime(float seconds, string reason)
    {
        TimeSinceStart -= seconds;
        OnTimeAddedAction(seconds, reason);
    }

    /// <summary>Time left (never below 0) for a limited clock, elapsed time otherwise.</summary>
    public float GetTimeToShow() => IsLimited ? Math.Max(0f, TimeLimit - TimeSinceStart) : TimeSinceStart;

    public SubTimer AddSubTimer(float time, Action? action)
    {
        var subTimer = new SubTimer { StartTime = time, Time = time, Active = true, OnTime = action };
        subTimers.Add(subTimer);
        return subTimer;
    }

    /// <summary>Hangs an existing sub-timer on the clock; its owner decides whether it is active.</summary>
    public void AddSubTimer(SubTimer subTimer)
    {
        ArgumentNullException.ThrowIfNull(subTimer);
        subTimers.Add(subTimer);
    }

    public void RemoveSubTimer(SubTimer subTimer)
    {
        int index = subTimers.IndexOf(subTimer);
        if (index < 0) return;
        subTimer.OnTime = null;
        subTimer.Active = false;
        // A call-back that removes a sub-timer while the list is being walked would shift the walk's indices;
        // the sweep at the end of the update takes it out instead.
        if (!updatingSubTimers) subTimers.RemoveAt(index);
    }

    /// <summary>One frame of the clock, with the engine's scaled frame time.</summary>
    public void Update() => Update(Time.DeltaTime);

    /// <summary>One frame of the clock with an explicit frame time (the mode's own stepping and tests use it).</summary>
    public void Update(float deltaTime)
    {
        if (Stopped || Paused) return;

        UpdateSubTimers(deltaTime);

        if (IsContinueTimeless) return;

        TimeSinceStart += deltaTime;
        TotalTime += deltaTime;

        if (!IsLimited) return;
        float left = TimeLimit - TimeSinceStart;
        int second = (int)MathF.Floor(left);
        if (second >= 0 && second <= COUNTDOWN_SECONDS && second != lastNotifiedSecond)
        {
            lastNotifiedSecond = second;
            OnCountdownAction(second);
        }
        if (left <= 0)
        {
            Stopped = true;
            OnTimeIsUpAction();
        }
    }

    private void UpdateSubTimers(float deltaTime)
    {
        updatingSubTimers = true;
        try
        {
            // From the last to the first: sub-timers added by a call-back land past the walk and first count next frame.
            for (int i = subTimers.Count - 1; i >= 0; i--)
            {
                var subTimer = subTimers[i];
                if (!subTimer.Active) continue;
                subTimer.Time -= deltaTime;
                if (subTimer.Time > 0) continue;
                var onTime = subTimer.OnTime;
                if (onTime != null)
                {
                    // A failing owner must not stop the other sub-timers or the clock for this frame.
                    try { onTime(); }
                    catch (Exception e) { Debug.LogException(e); }
                }
                subTimer.Active = false;
            }
        }
        finally { updatingSubTimers = false; }
        subTimers.RemoveAll(IsInactive);
    }

    private static readonly Predicate<SubTimer> IsInactive = static s => !s.Active;

    /// <summary>A short countdown that runs down with the clock and calls <see cref="OnTime"/> once when it ends.</summary>
    public class SubTimer
    {
        /// <summary>The full length in seconds.</summary>
        public float StartTime;
        /// <summary>Seconds left.</summary>
        public float Time;
        public Action? OnTime;
        public bool Active;

        public void Reset() => Time = StartTime;
    }
}
