using BenchmarkDotNet.Attributes;
using Halvorn.Engine;

namespace Kelvaro.Bench;

/// <summary>One engine frame with 1,000 behaviours whose Update does trivial work: the frame must not allocate.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class IdleFrameBench
{
    private sealed class Idle : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new GameObject("idle " + i).AddComponent<Idle>();
        _host.StepFrames(3); // Start runs, lists settle
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Engine.Step with 1000 idle behaviours")]
    public void Step() => _host.Engine.Step(HeadlessHost.DefaultFrameTime);
}
