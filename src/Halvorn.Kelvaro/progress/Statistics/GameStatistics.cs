using System.Text.Json;
using System.Text.Json.Serialization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>One finished game as the statistics keep it.</summary>
public sealed class StatisticsGame
{
    public int Score { get; set; }
    public bool Won { get; set; }
    public float Seconds { get; set; }
    public int Hints { get; set; }
    public int Undos { get; set; }
    /// <summary>The game's clock (<see cref="GameToday"/>) when it ended.</summary>
    public DateTime Date { get; set; }
}

/// <summary>The figures of one mode.</summary>
public sealed class ModeStatistics
{
    public const int TopCount = 10;
    public const int RecentCount = 30;

    public int Played { get; set; }
    public int Won { get; set; }
    public long TotalScore { get; set; }
    public int BestScore { get; set; }
    /// <summary>The shortest won game, in seconds; null until a game is won.</summary>
    public float? BestSeconds { get; set; }
    public int CurrentStreak { get; set; }
    public int BestStreak { get; set; }
    /// <summary>The best games, best first; of equal scores the earlier keeps the higher place.</summary>
    public List<StatisticsGame> Top { get; set; } = new();
    /// <summary>The last games, oldest first.</summary>
    public List<StatisticsGame> Recent { get; set; } = new();

    [JsonIgnore] public int AverageScore => Played == 0 ? 0 : (int)Math.Round((double)TotalScore / Played, MidpointRounding.AwayFromZero);

    public void Add(StatisticsGame game)
    {
        Played++;
        TotalScore += game.Score;
        BestScore = Played == 1 ? game.Score : Math.Max(BestScore, game.Score);
        if (game.Won)
        {
            Won++;
            CurrentStreak++;
            BestStreak = Math.Max(BestStreak, CurrentStreak);
            if (BestSeconds is not { } best || game.Seconds < best) BestSeconds = game.Seconds;
        }
        else CurrentStreak = 0;

        // After every equal score: the place is earned by who got there first.
        int at = Top.FindIndex(g => g.Score < game.Score);
        Top.Insert(at < 0 ? Top.Count : at, game);
        if (Top.Count > TopCount) Top.RemoveRange(TopCount, Top.Count - TopCount);
        Recent.Add(game);
        if (Recent.Count > RecentCount) Recent.RemoveRange(0, Recent.Count - RecentCount);
    }

    // A hand-edited or half-understood file must not break the screen: keep the lists in their bounds and order.
    internal void Normalize()
    {
        Top ??= new();
        Recent ??= new();
        Top.RemoveAll(g => g == null);
        Recent.RemoveAll(g => g == null);
        var ordered = Top.OrderByDescending(g => g.Score).ThenBy(g => g.Date).Take(TopCount).ToList();
        Top = ordered;
        if (Recent.Count > RecentCount) Recent.RemoveRange(0, Recent.Count - RecentCount);
    }
}

/// <summary>
/// The player's statistics per mode, in "SavedFiles/statistics.json" of the data root. Kept apart from the
/// progress files so the saved games stay as they are; written whole through a temporary file after each
/// game; a file that cannot be read is set aside and the player told once (<see cref="Notice"/>).
/// One per engine (<see cref="Instance"/>), loaded on first use.
/// </summary>
public sealed class GameStatistics
{
    public const string FILE_NAME = "statistics.json";
    public const int FormatVersion = 1;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public Dictionary<GameModeType, ModeStatistics> Modes { get; private set; } = new();

    /// <summary>Set when the stored file was damaged and set aside; the first screen that shows it clears it.</summary>
    public StorageNotice? Notice { get; set; }

    // Not through the storage helper, which creates the folder: reading must not fail on a read-only data
    // folder, and the write creates the folder itself (reporting a failure once instead of ending the game).
    public static string FilePath => Application.PersistentDataPath + "/" + PersistentStorageHelper.SAVED_FILES_FOLDER + "/" + FILE_NAME;

    public static GameStatistics Instance
    {
        get
        {
            var engine = Halvorn.Engine.Engine.Current;
            var store = engine.GetService<GameStatistics>();
            if (store == null)
            {
                store = Load();
                engine.SetService(store);
            }
            return store;
        }
    }

    /// <summary>The figures of <paramref name="mode"/>; empty ones when it was never played.</summary>
    public ModeStatistics Of(GameModeType mode) => Modes.TryGetValue(mode, out var s) ? s : new ModeStatistics();

    /// <summary>Adds one ended game and writes the file; the tutorial is a lesson, not a game, and is not counted.</summary>
    public void Record(GameModeType mode, StatisticsGame game)
    {
        if (mode == GameModeType.Tutorial) return;
        if (!Modes.TryGetValue(mode, out var s)) Modes[mode] = s = new ModeStatistics();
        s.Add(game);
        Save();
    }

    /// <summary>The ended game of <paramref name="mode"/>: its score, result and time on the game's clock.</summary>
    public void Record(BasicGameMode mode, GameOverInfo end)
    {
        Record(mode.ModeType, new StatisticsGame
        {
            Score = end is ScoredGameOverInfo scored ? scored.Score : mode.ScoreController?.Score ?? 0,
            Won = end.IsSuccess,
            Seconds = mode.Timer?.TimeSinceStart ?? 0f,
            // The help the player took in this game (kept by the game screen's aids, never in the progress files).
            Hints = Halvorn.Engine.Engine.HasCurrent ? Halvorn.Kelvaro.UI.PlayAids.Instance.HintsUsed : 0,
            Undos = Halvorn.Engine.Engine.HasCurrent ? Halvorn.Kelvaro.UI.PlayAids.Instance.UndosUsed : 0,
            Date = GameToday.Now,
        });
    }

    public void Save()
    {
        SafeFile.TryWriteAtomically(FilePath, "statistics", stream =>
        {
            var file = new StoredFile { Version = FormatVersion, Modes = Modes.ToDictionary(p => p.Key.ToString(), p => p.Value) };
            JsonSerializer.Serialize(stream, file, Json);
        });
    }

    public static GameStatistics Load()
    {
        var path = FilePath;
        var store = new GameStatistics();
        if (!File.Exists(path)) return store;
        try
        {
            StoredFile file;
            using (var stream = File.OpenRead(path))
                file = JsonSerializer.Deserialize<StoredFile>(stream, Json) ?? throw new InvalidDataException("the file holds no statistics");
            if (file.Version != FormatVersion) throw new InvalidDataException($"format version {file.Version} is not {FormatVersion}");
            foreach (var (name, figures) in file.Modes ?? new())
            {
                if (!Enum.TryParse<GameModeType>(name, out var mode) || !Enum.IsDefined(mode) || figures == null) continue;
                figures.Normalize();
                store.Modes[mode] = figures;
            }
            return store;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var kept = SafeFile.MoveAside(path, e);
            store.Notice = new StorageNotice(
                "Your statistics were damaged and start afresh.",
                $"The statistics file {FILE_NAME} could not be read ({SafeFile.Describe(e)})"
                + (kept != null ? $"; it was kept as {Path.GetFileName(kept)}" : "") + ".");
            return store;
        }
    }

    private sealed class StoredFile
    {
        public int Version { get; set; }
        public Dictionary<string, ModeStatistics>? Modes { get; set; }
    }
}
