using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The pause dialog of the game screen: the player's pause for as long as it is open, with the board hidden so
/// the stopped clock gives no free look at it. Resume (or Escape) goes back to the game; Restart and Exit are
/// handed to the screen through <see cref="OnRestartRequest"/> and <see cref="OnExitRequest"/>; Settings
/// replaces this dialog with the settings dialog, and the game stays paused in between.
/// </summary>
public sealed class PauseDialog : BaseModalView, IBoardCurtain
{
    public Transform? ButtonsHolderTransform;
    /// <summary>The control focused when the dialog opens (none: Resume, the first button).</summary>
    [NonSerialized] public Selectable? FocusOnStart;

    public event Action OnExitRequest = static () => { };
    public event Action OnRestartRequest = static () => { };

    [NonSerialized] private BackKey? _backKey;
    private BackKey _back => _backKey ??= new BackKey();
    [NonSerialized] private bool _dismissed, _keepCurtain;

    public Button ResumeButton => DialogKit.Button(this, "ButtonsHolder/ResumeButton");
    public Button RestartButton => DialogKit.Button(this, "ButtonsHolder/RestartButton");
    public Button SettingsButton => DialogKit.Button(this, "ButtonsHolder/SettingsButton");
    public Button ExitButton => DialogKit.Button(this, "ButtonsHolder/ExitButton");

    /// <summary>True once the dialog has been closed (it goes at the end of the frame).</summary>
    public bool Dismissed => _dismissed;

    /// <summary>True while the board is hidden behind the dialog.</summary>
    public bool BoardHidden => DialogKit.BoardHidden();

    public static PauseDialog Create() => DialogTemplates.Create<PauseDialog>(UIReferencesHolder.Instance.PauseDialogView);

    protected override void Awake()
    {
        base.Awake();
        ButtonsHolderTransform = GameObject.Transform.Find("ButtonsHolder");
        ResumeButton.OnClick.AddListener(OnResumeClick);
        RestartButton.OnClick.AddListener(OnRestartClick);
        SettingsButton.OnClick.AddListener(OnSettingsClick);
        ExitButton.OnClick.AddListener(OnExitClick);
    }

    protected override void Start()
    {
        base.Start();
        // A dialog opened over an ended game (or before the first one) has no game to hold.
        DialogKit.StartedGame?.PauseGame(byUser: true);
        DialogKit.SetBoardShown(false, this);
        _back.Take(OnResumeClick);
        if (FocusOnStart != null) EventSystem.Current.SetSelectedGameObject(FocusOnStart.GameObject);
        else SelectFirstSelectable();
    }

    public void OnResumeClick()
    {
        if (_dismissed) return;
        Dismiss(0);
        DialogKit.StartedGame?.ResumeGame(byUser: true);
    }

    public void OnRestartClick()
    {
        if (_dismissed) return;
        OnRestartRequest();
        Dismiss(0);
    }

    public void OnExitClick()
    {
        if (_dismissed) return;
        OnExitRequest();
        Dismiss(0);
    }

    public void OnSettingsClick()
    {
        if (_dismissed) return;
        // The settings dialog takes over the curtain: the board stays hidden on the way.
        _keepCurtain = true;
        Dismiss(0);
        SettingsDialog.Create();
    }

    public override void Dismiss(float delay)
    {
        _dismissed = true;
        _back.Release();
        base.Dismiss(delay);
        if (!_keepCurtain) DialogKit.SetBoardShown(true, this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _back.Release();
    }

}
