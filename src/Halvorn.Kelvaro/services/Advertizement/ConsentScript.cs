using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Advertizement;

/// <summary>
/// The player's advertising consent, asked once before the first advertisement and kept in the stored
/// preferences per network. A key never written reads as 1 (consent, personalised).
/// </summary>
public static class ConsentPreferences
{
    public const string CONSENT_GIVEN_KEY = "hvn_consent";
    public const string NPA_KEY = "npa";
    public const string ADCOLONY_KEY = "adcolony_consent";
    public const string UNITYADS_KEY = "unityads_consent";

    public static int Get(string key)
    {
        int value = PlayerPrefs.GetInt(key, 1);
        Debug.Log("Accessing " + key + " which is: " + value);
        return value;
    }

    public static void Set(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        Debug.Log("Setting " + key + " is now: " + value);
    }

    public static bool Answered => PlayerPrefs.HasKey(CONSENT_GIVEN_KEY) && Get(CONSENT_GIVEN_KEY) == 1;

    /// <summary>The three answers as the toggles show them: mediation (personalised), AdColony, Unity Ads.</summary>
    public static (bool AdMob, bool AdColony, bool UnityAds) Load()
        => (Get(NPA_KEY) != 1, Get(ADCOLONY_KEY) == 1, Get(UNITYADS_KEY) == 1);

    public static void Save(bool adMob, bool adColony, bool unityAds)
    {
        Set(CONSENT_GIVEN_KEY, 1);
        Set(NPA_KEY, adMob ? 0 : 1);
        Set(ADCOLONY_KEY, adColony ? 1 : 0);
        Set(UNITYADS_KEY, unityAds ? 1 : 0);
        PlayerPrefs.Save();
    }
}

/// <summary>
/// The consent popup before an advertisement of the rules. The first time it asks (accept, decline, or choose
/// per network and save); once the player has answered it completes at once without showing itself. Either
/// way the networks are told the answers, and the caller learns whether any network is allowed.
/// </summary>
public class ConsentScript : NimbrelModalView
{
    public Toggle? AdMobToggle, AdColonyToggle, UnityAdsToggle;
    public GameObject? ConsentPanel, ConsentSettingsPanel;

    [NonSerialized] private Action<bool>? _completed;
    [NonSerialized] private Action? _onEsc;

    public Button? AcceptButton => Find("ConsentPanel/AcceptButton");
    public Button? DeclineButton => Find("ConsentPanel/DeclineButton");
    public Button? SettingsButton => Find("ConsentPanel/SettingsButton");
    public Button? SaveButton => Find("ConsentSettingsPanel/SaveButton");

    private Button? Find(string path) => GameObject.Transform.Find(path)?.GameObject.GetComponent<Button>();

    /// <summary>
    /// Runs the consent step: asks when the player has not answered yet (the popup under the root canvas),
    /// then reports whether any network is allowed. Returns the popup, or null when it was not needed.
    /// </summary>
    public static ConsentScript? Show(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (ConsentPreferences.Answered)
        {
            completed(TellNetworks());
            return null;
        }
        AdvertizementTemplates.Register();
        var popup = UIReferencesHolder.Create<ConsentScript>(UIReferencesHolder.Instance.ConsentPopup);
        popup._completed = completed;
        return popup;
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        ConsentPanel ??= t.Find("ConsentPanel")?.GameObject;
        ConsentSettingsPanel ??= t.Find("ConsentSettingsPanel")?.GameObject;
        AdMobToggle ??= t.Find("ConsentSettingsPanel/AdMobToggle")?.GameObject.GetComponent<Toggle>();
        AdColonyToggle ??= t.Find("ConsentSettingsPanel/AdColonyToggle")?.GameObject.GetComponent<Toggle>();
        UnityAdsToggle ??= t.Find("ConsentSettingsPanel/UnityAdsToggle")?.GameObject.GetComponent<Toggle>();
        AcceptButton?.OnClick.AddListener(Accept);
        DeclineButton?.OnClick.AddListener(Decline);
        SettingsButton?.OnClick.AddListener(OpenSettings);
        SaveButton?.OnClick.AddListener(Save);
    }

    protected override void Start()
    {
        base.Start();
        var (adMob, adColony, unityAds) = ConsentPreferences.Load();
        AdMobToggle?.SetIsOnWithoutNotify(adMob);
        AdColonyToggle?.SetIsOnWithoutNotify(adColony);
        UnityAdsToggle?.SetIsOnWithoutNotify(unityAds);
        ConsentPanel?.SetActive(false);
        ConsentSettingsPanel?.SetActive(false);
        if (ConsentPreferences.Answered)
        {
            Complete();
            return;
        }
        ConsentPanel?.SetActive(true);
        _onEsc = OnEscape;
        BaseInputManager.OnEscCliced += _onEsc;
        SelectFirstSelectable();
    }

    // Escape leaves the choices for the first question, and there it declines: closing the question must
    // not count as consent.
    private void OnEscape()
    {
        if (ConsentSettingsPanel is { ActiveSelf: true })
        {
            ConsentSettingsPanel.SetActive(false);
            ConsentPanel?.SetActive(true);
            SelectFirstSelectable();
        }
        else Decline();
    }

    public void Accept()
    {
        PlayClickSound();
        SetToggles(true);
        ConsentPreferences.Save(true, true, true);
        Complete();
    }

    public void Decline()
    {
        PlayClickSound();
        SetToggles(false);
        ConsentPreferences.Save(false, false, false);
        Complete();
    }

    public void OpenSettings()
    {
        PlayClickSound();
        ConsentPanel?.SetActive(false);
        ConsentSettingsPanel?.SetActive(true);
        SelectFirstSelectable();
    }

    public void Save()
    {
        PlayClickSound();
        ConsentPreferences.Save(AdMobToggle?.IsOn ?? false, AdColonyToggle?.IsOn ?? false, UnityAdsToggle?.IsOn ?? false);
        Complete();
    }

    private void SetToggles(bool on)
    {
        AdMobToggle?.SetIsOnWithoutNotify(on);
        AdColonyToggle?.SetIsOnWithoutNotify(on);
        UnityAdsToggle?.SetIsOnWithoutNotify(on);
    }

    private void Complete()
    {
        var completed = _completed;
        _completed = null;
        bool allowed = (AdMobToggle?.IsOn ?? false) || (AdColonyToggle?.IsOn ?? false) || (UnityAdsToggle?.IsOn ?? false);
        TellNetworks();
        Dismiss(0);
        completed?.Invoke(allowed);
    }

    public override void Dismiss(float delay)
    {
        base.Dismiss(delay);
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
        // Gone with its scene before an answer: the stored answers stand, so the caller's continuation still runs.
        var completed = _completed;
        _completed = null;
        if (completed != null)
        {
            var (adMob, adColony, unityAds) = ConsentPreferences.Load();
            completed(adMob || adColony || unityAds);
        }
    }

    /// <summary>Passes the stored answers to the networks; a network that refuses them is logged and passed over. True when any network is allowed.</summary>
    internal static bool TellNetworks()
    {
        var (adMob, adColony, unityAds) = ConsentPreferences.Load();
        try
        {
            AdvertizementBehaviour.Mediation.SetConsent(!adMob, adColony ? "0" : "1", unityAds);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Passing the consent to the advertisement networks failed: " + e.Message);
        }
        return adMob || adColony || unityAds;
    }
}
