/*
 * Holds a string with a caret and edits it from the keyboard while the field is selected. A click
 * or submit leads to ActivateInputField, which selects the field and remembers the text for a
 * cancel; OnUpdateSelected then turns keys into caret moves and text changes, and EndEdit closes
 * the session. Text changes meet in SetText, which applies the length limit, keeps the caret in
 * range, refreshes the label and notifies. LateUpdate places and blinks the caret image. The
 * _editing flag gates key handling, caret drawing and ending.
 */
using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>
/// Restricts typed characters only, through Accepts; text assigned from code is not checked against
/// it.
/// </summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text box. Clicking it (or selecting it and pressing Enter) starts editing: typed characters
/// go in at the caret, Backspace/Delete remove, Left/Right/Home/End move the caret, Enter ends the edit,
/// Escape ends it restoring the text it started with. Ending (also by clicking elsewhere) raises
/// <see cref="OnEndEdit"/>; every change raises <see cref="OnValueChanged"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    private string _text = "";
    private int _characterLimit;
    [NonSerialized] private bool _editing;
    [NonSerialized] private int _caret;
    /// <summary>
    /// The text as it was when editing began; Escape puts it back.
    /// </summary>
    [NonSerialized] private string _original = "";
    [NonSerialized] private int _activatedFrame = -1;
    [NonSerialized] private Image? _caretImage;
    [NonSerialized] private float _blinkStart;
    /// <summary>
    /// Key of the last caret placement, compared in LateUpdate so the prefix is measured again only
    /// after a change.
    /// </summary>
    [NonSerialized] private int _caretLayoutVersion = -1;

    [field: NonSerialized] public UIEvent<string> OnValueChanged { get; } = new();
    [field: NonSerialized] public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shows the text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text[.._characterLimit]; } }
    /// <summary>
    /// Checked when editing is about to start, so setting it does not end an edit already running.
    /// </summary>
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;

    public bool IsFocused => _editing;
    /// <summary>
    /// Valid positions run from 0 to the text length, both included. Restarting the blink makes the
    /// caret visible right after a move.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _blinkStart = Now; } }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private static float Now => Engine.Current.Time.UnscaledTime;

    /// <summary>
    /// Null counts as empty and text over the limit is cut. The fields and label are updated before
    /// the event, so a listener that reads the field sees the new state.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        // Equal text raises nothing, which also lets a listener assign the same value back without
        // looping.
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigning TextComponent or Placeholder does not fill them, so enabling brings them in
        // line with the text.
        ShowText();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit first, so a field disabled in mid-edit still raises OnEndEdit.
        if (_editing) DeactivateInputField();
        base.OnDisable();
    }

    private void ShowText()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Starts editing (selects the field), with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || ReadOnly) return;
        if (!ReferenceEquals(EventSystem.Current.CurrentSelectedGameObject, GameObject)) Select();
        // A repeated call while editing must not overwrite _original, or Escape would restore
        // half-typed text.
        if (_editing) return;
        _editing = true;
        _original = _text;
        _caret = _text.Length;
        _blinkStart = Now;
        _activatedFrame = Engine.Current.Time.FrameCount;
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField() => EndEdit(cancelled: false);

    /// <summary>
    /// The flag is cleared before the events, so a listener that causes a deselect or another end
    /// finds nothing to do and OnEndEdit is raised once per edit. On cancel the old text returns
    /// first, so OnEndEdit carries the restored text.
    /// </summary>
    private void EndEdit(bool cancelled)
    {
        if (!_editing) return;
        _editing = false;
        if (_caretImage != null) _caretImage.Enabled = false;
        if (cancelled) SetText(_original, true);
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!_editing) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_editing) return;
        // Keys of the frame that started the edit (the Enter that submitted) are not typed.
        if (Engine.Current.Time.FrameCount == _activatedFrame) { eventData.Use(); return; }
        var input = Input.Module;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) { eventData.Use(); EndEdit(false); return; }
        if (input.GetKeyDown(Key.Escape)) { eventData.Use(); EndEdit(true); return; }

        if (input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            int at = _caret - 1;
            // The caret moves before SetText clamps it. With "abc" and the caret at 3 it becomes 2
            // and the text "ab"; moved afterwards, it would be clamped to 2 and then drop to 1.
            _caret = at;
            SetText(_text.Remove(at, 1), true);
            _blinkStart = Now;
        }
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length) { SetText(_text.Remove(_caret, 1), true); _blinkStart = Now; }
        if (input.GetKeyDown(Key.LeftArrow)) CaretPosition = _caret - 1;
        if (input.GetKeyDown(Key.RightArrow)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;

        var typed = input.InputString;
        for (int i = 0; i < typed.Length; i++) Append(typed[i]);
        // Keys used here must not also move the selection or submit.
        eventData.Use();
    }

    private void Append(char c)
    {
        // Control characters such as a backspace or carriage return would otherwise be inserted as
        // text.
        if (char.IsControl(c)) return;
        // Without this check SetText would cut the end instead: with limit 3, typing x before
        // "abc" would give "xab".
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        if (!Accepts(c)) return;
        var next = _text.Insert(_caret, c.ToString());
        // Steps past the new character directly, because the CaretPosition setter would clamp to
        // the old, shorter text.
        _caret++;
        SetText(next, true);
        _blinkStart = Now;
    }

    private bool Accepts(char c) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')) || (c == '.' && !_text.Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    protected internal override void LateUpdate()
    {
        if (!_editing || TextComponent == null) return;
        if (_caretImage == null) CreateCaret();
        var img = _caretImage!;
        // At the default rate of 0.85 a cycle lasts about 1.18 seconds, with the caret shown for
        // the first half. A rate of 0 or less keeps it shown.
        float phase = CaretBlinkRate > 0 ? ((Now - _blinkStart) * CaretBlinkRate) % 1f : 0f;
        img.Enabled = phase < 0.5f;
        // Mixes caret, length and label version into one number: caret 2, length 5 and version 3
        // give 15838 + 155 + 3 = 15996.
        int version = _caret * 7919 + _text.Length * 31 + TextComponent.Version;
        if (version == _caretLayoutVersion) return;
        _caretLayoutVersion = version;
        // The caret sits after the measured prefix, on the label's left edge (labels of fields are left-aligned).
        var textRt = TextComponent.RectTransform!;
        // The full name is needed because Text alone means this class's string property.
        float x = global::Halvorn.Engine.UI.Text.Measurer.Measure(_text[.._caret], TextComponent.ResolvedFontSize).X;
        var crt = img.RectTransform!;
        // Pins the caret to the label's left edge from bottom to top; the zero height delta then
        // makes it as tall as the label.
        crt.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        crt.Pivot = new Vector2(0, 0.5f);
        crt.SizeDelta = new Vector2(CaretWidth, 0);
        // Stops at the label's width when the measured prefix is longer.
        crt.AnchoredPosition = new Vector2(MathF.Min(x, textRt.Size.X), 0);
    }

    private void CreateCaret()
    {
        // As a child of the label, the caret uses its coordinates and moves with it.
        var go = GameObject.CreateUI(Name + " Caret", TextComponent!.Transform);
        _caretImage = go.AddComponent<Image>();
        _caretImage.RaycastTarget = false;
        _caretImage.Color = CaretColor;
    }
}
