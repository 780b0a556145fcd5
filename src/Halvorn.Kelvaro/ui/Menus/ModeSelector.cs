using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// One mode's card on the main menu: clicking it (or Enter while it has the focus) reports its mode; its header
/// shows the pointer and the keyboard focus, so the card the player is on is always marked.
/// </summary>
public class ModeSelector : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public GameModeType ModeType;
    public Button? Button;
    public DialogHeader? Header;

    public event Action<GameModeType> OnClickAction = static _ => { };

    [NonSerialized] private Action? _onClick;
    [NonSerialized] private bool _hovered, _selected;

    protected override void Awake()
    {
        Button ??= GameObject.GetComponent<Button>();
        Header ??= GameObject.GetComponentInChildren<DialogHeader>(includeInactive: true);
        if (Button != null)
        {
            _onClick = () => OnClickAction(ModeType);
            Button.OnClick.AddListener(_onClick);
        }
    }

    protected override void OnDestroy()
    {
        if (Button != null && _onClick != null) Button.OnClick.RemoveListener(_onClick);
    }

    public void OnPointerDown(PointerEventData eventData) => Header?.Press(true);
    public void OnPointerUp(PointerEventData eventData) => ShowState();
    public void OnPointerEnter(PointerEventData eventData) { _hovered = true; ShowState(); }
    public void OnPointerExit(PointerEventData eventData) { _hovered = false; ShowState(); }
    public void OnSelect(BaseEventData eventData) { _selected = true; ShowState(); }
    public void OnDeselect(BaseEventData eventData) { _selected = false; ShowState(); }

    /// <summary>How much a marked card grows: the header's lighter look alone is easy to miss on a whole row of cards.</summary>
    public const float MarkedScale = 1.04f;

    // A release over the card keeps it marked while the pointer or the focus is still on it.
    private void ShowState()
    {
        bool marked = _hovered || _selected;
        Header?.Highlight(marked);
        float k = marked ? MarkedScale : 1f;
        Transform.LocalScale = new System.Numerics.Vector3(k, k, 1);
    }
}
