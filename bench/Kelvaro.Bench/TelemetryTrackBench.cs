using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro.Telemetry;

namespace Kelvaro.Bench;

/// <summary>
/// What tracking one item costs the main thread (target ≤ 20 µs): building the envelope, writing it as JSON
/// and queueing it. The first request stays in flight for the whole run (no frame is stepped, so its answer
/// is never taken), which is the case of a slow network: tracking must not wait for it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class TelemetryTrackBench
{
    private const int Batch = 100;
    private HeadlessHost _host = null!;
    private ApplicationInsights _client = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("kelvaro-bench-telemetry-").FullName;
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        // The discard port: whatever it answers is never read, as no frame runs.
        _host.Engine.SetService(new TelemetrySettings("http://127.0.0.1:9", "bench-key"));
        _client = ApplicationInsights.Create() ?? throw new InvalidOperationException("no telemetry client");
        _client.TrackEvent("Warm", "up");
        if (!_client.IsSending) throw new InvalidOperationException("the first request is not in flight");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Description = "TrackEvent(name, target, metric) with a request in flight", OperationsPerInvoke = Batch)]
    public void TrackEvent()
    {
        for (int i = 0; i < Batch; i++) _client.TrackEvent("Tap", "PlayButton", "Taps", 1);
        // Keeps the queue at a game's size; a hundred payloads are dropped in well under a microsecond each.
        _client.DropQueued();
    }

    [Benchmark(Description = "TrackPageView(scene) with a request in flight", OperationsPerInvoke = Batch)]
    public void TrackPageView()
    {
        for (int i = 0; i < Batch; i++) _client.TrackPageView("gameplay", ApplicationInsights.kSCENE);
        _client.DropQueued();
    }
}
