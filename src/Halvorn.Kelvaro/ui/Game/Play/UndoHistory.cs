using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The matches of the board in front of the player, last first, each with what it takes to put the pair back:
/// both tiles' style, picture, code, place and turn in the body, their places in the board's list, and the
/// score as it stood before the pair was taken. A new board starts an empty history. Only pairs of plain tiles
/// go back: a special tile's effect (time, a wild match, a gem's replacement) has already acted, so a special
/// pair ends the history there.
/// </summary>
public sealed class UndoHistory
{
    private readonly record struct TileRecord(TileStyle Style, int Value, string Code, Vector3 LocalPosition, Quaternion LocalRotation, int Index);

    private readonly record struct ScoreRecord(int Score, int SpeedBonusCounter, int MultyMatchCounter, int TotalSpeedBonusChain, int TotalMultiMatchBonusChain, int HighestScore)
    {
        public static ScoreRecord Of(ScoreController s) =>
            new(s.Score, s.SpeedBonusCounter, s.MultyMatchCounter, s.TotalSpeedBonusChain, s.TotalMultiMatchBonusChain, s.HighestScore);

        public void Restore(ScoreController s)
        {
            s.SpeedBonusCounter = SpeedBonusCounter;
            s.MultyMatchCounter = MultyMatchCounter;
            s.TotalSpeedBonusChain = TotalSpeedBonusChain;
            s.TotalMultiMatchBonusChain = TotalMultiMatchBonusChain;
            s.HighestScore = HighestScore;
            // Last: the score's listeners (the score line) see the restored figures together.
            s.Score = Score;
        }
    }

    private readonly record struct Entry(TileRecord First, TileRecord Second, ScoreRecord? Score);

    private readonly List<Entry> _entries = new();
    private ScoreRecord? _settled;

    public int Count => _entries.Count;

    public void Clear()
    {
        _entries.Clear();
        _settled = null;
    }

    /// <summary>
    /// Notes the score at the end of a frame. A match is scored in the frame it happens, after the board
    /// reports it, so the figure noted before is the one to go back to.
    /// </summary>
    public void Settle(ScoreController? score) => _settled = score != null ? ScoreRecord.Of(score) : null;

    public void Record(TilesMatchInfo info, TilesGroup group, Transform body)
    {
        if (!IsPlain(info.FirstTile) || !IsPlain(info.SecondTile) || info.FirstTile.Style == null || info.SecondTile.Style == null)
        {
            _entries.Clear();
            return;
        }
        var first = Of(info.FirstTile, group, body);
        var second = Of(info.SecondTile, group, body);
        _entries.Add(new Entry(first, second, _settled));
    }

    private static bool IsPlain(Tile tile) => tile.Type == TileType.Simple && !tile.IsReservedBySpecial;

    private static TileRecord Of(Tile tile, TilesGroup group, Transform body)
    {
        var t = tile.Transform;
        // The place in the body's own frame, so a turn since the match does not move the tile that comes back.
        var local = ReferenceEquals(t.Parent, body) ? t.LocalPosition : Vector3.Transform(t.Position - body.Position, Quaternion.Inverse(body.Rotation));
        var rotation = ReferenceEquals(t.Parent, body) ? t.LocalRotation : Quaternion.Identity;
        return new TileRecord(tile.Style!, tile.Value, tile.Code, local, rotation, group.IndexOf(tile));
    }

    /// <summary>Puts the last pair back and its score with it; false when there is none.</summary>
    public bool Undo(TilesGroup group, Transform body, ScoreController? score)
    {
        if (_entries.Count == 0) return false;
        var entry = _entries[^1];
        _entries.RemoveAt(_entries.Count - 1);
        // The earlier tile first, so each goes back to its own place in the list.
        var (a, b) = entry.First.Index <= entry.Second.Index ? (entry.First, entry.Second) : (entry.Second, entry.First);
        Restore(a, group, body);
        Restore(b, group, body);
        if (score != null && entry.Score is { } before) before.Restore(score);
        _settled = score != null ? ScoreRecord.Of(score) : null;
        return true;
    }

    private static void Restore(TileRecord record, TilesGroup group, Transform body)
    {
        var tile = TilesBuilder.CreateTileObject(record.Style, body, group.ReservedMaterials, logGoldenStart: false);
        tile.Init();
        tile.Value = record.Value;
        tile.Code = record.Code;
        var t = tile.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = record.LocalPosition;
        t.LocalRotation = record.LocalRotation;
        group.AddTile(tile);
        int last = group.Tiles.Count - 1;
        int index = Math.Clamp(record.Index, 0, last);
        if (index == last) return;
        group.Tiles.RemoveAt(last);
        group.Tiles.Insert(index, tile);
    }
}
