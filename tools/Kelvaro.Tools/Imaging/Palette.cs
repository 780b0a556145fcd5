using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// Colours for tiles tinted by colour instead of a picture. They differ in lightness as well as hue, so
/// neighbouring entries stay apart for players with weak red-green vision too.
/// </summary>
public static class Palette
{
    public const string File = "Textures/TileColors.json";

    public static IReadOnlyList<(string Name, uint Rgb)> Colors { get; } =
    [
        ("red", 0xE6194B), ("green", 0x3CB44B), ("yellow", 0xFFE119), ("blue", 0x4363D8),
        ("orange", 0xF58231), ("purple", 0x911EB4), ("cyan", 0x42D4F4), ("magenta", 0xF032E6),
        ("lime", 0xBFEF45), ("pink", 0xFABED4), ("teal", 0x469990), ("brown", 0x9A6324),
        ("maroon", 0x800000), ("mint", 0xAAFFC3), ("navy", 0x000075), ("grey", 0xA9A9A9),
    ];

    /// <summary>{"colors":[{"id","name","hex","r","g","b"}...]} with channels 0..1, in palette order.</summary>
    public static string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("colors");
            for (int i = 0; i < Colors.Count; i++)
            {
                var (name, rgb) = Colors[i];
                w.WriteStartObject();
                w.WriteNumber("id", i);
                w.WriteString("name", name);
                w.WriteString("hex", "#" + rgb.ToString("X6", CultureInfo.InvariantCulture));
                w.WriteNumber("r", Math.Round(((rgb >> 16) & 0xFF) / 255.0, 4));
                w.WriteNumber("g", Math.Round(((rgb >> 8) & 0xFF) / 255.0, 4));
                w.WriteNumber("b", Math.Round((rgb & 0xFF) / 255.0, 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
