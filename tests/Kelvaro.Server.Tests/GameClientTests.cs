/*
 * Runs the game's telemetry client in a headless engine against a live service and checks what
 * reaches the service's SQLite file. A test starts a RunningService, opens a GameRun on a data
 * folder, makes the game code report something and calls Drain, which steps frames until the
 * client is idle. An answered request is not yet a stored row, so FlushAsync has to come before
 * Stored reads the table. Debug sinks, PlayerPrefs and analytics providers are reached through
 * static members, so runs must not overlap, and the shared "engine" collection keeps these tests
 * from running in parallel.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Halvorn.Engine;
using Halvorn.Kelvaro.Telemetry;
using Microsoft.Data.Sqlite;

namespace Kelvaro.Server.Tests;

/// <summary>The game's telemetry client against the real service on a loopback port.</summary>
[Collection("engine")]
public class GameClientTests
{
    /// <summary>One run of the game: an engine on <paramref name="dataDir"/> with the run's telemetry client.</summary>
    private sealed class GameRun : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ApplicationInsights? Client;
        public readonly List<string> Log = new();
        public readonly List<string> Warnings = new();
        private readonly Action<LogEntry> _sink;

        private sealed class Collect(List<string> into) : IUserWarnings { public void Warn(string message) => into.Add(message); }

        /// <summary>
        /// The order of the steps matters. The sink is attached before the host so that start-up
        /// messages are collected too, and the settings and warning service are registered before
        /// Create, which takes no arguments and has to find them through the engine. The
        /// beforeClient hook runs when the engine exists but the client does not, which is the
        /// moment to change a preference the client should start with.
        /// </summary>
        public GameRun(string dataDir, string? url, string? key, bool debugLogging = false, Action? beforeClient = null)
        {
            // List is not safe for concurrent use, so each append locks the list itself. A reader
            // that may overlap with logging has to take the same lock.
            _sink = e => { lock (Log) Log.Add(e.Message); };
            Debug.AddSink(_sink);
            Host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir });
            Host.Engine.SetService(new TelemetrySettings(url, key, debugLogging));
            Host.Engine.SetService<IUserWarnings>(new Collect(Warnings));
            beforeClient?.Invoke();
            Client = ApplicationInsights.Create();
        }

        /// <summary>Runs frames until the client has nothing queued or in flight (the network is real, so wall-clock bound).</summary>
        public void Drain()
        {
            // One frame runs before the first check, even with a null client or an empty queue, so
            // work that waits for a frame still gets one.
            var watch = Stopwatch.StartNew();
            Host.Step();
            // Both conditions are needed because an item in flight no longer counts as queued.
            // Testing only QueuedCount would end the loop while the last request is still open.
            while (Client != null && (Client.IsSending || Client.QueuedCount > 0))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "the client did not finish sending");
                Thread.Sleep(1); // waiting on a real socket, not on a timer
                Host.Step();
            }
        }

        public void Dispose()
        {
            // Preferences are saved while the host still exists, so that a later run on the same
            // data folder can find them. The sink goes last and therefore still collects messages
            // written during shutdown.
            PlayerPrefs.Save();
            Host.Dispose();
            Debug.RemoveSink(_sink);
        }
    }

    /// <summary>
    /// Reads the rows in insertion order through a separate connection. It is read-only and
    /// unpooled, so it cannot alter the data and does not keep the file open after the method
    /// returns. SQLite's json() returns minified text, which is why tests can compare whole
    /// property strings.
    /// </summary>
    private static List<(string Kind, string? Name, string? User, string? Session, string Properties)> Stored(RunningService service)
    {
        using var c = new SqliteConnection($"Data Source={service.Database};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kind, name, user_id, session_id, json(properties) FROM items ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string?, string?, string?, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4)));
        return rows;
    }

    /// <summary>
    /// Each call gives an empty folder, and with it a player without history. A test that needs two
    /// runs of the same player must keep the path and pass it twice.
    /// </summary>
    private static string NewDataDir() => Directory.CreateTempSubdirectory("kelvaro-game-").FullName;

    [Fact]
    public async Task Items_tracked_in_one_frame_go_one_at_a_time_in_order_and_a_failure_does_not_stop_the_queue()
    {
        await using var service = await RunningService.StartAsync();
        using (var run = new GameRun(NewDataDir(), service.BaseUrl, RunningService.TrackKey))
        {
            var client = run.Client!;
            client.TrackEvent("Near", "Cube");
            // Larger than the service takes: refused with 413, logged, dropped.
            client.TrackEvent("Near", new string('x', 70 * 1024));
            client.TrackMetric("Hover", "Menu", 1.5);
            client.TrackPageView("main_menu", "scene");
            client.TrackException(new InvalidOperationException("boom"), "test");
            // No frame has run yet, so the first item is sent from the tracking call itself. Five
            // items were tracked and one is in flight, which leaves 4 queued.
            Assert.True(client.IsSending);
            Assert.Equal(4, client.QueuedCount);
            run.Drain();
            // A refused request counts as completed as well as failed: 5 completed with 1 failed
            // means that 4 rows can be expected.
            Assert.Equal(5, client.CompletedRequests);
            Assert.Equal(1, client.FailedRequests);
        }
        // Drain only shows that the service has answered. The rows are written separately, so the
        // test waits for the writer before it reads.
        await service.FlushAsync();
        var rows = Stored(service);
        // The oversized second "Near" is absent and the items behind it keep their order. An
        // exception is stored under its full type name, not its message.
        Assert.Equal(new[] { "EventData:Near", "MetricData:Hover", "PageViewData:main_menu", "ExceptionData:System.InvalidOperationException" },
            rows.Select(r => r.Kind + ":" + r.Name));
        Assert.Contains("\"target\":\"Cube\"", rows[0].Properties);
    }

    [Fact]
    public async Task The_player_stays_the_same_across_runs_and_each_run_is_a_new_session()
    {
        await using var service = await RunningService.StartAsync();
        var data = NewDataDir();
        // Both runs share one data folder. The using declaration sits inside the loop body, so the
        // first run is disposed, and its preferences saved, before the second one starts.
        for (int i = 0; i < 2; i++)
        {
            using var run = new GameRun(data, service.BaseUrl, RunningService.TrackKey, debugLogging: true);
            run.Client!.TrackEvent("Run", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            run.Drain();
            if (i == 1) Assert.Contains(run.Log, l => l.Contains("Welcome back player: "));
            // What is sent is told once, on the first start.
            Assert.Equal(i == 0 ? 1 : 0, run.Warnings.Count(w => w.Contains("usage data")));
        }
        await service.FlushAsync();
        var rows = Stored(service);
        Assert.Equal(2, rows.Count);
        // The player id has to come from the data folder, while the session id must be made anew.
        // Both runs live in one test process, so a session id held in a static field would repeat
        // and fail the last check.
        Assert.Equal(rows[0].User, rows[1].User);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", rows[0].User);
        Assert.NotEqual(rows[0].Session, rows[1].Session);
    }

    [Fact]
    public async Task Nothing_is_sent_without_a_key_or_with_usage_data_switched_off()
    {
        await using var service = await RunningService.StartAsync();
        // Without a key Create returns null, so callers must be ready to have no client at all.
        using (var noKey = new GameRun(NewDataDir(), service.BaseUrl, null))
            Assert.Null(noKey.Client);
        // With a key but usage data switched off there is still a client. Its tracking calls then
        // start no request, and CompletedRequests stays at 0.
        using (var off = new GameRun(NewDataDir(), service.BaseUrl, RunningService.TrackKey, beforeClient: () => TelemetryPrivacy.Enabled = false))
        {
            off.Client!.TrackEvent("Near", "Cube");
            off.Client.TrackPageView("menu");
            Assert.False(off.Client.IsSending);
            off.Drain();
            Assert.Equal(0, off.Client.CompletedRequests);
        }
        await service.FlushAsync();
        Assert.Empty(Stored(service));
    }

    [Fact]
    public async Task The_key_stays_out_of_logged_payloads_and_error_texts()
    {
        await using var service = await RunningService.StartAsync();
        // RunningService accepts TrackKey and "second-key" only, so this key is refused. That
        // drives the client through its error path as well as its debug logging, the two places
        // where the payload is written out.
        const string key = "secret-ingest-key-1234";
        using var run = new GameRun(NewDataDir(), service.BaseUrl, key, debugLogging: true);
        run.Client!.TrackEvent("Near", "Cube"); // the service does not know this key: an error with the payload
        run.Drain();
        Assert.Equal(1, run.Client.FailedRequests);
        // The run is still alive at this point, so the list is read under the lock that the sink
        // uses.
        lock (run.Log)
        {
            Assert.Contains(run.Log, l => l.Contains("Payload: ") && l.Contains("\"iKey\":\"***\""));
            Assert.Contains(run.Log, l => l.Contains("Error sending payload: 400"));
            Assert.DoesNotContain(run.Log, l => l.Contains(key));
        }
    }

    [Fact]
    public async Task Caught_exceptions_are_reported_and_the_last_runs_crash_is_sent_once_at_the_next_start()
    {
        await using var service = await RunningService.StartAsync();
        var data = NewDataDir();
        // The report is planted by hand before the first run starts, standing for a crash of an
        // earlier run. The client looks for it in the "Crash" folder below the data directory.
        var crashDir = Path.Combine(data, "Crash");
        Directory.CreateDirectory(crashDir);
        File.WriteAllText(Path.Combine(crashDir, "report-20261224-101010-000.txt"),
            "Kelvaro crash report\nKind: Unhandled exception (fatal)\nTime: 2026-12-24 10:10:10.000 +00:00\nVersion: 1.0\n\nException:\nSystem.IO.InvalidDataException: the save was cut\n   at Somewhere()\n");
        using (var run = new GameRun(data, service.BaseUrl, RunningService.TrackKey))
        {
            // Thrower fails in each of the five frames and again in those of Drain, yet only one
            // row may come of it. The host keeps stepping, so the engine catches the exception.
            new GameObject("Thrower").AddComponent<Thrower>();
            run.Host.StepFrames(5); // the same failure in every frame is reported once
            run.Drain();
        }
        // This run repeats the start on the same folder. A report sent a second time would make
        // three exception rows instead of two.
        using (var again = new GameRun(data, service.BaseUrl, RunningService.TrackKey))
            again.Drain();
        await service.FlushAsync();
        var rows = Stored(service).Where(r => r.Kind == "ExceptionData").ToList();
        Assert.Equal(2, rows.Count);
        // The crash row comes first because the report is queued at start, before any frame has
        // thrown. Its name is the type taken from the report's exception line, the part before the
        // colon.
        Assert.Equal("System.IO.InvalidDataException", rows[0].Name);
        Assert.Contains("report-20261224-101010-000.txt", rows[0].Properties);
        Assert.Equal("System.InvalidOperationException", rows[1].Name);
        Assert.Contains("\"target\":\"frame\"", rows[1].Properties);
    }

    [Fact]
    public async Task Analytics_events_reach_the_service_with_their_parameters_as_text_and_the_platform()
    {
        await using var service = await RunningService.StartAsync();
        using (var run = new GameRun(NewDataDir(), service.BaseUrl, RunningService.TrackKey))
        {
            Halvorn.Kelvaro.AnalyticsController.Initialize();
            Halvorn.Kelvaro.AnalyticsController.SendEvent("Shuffle_Click", new Dictionary<string, object> { ["round "] = 2, ["activeRelaxMode"] = false });
            run.Drain();
            // The provider list is static and outlives the run. Clearing it keeps later tests from
            // sending events through a provider that belongs to this finished run.
            Halvorn.Kelvaro.AnalyticsController.Providers.Clear();
        }
        await service.FlushAsync();
        var events = Stored(service).Where(r => r.Kind == "EventData").ToList();
        // Only "Shuffle_Click" is sent by the test itself. The three events before it come from
        // the game's own code.
        Assert.Equal(new[] { "Session Load", "Session Start", "Start_Button_Impression", "Shuffle_Click" }, events.Select(e => e.Name));
        Assert.Equal("{}", events[0].Properties); // no parameters: no "platform" either
        // The values arrive as .NET text: the integer 2 becomes "2" and false becomes "False". The
        // key "round " keeps its trailing space, and userType and platform are added behind the
        // caller's parameters. The comparison is exact, so it fixes the order of the properties
        // too.
        Assert.Equal("{\"round \":\"2\",\"activeRelaxMode\":\"False\",\"userType\":\"new\",\"platform\":\"LinuxPlayer\"}", events[3].Properties);
        using var c = new SqliteConnection($"Data Source={service.Database};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Numeric parameters travel as text properties, so the 2 of "round " must not show up
        // among the measurements.
        cmd.CommandText = "SELECT json(measurements) FROM items WHERE name = 'Shuffle_Click'";
        Assert.Equal("{}", cmd.ExecuteScalar());
    }

    [Fact]
    public async Task Remote_configuration_comes_from_the_service_and_an_unusable_answer_takes_the_failure_path()
    {
        await using var service = await RunningService.StartAsync();
        var config = Path.Combine(service.Folder, "remote.json");
        // The value is a string that itself holds JSON. The client unwraps the outer layer only
        // and hands back the inner text {"enabled":false} unchanged.
        File.WriteAllText(config, "{\"ContinueTimelessParams\":\"{\\\"enabled\\\":false}\"}");
        await using var configured = await RunningService.StartAsync(null, "--remote-config", config);
        // Runs one fetch in a fresh engine with an empty data folder and no telemetry. The
        // callbacks need frames, so the loop steps the host until one of them sets the outcome.
        // After 15 seconds the outcome is still empty, which matches neither expected word and
        // fails the test.
        string Fetch(string url, out string value)
        {
            using var run = new GameRun(NewDataDir(), null, null);
            run.Host.Engine.SetService(new Halvorn.Kelvaro.RemoteConfigSettings(url));
            string outcome = "";
            Halvorn.Kelvaro.FirebaseHelper.FetchRemoteConfig(() => outcome = "completed", () => outcome = "failed");
            var watch = Stopwatch.StartNew();
            while (outcome == "" && watch.Elapsed < TimeSpan.FromSeconds(15)) { Thread.Sleep(1); run.Host.Step(); }
            value = Halvorn.Kelvaro.FirebaseHelper.GetRemoteConfigValue("ContinueTimelessParams");
            return outcome;
        }
        Assert.Equal("completed", Fetch(configured.BaseUrl + "/v1/remote-config", out var fetched));
        Assert.Equal("{\"enabled\":false}", fetched);
        // The file is replaced while the service keeps running, so the service has to read it
        // again for the next request. The earlier fetch gave false, so getting true afterwards
        // shows that the old answer was not carried over.
        File.WriteAllText(config, "{broken");
        Assert.Equal("failed", Fetch(configured.BaseUrl + "/v1/remote-config", out var kept));
        Assert.Equal("{\"enabled\":true}", kept); // the shipped default
        Assert.Equal("failed", Fetch(service.BaseUrl + "/nothing-here", out _));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("a frame went wrong");
    }

    [Fact]
    public async Task A_scene_change_is_a_page_view_and_its_controls_report_taps()
    {
        await using var service = await RunningService.StartAsync();
        using (var run = new GameRun(NewDataDir(), service.BaseUrl, RunningService.TrackKey))
        {
            var client = run.Client!;
            // The id is remembered before the scene change so that the test can see the change
            // begin a new operation.
            var firstOperation = client.Context.Operation.Id;
            // The scene holds a plain Button and the test adds no tracker. The
            // ButtonTrackerBehaviour found after one frame was therefore attached by the telemetry
            // code.
            SceneManager.Register("menu_scene", _ => new GameObject("PlayButton").AddComponent<Halvorn.Engine.UI.Button>());
            SceneManager.LoadScene("menu_scene");
            run.Host.Step();
            var button = GameObject.Find("PlayButton")!;
            var tracker = button.GetComponent<ButtonTrackerBehaviour>();
            Assert.NotNull(tracker);
            Assert.NotEqual(firstOperation, client.Context.Operation.Id);
            Assert.Equal("menu_scene", client.Context.Operation.Name);
            // The click is delivered straight to the tracker, without any input simulation. Its
            // ClickCount of 2 is what later appears as the measurement "Taps":2.0.
            tracker!.OnPointerClick(new Halvorn.Engine.UI.PointerEventData(Halvorn.Engine.UI.EventSystem.Current) { PointerPress = button, ClickCount = 2 });
            run.Drain();
        }
        await service.FlushAsync();
        var rows = Stored(service);
        Assert.Equal(new[] { "PageViewData:menu_scene", "EventData:Tap" }, rows.Select(r => r.Kind + ":" + r.Name));
        Assert.Equal("{\"type\":\"scene\"}", rows[0].Properties);
        Assert.Equal("{\"target\":\"PlayButton\"}", rows[1].Properties);
        using var c = new SqliteConnection($"Data Source={service.Database};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT json(measurements), operation_name FROM items WHERE name = 'Tap'";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal("{\"Taps\":2.0}", r.GetString(0));
        // The tap is stored with the scene's operation name, which ties it to the page view before
        // it.
        Assert.Equal("menu_scene", r.GetString(1));
    }
}
