using System.Globalization;
using Halvorn.Kelvaro.Xml;

namespace Kelvaro.Tools.Levels;

/// <summary>
/// Every catalogue file the tools write: the designs become the game's own level records and go through the
/// game's catalogue writer, so a name the reader expects cannot drift from what the files say.
/// </summary>
public static class LevelXml
{
    /// <summary>Stands for "a time tile" in a level's entries; the catalogue writes it as the time-tile url.</summary>
    public const int TimeTile = -1;
    public const string TimeTileUrl = TileInfo.TIME_TILE_URL;

    /// <summary>The catalogue text; time-tile entries get the time-tile url and <paramref name="timeTileMilliseconds"/>.</summary>
    public static string Write(IEnumerable<LevelDesign> levels, int timeTileMilliseconds = 0) =>
        ToCatalogue(levels, timeTileMilliseconds).ToXml() + "\n";

    public static LevelsInfo ToCatalogue(IEnumerable<LevelDesign> levels, int timeTileMilliseconds = 0)
    {
        var catalogue = new LevelsInfo();
        foreach (var design in levels) catalogue.Levels.Add(ToLevel(design, timeTileMilliseconds));
        return catalogue;
    }

    private static Level ToLevel(LevelDesign design, int timeTileMilliseconds)
    {
        var body = design.Body;
        var level = new Level
        {
            Id = design.Id,
            Rotation = design.Rotation,
            Difficulty = design.Difficulty,
            Name = design.Name,
            NScale = "1",
            TileStructure = new TileStructure { X = I(body.Width), Y = I(body.Depth), Z = I(body.Layers) },
        };
        for (int y = 0; y < body.Layers; y++)
        {
            var layer = new LayerInfo { Id = I(y) };
            for (int z = 0; z < body.Depth; z++) layer.Rows.Add(body.Row(y, z));
            level.TileStructure.Layers.Add(layer);
        }
        foreach (var e in design.Entries)
        {
            bool time = e.Picture == TimeTile;
            level.TileImages.Tile.Add(new TileInfo
            {
                Count = e.Count,
                Type = time ? "time" : "image",
                Url = time ? TimeTileUrl : I(e.Picture),
                Value = time ? "0" : I(e.Picture),
                Name = time ? "time" : Imaging.Pictures.All[e.Picture].Name,
                Code = e.Code.ToString(),
                Time = time ? I(timeTileMilliseconds) : "0",
            });
        }
        return level;
    }

    private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);
}
