using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The credits: the game, its team and the libraries it is built with and their licences, in a scrolling
/// text with a close button. The close button and the back key both close it.
/// </summary>
public abstract class CreditsViewBase : BaseModalView
{
    public const string CloseButtonName = "CloseButton";
    public Button? CloseButton;
    [NonSerialized] private Action? _onEsc;

    /// <summary>Raised when the view has closed.</summary>
    public event Action OnClosed = static () => { };

    protected override void Awake()
    {
        base.Awake();
        CloseButton ??= HudText.Deep<Button>(this, CloseButtonName);
        CloseButton?.OnClick.AddListener(Close);
    }

    protected override void Start()
    {
        base.Start();
        _onEsc = Close;
        BaseInputManager.OnEscCliced += _onEsc;
        SelectFirstSelectable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unregister();
    }

    public virtual void Close()
    {
        Unregister();
        Dismiss(0);
        OnClosed();
    }

    private void Unregister()
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
    }

    protected static T Make<T>() where T : CreditsViewBase, new()
    {
        MenuTemplates.Register();
        var template = UIReferencesHolder.Template(UIReferencesHolder.Instance.CreditsView);
        var go = Halvorn.Engine.Object.Instantiate(template, UIManager.Instance.GetRootCanvas()?.Transform, worldPositionStays: false);
        go.SetActive(true);
        return go.AddComponent<T>();
    }
}

/// <summary>The credits opened from a menu.</summary>
public class HomeCredits : CreditsViewBase
{
    public static HomeCredits Create() => Make<HomeCredits>();
}

/// <summary>The credits opened from the settings during a game: closing them lets the game go on.</summary>
public class CreditsView : CreditsViewBase
{
    public static CreditsView Create() => Make<CreditsView>();

    public override void Close()
    {
        base.Close();
        if (GameController.Instance is { GameMode: not null } game) game.ResumeGame(byUser: true);
    }
}
