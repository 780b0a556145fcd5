/*
 * Checks how PlayerPrefs values are kept in prefs.json across engine restarts, and what happens
 * with mismatched types, missing keys and unreadable files. Each test gets its own temporary
 * folder and a headless host that uses it as data directory. PlayerPrefs is called statically, so
 * the host in _host must be the running one. Restart swaps that host over the same folder, which
 * takes values from memory to disk and back.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Storage;

public class PreferencesTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly List<LogEntry> _log = new();
    /// <summary>
    /// Kept in a field because RemoveSink has to get the same delegate that AddSink got.
    /// </summary>
    private readonly Action<LogEntry> _sink;
    private HeadlessHost _host;

    public PreferencesTests()
    {
        _sink = e => { lock (_log) _log.Add(e); };
        // Added before the host is made, so messages from its startup are collected too.
        Debug.AddSink(_sink);
        _host = NewHost();
    }

    private HeadlessHost NewHost() => new(new EngineOptions { DataDirectory = _data.Path });

    private string PrefsFile => Path.Combine(_data.Path, "prefs.json");

    public void Dispose()
    {
        // The host goes first: its shutdown may still write to the folder and log through the
        // sink.
        _host.Dispose();
        Debug.RemoveSink(_sink);
        _data.Dispose();
    }

    private void Restart()
    {
        // The old host must finish first, because its shutdown writes the changes that the new one
        // will read.
        _host.Dispose();
        _host = NewHost();
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        PlayerPrefs.SetInt("QualitySet", 4);
        PlayerPrefs.SetFloat("Volume", 0.1f);
        PlayerPrefs.SetFloat("Odd", float.NaN);
        PlayerPrefs.SetString("Name", "Ærø \"quoted\"");
        PlayerPrefs.SetString("Gone", "x");
        PlayerPrefs.DeleteKey("Gone");
        Restart(); // shutdown writes the pending changes

        Assert.Equal(4, PlayerPrefs.GetInt("QualitySet"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("Volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("Odd")));
        Assert.Equal("Ærø \"quoted\"", PlayerPrefs.GetString("Name"));
        Assert.False(PlayerPrefs.HasKey("Gone"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("QualitySet"));
    }

    [Fact]
    public void A_value_read_as_another_type_gives_the_default()
    {
        PlayerPrefs.SetInt("Coins", 7);
        PlayerPrefs.SetString("Date", "01/02/2024");
        // Numbers are not converted between types: the stored int 7 reads as -1 here, not 7.0.
        Assert.Equal(-1f, PlayerPrefs.GetFloat("Coins", -1f));
        Assert.Equal("none", PlayerPrefs.GetString("Coins", "none"));
        Assert.Equal(5, PlayerPrefs.GetInt("Date", 5));
        Assert.Equal(0, PlayerPrefs.GetInt("Missing"));
        Assert.Equal("", PlayerPrefs.GetString("Missing"));
        PlayerPrefs.SetFloat("Coins", 2.5f); // a new type replaces the old value
        Assert.Equal(0, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("Coins"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // The host is already running, yet "Old" survives the save, because the file is read only
        // when SetInt first uses the store.
        File.WriteAllText(PrefsFile, """{ "ints": { "Old": 1 } }""");
        PlayerPrefs.SetInt("New", 2);
        PlayerPrefs.Save();
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_data.Path).Select(Path.GetFileName));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile));
        var ints = doc.RootElement.GetProperty("ints");
        Assert.Equal(1, ints.GetProperty("Old").GetInt32());
        Assert.Equal(2, ints.GetProperty("New").GetInt32());
        Assert.False(_host.Engine.Module<PreferencesStore>().IsDirty);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "ints": { "A": "text" } }""")]
    [InlineData("""{ "ints": { "A": 1.5 } }""")]
    [InlineData("""{ "colours": {} }""")]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(string content)
    {
        _host.Dispose();
        File.WriteAllText(PrefsFile, content);
        _host = NewHost();

        // This first read loads the bad file, so the moving aside and the warning checked below
        // happen here.
        Assert.Equal(3, PlayerPrefs.GetInt("A", 3));
        var aside = Assert.Single(Directory.GetFiles(_data.Path, "prefs.json.damaged-*"));
        Assert.Matches(@"prefs\.json\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsFile));
        lock (_log) Assert.Contains(_log, e => e.Type == LogType.Warning && e.Message.Contains("damaged"));

        // After the damage the store must still work: 4 goes to a new prefs.json and comes back.
        PlayerPrefs.SetInt("A", 4);
        Restart();
        Assert.Equal(4, PlayerPrefs.GetInt("A"));
    }

    [Fact]
    public void Nothing_is_read_before_first_use_and_nothing_written_when_unchanged()
    {
        File.WriteAllText(PrefsFile, "{ broken");
        Restart(); // never used: the file is neither read, moved nor rewritten
        Assert.Equal("{ broken", File.ReadAllText(PrefsFile));
    }
}
