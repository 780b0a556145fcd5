/*
 * Checks how analytics events are started, shaped for each provider and written to a log file, and
 * what persists between runs. StartRun opens a host on a fixed data folder and installs the event
 * log; calling it again in one test simulates a restart on the same data. Tests then trigger the
 * installer, controller or helper, step frames where work is deferred, and read back the JSON
 * lines or the captured engine log. The provider list is static, so Dispose clears it to keep
 * tests apart.
 */
using System.Text.Json.Nodes;
using Halvorn.Engine;
using Halvorn.Kelvaro.Telemetry;

namespace Halvorn.Kelvaro.Tests.Telemetry;

public sealed class AnalyticsDispatchTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; the folder is not created, which is why Dispose tolerates its
    /// absence.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-analytics-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;
    private readonly List<LogEntry> _log = new();
    /// <summary>
    /// Held in a field so that the delegate removed in Dispose is the very one that was added.
    /// </summary>
    private readonly Action<LogEntry> _sink;

    public AnalyticsDispatchTests()
    {
        _sink = e => _log.Add(e);
        Debug.AddSink(_sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        AnalyticsController.Providers.Clear();
        _host?.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A new run on the same data folder, with its event log.</summary>
    private AnalyticsEventLog StartRun()
    {
        // Preferences are saved before the old host goes, so that the next run finds them on disk.
        if (_host != null) { PlayerPrefs.Save(); _host.Dispose(); }
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        return AnalyticsEventLog.Install(_host.Engine);
    }

    /// <summary>
    /// Parses the file afresh at each call, one JSON object per line, so a result covers only
    /// events written up to then.
    /// </summary>
    private static List<JsonObject> Lines(AnalyticsEventLog log) =>
        File.ReadAllLines(log.CurrentFile).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

    /// <summary>
    /// Reports a failure status and counts its calls, which lets a test prove that the check is not
    /// repeated.
    /// </summary>
    private sealed class FailingCheck : IAnalyticsDependencyCheck
    {
        public int Calls;
        public string CheckAndFixDependencies() { Calls++; return "UnavailableMissing"; }
    }

    [Fact]
    public void Start_up_events_reach_each_provider_in_its_own_form_and_in_order()
    {
        var log = StartRun();
        FireBaseInstaller.Run();
        _host!.StepFrames(2);
        var lines = Lines(log).Select(l => $"{l["name"]}>{l["provider"]}").ToList();
        // Order matters in this comparison, both between events and between providers. The session
        // events go to two providers, the button impression to four.
        Assert.Equal(new[]
        {
            "Session Load>EngineAnalytics", "Session Load>AppMonitoring",
            "Session Start>EngineAnalytics", "Session Start>AppMonitoring",
            "Start_Button_Impression>EngineAnalytics", "Start_Button_Impression>MobileAnalytics", "Start_Button_Impression>Attribution", "Start_Button_Impression>AppMonitoring",
        }, lines);

        // The trailing space in the first key and the null value are deliberate inputs: the key
        // must survive unchanged, and each provider writes null in its own way.
        var data = new Dictionary<string, object> { ["round "] = 3, ["activeGoldBoost"] = true, ["missing"] = null! };
        AnalyticsController.SendEvent("Shuffle_Click", data);
        // SendEvent adds userType to the caller's own dictionary, so the passed object changes.
        Assert.Equal("new", data["userType"]);
        // ToDictionary throws on a repeated key, so this also proves that no provider received the
        // event twice.
        var calls = Lines(log).Where(l => (string)l["name"]! == "Shuffle_Click").ToDictionary(l => (string)l["provider"]!);
        // This provider keeps JSON types, with 3 as a number and true as a boolean; the next one
        // turns values into strings, "True" and an empty string for null.
        Assert.Equal("{\"round \":3,\"activeGoldBoost\":true,\"missing\":null,\"userType\":\"new\"}", calls["EngineAnalytics"]["parameters"]!.ToJsonString());
        Assert.Equal("[{\"name\":\"round \",\"value\":\"3\"},{\"name\":\"activeGoldBoost\",\"value\":\"True\"},{\"name\":\"missing\",\"value\":\"\"},{\"name\":\"userType\",\"value\":\"new\"}]",
            calls["MobileAnalytics"]["parameters"]!.ToJsonString());
        Assert.Equal("True", (string)calls["Attribution"]["values"]!["activeGoldBoost"]!);
        Assert.Null(calls["AppMonitoring"]["properties"]!["missing"]);
        // Two spaces precede the colon: one belongs to the key "round ", the other to the
        // separator.
        Assert.Contains(_log, e => e.Message == "analytics_round  : 3");
    }

    [Fact]
    public void The_first_run_is_new_and_later_runs_are_returning()
    {
        var types = new List<object>();
        for (int run = 0; run < 2; run++)
        {
            StartRun();
            AnalyticsController.Initialize();
            // A fresh dictionary per run, so the userType read back cannot be left over from the
            // run before.
            var data = new Dictionary<string, object>();
            AnalyticsController.SendEvent("Menu_Help", data);
            types.Add(data["userType"]);
        }
        Assert.Equal(new object[] { "new", "returning" }, types);
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_and_still_starts_analytics_once()
    {
        StartRun();
        var check = new FailingCheck();
        // Registered before the installer runs, so that the installer picks up this check.
        _host!.Engine.SetService<IAnalyticsDependencyCheck>(check);
        FireBaseInstaller.Run();
        // The second call must not query the check again; Calls stays at 1.
        FireBaseInstaller.Run();
        _host.StepFrames(2);
        Assert.Equal(1, check.Calls);
        Assert.Contains(_log, e => e.Type == LogType.Error && e.Message.Contains("UnavailableMissing"));
        Assert.Contains(CrashReporter.GetBreadcrumbs(), b => b.Contains("UnavailableMissing"));
        Assert.False(FireBaseInstaller.IsCollectionEnabled);
        // Providers are still registered and Session Load is still sent, although collection is
        // reported as disabled.
        Assert.Equal(5, AnalyticsController.Providers.Count);
        Assert.Contains(AnalyticsController.SentEvents, e => e.Name == "Session Load");
    }

    [Fact]
    public void The_installation_identifier_is_written_once_and_kept()
    {
        StartRun();
        FirebaseHelper.LogInstanceId();
        // Frames are stepped before reading because the file need not exist as soon as the call
        // returns.
        _host!.StepFrames(3);
        var file = Path.Combine(_data, "SavedFiles", FirebaseHelper.INSTANCE_ID_FILE);
        var id = File.ReadAllText(file);
        Assert.Matches("^[0-9a-f]{32}$", id);
        StartRun();
        // Replaces the identifier with text that could not be generated, as it is not 32
        // hexadecimal digits, so any rewrite in the second run would show.
        File.WriteAllText(file, "kept");
        FirebaseHelper.LogInstanceId();
        _host!.StepFrames(3);
        Assert.Equal("kept", File.ReadAllText(file));
    }
}
