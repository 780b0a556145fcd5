using Halvorn.Engine;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Advertizement;

/// <summary>
/// The rate flow's lasting part: made once per run (it survives scene changes), it initialises the controller,
/// shows the rate view and saves the counters when the application quits.
/// </summary>
public sealed class RateDialogBehavior : Behaviour
{
    public const string INSTANCE_NAME = "RateDialogBehavior";

    public static RateDialogBehavior CreateInstanceIfNeeded()
    {
        var existing = Halvorn.Engine.Engine.Current.GetService<RateDialogBehavior>();
        if (existing != null && Object.IsAlive(existing)) return existing;
        var go = new GameObject(INSTANCE_NAME);
        Object.DontDestroyOnLoad(go);
        return go.AddComponent<RateDialogBehavior>();
    }

    protected override void Awake()
    {
        var engine = Halvorn.Engine.Engine.Current;
        if (engine.GetService<RateDialogBehavior>() is { } other && Object.IsAlive(other) && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        engine.SetService(this);
        RateDialogController.Initialize();
    }

    protected override void OnApplicationQuit() => RateDialogController.Save();

    /// <summary>Opens the rate view; its answer closes the controller, and <paramref name="callback"/> runs as the answer says.</summary>
    public static void Show(Action? callback)
    {
        CrashReporter.Breadcrumb("Showing rate me dialog");
        var view = RateThisAppView.Create(callback);
        view.OnClosed += RateDialogController.ProcessOnClosed;
    }
}
