namespace Halvorn.Engine;

/// <summary>
/// A data asset: configuration that lives outside scenes (mode settings, style sets, brand data).
/// Created by <see cref="CreateInstance{T}"/> or loaded from the resources; OnEnable runs when it is made.
/// </summary>
public abstract class ScriptableObject : Object
{
    public static T CreateInstance<T>() where T : ScriptableObject, new()
    {
        var so = new T { Name = typeof(T).Name };
        so.RaiseEnabled();
        return so;
    }

    public static ScriptableObject CreateInstance(Type type)
    {
        if (!typeof(ScriptableObject).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a data asset.", nameof(type));
        var so = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        so.Name = type.Name;
        so.RaiseEnabled();
        return so;
    }

    /// <summary>Runs the asset's Awake and OnEnable once; loaders call it after filling the fields.</summary>
    public void RaiseEnabled()
    {
        if (_enabled) return;
        _enabled = true;
        try { Awake(); OnEnable(); }
        catch (Exception e) { Engine.Caught(e); }
    }

    [NonSerialized] private bool _enabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal ScriptableObject CloneAsset()
    {
        var copy = (ScriptableObject)MemberwiseClone();
        copy._enabled = false;
        copy.Name = Name + "(Clone)";
        copy.RaiseEnabled();
        return copy;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        try { OnDisable(); OnDestroy(); } catch (Exception e) { Engine.Caught(e); }
        IsDestroyed = true;
    }
}
