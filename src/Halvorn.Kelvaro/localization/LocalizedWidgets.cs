using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Localization;

/// <summary>
/// What every localized widget shares: the manager it listens to while it is shown, and the language it last
/// showed, so that a language change it missed while hidden is caught up when it is shown again.
/// </summary>
internal abstract class LocalizedBinding
{
    private readonly Action<Language> _onChanged;
    private Language _shown;
    private bool _hasShown;

    protected LocalizationManager? Manager { get; private set; }

    protected LocalizedBinding() => _onChanged = UpdateFor;

    public void Attach()
    {
        if (!LocalizationManager.IsAvailable) return;
        var manager = LocalizationManager.Instance;
        if (!ReferenceEquals(manager, Manager))
        {
            Detach();
            Manager = manager;
            manager.OnLanguageChanged += _onChanged;
        }
        UpdateFor(manager.CurrentLanguage);
    }

    public void Detach()
    {
        if (Manager != null) Manager.OnLanguageChanged -= _onChanged;
        Manager = null;
    }

    private void UpdateFor(Language language)
    {
        if (_hasShown && language == _shown) return;
        Refresh();
    }

    public void Refresh()
    {
        if (Manager == null || !Show(Manager)) return;
        _shown = Manager.CurrentLanguage;
        _hasShown = true;
    }

    /// <summary>Shows the current language's value; false when there is nothing to show it on yet.</summary>
    protected abstract bool Show(LocalizationManager manager);
}

/// <summary>A label's key, its placeholders' values and the text the layout gave it, shown when the key has no text.</summary>
internal sealed class LocalizedTextBinding : LocalizedBinding
{
    private readonly Func<Text?> _label;
    private readonly Func<string?> _key;
    private readonly Func<object?[]> _parameters;
    private string? _baseText;

    // The key and the placeholders' values live on the widget, so a copy of a template keeps its own.
    public LocalizedTextBinding(Func<Text?> label, Func<string?> key, Func<object?[]> parameters)
    {
        _label = label;
        _key = key;
        _parameters = parameters;
    }

    private string? Key => _key();
    private object?[] FormatParameters => _parameters();

    public void KeyChanged()
    {
        if (Manager == null) Attach();
        Refresh();
    }

    protected override bool Show(LocalizationManager manager)
    {
        var label = _label();
        if (label == null) return false;
        // Layouts built in code set the label's text after the widget is made, so the layout text is taken at the
        // first look-up rather than when the widget is created.
        _baseText ??= label.Value;
        var value = manager.GetLocalizationValue<string>(Key);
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
        return true;
    }
}

/// <summary>An image's key and the picture the layout gave it, shown when the language has no picture for the key.</summary>
internal sealed class LocalizedImageBinding : LocalizedBinding
{
    private readonly Image _image;
    private readonly Func<string?> _key;
    private Sprite? _baseSprite;
    private bool _baseTaken;

    public LocalizedImageBinding(Image image, Func<string?> key)
    {
        _image = image;
        _key = key;
    }

    private string? Key => _key();

    protected override bool Show(LocalizationManager manager)
    {
        if (!_baseTaken) { _baseSprite = _image.Sprite; _baseTaken = true; }
        _image.Sprite = manager.GetLocalizationValue<Sprite>(Key) ?? _baseSprite;
        return true;
    }
}

/// <summary>A text label that shows the text of <see cref="LocalizationKey"/> in the current language.</summary>
public class TextLocalizedUI : Text
{
    // Made by each instance's constructor and never copied: a copy of a template must not listen or write for it.
    [NonSerialized] private readonly LocalizedTextBinding _binding;
    private string? _localizationKey;
    private object?[] _formatParameters = Array.Empty<object?>();

    public TextLocalizedUI() => _binding = new LocalizedTextBinding(() => this, () => _localizationKey, () => _formatParameters);

    public string? LocalizationKey { get => _localizationKey; set { _localizationKey = value; _binding.KeyChanged(); } }

    /// <summary>Values for the text's {0}, {1}, … placeholders; set them before the key, or call <see cref="Refresh"/>.</summary>
    public object?[] FormatParameters { get => _formatParameters; set => _formatParameters = value ?? Array.Empty<object?>(); }

    public void Refresh() => _binding.Refresh();

    // Not before Start: a layout built in code sets the label's text after the widget is made and enabled.
    [NonSerialized] private bool _started;
    protected override void Start() { base.Start(); _started = true; _binding.Attach(); }
    protected override void OnEnable() { base.OnEnable(); if (_started) _binding.Attach(); }
    protected override void OnDisable() { base.OnDisable(); _binding.Detach(); }
    protected override void OnDestroy() { base.OnDestroy(); _binding.Detach(); }
}

/// <summary>Keeps the text label beside it in step with the current language.</summary>
public class ComponentTextLocalizedUI : Behaviour
{
    [NonSerialized] private readonly LocalizedTextBinding _binding;
    private string? _localizationKey;
    private object?[] _formatParameters = Array.Empty<object?>();

    public ComponentTextLocalizedUI() => _binding = new LocalizedTextBinding(() => GameObject.GetComponent<Text>(), () => _localizationKey, () => _formatParameters);

    public string? LocalizationKey { get => _localizationKey; set { _localizationKey = value; _binding.KeyChanged(); } }
    public object?[] FormatParameters { get => _formatParameters; set => _formatParameters = value ?? Array.Empty<object?>(); }

    public void Refresh() => _binding.Refresh();

    [NonSerialized] private bool _started;
    protected override void Start() { _started = true; _binding.Attach(); }
    protected override void OnEnable() { if (_started) _binding.Attach(); }
    protected override void OnDisable() => _binding.Detach();
    protected override void OnDestroy() => _binding.Detach();
}

/// <summary>An image that shows the picture of <see cref="LocalizationKey"/> in the current language, or its own.</summary>
public class ImageLocalizedUI : Image
{
    [NonSerialized] private readonly LocalizedImageBinding _binding;
    private string? _localizationKey;

    public ImageLocalizedUI() => _binding = new LocalizedImageBinding(this, () => _localizationKey);

    public string? LocalizationKey { get => _localizationKey; set => _localizationKey = value; }

    [NonSerialized] private bool _started;
    protected override void Start() { base.Start(); _started = true; _binding.Attach(); }
    protected override void OnEnable() { base.OnEnable(); if (_started) _binding.Attach(); }
    protected override void OnDisable() { base.OnDisable(); _binding.Detach(); }
    protected override void OnDestroy() { base.OnDestroy(); _binding.Detach(); }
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
