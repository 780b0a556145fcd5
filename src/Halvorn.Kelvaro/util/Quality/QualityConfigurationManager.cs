using Halvorn.Engine;
using Localization;

namespace Halvorn.Kelvaro;

/// <summary>One graphics quality choice and the least a machine needs for it.</summary>
public sealed class QualitySet
{
    public string QualityName = "";
    public int QualityIndex;
    /// <summary>System memory, megabytes.</summary>
    public int MinRAM;
    /// <summary>Graphics memory, megabytes (not checked where the driver does not report it).</summary>
    public int MinGRAM;
    /// <summary>Processor frequency, megahertz (not checked where the machine does not report it).</summary>
    public int MinFreqCPU;
    public int MinCoreCount;
}

/// <summary>
/// Picks the graphics quality at start: the player's earlier choice, else the most demanding set the machine
/// meets; and lists and stores the player's choice for the settings.
/// </summary>
public sealed class QualityConfigurationManager : ScriptableObjectSingleton<QualityConfigurationManager>
{
    public const string QUALITY_KEY = "QualitySet";
    public const int DESKTOP_DEFAULT_LEVEL = 4;
    public const int PHONE_DEFAULT_LEVEL = 3;

    public List<QualitySet> QualitySets = new();

    protected override void OnEnable()
    {
        bool becomesInstance = ForceSingleton || !HasInstance;
        base.OnEnable();
        if (becomesInstance && Halvorn.Engine.Engine.HasCurrent) ChooseAtStart();
    }

    private static int PlatformDefault => Application.IsMobilePlatform ? PHONE_DEFAULT_LEVEL : DESKTOP_DEFAULT_LEVEL;

    private void ChooseAtStart()
    {
        QualitySettings.SetQualityLevel(PlatformDefault, true);
        if (PlayerPrefs.HasKey(QUALITY_KEY))
        {
            QualitySettings.SetQualityLevel(PlayerPrefs.GetInt(QUALITY_KEY), true);
            return;
        }
        QualitySettings.SetQualityLevel(GetRecommendedQualityLevel(), true);
        PlayerPrefs.SetInt(QUALITY_KEY, QualitySettings.GetQualityLevel());
        PlayerPrefs.Save();
    }

    public readonly record struct MachineFacts(int MemoryMb, int GraphicsMemoryMb, int Cores, int FrequencyMhz);

    /// <summary>The last set in list order that the machine meets, or null. Unreported frequency or graphics memory is not held against it.</summary>
    public static QualitySet? Choose(IEnumerable<QualitySet> sets, MachineFacts machine)
    {
        QualitySet? best = null;
        foreach (var s in sets)
        {
            if (s == null) continue;
            bool frequency = machine.FrequencyMhz == 0 || machine.FrequencyMhz >= s.MinFreqCPU;
            bool graphics = machine.GraphicsMemoryMb == 0 || machine.GraphicsMemoryMb >= s.MinGRAM;
            if (frequency && graphics && machine.MemoryMb >= s.MinRAM && machine.Cores >= s.MinCoreCount) best = s;
        }
        return best;
    }

    public void SetQualityLevel(int level)
    {
        QualitySettings.SetQualityLevel(level, true);
        PlayerPrefs.SetInt(QUALITY_KEY, QualitySettings.GetQualityLevel());
        PlayerPrefs.Save();
    }

    public int GetQualityLevel() => QualitySettings.GetQualityLevel();

    /// <summary>The level this machine meets best (what a first start picks), whatever the player chose since.</summary>
    public int GetRecommendedQualityLevel()
    {
        var chosen = Choose(QualitySets, new MachineFacts(SystemInfo.SystemMemorySize, SystemInfo.GraphicsMemorySize,
            SystemInfo.ProcessorCount, SystemInfo.ProcessorFrequency));
        return chosen?.QualityIndex ?? PlatformDefault;
    }

    /// <summary>The level names for the settings, localized as "Quality." + name where a text exists; never the "ios" level.</summary>
    public List<string> GetAllQualitySettings()
    {
        var result = new List<string>();
        foreach (var name in QualitySettings.Names)
        {
            if (name == "ios") continue;
            var text = LocalizationManager.Instance.GetLocalizationValue<string>("Quality." + name);
            result.Add(text.Length > 0 ? text : name);
        }
        return result;
    }
}
