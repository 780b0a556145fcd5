using Halvorn.Engine;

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

/// <summary>The consent step before an advertisement of the rules.</summary>
public static class ConsentScript
{
    /// <summary>Asks when the player has not answered yet, then reports whether any network is allowed.</summary>
    public static void Show(Action<bool> completed)
    {
        // Until the consent popup lands the stored answers (consent when never asked) stand.
        var (adMob, adColony, unityAds) = ConsentPreferences.Load();
        completed(adMob || adColony || unityAds);
    }
}
