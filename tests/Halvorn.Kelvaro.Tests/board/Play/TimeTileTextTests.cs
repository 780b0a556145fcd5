/*
 * Checks the time text that a time tile carries on its four side faces: its wording, placement,
 * facing and colour, and that a cloned tile owns its texts. Tiles come from the fixture's builder,
 * are given a time and are then initialised, which is the step that writes the text. The first
 * test inspects each text mesh and the second compares a tile with its copy.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

public sealed class TimeTileTextTests : IDisposable
{
    private readonly BoardFixture _f = new(withSounds: true);

    public void Dispose() => _f.Dispose();

    private TimeTile NewTimeTile(float seconds)
    {
        var tile = (TimeTile)_f.Builder.InstantiateByType(_f.StyleSet, 0, TileType.SpecialTime);
        // The time has to be set before Init, which turns it into text. Part seconds are cut, not
        // rounded: 59.9 gives 0:59.
        tile.SetTime(seconds);
        tile.Init();
        return tile;
    }

    [Theory]
    [InlineData(75f, "1:15")]
    [InlineData(5f, "0:05")]
    [InlineData(59.9f, "0:59")]
    [InlineData(600f, "10:00")]
    public void Init_writes_the_time_on_all_four_side_faces_which_are_drawn_and_read_from_outside(float seconds, string expected)
    {
        var tile = NewTimeTile(seconds);
        var module = _f.Host.Engine.Module<RenderModule>();
        var meshes = tile.GetComponentsInChildren<TileTextMesh>();
        Assert.Equal(4, meshes.Length);
        Assert.Equal(4, tile.TextMeshes.Count);
        var outward = new HashSet<Vector3>();
        foreach (var mesh in meshes)
        {
            Assert.Equal(expected, mesh.Text);
            // A mesh is drawn only if the render module knows it, so having the component on the
            // tile is not enough.
            Assert.Contains(mesh, module.TextMeshes);
            var local = mesh.Transform.LocalPosition;
            // Just outside a side face, not on the top or bottom, and turned so its readable side faces out.
            Assert.Equal(0f, local.Y);
            Assert.InRange(MathF.Max(MathF.Abs(local.X), MathF.Abs(local.Z)), 0.5001f, 0.51f);
            var readableSide = Vector3.Transform(-Vector3.UnitZ, mesh.Transform.LocalRotation);
            Assert.True(Vector3.Dot(readableSide, Vector3.Normalize(local)) > 0.999f);
            // Rounding removes the small error of the rotation, so each side gives one exact
            // direction. Four different entries prove that no two texts share a face.
            outward.Add(Vector3.Round(readableSide));
            // Dark on the pale plate, and the widest likely text stays on the plate (0.6 × 0.28 of the face).
            Assert.True(mesh.Color.R + mesh.Color.G + mesh.Color.B < 0.6f);
            var block = Vector2.Max(mesh.GetLocalSize(), new ApproximateTextMeasurer().Measure("0:00", mesh.FontSize) * mesh.CharacterSize);
            Assert.InRange(block.Y, 0.1f, 0.28f);
        }
        Assert.Equal(4, outward.Count);
    }

    [Fact]
    public void A_copy_of_a_time_tile_keeps_its_text_children_and_writes_only_its_own()
    {
        var tile = NewTimeTile(75f);
        var copy = Halvorn.Engine.Object.Instantiate(tile.GameObject).GetComponent<TimeTile>()!;
        Assert.Equal(4, copy.TextMeshes.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("1:15", copy.TextMeshes[i].Text);
            Assert.Same(copy.Transform, copy.TextMeshes[i].Transform.Parent);
        }

        // Changing the copy alone would also alter the first tile if both still pointed at the
        // same text meshes.
        copy.SetTime(5f);
        copy.Init();
        Assert.All(copy.TextMeshes, m => Assert.Equal("0:05", m.Text));
        Assert.All(tile.TextMeshes, m => Assert.Equal("1:15", m.Text));
    }
}
