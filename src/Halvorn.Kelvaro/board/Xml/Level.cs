using System.Globalization;
using System.Xml.Serialization;

namespace Halvorn.Kelvaro.Xml;

/// <summary>
/// One level description: the body layout and the pictures that fill it. Field order and the
/// element/attribute names are those of the shipped catalogue files; renaming one silently drops
/// that value on load, because the deserializer ignores names it does not know.
/// </summary>
[Serializable]
public class Level
{
    /// <summary>Carried from the file and copied with the level; nothing reads it.</summary>
    [XmlElement("nScale")] public string? NScale;

    [XmlElement("TileStructure")] public TileStructure TileStructure = new();

    [XmlElement("TileImages")] public TileImages TileImages = new();

    /// <summary>Compared as exact, case-sensitive text ("7" and "07" are different levels).</summary>
    [XmlAttribute("id")] public string Id = "";

    /// <summary>Starting turn about the vertical axis in degrees; the board adds 45 to it.</summary>
    [XmlAttribute("rotation")] public int Rotation;

    /// <summary>Difficulty class, matched exactly by the choice by difficulty.</summary>
    [XmlAttribute("difficulty")] public int Difficulty;

    [XmlAttribute("name")] public string? Name;
}

/// <summary>The body layout: layers from the bottom, each a list of rows from the front.</summary>
[Serializable]
public class TileStructure
{
    [XmlElement("layer")] public List<LayerInfo> Layers = new();

    /// <summary>Width in columns as decimal text; absent means the length of the first row of the first layer.</summary>
    [XmlAttribute("x")] public string? X;

    /// <summary>Depth in rows as decimal text; absent means the row count of the first layer.</summary>
    [XmlAttribute("y")] public string? Y;

    /// <summary>Carried only: the height is always the number of layers.</summary>
    [XmlAttribute("z")] public string? Z;
}

/// <summary>One layer: row 0 is the front row, character 0 of a row the leftmost column.</summary>
[Serializable]
public class LayerInfo
{
    [XmlElement("row")] public List<string> Rows = new();

    [XmlAttribute("id")] public string? Id;
}

[Serializable]
public class TileImages
{
    [XmlElement("tile")] public List<TileInfo> Tile = new();
}

/// <summary>One picture entry: <see cref="Count"/> tiles of one picture with one placement code.</summary>
[Serializable]
public class TileInfo
{
    /// <summary>The url text that makes time tiles in the origins mode (and picture 0 elsewhere).</summary>
    public const string TIME_TILE_URL = "TimeTile-0";

    [XmlAttribute("num")] public int Count;

    [XmlAttribute("type")] public string? Type;

    /// <summary>The picture number as decimal text; see <see cref="GetPictureValue"/>.</summary>
    [XmlAttribute("url")] public string Url = "";

    [XmlAttribute("value")] public string? Value;

    [XmlAttribute("name")] public string? Name;

    /// <summary>Placement code: a body character equal to it takes a tile of this entry.</summary>
    [XmlAttribute("code")] public string Code = "";

    /// <summary>Milliseconds of a time tile; read only for time tiles.</summary>
    [XmlAttribute("time")] public string? Time;

    /// <summary>True when <see cref="Url"/> is a decimal integer.</summary>
    public bool TryGetPictureValue(out int value) =>
        int.TryParse(Url, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The picture number, or 0 when the url is not an integer (time tiles from a level therefore have value 0).</summary>
    public int GetPictureValue() => TryGetPictureValue(out var value) ? value : 0;

    /// <summary>
    /// Whether this entry makes time tiles. Only the origins mode turns "TimeTile-0" into time tiles;
    /// every other mode builds plain tiles of picture 0 from it, so the caller says which mode it is.
    /// </summary>
    public bool IsTimeTile(bool originsMode) =>
        originsMode && !TryGetPictureValue(out _) && Url == TIME_TILE_URL;

    /// <summary>The time tile's time in milliseconds; 0 when absent or not an integer.</summary>
    public int GetTimeMilliseconds() =>
        int.TryParse(Time, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) ? ms : 0;

    /// <summary>
    /// Whether a body character takes a tile of this entry. Codes are single UTF-16 characters; a longer
    /// (or empty) code never matches, so its tiles only land where no coded tile is left.
    /// </summary>
    public bool MatchesCode(char cell) => Code.Length == 1 && Code[0] == cell;
}
