using System.Xml;
using static Halvorn.Kelvaro.Xml.XmlRecordReader;

namespace Halvorn.Kelvaro.Xml;

/// <summary>
/// Reads the XML form of a level catalogue into <see cref="LevelsInfo"/> with the element and attribute
/// names its fields carry. It is on the way to every game's first board, where building the serializer
/// once cost more than reading the whole catalogue; the serializer still writes the files.
/// </summary>
internal static class LevelsXmlReader
{
    public static LevelsInfo Read(Stream stream) => XmlRecordReader.Read(stream, ReadRoot);

    private static LevelsInfo ReadRoot(XmlReader reader)
    {
        ExpectRoot(reader, "levels");
        var info = new LevelsInfo();
        ReadChildren(reader, name =>
        {
            if (name == "level") info.Levels.Add(ReadLevel(reader));
            else reader.Skip();
        });
        return info;
    }

    private static Level ReadLevel(XmlReader reader)
    {
        var level = new Level
        {
            Id = reader.GetAttribute("id") ?? "",
            Name = reader.GetAttribute("name"),
        };
        if (reader.GetAttribute("rotation") is { } rotation) level.Rotation = Int(rotation);
        if (reader.GetAttribute("difficulty") is { } difficulty) level.Difficulty = Int(difficulty);
        // A repeated member element is passed over: the first one counts, as it always did.
        bool scale = false, structure = false, images = false;
        ReadChildren(reader, name =>
        {
            if (name == "nScale" && !scale) { scale = true; level.NScale = Text(reader); }
            else if (name == "TileStructure" && !structure) { structure = true; level.TileStructure = ReadStructure(reader); }
            else if (name == "TileImages" && !images) { images = true; level.TileImages = ReadImages(reader); }
            else reader.Skip();
        });
        return level;
    }

    private static TileStructure ReadStructure(XmlReader reader)
    {
        var structure = new TileStructure { X = reader.GetAttribute("x"), Y = reader.GetAttribute("y"), Z = reader.GetAttribute("z") };
        ReadChildren(reader, name =>
        {
            if (name != "layer") { reader.Skip(); return; }
            var layer = new LayerInfo { Id = reader.GetAttribute("id") };
            ReadChildren(reader, row =>
            {
                if (row == "row") layer.Rows.Add(Text(reader));
                else reader.Skip();
            });
            structure.Layers.Add(layer);
        });
        return structure;
    }

    private static TileImages ReadImages(XmlReader reader)
    {
        var images = new TileImages();
        ReadChildren(reader, name =>
        {
            if (name != "tile") { reader.Skip(); return; }
            var tile = new TileInfo
            {
                Type = reader.GetAttribute("type"),
                Url = reader.GetAttribute("url") ?? "",
                Value = reader.GetAttribute("value"),
                Name = reader.GetAttribute("name"),
                Code = reader.GetAttribute("code") ?? "",
                Time = reader.GetAttribute("time"),
            };
            if (reader.GetAttribute("num") is { } num) tile.Count = Int(num);
            images.Tile.Add(tile);
            reader.Skip();
        });
        return images;
    }
}
