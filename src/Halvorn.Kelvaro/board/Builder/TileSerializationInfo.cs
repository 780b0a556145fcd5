using System.Numerics;
using System.Xml.Serialization;

namespace Halvorn.Kelvaro;

/// <summary>The saved record of one tile: kind, place at rest (world, without the build height), value and kind data.</summary>
[Serializable]
public struct TileSerializationInfo
{
    public TileType Type;
    public Vector3 Position;
    public int Value;
    /// <summary>A time tile's seconds left; 0 for other kinds.</summary>
    public float TimeLeft;
    /// <summary>A gem replacement tile's parent value; 0 for other kinds.</summary>
    public int ParentValue;

    public TileSerializationInfo(Tile tile) : this(tile, tile.Transform.Position) { }

    /// <summary>The record of <paramref name="tile"/> at <paramref name="position"/> (its final place while the build animation runs).</summary>
    public TileSerializationInfo(Tile tile, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(tile);
        Type = tile.Type;
        Position = position;
        Value = tile.Value;
        TimeLeft = tile is TimeTile time ? time.GetTimeBonus() : 0f;
        ParentValue = tile is GemReplacementTile gem ? gem.ParentValue : 0;
    }
}
