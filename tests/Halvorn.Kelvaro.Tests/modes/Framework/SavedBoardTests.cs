using System.Collections;
using System.Numerics;
using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tests.Modes.Dash;

namespace Halvorn.Kelvaro.Tests.Modes.Framework;

/// <summary>
/// A board saved while something moves it (a turn, the build, a reshuffle, a column shift) must come back as
/// it stands once the motion has ended: same tiles in the same places, same free tiles, same angle. Each case
/// saves a dash game through the game controller, lets the original come to rest, then continues the file in
/// a new scene and compares the two boards.
/// </summary>
public sealed class SavedBoardTests
{
    // Two rows of four with a pair on top: the middle tiles of each row are blocked (two left-right neighbours).
    private const string Catalogue = """
        <?xml version="1.0" encoding="utf-8"?>
        <levels>
          <level id="1" difficulty="1"><TileStructure>
              <layer><row>1111</row><row>1111</row></layer>
              <layer><row>0000</row><row>0110</row></layer>
            </TileStructure>
            <TileImages><tile num="2" url="3" code="1" /><tile num="2" url="4" code="1" /><tile num="2" url="5" code="1" />
              <tile num="2" url="6" code="1" /><tile num="2" url="7" code="1" /></TileImages></level>
        </levels>
        """;

    private sealed record TileAtRest(TileType Type, int Value, Vector3 Place, bool Free);

    private sealed record BoardAtRest(float Rotation, float BodyAngle, List<TileAtRest> Tiles);

    private static BoardAtRest Snapshot(TilesGroupController board)
    {
        var root = board.Transform;
        Assert.True(Quat.Angle(root.Rotation, Quat.Euler(0f, board.Rotation, 0f)) < 0.01f, "the body is still turning");
        var tiles = board.TilesGroup!.Tiles.Select(t => new TileAtRest(t.Type, t.Value,
            Round(root.InverseTransformPoint(t.Transform.Position)), !t.IsBlocked())).ToList();
        return new BoardAtRest(board.Rotation, MathF.Round(Quat.ToEuler(root.Rotation).Y, 2), tiles);
    }

    // Cells sit at half units; a tile between two of them is on its way.
    private static bool OffGrid(float y) => MathF.Abs(y - (MathF.Floor(y) + 0.5f)) > 0.05f;

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>Starts a motion on a board in play; returns a check that it is still under way at the save.</summary>
    private static Func<bool> Start(string motion, DashFixture f)
    {
        var board = f.Board;
        switch (motion)
        {
            case "turn":
                board.Rotation += 90f;
                f.Host.StepFrames(2);
                return () => Quat.Angle(board.Transform.Rotation, Quat.Euler(0f, board.Rotation, 0f)) > 5f;
            case "reshuffle":
                board.ReshuffleGroup();
                f.Host.StepFrames(4);
                return () => board.ReshuffleInProgress;
            case "turn and reshuffle":
                // The reshuffle holds the body at its half-way angle; the turn ends after the flight.
                board.Rotation -= 90f;
                f.Host.StepFrames(2);
                board.ReshuffleGroup();
                f.Host.StepFrames(4);
                return () => board.ReshuffleInProgress && Quat.Angle(board.Transform.Rotation, Quat.Euler(0f, board.Rotation, 0f)) > 5f;
            case "shift":
                var column = board.TilesGroup!.Tiles.Where(t => MathF.Abs(t.Transform.LocalPosition.X - 1.5f) < 0.01f).ToList();
                board.StartCoroutine(Shift(board, column, Vector3.UnitY));
                f.Host.StepFrames(3);
                return () => column.Any(t => OffGrid(t.Transform.LocalPosition.Y));
            default:
                throw new ArgumentException(motion);
        }
    }

    /// <summary>Slides a column by one tile in the body's frame, the way a column shift does: the targets are told to the controller first.</summary>
    private static IEnumerator Shift(TilesGroupController board, List<Tile> column, Vector3 by)
    {
        var targets = column.Select(t => t.Transform.LocalPosition + by).ToList();
        for (int i = 0; i < column.Count; i++) board.SetRestPlace(column[i], targets[i]);
        for (int frame = 0; frame < 30; frame++)
        {
            for (int i = 0; i < column.Count; i++)
                column[i].Transform.LocalPosition = Vector3.Lerp(column[i].Transform.LocalPosition, targets[i], 0.15f);
            yield return null;
        }
        for (int i = 0; i < column.Count; i++)
        {
            column[i].Transform.LocalPosition = targets[i];
            board.ClearRestPlace(column[i]);
        }
    }

    [Theory]
    [InlineData("turn")]
    [InlineData("build")]
    [InlineData("reshuffle")]
    [InlineData("turn and reshuffle")]
    [InlineData("shift")]
    public void A_board_saved_in_motion_restores_as_it_stands_at_rest(string motion)
    {
        void Configure(DashGameModeInfo i) => i.LevelsSource = new TextAsset("levels", Encoding.UTF8.GetBytes(Catalogue));
        SavedGameTests.WithDataFolder(data =>
        {
            BoardAtRest original;
            using (var f = new DashFixture(Configure, data))
            {
                f.Game.StartGame();
                if (motion == "build")
                {
                    Assert.True(f.Host.StepUntil(() => f.Count("LevelLoaded") > 0, 200));
                    f.Host.StepFrames(3);
                    Assert.Contains(f.Group.Tiles, t => t.Transform.LocalPosition.Y > 2f);   // still in the air
                }
                else
                {
                    f.UntilLevelStarted();
                    var moving = Start(motion, f);
                    Assert.True(moving(), "the motion was over before the save");
                }
                f.Game.SaveProgress();
                // The original comes to rest; a turn goes on only while interaction is on, so wait for play.
                Assert.True(f.Host.StepUntil(() => f.Board.IsInteractionEnabled && !f.Board.ReshuffleInProgress
                    && Quat.Angle(f.Board.Transform.Rotation, Quat.Euler(0f, f.Board.Rotation, 0f)) < 0.01f, 600));
                f.Host.StepFrames(40);
                original = Snapshot(f.Board);
            }
            Assert.Contains(original.Tiles, t => !t.Free);
            Assert.Contains(original.Tiles, t => t.Free);

            using var g = new DashFixture(Configure, data);
            Assert.True(g.Game.HasSavedGame());
            g.Game.ContinueGame();
            g.UntilLevelStarted();
            var restored = Snapshot(g.Board);
            Assert.Equal(original.Rotation, restored.Rotation, 3);
            Assert.Equal(original.BodyAngle, restored.BodyAngle);
            Assert.Equal(original.Tiles, restored.Tiles);
        });
    }
}
