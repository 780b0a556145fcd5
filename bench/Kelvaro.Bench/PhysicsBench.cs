using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine;

namespace Kelvaro.Bench;

/// <summary>
/// The neighbour test of the tile game: a sphere of radius 1.2 around one unit tile of a 10×10×10 block,
/// plus a pointer ray into the block and the cost of turning a body of 500 tiles and asking again.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class PhysicsBench
{
    private HeadlessHost _host = null!;
    private readonly Collider[] _results = new Collider[64];
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private Transform _turningBody = null!;
    private float _angle;
    private static readonly Vector3 Interior = new(5, 5, 5);
    private static readonly Ray Pick = new(new Vector3(4.3f, 12f, -8f), new Vector3(0.05f, -0.6f, 1f));

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var block = new GameObject("block").Transform;
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                for (int z = 0; z < 10; z++)
                {
                    var go = new GameObject("tile");
                    go.Transform.SetParent(block, false);
                    go.Transform.LocalPosition = new Vector3(x, y, z);
                    go.AddComponent<BoxCollider>();
                }

        // A separate body of 500 tiles far from the block, turned by the third benchmark.
        _turningBody = new GameObject("body").Transform;
        _turningBody.Position = new Vector3(100, 0, 0);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("turning tile");
            go.Transform.SetParent(_turningBody, false);
            go.Transform.LocalPosition = new Vector3(i % 10 - 4.5f, i / 100 - 2f, (i / 10) % 10 - 4.5f);
            go.AddComponent<BoxCollider>();
        }
        if (Physics.OverlapSphereNonAlloc(Interior, 1.2f, _results) != 27)
            throw new InvalidOperationException("the block is not laid out as expected");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "OverlapSphereNonAlloc r=1.2 in a 10x10x10 block")]
    public int OverlapSphere() => Physics.OverlapSphereNonAlloc(Interior, 1.2f, _results);

    [Benchmark(Description = "Raycast nearest into the block")]
    public float RaycastPick() => Physics.Raycast(Pick, out var hit) ? hit.Distance : -1f;

    [Benchmark(Description = "RaycastNonAlloc through the block")]
    public int RaycastThrough() => Physics.RaycastNonAlloc(Pick, _hits);

    [Benchmark(Description = "Turn a body of 500 tiles, then one overlap query")]
    public int TurnBodyAndQuery()
    {
        _angle += 1f;
        _turningBody.Rotation = Quat.Euler(0, _angle, 0);
        return Physics.OverlapSphereNonAlloc(new Vector3(100, 0, 0), 1.2f, _results);
    }
}
