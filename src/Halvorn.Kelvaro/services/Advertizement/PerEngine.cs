namespace Halvorn.Advertizement;

/// <summary>
/// State that lives as long as its engine: a new engine (a test, a host started again) begins clean, which
/// process-wide statics would not.
/// </summary>
internal static class PerEngine
{
    public static T Get<T>() where T : class, new()
    {
        var engine = Halvorn.Engine.Engine.Current;
        var state = engine.GetService<T>();
        if (state == null) engine.SetService(state = new T());
        return state;
    }
}
