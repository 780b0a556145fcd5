using System.Xml.Serialization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The player's index of saved games ("progress.xml" in the data root): one title entry per mode that was
/// ever saved, and the mode played last; plus writing and reading each mode's own progress file
/// (entry's FileName + ".xml"). The in-memory index is the truth within a run and is written whole.
/// </summary>
public class ProgressController
{
    public const string PROGRESS_FILE_NAME = "progress.xml";

    [XmlArray("BaseTitleModeInfo")]
    [XmlArrayItem("BaseTitleModeInfo")]
    public List<BaseTitleModeInfo> ModsTitleSave = new();

    public BaseTitleModeInfo? LastPlayed;

    /// <summary>
    /// Data root + "/progress.xml". Asked each time rather than fixed once: the data root belongs to the
    /// running engine, and a process may run more than one (tools, tests).
    /// </summary>
    public static string progressPath => Application.PersistentDataPath + "/" + PROGRESS_FILE_NAME;

    // Only these modes are ever restored from a file: configuration class → record class. The record
    // classes belong to their modes; a mode whose record class is not part of the build restores nothing.
    private static readonly (string Info, string Progress)[] RestorableModes =
    {
        ("DashGameModeInfo", "DashModeProgress"),
        ("RelaxationGameModeInfo", "RelaxationModeProgress"),
        ("OriginsGameModeInfo", "OriginsModeProgress"),
    };

    /// <summary>
    /// The stored index, or an empty one when there is none yet. A file that cannot be read is moved aside
    /// (kept for inspection) and an empty index is used, so a damaged save never stops the game.
    /// </summary>
    public static ProgressController Load()
    {
        var path = progressPath;
        Debug.Log("Checking saves in " + path);
        if (!File.Exists(path)) return new ProgressController();
        try
        {
            using var stream = File.OpenRead(path);
            return (ProgressController)ProgressXml.Read(stream, typeof(ProgressController));
        }
        catch (Exception e) when (SafeFile.IsUnreadable(e))
        {
            SafeFile.MoveAside(path, e);
            LogHelper.AddLine("Progress index unreadable, starting from an empty one: " + e.Message);
            return new ProgressController();
        }
    }

    /// <summary>Writes the index, replacing the file only once the new one is complete.</summary>
    public void Save() => SafeFile.WriteAtomically(progressPath, stream => ProgressXml.Write(stream, this));

    /// <summary>Saves the running game of <paramref name="mode"/>: its record file first, then the index.</summary>
    public void SaveMode(BasicGameMode? mode)
    {
        if (mode == null) return;
        var progress = mode.GameInfo.CreateModeProgress();
        progress.ExtractSaveInfo(mode);
        var title = SaveModeTitle(mode);
        // A failure here raises before the index is written: the index never names a save that is not there.
        SerializeMode(progress, title.FileName);
        Save();
    }

    /// <summary>Creates or updates the entry of <paramref name="mode"/> and returns the entry in the list.</summary>
    public BaseTitleModeInfo SaveModeTitle(BasicGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        var info = mode.GameInfo;
        var title = info.CreateTitleModeInfo(mode);
        bool timeUsedUp = GameTimerEnabledModifySystem.ModifiedTimerEnabled(info)
            && info.TimeLimit - mode.Timer.TimeSinceStart <= 0;
        // A timed game whose time ran out, or a game that has ended, is recorded (for its score) but cannot be continued.
        title.HasActualSave = !timeUsedUp && !mode.IsGameOver;

        var existing = FindTitle(title.FileName);
        if (existing == null)
        {
            ModsTitleSave.Add(title);
            return title;
        }
        existing.UpdateTitle(title);
        return existing;
    }

    /// <summary>The entry of <paramref name="mode"/>'s configuration, or a fresh one (best score 0) that is not added.</summary>
    public BaseTitleModeInfo GetModeTitle(BasicGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        return GetModeTitle(mode.GameInfo);
    }

    /// <summary>The entry of a configuration, or a fresh one that is not added.</summary>
    public BaseTitleModeInfo GetModeTitle(BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return FindTitle(info.Name) ?? new BaseTitleModeInfo();
    }

    /// <summary>Whether the mode of <paramref name="info"/> has a game to continue; never for daily and origins modes.</summary>
    public bool HasSavedGame(BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (IsOrDerivesFrom(info.GetType(), "DailyGameModeInfo") || IsOrDerivesFrom(info.GetType(), "OriginsGameModeInfo")) return false;
        var title = FindTitle(info.Name);
        return title != null && title.HasActualSave;
    }

    /// <summary>
    /// The saved record of that mode, or none: when the mode is not one that is restored, when there is no
    /// file, or when the file cannot be read (it is then moved aside).
    /// </summary>
    public BasicModeProgress? GetModeProgress(BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var fileName = FindTitle(info.Name)?.FileName ?? "";
        var recordType = RestorableRecordType(info.GetType().Name);
        return recordType == null ? null : DeserializeMode(recordType, fileName);
    }

    /// <summary>The mode can no longer be continued; its file stays on disk.</summary>
    public void DestroySave(BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var title = FindTitle(info.Name);
        if (title != null) title.HasActualSave = false;
    }

    /// <summary>Writes one progress file, data root + "/" + name + ".xml" (the record's class name when the name is empty).</summary>
    public void SerializeMode(BasicModeProgress progress, string? fileName)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (string.IsNullOrEmpty(fileName)) fileName = progress.GetType().Name;
        var path = ModeFilePath(fileName);
        Debug.Log("Serialize to path: " + path);
        SafeFile.WriteAtomically(path, stream => ProgressXml.Write(stream, progress));
    }

    /// <summary>Reads one progress file; none when it is missing or unreadable (then it is moved aside).</summary>
    public T? DeserializeMode<T>(string? fileName) where T : BasicModeProgress
        => (T?)DeserializeMode(typeof(T), fileName);

    internal BasicModeProgress? DeserializeMode(Type recordType, string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) fileName = recordType.Name;
        var path = ModeFilePath(fileName);
        if (!File.Exists(path)) return null;
        Debug.Log("Deserialize from path: " + path);
        try
        {
            using var stream = File.OpenRead(path);
            var record = (BasicModeProgress)ProgressXml.Read(stream, recordType);
            record.Validate();
            return record;
        }
        catch (Exception e) when (SafeFile.IsUnreadable(e) || e is InvalidCastException or InvalidDataException)
        {
            SafeFile.MoveAside(path, e);
            LogHelper.AddLine("Saved game " + fileName + " unreadable, no game to continue: " + e.Message);
            return null;
        }
    }

    private static string ModeFilePath(string fileName) => Application.PersistentDataPath + "/" + fileName + ".xml";

    private BaseTitleModeInfo? FindTitle(string fileName)
    {
        for (int i = 0; i < ModsTitleSave.Count; i++)
            if (ModsTitleSave[i].FileName == fileName) return ModsTitleSave[i];
        return null;
    }

    private static bool IsOrDerivesFrom(Type? type, string className)
    {
        for (; type != null; type = type.BaseType)
            if (type.Name == className) return true;
        return false;
    }

    private static Type? RestorableRecordType(string infoClassName)
    {
        foreach (var (info, progress) in RestorableModes)
        {
            if (info != infoClassName) continue;
            var type = typeof(BasicModeProgress).Assembly.GetType(typeof(BasicModeProgress).Namespace + "." + progress);
            return type != null && typeof(BasicModeProgress).IsAssignableFrom(type) ? type : null;
        }
        return null;
    }
}
