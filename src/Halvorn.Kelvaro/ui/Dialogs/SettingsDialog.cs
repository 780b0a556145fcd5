using System.Numerics;
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The settings dialog of the game screen: volumes, drag gestures, graphics quality, language and the two
/// advertisement answers. Every control acts at once, so the player hears and sees the change; Save keeps it
/// all, while Cancel, Escape and <see cref="UIManager.CloseAllModalViews"/> put back every value found when the
/// dialog opened. A running game stays paused by the player while it is open and goes on when it closes.
/// </summary>
public sealed class SettingsDialog : BaseModalView, IClosedByCloseButton, IBoardCurtain
{
    public Slider? MusicSlider, SoundsSlider;
    public Toggle? DragEnableToggle, NoAdsToggle, PersonalisedAdsToggle;
    public Dropdown? QualityDropDown, LanguageDropDown;
    public GameObject? RecomendedButton;
    /// <summary>The row kept for the usage-data switch of the telemetry service; hidden while it holds nothing.</summary>
    /// <summary>Whether the game may send usage data to the telemetry service.</summary>
    public Toggle? UsageDataToggle;

    [NonSerialized] public float initialMusicValue, initialSoundsValue;
    [NonSerialized] public bool initialDragEnable;
    [NonSerialized] public int initialQualityValue;
    [NonSerialized] private Language? _initialLanguage;
    [NonSerialized] private int? _initialAdsEnabled, _initialConsent, _initialDrag;
    [NonSerialized] private bool _initialUsageData = true;
    [NonSerialized] private readonly List<int> _qualityLevels = new();
    [NonSerialized] private BackKey? _backKey;
    private BackKey _back => _backKey ??= new BackKey();
    [NonSerialized] private bool _pausedGame, _dismissed, _listWasOpen;
    [NonSerialized] private Action<Language>? _onLanguageChanged;
    [NonSerialized] private PlayAidsRows? _playAids;

    public Button SaveButton => DialogKit.Button(this, "SaveButton");
    public Button CancelButton => DialogKit.Button(this, "CancelButton");
    public bool Dismissed => _dismissed;

    /// <summary>Raised once the dialog has closed, whichever way.</summary>
    public event Action OnClosed = static () => { };

    /// <summary>Raised when Cancel or Escape puts the settings back, before the dialog closes: rows of their own restore theirs.</summary>
    public event Action OnCancelled = static () => { };

    public static SettingsDialog Create() => DialogTemplates.Create<SettingsDialog>(UIReferencesHolder.Instance.SettingsDialogView);

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        MusicSlider = t.Find("Rows/MusicSettings")?.GameObject.GetComponentInChildren<Slider>(true);
        SoundsSlider = t.Find("Rows/SoundsSettings")?.GameObject.GetComponentInChildren<Slider>(true);
        DragEnableToggle = t.Find("Rows/DragGesture")?.GameObject.GetComponentInChildren<Toggle>(true);
        QualityDropDown = t.Find("Rows/Quality")?.GameObject.GetComponentInChildren<Dropdown>(true);
        RecomendedButton = t.Find("Rows/Recommended")?.GameObject;
        LanguageDropDown = t.Find("Rows/Language")?.GameObject.GetComponentInChildren<Dropdown>(true);
        NoAdsToggle = t.Find("Rows/NoAds")?.GameObject.GetComponentInChildren<Toggle>(true);
        PersonalisedAdsToggle = t.Find("Rows/PersonalisedAds")?.GameObject.GetComponentInChildren<Toggle>(true);
        UsageDataToggle = t.Find("Rows/UsageData")?.GameObject.GetComponentInChildren<Toggle>(true);
        _playAids = PlayAidsRows.Bind(t);

