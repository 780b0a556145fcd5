using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The yes/no question. Its template has a "Text" child with the question, a "Header" child with the title, and
/// "ButtonsHolder/LeftButton" (positive) and "ButtonsHolder/RightButton" (negative), each with its caption.
/// While it is open the running game is paused as a system pause (game sounds go on); the back key answers no.
/// </summary>
public class SimpleQuestionDialog : BaseModalView
{
    public bool IgnoreEsc;

    public event Action OnPositiveClickAction = static () => { };
    public event Action OnNegativeClickAction = static () => { };

    private Text? _text, _title, _positiveCaption, _negativeCaption;
    private Button? _positive, _negative;
    private Action? _escHandler;
    private bool _pausedGame;

    public Button? PositiveButton => _positive;
    public Button? NegativeButton => _negative;

    public static SimpleQuestionDialog Create() =>
        UIReferencesHolder.Create<SimpleQuestionDialog>(UIReferencesHolder.Instance.QuestionDialog);

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        _text = t.Find("Text")?.GameObject.GetComponent<Text>();
        _title = t.Find("Header")?.GameObject.GetComponentInChildren<Text>(true);
        _positive = t.Find("ButtonsHolder/LeftButton")?.GameObject.GetComponent<Button>();
        _negative = t.Find("ButtonsHolder/RightButton")?.GameObject.GetComponent<Button>();
        _positiveCaption = _positive?.GameObject.GetComponentInChildren<Text>(true);
        _negativeCaption = _negative?.GameObject.GetComponentInChildren<Text>(true);
        _positive?.OnClick.AddListener(OnPositiveClick);
        _negative?.OnClick.AddListener(OnNegativeClick);
    }

    public void Init(string title, string text, string positiveButtonText, string negativeButtonText)
    {
        if (_title != null) _title.Value = title;
        if (_text != null) _text.Value = text;
        if (_positiveCaption != null) _positiveCaption.Value = positiveButtonText;
        if (_negativeCaption != null) _negativeCaption.Value = negativeButtonText;
    }

    protected override void Start()
    {
        base.Start();
        if (GameController.Instance is { GameMode: not null } game)
        {
            game.PauseGame(byUser: false);
            _pausedGame = true;
        }
        if (!IgnoreEsc)
        {
            _escHandler = OnNegativeClick;
            BaseInputManager.OnEscCliced += _escHandler;
        }
        SelectFirstSelectable();
    }

    public override void Dismiss(float delay)
    {
        base.Dismiss(delay);
        UnregisterEsc();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UnregisterEsc();
        // Whichever button closed it, and also when its scene went: the game it paused goes on.
        if (_pausedGame && GameController.Instance is { GameMode: not null } game) game.ResumeGame(byUser: false);
        _pausedGame = false;
    }

    public void OnPositiveClick()
    {
        OnPositiveClickAction();
        Dismiss(0);
    }

    public void OnNegativeClick()
    {
        OnNegativeClickAction();
        Dismiss(0);
    }

    private void UnregisterEsc()
    {
        if (_escHandler == null) return;
        BaseInputManager.OnEscCliced -= _escHandler;
        _escHandler = null;
    }
}
