using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Localization;

/// <summary>
/// Answers every text and localized picture the player sees. It picks the language once, when it is made, from
/// the system's language; a key the current language lacks falls back to the default language, and a key neither
/// has gives the empty text, which the text widgets take as "keep the text of the layout".
/// The object does not survive a scene change: the next look-up after that makes a new manager, which detects the
/// language again.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    public const string ObjectName = "LocalizationManager";

    /// <summary>Load the dictionaries as soon as the component is made, before a language is chosen.</summary>
    public bool Preload;

    public List<Language> Languages = new();

    private Language currentLanguage;
    private Dictionary<string, string> localizedStrings = new();
    private Dictionary<string, string> defaultLocalizedStrings = new();
    private Dictionary<string, Sprite?> localizedSprites = new();
    private Dictionary<string, AudioSource?> localizedSounds = new();
    private Action<Language>? _languageChanged;
    private bool _subscribedToScenes;

    private static LocalizationManager? _instance;
    private static Halvorn.Engine.Engine? _instanceEngine;

    /// <summary>The manager of the running engine: the one in the loaded scenes, else a new one.</summary>
    public static LocalizationManager Instance
    {
        get
        {
            if (TryGetLive(out var live)) return live;
            var found = FindObjectOfType<LocalizationManager>();
            if (found != null)
            {
                Store(found);
                found.SubscribeToScenes();
                return found;
            }
            var go = new GameObject(ObjectName);
            var created = go.AddComponent<LocalizationManager>();
            if (!TryGetLive(out _)) Store(created);
            created.SubscribeToScenes();
            return _instance!;
        }
    }

    /// <summary>True when an engine is running, so that <see cref="Instance"/> can answer.</summary>
    public static bool IsAvailable => Halvorn.Engine.Engine.HasCurrent;

    public Language CurrentLanguage
    {
        get => currentLanguage;
        set
        {
            if (value == currentLanguage) return;
            currentLanguage = value;
            LoadSectionFiles("");
            RaiseLanguageChanged();
        }
    }

    public event Action<Language> OnLanguageChanged
    {
        add => _languageChanged += value;
        remove => _languageChanged -= value;
    }

    /// <summary>How many call-backs wait for a language change.</summary>
    public int LanguageChangedSubscriberCount => _languageChanged?.GetInvocationList().Length ?? 0;

    protected override void Awake()
    {
        if (!TryGetLive(out _)) Store(this);
        if (Preload) LoadSectionFiles("");
        var fs = LocalizationFileSystem.Instance;
        Languages = new List<Language>(fs.Languages);
        var device = (Halvorn.Engine.Engine.Current.GetService<IDeviceLanguage>() ?? new SystemDeviceLanguage()).GetLanguageCode();
        CurrentLanguage = ChooseLanguage(Languages, device, fs.DefaultLanguage);
        // Which language a player got, and why, is the first question of a report about a wrong-language screen.
        Debug.Log($"Texts in '{currentLanguage.Key}' (system language '{device}').");
    }

    protected override void OnDestroy()
    {
        if (_subscribedToScenes) SceneManager.SceneLoaded -= OnSceneLoaded;
        _subscribedToScenes = false;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            _instanceEngine = null;
            _languageChanged = null;
        }
    }

    /// <summary>
    /// The language for a system code: an exact match ignoring case ("PT" finds "pt"), else the first language
    /// whose code contains it ("pt" finds "pt-BR"), else the default. A system that names no language gets the
    /// default: an empty code would otherwise be "contained" in every code and pick the first in the list.
    /// </summary>
    public static Language ChooseLanguage(IReadOnlyList<Language> languages, string? deviceCode, Language fallback)
    {
        if (string.IsNullOrEmpty(deviceCode)) return fallback;
        foreach (var l in languages)
            if (string.Equals(l.Key, deviceCode, StringComparison.OrdinalIgnoreCase)) return l;
        foreach (var l in languages)
            if (l.Key != null && l.Key.Contains(deviceCode, StringComparison.Ordinal)) return l;
        // "de-AT" on a system whose list has only "de": the language part alone is the next best thing.
        int dash = deviceCode.IndexOf('-');
        if (dash > 0) return ChooseLanguage(languages, deviceCode[..dash], fallback);
        return fallback;
    }

    /// <summary>The value of <paramref name="key"/> in the current language (texts fall back to the default language).</summary>
    public T GetLocalizationValue<T>(string? key)
    {
        if (typeof(T) == typeof(Sprite))
            return (T)(object)(key != null && localizedSprites.TryGetValue(key, out var sprite) ? sprite : null)!;
        if (typeof(T) == typeof(AudioSource))
            return (T)(object)(key != null && localizedSounds.TryGetValue(key, out var sound) ? sound : null)!;
        string text = "";
        if (key != null && !localizedStrings.TryGetValue(key, out text!) && !defaultLocalizedStrings.TryGetValue(key, out text!))
            text = "";
        text ??= "";
        if (typeof(T) == typeof(string) || typeof(T) == typeof(object)) return (T)(object)text;
        return (T)Convert.ChangeType(text, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sections beyond "Any" are not looked up separately; every text lives in one key space.</summary>
    public T GetLocalizationValueFromSection<T>(string key, string section) =>
        throw new NotImplementedException("Looking a key up in one section is not supported; use GetLocalizationValue.");

    /// <summary>Rebuilds every dictionary for the current language (and the default language's texts).</summary>
    public void LoadSectionFiles(string section)
    {
        localizedStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        defaultLocalizedStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        localizedSprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        localizedSounds = new Dictionary<string, AudioSource?>(StringComparer.Ordinal);
        var fs = LocalizationFileSystem.Instance;
        foreach (var file in fs.GetLocalizationFiles(currentLanguage, section))
        {
            if (file is LocalizationStringFile strings) strings.LoadToDictionary(localizedStrings);
            else if (file is LocalizationSpriteFile sprites) sprites.LoadToDictionary(localizedSprites);
        }
        foreach (var file in fs.GetLocalizationFiles(fs.DefaultLanguage, section))
            if (file is LocalizationStringFile strings) strings.LoadToDictionary(defaultLocalizedStrings);
    }

    private void RaiseLanguageChanged()
    {
        var handlers = _languageChanged;
        if (handlers == null) return;
        var language = currentLanguage;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Language>)d)(language); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void SubscribeToScenes()
    {
        if (_subscribedToScenes) return;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _subscribedToScenes = true;
    }

    // A widget destroyed with its scene cannot unsubscribe any more; drop it so a language change never reaches it.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = _languageChanged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
            if (d.Target is Object target && !Object.IsAlive(target)) _languageChanged -= (Action<Language>)d;
    }

    private static bool TryGetLive(out LocalizationManager manager)
    {
        manager = _instance!;
        return _instance != null && Object.IsAlive(_instance)
            && Halvorn.Engine.Engine.TryGetCurrent(out var e) && ReferenceEquals(_instanceEngine, e);
    }

    private static void Store(LocalizationManager manager)
    {
        _instance = manager;
        _instanceEngine = Halvorn.Engine.Engine.Current;
    }
}
