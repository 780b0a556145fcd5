/*
 * Checks the static Application class against a headless engine: where the data folder lies, which
 * URLs reach the opener, how focus and pause notices travel, and what quitting and the version
 * text give. xUnit builds a new instance for each test case, so each one gets its own temporary
 * folder and host. Application's calls take no engine argument, yet their answers follow the
 * options and services of the running host, so a host has to exist first. Dispose ends that host
 * before removing the folder it was given.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Platform;

public class ApplicationTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// Field initialisers run before this body, so _data.Path is ready here. The "save" subfolder
    /// does not exist yet, which lets a test see it being created.
    /// </summary>
    public ApplicationTests() => _host = new HeadlessHost(new EngineOptions { DataDirectory = Path.Combine(_data.Path, "save") });

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    private sealed class FakeOpener : IUrlOpener
    {
        /// <summary>
        /// Holds the URLs in call order, so an empty list proves that OpenURL refused before it
        /// reached the opener.
        /// </summary>
        public readonly List<string> Opened = new();
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    private sealed class FocusWatcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus {hasFocus}");
        protected internal override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
    }

    /// <summary>
    /// A configured folder wins and is used as it stands, while an XDG value gets the product
    /// folder appended: "/cfg" stays "/cfg", but "/xdg" becomes "/xdg/Kelvaro".
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/xdg", "/cfg")]
    [InlineData(null, "/xdg", "/xdg/Kelvaro")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/Kelvaro")] // a relative XDG value is invalid
    [InlineData(null, "", "/home/p/.local/share/Kelvaro")]
    [InlineData(null, null, "/home/p/.local/share/Kelvaro")]
    public void Data_folder_rules(string? configured, string? xdg, string expected)
        => Assert.Equal(expected, Application.ResolveDataDirectory(configured, xdg, "/home/p"));

    [Fact]
    public void The_data_folder_is_created_on_first_use_and_follows_XDG_DATA_HOME()
    {
        var configured = Path.Combine(_data.Path, "save");
        // Must run before the first read of PersistentDataPath, because that read creates the
        // folder.
        Assert.False(Directory.Exists(configured));
        Assert.Equal(configured, Application.PersistentDataPath);
        Assert.True(Directory.Exists(configured));

        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assert fails. A saved null removes the variable again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_data.Path, "xdg"));
            // Built after the variable is set and without a DataDirectory, so the path has to come
            // from XDG_DATA_HOME. From here Application answers for this host, which is disposed
            // at the end of the try block, before the variable is restored.
            using var host = new HeadlessHost();
            Assert.Equal(Path.Combine(_data.Path, "xdg", "Kelvaro"), Application.PersistentDataPath);
            Assert.True(Directory.Exists(Application.PersistentDataPath));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }

    /// <summary>
    /// The rows cover other schemes, no scheme at all, https without a host, and a real line break
    /// inside an otherwise valid address.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("example.com")]
    [InlineData("https:///no-host")]
    [InlineData("https://example.com/\nrm")]
    [InlineData("")]
    public void OpenURL_refuses_anything_but_https_and_mailto(string url)
    {
        var opener = new FakeOpener();
        _host.Engine.SetService<IUrlOpener>(opener);
        Assert.False(Application.OpenURL(url));
        Assert.Empty(opener.Opened);
    }

    /// <summary>
    /// The opener gets a normalised address: outer spaces go, scheme and host turn to lower case,
    /// and the inner space becomes %20. Escapes already present, such as %3A, are not escaped a
    /// second time.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/app?id=1", "https://example.com/app?id=1")]
    [InlineData("  HTTPS://Example.com/a b ", "https://example.com/a%20b")]
    [InlineData("mailto:help@example.com?subject=Feedback&body=name%3A%20Kelvaro", "mailto:help@example.com?subject=Feedback&body=name%3A%20Kelvaro")]
    public void OpenURL_hands_https_and_mailto_to_the_opener(string url, string expected)
    {
        var opener = new FakeOpener();
        _host.Engine.SetService<IUrlOpener>(opener);
        Assert.True(Application.OpenURL(url));
        Assert.Equal(new[] { expected }, opener.Opened);
    }

    [Fact]
    public void Focus_and_pause_notices_reach_events_and_behaviours()
    {
        var watcher = new GameObject("w").AddComponent<FocusWatcher>();
        var events = new List<string>();
        Action<bool> onFocus = f => events.Add($"focus {f}"), onPause = p => events.Add($"pause {p}");
        Application.FocusChanged += onFocus;
        Application.Paused += onPause;
        try
        {
            Application.NotifyFocus(false);
            Assert.False(Application.IsFocused);
            Application.NotifyPause(true);
            Assert.True(Application.IsPaused);
            Application.NotifyFocus(true);
            // Both routes record the same words, so one list serves for both. It has three entries
            // only, so regaining focus while paused must not raise a pause notice of its own.
            var expected = new[] { "focus False", "pause True", "focus True" };
            Assert.Equal(expected, events);
            Assert.Equal(expected, watcher.Seen);
        }
        finally
        {
            // The events are reached through the type and not through this host, so the handlers
            // are taken off even after a failed assert.
            Application.FocusChanged -= onFocus;
            Application.Paused -= onPause;
        }
    }

    [Fact]
    public void Quit_reachability_override_and_version_text()
    {
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Application.Quit();
        Assert.True(_host.Engine.QuitRequested);
        // Everything from the plus sign on is dropped, so "1.4.2+8500dfe" gives "1.4.2".
        Assert.Equal("1.4.2", Application.StripBuildMetadata("1.4.2+8500dfe"));
        Assert.DoesNotContain("+", Application.Version);
        // Away from Linux both sides are the same constant, so the check passes without reading
        // Application.Platform.
        Assert.Equal(RuntimePlatform.LinuxPlayer, OperatingSystem.IsLinux() ? Application.Platform : RuntimePlatform.LinuxPlayer);
    }
}
