using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Localization;

/// <summary>
/// What the localized text widgets share: the manager they listen to, the language they last showed, and the text
/// the layout gave the label, shown whenever the key has no text in any language.
/// </summary>
internal sealed class LocalizedTextBinding
{
    private readonly Func<Text?> _label;
    private readonly Action<Language> _onChanged;
    private LocalizationManager? _manager;
    private Language _shown;
    private bool _hasShown;
    private string? _baseText;

    public string? Key;
    public object?[] FormatParameters = Array.Empty<object?>();

    public LocalizedTextBinding(Func<Text?> label)
    {
        _label = label;
        _onChanged = UpdateFor;
    }

    /// <summary>
    /// The label's own text before the first look-up. Layouts built in code set the text after the widget is made,
    /// so it is taken at the first refresh, not when the widget is created.
    /// </summary>
    public string BaseText => _baseText ?? _label()?.Value ?? "";

    public void Attach()
    {
        if (!LocalizationManager.IsAvailable) return;
        var manager = LocalizationManager.Instance;
        if (!ReferenceEquals(manager, _manager))
        {
            Detach();
            _manager = manager;
            manager.OnLanguageChanged += _onChanged;
        }
        UpdateFor(manager.CurrentLanguage);
    }

    public void Detach()
    {
        if (_manager != null) _manager.OnLanguageChanged -= _onChanged;
        _manager = null;
    }

    public void SetKey(string? key)
    {
        Key = key;
        if (_manager == null && LocalizationManager.IsAvailable) Attach();
        Refresh();
    }

    private void UpdateFor(Language language)
    {
        if (_hasShown && language == _shown) return;
        Refresh();
    }

    public void Refresh()
    {
        var label = _label();
        if (label == null || _manager == null) return;
        _baseText ??= label.Value;
        var value = _manager.GetLocalizationValue<string>(Key);
        if (value.Length == 0) label.Value = _baseText;
        else if (FormatParameters.Length == 0) label.Value = value;
        else
        {
            try { label.Value = string.Format(System.Globalization.CultureInfo.CurrentCulture, value, FormatParameters); }
            catch (FormatException)
            {
                // A translation with a broken placeholder must not blank the label or stop the screen.
                Debug.LogWarning($"Localization: text of '{Key}' is not a valid format for {FormatParameters.Length} value(s): \"{value}\"");
                label.Value = value;
            }
        }
        _shown = _manager.CurrentLanguage;
        _hasShown = true;
    }
}

/// <summary>A text label that shows the text of <see cref="LocalizationKey"/> in the current language.</summary>
public class TextLocalizedUI : Text
{
    private readonly LocalizedTextBinding _binding;

    public TextLocalizedUI() => _binding = new LocalizedTextBinding(() => this);

    public string? LocalizationKey { get => _binding.Key; set => _binding.SetKey(value); }

    /// <summary>Values for the text's {0}, {1}, … placeholders; set them before the key, or call <see cref="Refresh"/>.</summary>
    public object?[] FormatParameters { get => _binding.FormatParameters; set => _binding.FormatParameters = value ?? Array.Empty<object?>(); }

    public void Refresh() => _binding.Refresh();

    // Not before Start: a layout built in code sets the label's text after the widget is made and enabled.
    private bool _started;
    protected override void Start() { base.Start(); _started = true; _binding.Attach(); }
    protected override void OnEnable() { base.OnEnable(); if (_started) _binding.Attach(); }
    protected override void OnDisable() { base.OnDisable(); _binding.Detach(); }
    protected override void OnDestroy() { base.OnDestroy(); _binding.Detach(); }
}

/// <summary>Keeps the text label beside it in step with the current language.</summary>
public class ComponentTextLocalizedUI : Behaviour
{
    private readonly LocalizedTextBinding _binding;

    public ComponentTextLocalizedUI() => _binding = new LocalizedTextBinding(() => GameObject.GetComponent<Text>());

    public string? LocalizationKey { get => _binding.Key; set => _binding.SetKey(value); }
    public object?[] FormatParameters { get => _binding.FormatParameters; set => _binding.FormatParameters = value ?? Array.Empty<object?>(); }

    public void Refresh() => _binding.Refresh();

    private bool _started;
    protected override void Start() { _started = true; _binding.Attach(); }
    protected override void OnEnable() { if (_started) _binding.Attach(); }
    protected override void OnDisable() => _binding.Detach();
    protected override void OnDestroy() => _binding.Detach();
}

/// <summary>An image that shows the picture of <see cref="LocalizationKey"/> in the current language, or its own.</summary>
public class ImageLocalizedUI : Image
{
    private LocalizationManager? _manager;
    private Language _shown;
    private bool _hasShown;
    private Sprite? _baseSprite;
    private bool _baseTaken;
    private readonly Action<Language> _onChanged;

    public ImageLocalizedUI() => _onChanged = UpdateFor;

    public string? LocalizationKey;

    private bool _started;
    protected override void Start() { base.Start(); _started = true; Attach(); }
    protected override void OnEnable() { base.OnEnable(); if (_started) Attach(); }
    protected override void OnDisable() { base.OnDisable(); Detach(); }
    protected override void OnDestroy() { base.OnDestroy(); Detach(); }

    private void Attach()
    {
        if (!LocalizationManager.IsAvailable) return;
        var manager = LocalizationManager.Instance;
        if (!ReferenceEquals(manager, _manager))
        {
            Detach();
            _manager = manager;
            manager.OnLanguageChanged += _onChanged;
        }
        UpdateFor(manager.CurrentLanguage);
    }

    private void Detach()
    {
        if (_manager != null) _manager.OnLanguageChanged -= _onChanged;
        _manager = null;
    }

    private void UpdateFor(Language language)
    {
        if (_manager == null || (_hasShown && language == _shown)) return;
        if (!_baseTaken) { _baseSprite = Sprite; _baseTaken = true; }
        Sprite = _manager.GetLocalizationValue<Sprite>(LocalizationKey) ?? _baseSprite;
        _shown = language;
        _hasShown = true;
    }
}

/// <summary>Fills the drop-down beside it with the languages and switches the language when the player picks one.</summary>
public class DeleteLanguageSelect : Behaviour
{
    private List<Language> _languages = new();
    private Dropdown? _dropdown;

    protected override void Start()
    {
        _dropdown = GameObject.GetComponent<Dropdown>();
        if (_dropdown == null || !LocalizationManager.IsAvailable) return;
        var manager = LocalizationManager.Instance;
        _languages = new List<Language>(manager.Languages);
        _dropdown.ClearOptions();
        _dropdown.AddOptions(_languages.Select(l => string.IsNullOrEmpty(l.Name) ? l.Key ?? "" : l.Name!));
        int current = _languages.IndexOf(manager.CurrentLanguage);
        if (current >= 0) _dropdown.SetValueWithoutNotify(current);
        _dropdown.OnValueChanged.AddListener(Select);
    }

    protected override void OnDestroy()
    {
        _dropdown?.OnValueChanged.RemoveListener(Select);
    }

    private void Select(int index)
    {
        if (index < 0 || index >= _languages.Count || !LocalizationManager.IsAvailable) return;
        LocalizationManager.Instance.CurrentLanguage = _languages[index];
    }
}
