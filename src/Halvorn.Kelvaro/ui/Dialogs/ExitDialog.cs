using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The Nimbrel screen's yes/no question (quitting, restarting). Over a game it pauses the game as the player's
/// pause and, unless <see cref="IgnoreEsc"/>, answers the back key with the negative button; without a game it
/// pauses nothing and leaves the back key to the screen below. Without <see cref="Init"/> it shows its
/// template's own texts (the quit question).
/// </summary>
public sealed class ExitDialog : NimbrelDialog
{
    public Button? PositiveButton, NegativeButton;
    public Text? PositiveButtonText, NegativeButtonText, Message;
    public bool IgnoreEsc;

    public event Action OnPositiveClickAction = static () => { };
    public event Action OnNegativeClickAction = static () => { };

    protected override bool PausesGame => true;

    public static ExitDialog Create()
    {
        CrashReporter.Breadcrumb("Creating exit dialog");
        var dialog = DialogTemplates.Create<ExitDialog>(UIReferencesHolder.Instance.ExitView);
        CrashReporter.Breadcrumb("Exit dialog created");
        return dialog;
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        Message = t.Find("Message")?.GameObject.GetComponent<Text>();
        PositiveButton = t.Find("ButtonsHolder/PositiveButton")?.GameObject.GetComponent<Button>();
        NegativeButton = t.Find("ButtonsHolder/NegativeButton")?.GameObject.GetComponent<Button>();
        PositiveButtonText = PositiveButton?.GameObject.GetComponentInChildren<Text>(true);
        NegativeButtonText = NegativeButton?.GameObject.GetComponentInChildren<Text>(true);
        PositiveButton?.OnClick.AddListener(OnPositiveClick);
        NegativeButton?.OnClick.AddListener(OnNegativeClick);
    }

    /// <summary>The asker's texts, already localized; they replace the template's own for this dialog.</summary>
    public void Init(string text, string positiveButtonText, string negativeButtonText)
    {
        SetText(Message, text);
        SetText(PositiveButtonText, positiveButtonText);
        SetText(NegativeButtonText, negativeButtonText);
    }

    // The label's own key would put the template's text back when the language changes.
    private static void SetText(Text? label, string value)
    {
        if (label == null) return;
        if (label.GameObject.GetComponent<ScreenText>() is { } key) key.Key = "";
        label.Value = value;
    }

    protected override void Start()
    {
        base.Start();
        if (GameController.Instance is { } controller && Halvorn.Engine.Object.IsAlive(controller))
        {
            DialogKit.StartedGame?.PauseGame(byUser: true);
            if (!IgnoreEsc)
            {
                TakeBackKey(OnNegativeClick);
            }
        }
        SelectFirstSelectable();
    }

    public void OnPositiveClick()
    {
        if (Hidden) return;
        OnPositiveClickAction();
        Hide();
    }

    public void OnNegativeClick()
    {
        if (Hidden) return;
        OnNegativeClickAction();
        Hide();
    }

}
