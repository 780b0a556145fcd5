/*
 * Builds a choice list from code on each opening and tears it down on each closing, so nothing of
 * the list persists between uses. A click or submit on the dropdown reaches Show, which creates a
 * blocker and a list as siblings under the root canvas, with one row per option. Rows and blocker
 * hold a reference back to the dropdown: a row reports its index through Pick, while the blocker
 * and the cancel event only call Hide. Both ways end in Hide, which destroys the objects and hands
 * selection back. Whether the dropdown counts as open depends solely on the list reference.
 */
using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>One entry of a dropdown.</summary>
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    public string Text { get; set; } = "";
    public Sprite? Image { get; set; }
}

/// <summary>
/// A button showing the chosen option that opens a list of all options on click. Picking an option sets
/// <see cref="Value"/> (raising <see cref="OnValueChanged"/>) and closes the list; a click outside the
/// list or Escape closes it without a change. The list is built under the root canvas, on top of
/// everything else of that canvas, below the dropdown (above it when there is no room below).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int _value;
    /// <summary>
    /// Show sets both and Hide clears both; they live under the root canvas, not under this object.
    /// </summary>
    [NonSerialized] private GameObject? _list, _blocker;
    [NonSerialized] private readonly List<DropdownItem> _items = new();

    [field: NonSerialized] public UIEvent<int> OnValueChanged { get; } = new();

    public List<OptionData> Options { get; set; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    public float ItemHeight { get; set; } = 30f;
    /// <summary>Taller lists scroll.</summary>
    public float MaxListHeight { get; set; } = 200f;
    public float ItemFontSize { get; set; } = 14f;
    public Color ListColor { get; set; } = Color.White;
    public Sprite? ListSprite { get; set; }
    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color ItemColor { get; set; } = Color.White;

    public bool IsExpanded => _list != null;
    /// <summary>The list's root while open (for styling and tests).</summary>
    public GameObject? ListObject => _list;
    /// <summary>
    /// A live view that Hide empties, so copy it if the rows are needed after closing.
    /// </summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // Clamping needs at least one option; with none, the number is kept as given and the
        // caption stays blank until an option exists at that index.
        if (Options.Count > 0) value = Math.Clamp(value, 0, Options.Count - 1);
        // Setting the same value raises no event but still redraws the caption, since the option's
        // text or image may have changed.
        if (_value == value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) Options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// The value goes back to 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    /// <summary>
    /// Options is a plain list, so code that edits it directly must call this for the caption to
    /// follow. An index outside the list shows empty text and turns the caption image off.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected internal override void OnEnable() { base.OnEnable(); RefreshShownValue(); }
    /// <summary>
    /// The list is not a child of this object, so disabling the dropdown would leave it on screen
    /// without this call.
    /// </summary>
    protected internal override void OnDisable() { Hide(); base.OnDisable(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (no-op when open, not interactable or without options).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        // A nested canvas may cover only part of the screen; the root one spans it, which the
        // blocker needs to catch clicks everywhere.
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var canvasRt = canvas.RectTransform;
        float scale = canvas.ScaleFactor;
        // ScreenRect is in screen pixels, so its values are divided by the scale below to get
        // canvas units.
        var own = RectTransform!.ScreenRect;

        // A full-screen transparent blocker below the list catches clicks outside it.
        _blocker = GameObject.CreateUI("Blocker", canvasRt);
        _blocker.RectTransform!.Stretch();
        var blockerImage = _blocker.AddComponent<Image>();
        blockerImage.Color = Color.Clear;
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        float contentHeight = Options.Count * ItemHeight;
        float height = MathF.Min(contentHeight, MaxListHeight);
        float width = own.Width / scale;
        float below = own.Y / scale;
        // Opens upward only if the list does not fit below and there is more room above. With a
        // canvas 600 high, a dropdown from 100 to 130 and a list of 200, below is 100 and above is
        // 470, so it opens upward.
        bool up = below < height && canvasRt.Size.Y - own.YMax / scale > below;

        _list = GameObject.CreateUI("Dropdown List", canvasRt);
        var listRt = _list.RectTransform!;
        listRt.SetAnchors(Vector2.Zero, Vector2.Zero);
        // The pivot is the corner touching the dropdown: bottom left grows upward from its top
        // edge, top left grows downward from its bottom edge.
        listRt.Pivot = up ? new Vector2(0, 0) : new Vector2(0, 1);
        listRt.SizeDelta = new Vector2(width, height);
        listRt.AnchoredPosition = new Vector2(own.X / scale, up ? own.YMax / scale : own.Y / scale);
        var bg = _list.AddComponent<Image>();
        bg.Color = ListColor;
        bg.Sprite = ListSprite;
        if (ListSprite != null && ListSprite.Border != Vector4.Zero) bg.Type = ImageType.Sliced;

        var viewport = GameObject.CreateUI("Viewport", listRt);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", viewport.Transform);
        var contentRt = content.RectTransform!;
        contentRt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        contentRt.Pivot = new Vector2(0.5f, 1);
        contentRt.SizeDelta = new Vector2(0, contentHeight);
        contentRt.AnchoredPosition = Vector2.Zero;
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = ItemHeight;
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = contentRt;

        _items.Clear();
        // The rows are a snapshot: options changed while the list is open appear only after it is
        // reopened.
        for (int i = 0; i < Options.Count; i++)
        {
            var itemGo = GameObject.CreateUI("Item " + i + ": " + Options[i].Text, contentRt);
            var irt = itemGo.RectTransform!;
            irt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            // Rows hang from the top of the content, so with a height of 30 row 2 sits at -60.
            irt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var back = itemGo.AddComponent<Image>();
            back.Color = ItemColor;
            var item = itemGo.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            item.TargetGraphic = back;
            if (i == _value) item.Colors = item.Colors with { NormalColor = new Color(0.85f, 0.85f, 0.85f, 1f) };

            float textLeft = 10f;
            if (Options[i].Image is { } sprite)
            {
                var imgGo = GameObject.CreateUI("Image", irt);
                var img = imgGo.AddComponent<Image>();
                img.Sprite = sprite;
                img.PreserveAspect = true;
                img.RaycastTarget = false;
                imgGo.RectTransform!.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
                imgGo.RectTransform.Pivot = new Vector2(0, 0.5f);
                // The anchors stretch the image vertically, so -4 means the row height less 4. A
                // row of 30 gives a 26 by 26 box from x 4 to 30, and the text starts at 34.
                imgGo.RectTransform.SizeDelta = new Vector2(ItemHeight - 4, -4);
                imgGo.RectTransform.AnchoredPosition = new Vector2(4, 0);
                textLeft = ItemHeight + 4;
            }
            var labelGo = GameObject.CreateUI("Label", irt);
            var lrt = labelGo.RectTransform!;
            lrt.Stretch();
            lrt.OffsetMin = new Vector2(textLeft, 0);
            lrt.OffsetMax = new Vector2(-10, 0);
            var label = labelGo.AddComponent<Text>();
            label.Value = Options[i].Text;
            label.FontSize = ItemFontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Wrap = false;
            _items.Add(item);
        }
        // Scrolls the chosen row to the top of the view as far as the content allows; 1 is the
        // top. Ten rows of 30 in a view of 200 leave 100 to scroll, so value 2 gives 0.4 and value
        // 5 is clamped to 0. The condition also prevents a division by zero when everything fits.
        if (contentHeight > height)
            scroll.VerticalNormalizedPosition = 1f - Mathf.Clamp01((_value * ItemHeight) / (contentHeight - height));
        // Selecting a row sends submit and cancel events to the list instead of the dropdown. The
        // index is clamped because the value may lie outside the options.
        EventSystem.Current.SetSelectedGameObject(_items[Math.Clamp(_value, 0, _items.Count - 1)].GameObject);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list == null && _blocker == null) return;
        var list = _list; var blocker = _blocker;
        // Cleared before destroying, so a call to Hide made during the destruction returns at
        // once.
        _list = null; _blocker = null;
        _items.Clear();
        // Destroy now: the list must not take events or draw in the rest of this frame.
        if (list != null) Object.DestroyImmediate(list);
        if (blocker != null) Object.DestroyImmediate(blocker);
        // Selection returns to the dropdown unless the event system is already in the middle of
        // changing it.
        if (Engine.HasCurrent && IsActiveAndEnabled && Engine.Current.TryGetModule<EventSystem>(out var es) && !es.AlreadySelecting)
            es.SetSelectedGameObject(GameObject);
    }

    internal void Pick(int index)
    {
        // Closing first means OnValueChanged handlers see the list already closed and may open it
        // again. Picking the current option closes the list without an event.
        Hide();
        Value = index;
    }
}

/// <summary>One option of an open dropdown list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [NonSerialized] internal Dropdown? Owner;
    public int Index { get; internal set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && IsInteractable()) Owner?.Pick(Index);
    }

    public void OnSubmit(BaseEventData eventData) { if (IsInteractable()) Owner?.Pick(Index); }
    /// <summary>
    /// While the list is open the selected object is normally a row, so the row has to pass cancel
    /// on to the dropdown.
    /// </summary>
    public void OnCancel(BaseEventData eventData) => Owner?.Hide();
}

/// <summary>Closes an open dropdown when the screen outside its list is clicked.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    [NonSerialized] internal Dropdown? Owner;
    /// <summary>
    /// The button is not checked here, unlike in the dropdown and its rows.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
