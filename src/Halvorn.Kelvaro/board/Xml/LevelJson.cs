using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halvorn.Kelvaro.Xml;

/// <summary>
/// The JSON form of a level (inside challenge records). It has no width, depth, scale, layer id,
/// picture type, name or time: width and depth always come from the first layer, and a JSON level
/// cannot make time tiles. Absent scalars read as 0 or as empty text; "layers" and "images" are required.
/// Scalars are read leniently (a number where text is expected gives its text, numeric text where a
/// number is expected gives the number), because the challenge files are written by hand and by tools.
/// </summary>
public static class LevelJson
{
    public static Level ReadLevel(JsonNode? node, int index)
    {
        if (node is not JsonObject obj)
            throw Fail(index, $"is {Describe(node)}, not an object");

        var level = new Level
        {
            Id = ReadText(obj, "id", index),
            Rotation = ReadInt(obj, "rotation", index),
            Difficulty = ReadInt(obj, "difficulty", index),
            Name = ReadText(obj, "name", index),
        };

        if (obj["layers"] is not JsonArray layers)
            throw Fail(index, $"\"layers\" is {Describe(obj["layers"])}, not an array of layers");
        for (var l = 0; l < layers.Count; l++)
        {
            if (layers[l] is not JsonArray rows)
                throw Fail(index, $"layer {l} is {Describe(layers[l])}, not an array of row strings");
            var layer = new LayerInfo();
            for (var r = 0; r < rows.Count; r++)
            {
                if (rows[r] is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                    throw Fail(index, $"layer {l} row {r} is {Describe(rows[r])}, not a string");
                layer.Rows.Add(v.GetValue<string>());
            }
            level.TileStructure.Layers.Add(layer);
        }

        if (obj["images"] is not JsonArray images)
            throw Fail(index, $"\"images\" is {Describe(obj["images"])}, not an array of pictures");
        for (var t = 0; t < images.Count; t++)
        {
            if (images[t] is not JsonObject image)
                throw Fail(index, $"image {t} is {Describe(images[t])}, not an object");
            level.TileImages.Tile.Add(new TileInfo
            {
                Url = ReadText(image, "url", index),
                Code = ReadText(image, "code", index),
                Count = ReadInt(image, "num", index),
                Value = ReadText(image, "value", index),
            });
        }
        return level;
    }

    /// <summary>Writes a level in the JSON form (only the keys the reader knows; scale, layer ids, picture types, names and times have no place in it).</summary>
    public static JsonObject WriteLevel(Level level)
    {
        var layers = new JsonArray();
        foreach (var layer in level.TileStructure.Layers)
        {
            var rows = new JsonArray();
            foreach (var row in layer.Rows) rows.Add(row);
            layers.Add(rows);
        }
        var images = new JsonArray();
        foreach (var tile in level.TileImages.Tile)
            images.Add(new JsonObject { ["url"] = tile.Url, ["code"] = tile.Code, ["num"] = tile.Count, ["value"] = tile.Value ?? "" });
        return new JsonObject
        {
            ["id"] = level.Id,
            ["rotation"] = level.Rotation,
            ["difficulty"] = level.Difficulty,
            ["name"] = level.Name ?? "",
            ["layers"] = layers,
            ["images"] = images,
        };
    }

    private static string ReadText(JsonObject obj, string key, int index)
    {
        var node = obj[key];
        if (node is null) return "";
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.String: return v.GetValue<string>();
                case JsonValueKind.Number: return node.ToJsonString();
            }
        }
        throw Fail(index, $"\"{key}\" is {Describe(node)}, not text");
    }

    private static int ReadInt(JsonObject obj, string key, int index)
    {
        var node = obj[key];
        if (node is null) return 0;
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    if (v.TryGetValue<int>(out var i)) return i;
                    // A writer may emit 2.0 for 2; anything not a whole 32-bit value is refused.
                    var d = v.GetValue<double>();
                    if (Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue) return (int)d;
                    break;
                case JsonValueKind.String:
                    if (int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return s;
                    break;
            }
        }
        throw Fail(index, $"\"{key}\" is {Describe(node)}, not a 32-bit integer");
    }

    private static string Describe(JsonNode? node)
    {
        if (node is null) return "missing or null";
        var text = node.ToJsonString();
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    private static LevelFormatException Fail(int index, string what) => new($"level {index} of the JSON array: {what}");
}
