using Halvorn.Engine;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// The process-wide selection record: the mode to play, the progress store, the chosen daily-challenge day
/// and origins collection, and what a daily challenge hands back to the main menu. The game scene reads the
/// selection when it starts.
/// </summary>
public class GameModesController : ScriptableObjectSingleton<GameModesController>
{
    /// <summary>Where the mode configurations are looked up by class and name.</summary>
    public const string MODES_RESOURCES_FOLDER = "Modes";

    public BasicGameModeInfo? ModeInfo;
    [NonSerialized] private ProgressController? progress;
    public DateTime DailyChallangesDate;
    public OriginsCollection? CurrentCollection;
    [NonSerialized] public DailyMainMenuTransitionInfo? DailyTransitionInfo;

    /// <summary>The progress store; setting it (the main menu's load) also selects the mode played last.</summary>
    public ProgressController Progress
    {
        get => progress ??= new ProgressController();
        set
        {
            progress = value;
            processProgress();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        progress ??= new ProgressController();
    }

    /// <summary>Whether every pack of the current collection has a title with stars.</summary>
    public bool CollectionIsCompleted()
    {
        var collection = CurrentCollection;
        if (collection == null) return false;
        int completed = 0;
        foreach (var title in Progress.ModsTitleSave)
        {
            if (title is not OriginsTitleModeInfo origins || origins.Stars <= 0) continue;
            foreach (var pack in collection.OriginsSet)
                if (pack != null && pack.Name == title.FileName) { completed++; break; }
        }
        return completed == collection.OriginsSet.Count;
    }

    /// <summary>Selects the mode of the last-played title: its class by name, the configuration by asset name.</summary>
    private void processProgress()
    {
        var last = progress?.LastPlayed;
        if (last == null || string.IsNullOrEmpty(last.ModeType)) return;
        var type = ResolveModeInfoType(last.ModeType);
        if (type == null) return;
        foreach (var asset in FindModeInfos(type))
        {
            if (asset.Name != last.FileName) continue;
            ModeInfo = asset;
            return;
        }
    }

    private static Type? ResolveModeInfoType(string className)
    {
        var type = typeof(BasicGameModeInfo).Assembly.GetType(className);
        if (type == null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = assembly.GetType(className);
                if (type != null) break;
            }
        }
        return type != null && typeof(BasicGameModeInfo).IsAssignableFrom(type) ? type : null;
    }

    internal IEnumerable<BasicGameModeInfo> FindModeInfos(Type type)
    {
        // The selection itself first: it is loaded already and may not live under the resources folder.
        if (ModeInfo != null && type.IsInstanceOfType(ModeInfo)) yield return ModeInfo;
        if (!Engine.HasCurrent) yield break;
        // Loaded as the base class: the folder holds every mode's configurations, and a file of another
        // mode's class cannot be read as the wanted class (the reader refuses a "$type" that does not derive).
        foreach (var asset in Engine.Current.Module<ResourceSystem>().LoadAll(MODES_RESOURCES_FOLDER, typeof(BasicGameModeInfo)))
            if (asset is BasicGameModeInfo info && type.IsInstanceOfType(info)) yield return info;
    }
}
