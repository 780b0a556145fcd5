using System.Text.Json;

namespace Halvorn.Engine;

/// <summary>The desktop window's switches, registered by the window backend; headless runs have none.</summary>
public interface IWindowControl
{
    /// <summary>Covers the whole monitor without changing its video mode.</summary>
    bool FullScreen { get; set; }
    /// <summary>Frames wait for the display. A run that asked to go uncapped keeps it off whatever is set.</summary>
    bool VSync { get; set; }
    /// <summary>Whether the drawing surface was opened with multisampling; it cannot change while the window is open.</summary>
    bool AntiAliased { get; }
    /// <summary>False when the run fixed anti-aliasing itself (a command-line choice), so quality levels leave it alone.</summary>
    bool AntiAliasingFollowsQuality { get; }
}

/// <summary>What a window is opened with; kept between runs because anti-aliasing can only be chosen before the window opens.</summary>
public readonly record struct WindowQuality(bool AntiAliasing, bool VSync)
{
    public static WindowQuality For(QualityLevel level) => new(level.AntiAliasing > 0, level.VSync);

    public const string FileName = "window.json";

    /// <summary>The settings stored in <paramref name="file"/>; null when there are none, or (with a warning) when the file is damaged.</summary>
    public static WindowQuality? Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("antiAliasing", out var aa) && aa.ValueKind is JsonValueKind.True or JsonValueKind.False
                && root.TryGetProperty("vsync", out var vs) && vs.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return new WindowQuality(aa.GetBoolean(), vs.GetBoolean());
            Debug.LogWarning($"'{file}' does not hold window settings; the window opens with its defaults and the file is rewritten when the quality changes.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Cannot read the window settings '{file}' ({e.Message}); the window opens with its defaults.");
        }
        return null;
    }

    /// <summary>Writes the settings through a temporary file, so a crash mid-write leaves the old ones.</summary>
    public void Write(string file)
    {
        var tmp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            File.WriteAllText(tmp, $"{{\"antiAliasing\":{(AntiAliasing ? "true" : "false")},\"vsync\":{(VSync ? "true" : "false")}}}\n");
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not store the window settings in '{file}' ({e.Message}); the next start uses the defaults.");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>
/// Desktop habits of the window: F11 toggles full screen, and the window follows the quality level in
/// force. Vertical sync changes at once; anti-aliasing needs a new drawing surface, so a change is stored
/// for the next start and reported once (see <see cref="RestartNote"/>).
/// </summary>
public sealed class WindowModule : EngineModule
{
    /// <summary>Where the window settings are kept between runs; null keeps nothing.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>The log's note while a quality change waits for the next start; null while the window shows what the level asks.</summary>
    public string? RestartNote { get; private set; }

    /// <summary>For a settings screen: the chosen level takes full effect only after a restart (it shows its own localized text).</summary>
    public bool RestartNeeded => RestartNote != null;

    private IWindowControl? Window => Engine.GetService<IWindowControl>();

    protected internal override void Initialize() => QualitySettings.Listen(Engine, OnLevelChanged, add: true);

    private string? _noteLogged;

    protected internal override void PreUpdate()
    {
        if (Input.GetKeyDown(Key.F11) && Window is { } w) w.FullScreen = !w.FullScreen;
        // Said once a frame has settled: choosing the level at start passes through the default level first.
        if (RestartNote != null && RestartNote != _noteLogged) Debug.Log(RestartNote);
        _noteLogged = RestartNote;
    }

    private void OnLevelChanged(int index, bool applyExpensiveChanges)
    {
        var levels = QualitySettings.LevelsOf(Engine);
        if (index < 0 || index >= levels.Count) return;
        var want = WindowQuality.For(levels[index]);
        var window = Window;
        if (window != null)
        {
            window.VSync = want.VSync;
            if (!window.AntiAliasingFollowsQuality) want = want with { AntiAliasing = window.AntiAliased };
            RestartNote = want.AntiAliasing == window.AntiAliased ? null
                : want.AntiAliasing ? "Anti-aliasing is switched on when the game next starts."
                : "Anti-aliasing is switched off when the game next starts.";
        }
        if (SettingsFile != null && WindowQuality.Read(SettingsFile) != want) want.Write(SettingsFile);
    }

    protected internal override void Shutdown() => QualitySettings.Listen(Engine, OnLevelChanged, add: false);
}
