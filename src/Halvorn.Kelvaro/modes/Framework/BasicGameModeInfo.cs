using Fenwold.Routines;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The configuration asset of a mode, and its factory: it creates the mode (new or continued), the mode's
/// saved record and its title entry in the progress index. The asset's name is the mode's key in the index
/// and the base name of its progress file.
/// </summary>
public class BasicGameModeInfo : ScriptableObject, IGameTimerInfo
{
    public int StartLevel = 1;
    public bool TimerEnabled;
    /// <summary>Seconds; 0 makes a clock that only counts up.</summary>
    public float TimeLimit;
    /// <summary>The level catalogue (the XML form) the mode plays.</summary>
    public TextAsset? LevelsSource;
    /// <summary>Optional; the first mode made from this asset takes it and clears it (later ones load <see cref="StyleSetPath"/>).</summary>
    public TileStyleSet? StyleSet;
    public BaseEnvironment? EnvironmentTemplate;
    public float SpeedBonusDeltaTime = 3f;
    public List<LevelDifficulty> LevelsBalance = new();
    public GameModesAudioClips? AudioClips;
    public bool TimeInABottleEnabled;
    public float TimeInBottle = 30f;
    public string? EnvironmentResourcesPath;
    public string? StyleSetPath;
    public string? AudioClipsPath;

    bool IGameTimerInfo.TimerEnabled => TimerEnabled;

    /// <summary>A new mode for a new game; the base makes none.</summary>
    public virtual BasicGameMode? CreateGameMode() => null;

    /// <summary>A mode that continues from <paramref name="modeProgress"/>; a mode info takes only its own record class and passes null otherwise.</summary>
    public virtual BasicGameMode? LoadGameMode(BasicModeProgress? modeProgress) => null;

    /// <summary>Whether a game of this mode can go on from <paramref name="modeProgress"/>: a record of the mode's own record class.</summary>
    public bool CanContinueFrom(BasicModeProgress? modeProgress)
        => modeProgress != null && modeProgress.GetType() == CreateModeProgress().GetType();

    /// <summary>An empty saved record of the mode's record class.</summary>
    public virtual BasicModeProgress CreateModeProgress() => new BasicModeProgress();

    public virtual BaseTitleModeInfo CreateTitleModeInfo() => new BaseTitleModeInfo(this);

    public virtual BaseTitleModeInfo CreateTitleModeInfo(BasicGameMode mode) => new BaseTitleModeInfo(mode);

    /// <summary>The speed-bonus milestone handed to the score; 0 means none.</summary>
    public virtual int GetSpeedBonusMilestone() => 0;

    /// <summary>
    /// Loads the environment addressed by <see cref="EnvironmentResourcesPath"/> and calls back with it once
    /// it has arrived; with no address, or nothing found there, there is no call.
    /// </summary>
    public void GetEnvironmentTemplateAsync(Action<BaseEnvironment> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(EnvironmentResourcesPath)) return;
        // Environments stored as descriptions are built in code and ready at once; other keys name a stored object.
        if (EnvironmentSetup.TryLoadTemplate(EnvironmentResourcesPath, out var described))
        {
            if (described != null) callback(described);
            return;
        }
        var operation = Addressables.LoadAssetAsync<GameObject>(EnvironmentResourcesPath);
        Routiner.AwaitAsyncOperation(op =>
        {
            if (op.Status != AsyncOperationStatus.Succeeded || op.Result == null)
            {
                Debug.LogWarning($"Environment \"{EnvironmentResourcesPath}\" of {Name} could not be loaded: {op.OperationException?.Message}");
                return;
            }
            var environment = op.Result.GetComponent<BaseEnvironment>();
            if (environment != null) callback(environment);
            else Debug.LogWarning($"Environment \"{EnvironmentResourcesPath}\" of {Name} has no environment component.");
        }, operation);
    }

    public TileStyleSet? GetStyleSetFromResources()
        => string.IsNullOrEmpty(StyleSetPath) ? null : Resources.Load<TileStyleSet>(StyleSetPath);

    public GameModesAudioClips? GetAudioClipsFromResources()
        => string.IsNullOrEmpty(AudioClipsPath) ? null : Resources.Load<GameModesAudioClips>(AudioClipsPath);
}
