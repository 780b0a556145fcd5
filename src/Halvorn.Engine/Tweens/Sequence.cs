namespace Halvorn.Engine;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline and played as one tween. A tween put into a
/// sequence is driven by it from then on: it starts (and takes its start value) when the timeline
/// reaches it, so chained moves continue from where the previous one ended. Build the whole sequence
/// right after creating it; once it has started, it no longer accepts additions. Callbacks fire when the
/// timeline passes them going forward. The sequence's own ease (Linear by default) bends its timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public float Length;
        public Tween? Tween;
        public Action? Callback;
        public float End => Start + Length;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    // A frame that spans many loops of a very short sequence plays at most this many loops in full.
    private const int MaxLoopsPerFrame = 100;

    public Sequence() : base(0f, register: true) { Ease = Ease.Linear; }

    public Sequence Append(Tween tween)
    {
        float at = Duration;
        if (Adopt(tween, out float len)) { Place(at, len, tween, null); Duration = Math.Max(Duration, at + len); }
        return this;
    }

    /// <summary>Starts together with the item added last.</summary>
    public Sequence Join(Tween tween)
    {
        float at = _lastStart;
        if (Adopt(tween, out float len)) { Place(at, len, tween, null); Duration = Math.Max(Duration, at + len); }
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        float at = Math.Max(0f, atPosition);
        if (Adopt(tween, out float len)) { Place(at, len, tween, null); Duration = Math.Max(Duration, at + len); }
        return this;
    }

    /// <summary>Puts a tween before everything else, moving the rest later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween, out float len)) return this;
        Shift(len);
        Place(0f, len, tween, null);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanBuild()) return this;
        _lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!CanBuild()) return this;
        Shift(Math.Max(0f, seconds));
        _lastStart = 0f;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (CanBuild()) Place(Duration, 0f, null, callback);
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanBuild()) return this;
        float at = Math.Max(0f, atPosition);
        Place(at, 0f, null, callback);
        Duration = Math.Max(Duration, at);
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        if (CanBuild()) Place(0f, 0f, null, callback);
        return this;
    }

    private bool CanBuild()
    {
        if (Killed || Started)
        {
            Debug.LogError("A sequence cannot be changed once it has started or been killed.");
            return false;
        }
        return true;
    }

    private bool Adopt(Tween tween, out float length)
    {
        length = 0f;
        if (!CanBuild()) return false;
        if (tween is null) { Debug.LogError("Cannot add a missing tween to a sequence."); return false; }
        if (ReferenceEquals(tween, this) || tween.Owner != null || tween.Started || tween.Killed)
        {
            Debug.LogError("Only a new tween that is not part of a sequence can be added to a sequence.");
            return false;
        }
        if (tween.Loops < 0)
        {
            Debug.LogWarning("A tween with endless loops in a sequence plays one loop.");
            tween.Loops = 1;
        }
        tween.Owner = this;
        length = tween.Delay + tween.FullDuration;
        return true;
    }

    private void Place(float at, float length, Tween? tween, Action? callback)
    {
        // Keep the timeline ordered by start; equal starts keep the order they were added in.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > at) i--;
        _items.Insert(i, new Item { Start = at, Length = length, Tween = tween, Callback = callback });
        _lastStart = at;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _items.Count; i++) { var it = _items[i]; it.Start += by; _items[i] = it; }
        Duration += by;
    }

    private protected override void Startup() { }

    private protected override void OnRestart()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t is { Started: true }) Drive(t, 0f);
        }
    }

    private protected override void OnKilled(bool notify)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var t = _items[i].Tween;
            if (t is null || t.Killed) continue;
            t.Owner = null;
            t.KillNow(notify);
        }
    }

    private protected override void Render(float prev, float pos, bool first)
    {
        float d = Duration;
        if (d <= 0f)
        {
            if (first) Span(0f, 0f, inclusive: true);
            return;
        }
        Split(prev, out int prevLoop, out float prevLocal);
        Split(pos, out int loop, out float local);
        if (first) { prevLoop = 0; prevLocal = 0f; }
        if (loop < prevLoop) { prevLoop = loop; prevLocal = 0f; first = true; } // Restart() went back
        if (loop == prevLoop) { Segment(prevLoop, prevLocal, local, first); return; }
        Segment(prevLoop, prevLocal, d, first);
        if (Killed) return;
        int from = Math.Max(prevLoop + 1, loop - MaxLoopsPerFrame);
        for (int l = from; l < loop && !Killed; l++) { BeginLoop(l); Segment(l, 0f, d, true); }
        if (Killed) return;
        BeginLoop(loop);
        Segment(loop, 0f, local, true);
    }

    private void Split(float pos, out int loop, out float local)
    {
        float d = Duration;
        if (Loops >= 0 && pos >= FullDuration) { loop = Loops - 1; local = d; return; }
        loop = (int)MathF.Floor(pos / d);
        local = pos - loop * d;
        if (local > d) local = d;
    }

    private void BeginLoop(int loop)
    {
        // Restart: put everything back to its start, later items first so earlier start values win.
        if (LoopType == LoopType.Restart && loop > 0) OnRestart();
    }

    private void Segment(int loop, float a, float b, bool inclusive)
    {
        float d = Duration;
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float from = Timeline(backward ? d - a : a), to = Timeline(backward ? d - b : b);
        Span(from, to, inclusive);
    }

    private float Timeline(float local)
    {
        float d = Duration;
        return Ease == Ease.Linear ? local : Easing.Evaluate(Ease, local / d) * d;
    }

    /// <summary>Moves the timeline from <paramref name="from"/> to <paramref name="to"/>, driving every item it touches in order.</summary>
    private void Span(float from, float to, bool inclusive)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count && !Killed; i++)
            {
                var it = _items[i];
                if (it.Start > to) break;
                bool reached = it.End > from || (inclusive && it.End >= from);
                if (!reached) continue;
                if (it.Callback != null) Invoke(it.Callback);
                else if (it.Tween != null) Drive(it.Tween, Math.Clamp(to - it.Start, 0f, it.Length));
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && !Killed; i--)
            {
                var it = _items[i];
                if (it.Tween is null || it.End < to) continue;
                if (it.Start > from || (!inclusive && it.Start == from && !it.Tween.Started)) continue;
                Drive(it.Tween, Math.Clamp(to - it.Start, 0f, it.Length));
            }
        }
    }

    /// <summary>Puts a nested tween at a time of its slot (its delay included).</summary>
    private static void Drive(Tween t, float slotTime)
    {
        if (t.Killed) return;
        if (t.TargetDestroyed) { t.Killed = true; return; }
        float pos = slotTime - t.Delay;
        if (pos < 0f)
        {
            if (!t.Started) return;
            pos = 0f;
        }
        try { t.GotoPosition(pos, first: !t.Started); }
        catch (Exception e) { Debug.LogException(e); t.Killed = true; }
    }
}
