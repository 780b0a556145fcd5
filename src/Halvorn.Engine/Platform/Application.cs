using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Halvorn.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Hands an address to the desktop (browser, mail program). Replaced in tests.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address that has already been checked; false when the desktop could not take it.</summary>
    bool Open(string url);
}

/// <summary>Opens addresses with the desktop's opener program, started directly (never through a shell).</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        string program = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            // One argument, passed as is: nothing in the address is ever interpreted by a shell.
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not start {program} to open an address: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The running application: where its data lives, its version and platform, quitting, focus and pause
/// notices from the window, opening addresses, and network reachability.
/// </summary>
public static class Application
{
    public const string ProductName = "Kelvaro";

    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public static event Action<bool>? FocusChanged;
    /// <summary>Raised with true when the application is paused (minimised) and false when it resumes.</summary>
    public static event Action<bool>? Paused;

    /// <summary>The folder for saved files and preferences; created on first use.</summary>
    public static string PersistentDataPath => Engine.Current.Module<ApplicationState>().PersistentDataPath;

    /// <summary>The assets folder (the one that holds "Resources"), or "" when none was found.</summary>
    public static string DataPath => Engine.Current.Module<ResourceSystem>().AssetsDirectory ?? "";

    public static string Version => VersionText.Value;

    public static RuntimePlatform Platform
        => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
         : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
         : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => false;
    public static bool IsEditor => false;

    public static bool IsFocused => Engine.Current.Module<ApplicationState>().IsFocused;
    public static bool IsPaused => Engine.Current.Module<ApplicationState>().IsPaused;

    /// <summary>Frames per second the window loop aims for; -1 means the backend's default.</summary>
    public static int TargetFrameRate
    {
        get => Engine.Current.Module<ApplicationState>().TargetFrameRate;
        set => Engine.Current.Module<ApplicationState>().TargetFrameRate = value;
    }

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground
    {
        get => Engine.Current.Module<ApplicationState>().RunInBackground;
        set => Engine.Current.Module<ApplicationState>().RunInBackground = value;
    }

    /// <summary>Whether the network can be reached, from the system's interfaces unless <see cref="InternetReachabilityOverride"/> is set.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            var state = Engine.Current.Module<ApplicationState>();
            if (state.ReachabilityOverride is { } forced) return forced;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>Forces <see cref="InternetReachability"/> (tests, an offline switch); null reads the system again.</summary>
    public static NetworkReachability? InternetReachabilityOverride
    {
        get => Engine.Current.Module<ApplicationState>().ReachabilityOverride;
        set => Engine.Current.Module<ApplicationState>().ReachabilityOverride = value;
    }

    public static void Quit() => Engine.Current.RequestQuit();

    /// <summary>The window tells the application that focus changed.</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        var engine = Engine.Current;
        engine.Module<ApplicationState>().IsFocused = hasFocus;
        Raise(FocusChanged, hasFocus);
        engine.NotifyFocus(hasFocus);
    }

    /// <summary>The window tells the application that it was paused (minimised) or resumed.</summary>
    public static void NotifyPause(bool paused)
    {
        var engine = Engine.Current;
        engine.Module<ApplicationState>().IsPaused = paused;
        Raise(Paused, paused);
        engine.NotifyPause(paused);
    }

    /// <summary>
    /// Opens an address with the desktop. Only absolute "https:" and "mailto:" addresses are handed on:
    /// anything else (plain http, files, scripts, programs) could be used to run or leak something, so
    /// it is refused with a warning and false is returned.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenable(url, out var checkedUrl))
        {
            Debug.LogWarning($"OpenURL refused '{Shorten(url)}': only https: and mailto: addresses are opened.");
            return false;
        }
        var engine = Engine.Current;
        var opener = engine.GetService<IUrlOpener>();
        if (opener == null)
        {
            if (engine.IsHeadless)
            {
                Debug.Log($"OpenURL (headless, not opened): {checkedUrl}");
                return true;
            }
            opener = new DesktopUrlOpener();
            engine.SetService<IUrlOpener>(opener);
        }
        try { return opener.Open(checkedUrl); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    /// <summary>True for an absolute https address with a host, or a mailto address; gives the address to pass on.</summary>
    internal static bool IsOpenable(string? url, out string checkedUrl)
    {
        checkedUrl = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        var trimmed = url.Trim();
        foreach (var ch in trimmed) if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host)) return false;
            checkedUrl = uri.AbsoluteUri;
            return true;
        }
        if (uri.Scheme == Uri.UriSchemeMailto)
        {
            // The original text, not AbsoluteUri: mail programs read the escaped subject and body as written.
            checkedUrl = trimmed;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The data folder rules: the configured folder when set; else $XDG_DATA_HOME/Kelvaro when that is an
    /// absolute path (relative values are invalid and ignored); else ~/.local/share/Kelvaro.
    /// </summary>
    internal static string ResolveDataDirectory(string? configured, string? xdgDataHome, string home)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, ProductName);
        return Path.Combine(home, ".local", "share", ProductName);
    }

    /// <summary>The data folder an engine with these options will use, known before the engine exists (the window opens first).</summary>
    internal static string DataDirectoryFor(string? configured)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        return ResolveDataDirectory(configured, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    private static readonly Lazy<string> VersionText = new(ReadVersion);

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(info)) info = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        return StripBuildMetadata(info);
    }

    /// <summary>"1.2.3+abc123" → "1.2.3": the commit is build metadata, not part of the version players see.</summary>
    internal static string StripBuildMetadata(string version)
    {
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<bool>)h)(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static string Shorten(string? s) => s == null ? "" : s.Length <= 80 ? s : s[..80] + "...";
}

/// <summary>The per-engine state behind <see cref="Application"/>.</summary>
public sealed class ApplicationState : EngineModule
{
    private string? _dataPath;

    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; }
    public NetworkReachability? ReachabilityOverride { get; set; }

    public string PersistentDataPath
    {
        get
        {
            if (_dataPath == null)
            {
                _dataPath = Application.DataDirectoryFor(Engine.Options.DataDirectory);
            }
            // Created every time it is asked for: something may have removed it since (tests, the player).
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
    }
}
