using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A small notice: a title ("Header"), a text ("Text") and, under "ButtonsHolder", an OK "Button". Without a
/// button it only informs, and its owner closes it; with one, the button raises <see cref="OnOkClickAction"/>
/// and closes it. The owner decides whether it dims what is behind (<see cref="BaseModalView.InFront"/>)
/// before its first frame.
/// </summary>
public class NotificationDialog : BaseModalView
{
    /// <summary>How far above its panel's bottom a notice without a button ends its text.</summary>
    public const float TextBottomWithoutButton = 30f;

    public event Action OnOkClickAction = static () => { };

    private Text? _text, _title, _buttonCaption;
    private Button? _button;

    public Button? Button => _button;
    public string Text => _text?.Value ?? "";
    public string Title => _title?.Value ?? "";

    /// <summary>A notice from its template, in front of the rest of the root canvas.</summary>
    public static NotificationDialog Create()
    {
        TutorialTemplates.Register();
        return UIReferencesHolder.Create<NotificationDialog>(UIReferencesHolder.Instance.NotificationDialog);
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        _text = t.Find("Text")?.GameObject.GetComponent<Text>();
        _title = t.Find("Header")?.GameObject.GetComponentInChildren<Text>(true);
        _button = t.Find("ButtonsHolder/Button")?.GameObject.GetComponent<Button>();
        _buttonCaption = _button?.GameObject.GetComponentInChildren<Text>(true);
        _button?.OnClick.AddListener(OnOkClick);
    }

    protected override void Start()
    {
        base.Start();
        // Enter answers a notice that asks for it; one without a button must not take the focus from the game.
        if (_button != null && _button.GameObject.ActiveSelf) SelectFirstSelectable();
    }

    /// <summary>A notice without a button: its text takes the room the button would have had.</summary>
    public void Init(string title, string text)
    {
        if (_title != null) _title.Value = title;
        if (_text != null)
        {
            _text.Value = text;
            var rect = _text.RectTransform!;
            rect.OffsetMin = new System.Numerics.Vector2(rect.OffsetMin.X, TextBottomWithoutButton);
        }
        _button?.GameObject.SetActive(false);
    }

    public void Init(string title, string text, string buttonText)
    {
        if (_title != null) _title.Value = title;
        if (_text != null) _text.Value = text;
        if (_buttonCaption != null) _buttonCaption.Value = buttonText;
        _button?.GameObject.SetActive(true);
    }

    public void OnOkClick()
    {
        OnOkClickAction();
        Dismiss(0);
    }
}
