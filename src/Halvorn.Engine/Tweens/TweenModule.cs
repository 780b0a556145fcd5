namespace Halvorn.Engine;

/// <summary>
/// Plays the running tweens once per frame after Update, each on game or real time. Tweens created
/// while the tweens are being played (from a callback) join from the next frame, so a callback chain
/// advances one step per frame instead of all at once.
/// </summary>
public sealed class TweenModule : EngineModule
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private bool _anyKilled;

    public override int Order => 100;

    /// <summary>Ease given to new value tweens (sequences and delayed calls use Linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens not yet killed (nested ones not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (!_active[i].Killed && _active[i].Owner == null) n++;
            for (int i = 0; i < _added.Count; i++) if (!_added[i].Killed && _added[i].Owner == null) n++;
            return n;
        }
    }

    internal void Add(Tween t) => _added.Add(t);

    internal void NoteKilled() => _anyKilled = true;

    protected internal override void PostUpdate()
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        if (_active.Count == 0) return;
        var time = Engine.Time;
        float scaled = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (t.Killed || t.Owner != null) { _anyKilled = true; continue; }
                if (t.TargetDestroyed) { t.KillNow(notify: false); continue; }
                if (t.Paused) continue;
                try
                {
                    t.Tick(t.IsUnscaled ? unscaled : scaled);
                    if (t.Completed && !t.Killed) t.KillNow(notify: true);
                }
                catch (Exception e)
                {
                    // A setter that throws would throw every frame: report it once and drop the tween.
                    Debug.LogException(e);
                    t.KillNow(notify: false);
                }
            }
        }
        if (_anyKilled)
        {
            _anyKilled = false;
            _active.RemoveAll(static t => t.Killed || t.Owner != null);
        }
    }

    protected internal override void Shutdown()
    {
        _active.Clear();
        _added.Clear();
    }

    internal int KillMatching(object? targetOrId, bool complete, bool all)
    {
        int killed = 0;
        killed += KillIn(_active, targetOrId, complete, all);
        killed += KillIn(_added, targetOrId, complete, all);
        return killed;
    }

    private static int KillIn(List<Tween> list, object? key, bool complete, bool all)
    {
        int killed = 0;
        // Index loop over a count taken now: OnKill/OnComplete may create tweens (they go to the added list).
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Killed || t.Owner != null) continue;
            if (!all && !Matches(t, key!)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal bool AnyMatching(object key, bool playingOnly)
    {
        return Any(_active) || Any(_added);
        bool Any(List<Tween> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.Killed || t.Owner != null || t.TargetDestroyed) continue;
                if (playingOnly && !t.IsPlaying) continue;
                if (Matches(t, key)) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// A tween matches its target, its id, and, when asked by a scene object, every tween whose target is
    /// one of that object's components (its transform, its colour targets).
    /// </summary>
    internal static bool Matches(Tween t, object key)
    {
        if (key is null) return false;
        var target = t.Target;
        if (target != null)
        {
            if (ReferenceEquals(target, key)) return true;
            if (key is GameObject go && target is Component c && OwnedBy(c, go)) return true;
        }
        var id = t.Id;
        return id != null && (ReferenceEquals(id, key) || id.Equals(key));
    }

    private static bool OwnedBy(Component c, GameObject go)
    {
        try { return ReferenceEquals(c.GameObject, go); }
        catch (InvalidOperationException) { return false; }
    }
}

/// <summary>Tween control across all running tweens.</summary>
public static class Tweens
{
    private static TweenModule M => Engine.Current.Module<TweenModule>();

    /// <summary>Kills every running tween whose target (or id) is <paramref name="targetOrId"/>; a scene object also matches its components' tweens. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => targetOrId is null || !Engine.HasCurrent ? 0 : M.KillMatching(targetOrId, complete, all: false);

    public static int KillAll(bool complete = false) => Engine.HasCurrent ? M.KillMatching(null, complete, all: true) : 0;

    /// <summary>True while a tween with this target (or id) is alive; with <paramref name="alsoCheckIfPlaying"/> only when it is also not paused.</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false) => targetOrId is not null && Engine.HasCurrent && M.AnyMatching(targetOrId, alsoCheckIfPlaying);

    public static int ActiveCount => Engine.HasCurrent ? M.ActiveCount : 0;

    public static Ease DefaultEase { get => M.DefaultEase; set => M.DefaultEase = value; }

    public static Sequence Sequence() => new();
}

/// <summary>Tweens of values that belong to no object.</summary>
public static class DOVirtual
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real time unless told otherwise).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var t = new CallbackTween(delay, callback) { IsUnscaled = ignoreTimeScale };
        return t;
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/> and hands each value to <paramref name="onUpdate"/>.</summary>
    public static TweenerCore<float> Float(float from, float to, float duration, Action<float> onUpdate)
    {
        if (onUpdate is null) throw new ArgumentNullException(nameof(onUpdate));
        return new TweenerCore<float>(() => from, onUpdate, to, duration);
    }

    /// <summary>The value an ease gives between two numbers at fraction <paramref name="t"/>.</summary>
    public static float EasedValue(float from, float to, float t, Ease ease) => from + (to - from) * Easing.Evaluate(ease, t);
}
