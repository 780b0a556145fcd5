using Halvorn.Engine;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// A lazily created process-wide model: <see cref="Instance"/> makes a <typeparamref name="T"/> on first use.
/// A model made under an earlier engine is replaced, since it may hold that engine's preferences.
/// </summary>
public abstract class BasePlayerModel<T> where T : BasePlayerModel<T>, new()
{
    private static T? _instance;
    private static Engine? _instanceEngine;

    public static T Instance
    {
        get
        {
            var current = Engine.TryGetCurrent(out var e) ? e : null;
            if (_instance == null || !ReferenceEquals(_instanceEngine, current))
            {
                _instanceEngine = current;
                _instance = new T();
            }
            return _instance;
        }
    }
}
