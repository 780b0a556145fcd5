namespace Halvorn.Engine;

/// <summary>
/// Something that finishes on a later frame (a scene load, a web request, an asset load). The engine
/// polls each pending operation once per frame on the main thread; completion call-backs run there too.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public AsyncOperation() : this(track: true) { }

    protected AsyncOperation(bool track)
    {
        CreatedFrame = Engine.TryGetCurrent(out var e) ? e.Time.FrameCount : 0;
        if (track) e?.TrackOperation(this);
    }

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public int Priority { get; set; }
    internal int CreatedFrame { get; }

    /// <summary>Raised once when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    /// <summary>Polled once per frame until done; the first poll is on the frame after creation.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Marks the operation done and runs the completion call-backs.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)h)(this); }
            catch (Exception e) { Engine.Caught(e); }
        }
    }

    /// <summary>An operation that is already finished.</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation(track: false);
        op.Complete();
        return op;
    }
}

/// <summary>An operation finished by whoever holds it (for code that bridges call-backs to waits).</summary>
public sealed class ManualAsyncOperation : AsyncOperation
{
    public ManualAsyncOperation() : base(track: false) { }
    public void SetProgress(float p) => Progress = p;
    public void Finish() => Complete();
}

/// <summary>An operation that produces a value.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    public AsyncOperation() : base(track: true) { }
    protected AsyncOperation(bool track) : base(track) { }
    public T? Result { get; protected set; }
    public string? Error { get; protected set; }
    protected void Complete(T? result, string? error = null) { Result = result; Error = error; Complete(); }
}
