/*
 * Checks which changes move RenderChanges.Stamp and which leave it alone. The constructor builds
 * one tile and steps a frame, then each case notes the stamp, makes a single change and compares.
 * The stamp is reached through the type and not the host, so its absolute value means nothing here
 * and only a difference counts.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Rendering;

/// <summary>
/// The drawing backend skips re-checking its renderers while this stamp stands still; a change it
/// misses would leave a stale picture on screen (a glow that never shows, a tile that stays).
/// </summary>
public sealed class RenderChangesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MeshRenderer _renderer;
    private readonly Material _material = new("Standard");

    public RenderChangesTests()
    {
        var go = new GameObject("Tile");
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Cube;
        _renderer = go.AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = _material;
        // Lets the setup pass through a frame before a test takes its first reading.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name must match a branch of the switch below. One without a branch would change
    /// nothing, and its case would fail.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "bloom", "tint", "material slot", "own material copy", "layer", "enabled", "mesh", "mesh data", "material destroyed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_the_backend_bakes_moves_the_stamp(string change)
    {
        int before = RenderChanges.Stamp;
        switch (change)
        {
            case "bloom": _material.SetFloat(Material.BloomProperty, 1.5f); break;
            case "tint": _material.Color = Color.Red; break;
            case "material slot": _renderer.SetSharedMaterial(1, new Material("Standard")); break;
            // The read alone is the change, because it swaps private copies into the renderer's
            // slots.
            case "own material copy": _ = _renderer.Materials; break;
            case "layer": _renderer.GameObject.Layer = 5; break;
            case "enabled": _renderer.Enabled = false; break;
            case "mesh": _renderer.Filter!.SharedMesh = new Mesh("Other"); break;
            // Filter.Mesh has to give a writable mesh here, since the shared Mesh.Cube throws on
            // writes.
            case "mesh data": _renderer.Filter!.Mesh!.Vertices = new[] { System.Numerics.Vector3.Zero }; break;
            case "material destroyed": Object.DestroyImmediate(_material); break;
        }
        Assert.NotEqual(before, RenderChanges.Stamp);
    }

    [Fact]
    public void A_steady_frame_and_moving_a_transform_leave_the_stamp_alone()
    {
        int before = RenderChanges.Stamp;
        _host.StepFrames(3);
        // Moving an object must not count as a change, or anything in motion would force the
        // re-check on every frame.
        _renderer.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        Assert.Equal(before, RenderChanges.Stamp);
    }
}
