namespace Halvorn.Engine.UI;

/// <summary>
/// A list of call-backs raised by a widget (a click, a new value). Listeners run in the order added; one
/// that throws is logged and the others still run. Adding or removing during a raise takes effect from
/// the next raise. Raising does not allocate.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _changed = true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _changed = true;
    }

    protected TDelegate[] Current
    {
        get
        {
            if (_changed) { _snapshot = _listeners.Count == 0 ? Array.Empty<TDelegate>() : _listeners.ToArray(); _changed = false; }
            return _snapshot;
        }
    }
}

public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        var list = Current;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        var list = Current;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
