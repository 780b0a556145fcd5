using System.Text;
using System.Text.Json;

namespace Halvorn.Kelvaro.LevelTools;

/// <summary>
/// The stats array as JSON: one object per level with the keys id, difficulty, width, depth, height,
/// tiles, pictures, freeTiles, freePairValues, solvable (true, false or null when undecided), nodes and
/// rating {clearShare, playouts, cleared, deadEnds}; a level that cannot be built is written as
/// {"id", "error"} in its place so the array keeps one element per level, in catalogue order.
/// </summary>
public static class LevelStatsJson
{
    public static string Write(IReadOnlyList<LevelStatsEntry> entries, bool indented = true)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            json.WriteStartArray();
            foreach (var e in entries)
            {
                if (e.Stats is { } s) WriteStats(json, s);
                else
                {
                    json.WriteStartObject();
                    json.WriteString("id", e.Id);
                    json.WriteString("error", e.Error);
                    json.WriteEndObject();
                }
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteStats(Utf8JsonWriter json, LevelStatsResult s)
    {
        json.WriteStartObject();
        json.WriteString("id", s.Id);
        json.WriteNumber("difficulty", s.Difficulty);
        json.WriteNumber("width", s.Width);
        json.WriteNumber("depth", s.Depth);
        json.WriteNumber("height", s.Height);
        json.WriteNumber("tiles", s.Tiles);
        json.WriteNumber("pictures", s.Pictures);
        json.WriteNumber("freeTiles", s.FreeTiles);
        json.WriteStartArray("freePairValues");
        foreach (var v in s.FreePairValues) json.WriteNumberValue(v);
        json.WriteEndArray();
        if (s.Solvable is bool solvable) json.WriteBoolean("solvable", solvable);
        else json.WriteNull("solvable");
        json.WriteNumber("nodes", s.Nodes);
        json.WriteStartObject("rating");
        json.WriteNumber("clearShare", Math.Round(s.Rating.ClearShare, 4));
        json.WriteNumber("playouts", s.Rating.Playouts);
        json.WriteNumber("cleared", s.Rating.Cleared);
        json.WriteNumber("deadEnds", s.Rating.DeadEnds);
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
