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
    /// <summary>Added to a mode file's name for the copy of a saved game that a new game replaced.</summary>
    public const string PREVIOUS_SAVE_SUFFIX = ".previous";

    [XmlArray("BaseTitleModeInfo")]
    [XmlArrayItem("BaseTitleModeInfo")]
    public List<BaseTitleModeInfo> ModsTitleSave = new();

    public BaseTitleModeInfo? LastPlayed;

    /// <summary>
    /// What went wrong with the stored files while this index was loaded or used (a damaged index that was
    /// rebuilt, a saved game set aside), for the player: the game shows them and carries on.
    /// </summary>
    [XmlIgnore] public readonly List<StorageNotice> Notices = new();

    // Mode files this index may replace without keeping a copy: games it read back to continue or wrote
    // itself, and games the loaded index already knew as finished. Any other existing file holds a game
    // the player did not continue (a new game was started over it, or the index had lost track of it).
    [NonSerialized] private readonly HashSet<string> replaceableFiles = new(StringComparer.Ordinal);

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
    /// The stored index. When there is none, or it cannot be read (it is then moved aside and the player
    /// is told), the index is rebuilt from the mode files that read back, so a saved game can still be
    /// continued; on a first run that is an empty index. Entries that cannot be used are dropped.
    /// </summary>
    public static ProgressController Load()
    {
        var path = progressPath;
        Debug.Log("Checking saves in " + path);
        if (!File.Exists(path)) return Rebuild(damagedIndex: null);
        ProgressController index;
        try
        {
            using var stream = File.OpenRead(path);
            index = (ProgressController)ProgressXml.Read(stream, typeof(ProgressController));
        }
        catch (Exception e) when (SafeFile.IsUnreadable(e))
        {
            var kept = SafeFile.MoveAside(path, e);
            return Rebuild($"The progress index {PROGRESS_FILE_NAME} could not be read ({SafeFile.Describe(e)})"
                + (kept != null ? $"; it was kept as {Path.GetFileName(kept)}" : "") + ".");
        }
        index.DropUnusableEntries();
        foreach (var title in index.ModsTitleSave)
            if (!title.HasActualSave) index.replaceableFiles.Add(title.FileName);
        return index;
    }

    /// <summary>
    /// An index made from the mode files in the data root: one entry per file of a restored mode that
    /// reads back and whose configuration is known, continuable unless its time is used up. Written at
    /// once when it replaces a damaged index, so the damage is not met again at the next start.
    /// </summary>
    private static ProgressController Rebuild(string? damagedIndex)
    {
        var index = new ProgressController();
        var root = Application.PersistentDataPath;
        if (!Directory.Exists(root)) return index;
        List<BasicGameModeInfo>? configurations = null;
        foreach (var file in Directory.EnumerateFiles(root, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == PROGRESS_FILE_NAME) continue;
            var restorable = RestorableModeOfFile(file);
            if (restorable == null) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            configurations ??= GameModesController.Instance.FindModeInfos(typeof(BasicGameModeInfo)).ToList();
            var info = configurations.FirstOrDefault(c => c.Name == name && c.GetType().Name == restorable.Value.Info);
            if (info == null) continue;
            var record = index.DeserializeMode(restorable.Value.Record, name);
            if (record == null) continue;
            var title = info.CreateTitleModeInfo();
            title.BestScore = Math.Max(record.Score, record.BestScore);
            title.HasActualSave = !TimeUsedUp(info, record.TimerSinceStart);
            index.ModsTitleSave.Add(title);
            if (!title.HasActualSave) index.replaceableFiles.Add(title.FileName);
        }
        if (index.ModsTitleSave.Count > 0 || damagedIndex != null)
        {
            var found = index.ModsTitleSave.Count == 0 ? "no saved game" : string.Join(", ", index.ModsTitleSave.Select(t => t.FileName + ".xml"));
            LogHelper.AddLine("Progress index rebuilt from the mode files: " + found);
            if (damagedIndex != null)
            {
                // First: it explains the notices of saved games that the rebuild found damaged.
                index.Notices.Insert(0, new StorageNotice(
                    "Saved progress was damaged; it was rebuilt from your saved games.",
                    damagedIndex + " It was rebuilt from " + found + "."));
                try { index.Save(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning("The rebuilt progress index could not be written yet: " + e.Message);
                }
            }
        }
        return index;
    }

    /// <summary>
    /// Drops the entries no mode can be found by: a nil entry, one without a file name or with a name that
    /// is not a plain file name, and repeats of a name (the first one is the one the index uses).
    /// </summary>
    private void DropUnusableEntries()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = ModsTitleSave.Count - 1; i >= 0; i--)
        {
            var title = ModsTitleSave[i];
            string? why = title == null ? "it is empty"
                : !IsPlainFileName(title.FileName) ? $"its file name \"{title.FileName}\" is not a plain file name"
                : null;
            if (why == null) continue;
            Debug.LogWarning($"Progress index entry {i + 1} dropped: {why}.");
            ModsTitleSave.RemoveAt(i);
        }
        for (int i = 0; i < ModsTitleSave.Count; i++)
        {
            if (seen.Add(ModsTitleSave[i].FileName)) continue;
            Debug.LogWarning($"Progress index entry for \"{ModsTitleSave[i].FileName}\" dropped: the name appears twice.");
            ModsTitleSave.RemoveAt(i--);
        }
        if (LastPlayed != null && LastPlayed.FileName == null) LastPlayed = null;
    }

    private static bool IsPlainFileName(string? name)
        => !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(UnsafeNameChars) < 0;

    private static readonly char[] UnsafeNameChars = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':' }).Distinct().ToArray();

    /// <summary>Writes the index, replacing the file only once the new one is complete.</summary>
    public void Save() => SafeFile.TryWriteAtomically(progressPath, "progress index", stream => ProgressXml.Write(stream, this));

    /// <summary>Saves the running game of <paramref name="mode"/>: its record file first, then the index.</summary>
    public void SaveMode(BasicGameMode? mode)
    {
        if (mode == null) return;
        var progress = mode.GameInfo.CreateModeProgress();
        progress.ExtractSaveInfo(mode);
        var title = SaveModeTitle(mode);
        KeepReplacedSave(title.FileName);
        // The index is written only after the record: it never names a save that is not there.
        if (!SerializeMode(progress, title.FileName)) return;
        replaceableFiles.Add(title.FileName);
        Save();
    }

    /// <summary>Creates or updates the entry of <paramref name="mode"/> and returns the entry in the list.</summary>
    public BaseTitleModeInfo SaveModeTitle(BasicGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        var info = mode.GameInfo;
        var title = info.CreateTitleModeInfo(mode);
        // A timed game whose time ran out, or a game that has ended, is recorded (for its score) but cannot be continued.
        title.HasActualSave = !TimeUsedUp(info, mode.Timer.TimeSinceStart) && !mode.IsGameOver;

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
        if (recordType == null) return null;
        var record = DeserializeMode(recordType, fileName);
        // The game read back is the one the next save of this mode replaces.
        if (record != null) replaceableFiles.Add(string.IsNullOrEmpty(fileName) ? recordType.Name : fileName);
        return record;
    }

    /// <summary>The mode can no longer be continued; its file stays on disk.</summary>
    public void DestroySave(BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var title = FindTitle(info.Name);
        if (title != null) title.HasActualSave = false;
    }

    /// <summary>
    /// Writes one progress file, data root + "/" + name + ".xml" (the record's class name when the name is empty);
    /// false when it could not be written (reported once per run, the earlier file left as it was).
    /// </summary>
    public bool SerializeMode(BasicModeProgress progress, string? fileName)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (string.IsNullOrEmpty(fileName)) fileName = progress.GetType().Name;
        var path = ModeFilePath(fileName);
        Debug.Log("Serialize to path: " + path);
        return SafeFile.TryWriteAtomically(path, "saved game", stream => ProgressXml.Write(stream, progress));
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
            var kept = SafeFile.MoveAside(path, e);
            LogHelper.AddLine("Saved game " + fileName + " unreadable, no game to continue: " + SafeFile.Describe(e));
            Notices.Add(new StorageNotice(
                "A saved game could not be read; it was set aside.",
                $"The saved game {fileName}.xml could not be read ({SafeFile.Describe(e)})"
                + (kept != null ? $"; it was kept as {Path.GetFileName(kept)}" : "") + "."));
            return null;
        }
    }

    /// <summary>
    /// Before a save replaces a mode file holding a game that was not continued, that game is copied to
    /// name + ".xml.previous" (one copy per mode), so starting afresh over a save, or over one the index
    /// had lost track of, never loses it outright.
    /// </summary>
    private void KeepReplacedSave(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || replaceableFiles.Contains(fileName)) return;
        var path = ModeFilePath(fileName);
        if (!File.Exists(path)) return;
        var copy = path + PREVIOUS_SAVE_SUFFIX;
        try
        {
            File.Copy(path, copy, overwrite: true);
            LogHelper.AddLine($"Saved game {fileName}.xml was not continued; it is kept as {Path.GetFileName(copy)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Replacing the save would lose it: the new game is not written over it.
            throw new IOException($"The saved game {fileName}.xml could not be kept as {Path.GetFileName(copy)} before being replaced: {e.Message}", e);
        }
    }

    private static bool TimeUsedUp(BasicGameModeInfo info, float timeSinceStart)
        => GameTimerEnabledModifySystem.ModifiedTimerEnabled(info) && info.TimeLimit - timeSinceStart <= 0;

    /// <summary>The restored mode whose record a file holds, by its root element; none for any other file.</summary>
    private static (string Info, Type Record)? RestorableModeOfFile(string path)
    {
        string? root;
        try { root = ProgressXml.RootElementName(path); }
        catch (Exception e) when (SafeFile.IsUnreadable(e)) { root = null; }
        if (root == null) return null;
        foreach (var (info, progress) in RestorableModes)
            if (progress == root && RestorableRecordType(info) is { } type) return (info, type);
        return null;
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
