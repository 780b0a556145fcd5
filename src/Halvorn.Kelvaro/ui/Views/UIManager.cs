using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>Marks the canvas of a scene that dialogs open under; the UI click and appearance sounds play on its audio source.</summary>
public sealed class RootCanvasComponent : Behaviour { }

/// <summary>A dialog that closes through its own close button (so it can save what it shows) rather than a plain dismiss.</summary>
public interface IClosedByCloseButton
{
    void OnCloseClick();
}

/// <summary>
/// The screens and dialogs that exist now. Views register themselves when they are made and leave when they are
/// destroyed, so the lists hold only live views even across scene changes. One per engine, made on first use.
/// </summary>
public sealed class UIManager
{
    public List<BaseView> Views { get; set; } = new();
    public List<BaseModalView> ModalViews { get; set; } = new();
    public UIReferencesHolder ReferencesHolder { get; set; }

    private UIManager() => ReferencesHolder = UIReferencesHolder.Instance;

    public static UIManager Instance
    {
        get
        {
            var engine = Halvorn.Engine.Engine.Current;
            var manager = engine.GetService<UIManager>();
            if (manager == null)
            {
                manager = new UIManager();
                engine.SetService(manager);
            }
            return manager;
        }
    }

    public void RegisterView(BaseView view)
    {
        if (view is BaseModalView modal) ModalViews.Add(modal);
        else Views.Add(view);
    }

    public bool UnregisterView(BaseView view) =>
        view is BaseModalView modal ? ModalViews.Remove(modal) : Views.Remove(view);

    public bool IsViewRegistered(BaseView view) =>
        view is BaseModalView modal ? ModalViews.Contains(modal) : Views.Contains(view);

    /// <summary>Closes every dialog, in the order they opened (each one leaves the list as it goes).</summary>
    public void CloseAllModalViews()
    {
        foreach (var view in ModalViews.ToArray())
        {
            if (!Object.IsAlive(view)) continue;
            if (view is IClosedByCloseButton closable) closable.OnCloseClick();
            else view.Dismiss(0);
        }
    }

    /// <summary>The first registered screen (dialogs are not searched) that is a <typeparamref name="T"/>.</summary>
    public T? GetViewByType<T>() where T : class
    {
        foreach (var v in Views)
            if (v is T t && Object.IsAlive(v)) return t;
        return null;
    }

    public Canvas? GetRootCanvas() => Object.FindObjectOfType<RootCanvasComponent>()?.GameObject.GetComponent<Canvas>();

    public Vector2 GetReferencedResolution() => Object.FindObjectOfType<CanvasScaler>()?.ReferenceResolution ?? Vector2.Zero;

    public AudioSource? AudioSource => GetUIAudioSource();

    public AudioSource? GetUIAudioSource() => Object.FindObjectOfType<RootCanvasComponent>()?.GameObject.GetComponent<AudioSource>();
}

/// <summary>
/// Where the template of each screen and dialog comes from: a template path per view. Templates are built in code
/// and registered by path, so a brand or a test can replace one view's look without touching the others.
/// </summary>
public sealed class UIReferencesHolder : ScriptableObjectSingleton<UIReferencesHolder>
{
    public string QuestionDialog = "UI/QuestionDialog";
    public string NotificationDialog = "UI/NotificationDialog";
    public string DashGameOverView = "UI/DashGameOverView";
    public string OriginGameOverView = "UI/OriginGameOverView";
    public string DailyGameOverView = "UI/DailyGameOverView";
    public string RelaxationGameOverView = "UI/RelaxationGameOverView";
    public string PauseDialogView = "UI/PauseDialogView";
    public string SettingsDialogView = "UI/SettingsDialogView";
    public string TimeInBottleDialogView = "UI/TimeInBottleDialogView";
    public string DailyGameStartView = "UI/DailyGameStartView";
    public string SettingsView = "UI/SettingsView";
    public string ExitView = "UI/ExitView";
    public string GameContinueTimelessView = "UI/GameContinueTimelessView";
    public string GameEndView = "UI/GameEndView";
    public string GoodJoobView = "UI/GoodJoobView";
    public string TutorialView = "UI/TutorialView";
    public string HelpView = "UI/HelpView";
    public string CreditsView = "UI/CreditsView";
    public string RateThisApp = "UI/RateThisApp";
    public string FeedbackView = "UI/FeedbackView";
    public string ConsentPopup = "UI/ConsentPopup";
    public string RewardGainedView = "UI/RewardGainedView";

    /// <summary>The template at <paramref name="path"/>; a missing one is a fault of the content and says which.</summary>
    public static GameObject Template(string path) =>
        PrefabRegistry.Load(path) ?? throw new InvalidOperationException($"No view template is registered at '{path}'.");

    /// <summary>
    /// Makes a view from its template under the root canvas (or under the scene root when the scene has none) and
    /// returns its <typeparamref name="T"/>; the new object is active, so it shows at once.
    /// </summary>
    public static T Create<T>(string path) where T : Component
    {
        var template = Template(path);
        var parent = UIManager.Instance.GetRootCanvas()?.Transform;
        var go = Object.Instantiate(template, parent, worldPositionStays: false);
        go.SetActive(true);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"The template at '{path}' has no {typeof(T).Name}.");
    }
}
