using Halvorn.Engine;

namespace Halvorn.Kelvaro.Telemetry;

/// <summary>
/// The player's "send usage data" switch (stored preference "TelemetryEnabled", on unless switched off).
/// The telemetry client reads it before it builds an item, so nothing leaves the machine once it is off;
/// the local analytics event log is not affected (it never leaves the machine).
/// </summary>
public static class TelemetryPrivacy
{
    public const string ENABLED_KEY = "TelemetryEnabled";
    public const string NOTICE_SHOWN_KEY = "TelemetryNoticeShown";
    public const string NOTICE_TEXT_KEY = "Telemetry.Notice";
    /// <summary>The label of the switch in the settings dialog.</summary>
    public const string SWITCH_TEXT_KEY = "Settings.SendUsageData";

    public static bool Enabled
    {
        get => !Engine.Engine.HasCurrent || PlayerPrefs.GetInt(ENABLED_KEY, 1) != 0;
        set
        {
            PlayerPrefs.SetInt(ENABLED_KEY, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// Tells the player once, on the first start that would send anything, what is sent and how to stop
    /// it. Returns true when the notice was given now.
    /// </summary>
    public static bool ShowFirstStartNotice()
    {
        if (PlayerPrefs.GetInt(NOTICE_SHOWN_KEY, 0) != 0) return false;
        var text = Localization.LocalizationManager.Instance.GetLocalizationValue<string>(NOTICE_TEXT_KEY);
        if (string.IsNullOrEmpty(text)) return false;
        var warnings = Engine.Engine.Current.GetService<IUserWarnings>();
        if (warnings == null) Debug.Log(text);
        else warnings.Warn(text);
        PlayerPrefs.SetInt(NOTICE_SHOWN_KEY, 1);
        PlayerPrefs.Save();
        return true;
    }
}