        CancelButton.OnClick.AddListener(OnCloseClick);
        SaveButton.OnClick.AddListener(OnSaveClick);
        MusicSlider?.OnValueChanged.AddListener(DialogKit.SetMusicVolume);
        SoundsSlider?.OnValueChanged.AddListener(DialogKit.SetSfxVolume);
        DragEnableToggle?.OnValueChanged.AddListener(on => StoreInt(InputManager.DragGestureEnableKey, on ? 1 : 0));
        NoAdsToggle?.OnValueChanged.AddListener(off => StoreInt(AdvertizementSettings.ADS_ENABLED_KEY, off ? 0 : 1));
        PersonalisedAdsToggle?.OnValueChanged.AddListener(on => StoreInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY, ConsentDialogueController.StoredAnswer(on)));
        UsageDataToggle?.OnValueChanged.AddListener(on => Halvorn.Kelvaro.Telemetry.TelemetryPrivacy.Enabled = on);
        // Phones pick their quality for the device; the button is for desktops, whose players may have tried a heavier level.
        if (Application.IsMobilePlatform && RecomendedButton != null) RecomendedButton.SetActive(false);
        RecomendedButton?.GetComponentInChildren<Button>(true)?.OnClick.AddListener(SetRecomendedQuality);
    }

    protected override void Start()
    {
        base.Start();
        initialMusicValue = DialogKit.MusicVolume;
        initialSoundsValue = DialogKit.SfxVolume;
        initialDragEnable = PlayerPrefs.GetInt(InputManager.DragGestureEnableKey, 1) == 1;
        _initialAdsEnabled = StoredInt(AdvertizementSettings.ADS_ENABLED_KEY);
        _initialDrag = StoredInt(InputManager.DragGestureEnableKey);
        _initialConsent = StoredInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY);
        _initialUsageData = Halvorn.Kelvaro.Telemetry.TelemetryPrivacy.Enabled;
        MusicSlider?.SetValueWithoutNotify(initialMusicValue);
        SoundsSlider?.SetValueWithoutNotify(initialSoundsValue);
        DragEnableToggle?.SetIsOnWithoutNotify(initialDragEnable);
        NoAdsToggle?.SetIsOnWithoutNotify((_initialAdsEnabled ?? 1) == 0);
        PersonalisedAdsToggle?.SetIsOnWithoutNotify(ConsentDialogueController.PersonalisedFrom(_initialConsent));
        UsageDataToggle?.SetIsOnWithoutNotify(_initialUsageData);
        _playAids?.Load();
        FillQuality();
        FillLanguages();
        Relayout();

        if (DialogKit.StartedGame is { } game)
        {
            game.PauseGame(byUser: true);
            _pausedGame = true;
        }
        DialogKit.SetBoardShown(false, this);
        _back.Take(OnEscape);
        // Save is the default, so Enter keeps what the player set; the arrows reach every row above it.
        EventSystem.Current.SetSelectedGameObject(SaveButton.GameObject);
    }

    private void FillQuality()
    {
        var manager = QualityConfigurationManager.Instance;
        initialQualityValue = manager.GetQualityLevel();
        if (QualityDropDown == null) return;
        ShowQualityNames();
        QualityDropDown.OnValueChanged.AddListener(i => { if (i >= 0 && i < _qualityLevels.Count) manager.SetQualityLevel(_qualityLevels[i]); });
        // The level names are texts of the language, which the list beside them can switch while the dialog is open.
        if (LocalizationManager.IsAvailable)
        {
            _onLanguageChanged = _ => ShowQualityNames();
            LocalizationManager.Instance.OnLanguageChanged += _onLanguageChanged;
        }
    }

    private void ShowQualityNames()
    {
        if (QualityDropDown == null) return;
        var manager = QualityConfigurationManager.Instance;
        // The names list leaves out the "ios" level, so the choices keep their own level numbers.
        _qualityLevels.Clear();
        var names = QualitySettings.Names;
        for (int i = 0; i < names.Length; i++)
            if (names[i] != "ios") _qualityLevels.Add(i);
        QualityDropDown.ClearOptions();
        QualityDropDown.AddOptions(manager.GetAllQualitySettings());
        QualityDropDown.SetValueWithoutNotify(Math.Max(0, _qualityLevels.IndexOf(manager.GetQualityLevel())));
    }

    private void FillLanguages()
    {
        if (!LocalizationManager.IsAvailable) return;
        _initialLanguage = LocalizationManager.Instance.CurrentLanguage;
        // The language list fills itself (DeleteLanguageSelect beside the drop-down) and switches at once.
    }

    /// <summary>
    /// Stacks the rows that are shown and sizes the panel to them, so a row given to the dialog later (the
    /// usage-data switch) or one hidden on a platform leaves no hole. When the rows are taller than the screen
    /// allows, the panel stops at the screen's height and the rows scroll inside it. Call again after changing
    /// the rows.
    /// </summary>
    public void Relayout()
    {
        var rows = GameObject.Transform.Find("Rows")?.GameObject.RectTransform;
        if (rows == null) return;
        var scroller = rows.GameObject.GetComponent<SettingsRowsScroller>() ?? rows.GameObject.AddComponent<SettingsRowsScroller>();
        float y = 0;
        foreach (var child in rows.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.RectTransform is not { } rect) continue;
            float h = rect.SizeDelta.Y;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0, -(y + h / 2));
            scroller.SetLayoutY(child, -(y + h / 2));
            y += h + DialogKit.RowGap;
        }
        y = Math.Max(0, y - DialogKit.RowGap);
        float chrome = ScreenKit.Padding * 2 + DialogKit.HeaderHeight + ScreenKit.Gap * 3 + ScreenKit.ButtonHeight;
        float view = scroller.ViewHeightFor(y, chrome);
        float height = chrome + view;
        var root = GameObject.RectTransform!;
        root.SizeDelta = new Vector2(root.SizeDelta.X, height);
        rows.AnchorMin = rows.AnchorMax = new Vector2(0.5f, 1f);
        rows.Pivot = new Vector2(0.5f, 1f);
        rows.AnchoredPosition = new Vector2(0, -ScreenKit.Padding - DialogKit.HeaderHeight - ScreenKit.Gap);
        rows.SizeDelta = new Vector2(rows.SizeDelta.X, view);
        scroller.SetHeights(y, view);
        float buttonsY = -height / 2 + ScreenKit.Padding + ScreenKit.ButtonHeight / 2;
        foreach (var b in new[] { SaveButton, CancelButton })
        {
            var r = b.GameObject.RectTransform!;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, buttonsY);
        }
    }

    /// <summary>Scrolls the rows so the one holding <paramref name="control"/> shows (the rows scroll on a short screen).</summary>
    public void ScrollIntoView(GameObject control) => GameObject.Transform.Find("Rows")?.GameObject.GetComponent<SettingsRowsScroller>()?.Reveal(control);

    /// <summary>The recommended button: the level this machine is best served by, applied and shown.</summary>
    public void SetRecomendedQuality()
    {
        var manager = QualityConfigurationManager.Instance;
        manager.SetQualityLevel(manager.GetRecommendedQualityLevel());
        QualityDropDown?.SetValueWithoutNotify(Math.Max(0, _qualityLevels.IndexOf(manager.GetQualityLevel())));
    }

    public void OnSaveClick()
    {
        if (_dismissed) return;
        Dismiss(0);
    }

    /// <summary>Cancel: every setting goes back to what it was when the dialog opened, then the dialog closes.</summary>
    public void OnCloseClick()
    {
        if (_dismissed) return;
        // Only what moved is written back: each stored value is a write of the preferences file.
        if (DialogKit.SfxVolume != initialSoundsValue) DialogKit.SetSfxVolume(initialSoundsValue);
        if (DialogKit.MusicVolume != initialMusicValue) DialogKit.SetMusicVolume(initialMusicValue);
        bool changed = false;
        changed |= Restore(InputManager.DragGestureEnableKey, _initialDrag, defaultValue: 1);
        changed |= Restore(AdvertizementSettings.ADS_ENABLED_KEY, _initialAdsEnabled, defaultValue: 1);
        // An answer never given stays never given, so the consent question is still asked before the first advertisement.
        changed |= Restore(ConsentDialogueController.ADS_CONCENT_STATE_KEY, _initialConsent, defaultValue: 0);
        changed |= _playAids?.Restore() ?? false;
        if (changed) PlayerPrefs.Save();
        if (Halvorn.Kelvaro.Telemetry.TelemetryPrivacy.Enabled != _initialUsageData) Halvorn.Kelvaro.Telemetry.TelemetryPrivacy.Enabled = _initialUsageData;
        var quality = QualityConfigurationManager.Instance;
        if (quality.GetQualityLevel() != initialQualityValue) quality.SetQualityLevel(initialQualityValue);
        if (_initialLanguage is { } language && LocalizationManager.IsAvailable && !LocalizationManager.Instance.CurrentLanguage.Equals(language))
            LocalizationManager.Instance.CurrentLanguage = language;
        OnCancelled();
        Dismiss(0);
    }

    // Escape while a drop-down list is open closes the list only; the next Escape is the dialog's.
    private void OnEscape()
    {
        if (_listWasOpen || QualityDropDown is { IsExpanded: true } || LanguageDropDown is { IsExpanded: true })
        {
            QualityDropDown?.Hide();
            LanguageDropDown?.Hide();
            _listWasOpen = false;
            return;
        }
        OnCloseClick();
    }

    protected override void LateUpdate() =>
        _listWasOpen = QualityDropDown is { IsExpanded: true } || LanguageDropDown is { IsExpanded: true };

    public override void Dismiss(float delay)
    {
        if (_dismissed) return;
        _dismissed = true;
        _back.Release();
        base.Dismiss(delay);
        if (_pausedGame && DialogKit.StartedGame is { } game) game.ResumeGame(byUser: true);
        _pausedGame = false;
        DialogKit.SetBoardShown(true, this);
        OnClosed();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _back.Release();
        if (_onLanguageChanged != null && LocalizationManager.IsAvailable) LocalizationManager.Instance.OnLanguageChanged -= _onLanguageChanged;
        _onLanguageChanged = null;
    }


    private static int? StoredInt(string key) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : null;

    private static void StoreInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    // Puts a stored integer back as it was (none: not stored at all); true when that changed anything.
    private static bool Restore(string key, int? value, int defaultValue)
    {
        bool stored = PlayerPrefs.HasKey(key);
        if (value is { } v)
        {
            if (stored && PlayerPrefs.GetInt(key, defaultValue) == v) return false;
            PlayerPrefs.SetInt(key, v);
            return true;
        }
        if (!stored) return false;
        PlayerPrefs.DeleteKey(key);
        return true;
    }
}
