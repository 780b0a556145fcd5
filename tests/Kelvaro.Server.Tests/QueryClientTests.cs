/*
 * Checks the reading side of the telemetry, once through the command line and once through the
 * ApplicationInsightsQuery component in a headless engine. ServiceWithNearEvents fills a live
 * service with known counts, then Cli runs the command in-process, or a Scene steps frames until
 * the component raises an event. Settings are registered on the engine before the component gets
 * its first frame. The tests share the "engine" collection because the engine and the debug sinks
 * are process-wide.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Telemetry;
using Kelvaro.App.Cli;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Kelvaro.Server.Tests;

/// <summary>The game's query side against the real service: the command and the scene component.</summary>
[Collection("engine")]
public class QueryClientTests
{
    /// <summary>
    /// Stores 1 Cube, 3 Sphere and 2 Cone events. The winner is neither the first nor the last
    /// target sent, so an answer that merely follows insertion order cannot pass. The flush makes
    /// the rows visible to queries before the service is returned, and the caller has to dispose
    /// it.
    /// </summary>
    private static async Task<RunningService> ServiceWithNearEvents()
    {
        var service = await RunningService.StartAsync();
        foreach (var (target, n) in new[] { ("Cube", 1), ("Sphere", 3), ("Cone", 2) })
            for (int i = 0; i < n; i++) await service.TrackAsync(RunningService.Event("Near", target));
        await service.FlushAsync();
        return service;
    }

    /// <summary>
    /// Runs the command inside the test process with its own writers, so nothing goes to the real
    /// console. Environment variables are still those of the whole process.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = KelvaroCli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public async Task The_query_command_prints_the_top_target_and_says_why_it_cannot_ask()
    {
        await using var service = await ServiceWithNearEvents();
        var ok = Cli("telemetry", "query", "--hours", "2", "--query-url", service.BaseUrl, "--query-app", "kelvaro", "--query-key", RunningService.QueryKey);
        Assert.Equal((0, "Top target: Sphere total: 3"), (ok.Code, ok.Out.Trim()));

        // Exit code 1 stands for a query the service refused, 2 for arguments that do not allow
        // asking at all. The wrong key must not be repeated in either output.
        var refused = Cli("telemetry", "query", "--query-url", service.BaseUrl, "--query-app", "kelvaro", "--query-key", "guess");
        Assert.Equal(1, refused.Code);
        Assert.Contains("401", refused.Err);
        Assert.DoesNotContain("guess", refused.Err + refused.Out);

        // The variable is cleared first so that a key set on the machine cannot fill in for the
        // missing option.
        Environment.SetEnvironmentVariable("KELVARO_QUERY_KEY", null);
        var missing = Cli("telemetry", "query", "--query-url", service.BaseUrl, "--query-app", "kelvaro");
        Assert.Equal(2, missing.Code);
        Assert.Contains("--query-key", missing.Err);
        Assert.Equal(2, Cli("telemetry", "query", "--hours", "0").Code);
    }

    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The field initializer creates the engine before the constructor body runs, so the
        /// settings have an engine to be registered on.
        /// </summary>
        public readonly HeadlessHost Host = new(new EngineOptions { DataDirectory = Path.GetTempPath() });
        public readonly List<LogEntry> Log = new();
        private readonly Action<LogEntry> _sink;

        public Scene(string? url, string? key)
        {
            _sink = e => { lock (Log) Log.Add(e); };
            Debug.AddSink(_sink);
            Host.Engine.SetService(new TelemetryQuerySettings(url, "kelvaro", key));
        }

        /// <summary>
        /// Steps at least one frame, then goes on until the condition holds. The condition is
        /// normally set by an event of the component, and a missing answer fails the test after 15
        /// seconds.
        /// </summary>
        public void StepUntil(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            Host.Step();
            while (!done())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "no answer from the service");
                Thread.Sleep(1); // waiting on a real socket
                Host.Step();
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            Debug.RemoveSink(_sink);
        }
    }

    [Fact]
    public async Task The_component_tints_the_top_target_and_an_empty_answer_changes_nothing()
    {
        await using var service = await ServiceWithNearEvents();
        using (var scene = new Scene(service.BaseUrl, RunningService.QueryKey))
        {
            var root = new GameObject("Root");
            // Adds a white object below Root, so any later change of colour must come from the
            // component. The order of the calls gives the child index: Cube is 0 and Sphere is 1.
            Material Child(string name)
            {
                var go = new GameObject(name);
                go.Transform.SetParent(root.Transform);
                var material = new Material("Standard") { Color = new Color(1, 1, 1, 1) };
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
                return go.GetComponent<MeshRenderer>()!.Material!;
            }
            Child("Cube");
            Child("Sphere");
            var query = new GameObject("Query").AddComponent<ApplicationInsightsQuery>();
            // Root and the event handler are set before any frame runs, so the first fetch already
            // finds them.
            query.Root = root;
            RowTargetTotal? top = null;
            query.TopTargetFound += t => top = t;
            scene.StepUntil(() => top != null);
            Assert.Equal(("Sphere", 3), (top!.target, top.total));
            Assert.Equal(new Color(1, 0, 1, 1), root.Transform.GetChild(1).GameObject.GetComponent<MeshRenderer>()!.Material!.Color);
            Assert.Equal(new Color(1, 1, 1, 1), root.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Material!.Color);
            Assert.Contains(scene.Log, e => e.Message.Contains("Top target name: Sphere total: 3"));
        }

        await using var empty = await RunningService.StartAsync();
        using (var scene = new Scene(empty.BaseUrl, RunningService.QueryKey))
        {
            var query = new GameObject("Query").AddComponent<ApplicationInsightsQuery>();
            bool answered = false;
            // Waiting for this event proves that an answer came. Without it the checks for missing
            // log lines would also pass before the service had replied.
            query.EmptyAnswer += () => answered = true;
            scene.StepUntil(() => answered);
            Assert.DoesNotContain(scene.Log, e => e.Message.Contains("Top target") || e.Type == LogType.Error);
        }
    }

    [Fact]
    public void Without_a_key_the_component_stays_off_and_with_one_it_refreshes_after_the_interval()
    {
        using (var scene = new Scene("http://127.0.0.1:9", null))
        {
            var query = new GameObject("Query").AddComponent<ApplicationInsightsQuery>();
            scene.Host.StepFrames(3);
            Assert.False(query.Enabled);
            Assert.Equal(0, query.FetchCount);
            Assert.Contains(scene.Log, e => e.Type == LogType.Warning && e.Message.Contains("App Id and Key are required"));
        }
        // FetchCount counts fetches begun, not answers, so this scene needs no service at its
        // address.
        using (var scene = new Scene("http://127.0.0.1:9", "key"))
        {
            var query = new GameObject("Query").AddComponent<ApplicationInsightsQuery>();
            scene.Host.FrameTime = 0.25f; // a quarter second adds up to 60 exactly
            scene.Host.Step();
            Assert.Equal(1, query.FetchCount);
            // The first step plus 239 more make 240 frames of 0.25 s, exactly 60 s. The component
            // refreshes only when the interval is exceeded, so frame 241 at 60.25 s starts the
            // second fetch.
            scene.Host.StepFrames(239); // 60 s after the first frame's Start: not yet past the interval
            Assert.Equal(1, query.FetchCount);
            scene.Host.Step();
            Assert.Equal(2, query.FetchCount);
        }
    }
}
