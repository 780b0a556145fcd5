using System.Text;
using System.Text.Json;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools;

/// <summary>One generated UI picture: its file under the resources and its nine-slice border (all zero when it does not stretch).</summary>
public sealed record UiPicture(string File, RgbaImage Image, bool Alpha, int Left = 0, int Bottom = 0, int Right = 0, int Top = 0)
{
    /// <summary>The resource path the game loads it by: the file without ".png".</summary>
    public string Path => File[..^4];

    public byte[] Encode() => Alpha ? Image.EncodePngWithAlpha() : Image.EncodePng();
}

/// <summary>
/// Writes the UI pictures and <see cref="SheetFile"/>, the list the game reads their sizes and nine-slice
/// borders from (PNG files carry no border, and a sliced sprite without one stretches its corners).
/// </summary>
public static class UiArt
{
    public const string SheetFile = "UI/UiSprites.json";

    public static IEnumerable<UiPicture> All()
    {
        foreach (var s in UiSurfaces.All())
        {
            string folder = s.Name.StartsWith("Panel", StringComparison.Ordinal) ? UiSurfaces.PanelFolder : UiSurfaces.ButtonFolder;
            yield return new($"{folder}/{s.Name}.png", s.Image, true, s.Left, s.Bottom, s.Right, s.Top);
        }
        foreach (var (name, layers) in Icons.All) yield return new($"{Icons.Folder}/{name}.png", Icons.Render(layers), true);
        foreach (var mode in ModeArt.Modes)
        {
            yield return new($"{ModeArt.ModeFolder}/{mode}.png", ModeArt.Card(mode), false);
            yield return new($"{ModeArt.LoadingFolder}/{mode}.png", ModeArt.Loading(mode), false);
        }
        foreach (var brand in Brand.All) yield return new($"{ModeArt.TitleFolder}/{brand.Name}.png", ModeArt.Title(brand), true);
        foreach (var (name, image) in PromotionArt.All()) yield return new($"{PromotionArt.Folder}/{name}.png", image, false);
        foreach (var (name, image) in SwitchArt.All()) yield return new($"{SwitchArt.Folder}/{name}.png", image, true);
        foreach (var picture in OriginsArt.All()) yield return picture;
        foreach (var picture in HelpArt.All()) yield return picture;
        foreach (var picture in DailyArt.All()) yield return picture;
    }

    public static void Write(string outDir)
    {
        var pictures = All().ToList();
        foreach (var picture in pictures) Generator.Write(outDir, picture.File, picture.Encode());
        Generator.Write(outDir, SheetFile, Encoding.UTF8.GetBytes(SheetJson(pictures)));
    }

    /// <summary>{"sprites":[{"path","width","height","border":{"left","bottom","right","top"}}...]}, borders in pixels as the engine's sprites take them.</summary>
    public static string SheetJson(IEnumerable<UiPicture> pictures)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("sprites");
            foreach (var p in pictures)
            {
                w.WriteStartObject();
                w.WriteString("path", p.Path);
                w.WriteNumber("width", p.Image.Width);
                w.WriteNumber("height", p.Image.Height);
                w.WriteStartObject("border");
                w.WriteNumber("left", p.Left);
                w.WriteNumber("bottom", p.Bottom);
                w.WriteNumber("right", p.Right);
                w.WriteNumber("top", p.Top);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// A review sheet of every UI picture on a mid grey, sliced ones also stretched to 3× their width, for looking
    /// at, not for the game.
    /// </summary>
    public static RgbaImage ContactSheet(IReadOnlyList<UiPicture> pictures)
    {
        const int width = 2600, gap = 12;
        var placed = new List<(RgbaImage Image, int X, int Y)>();
        int x = gap, y = gap, rowHeight = 0;
        void Place(RgbaImage image)
        {
            if (x + image.Width + gap > width) { x = gap; y += rowHeight + gap; rowHeight = 0; }
            placed.Add((image, x, y));
            x += image.Width + gap;
            rowHeight = Math.Max(rowHeight, image.Height);
        }
        foreach (var p in pictures)
        {
            Place(p.Image);
            if (p.Left > 0) Place(NineSlice(p, p.Image.Width * 3, p.Image.Height * 2));
        }
        var sheet = new RgbaImage(width, y + rowHeight + gap);
        ShapeArt.Gradient(sheet, RgbaImage.Rgb(0x8C8F96), RgbaImage.Rgb(0x5A5E66));
        foreach (var (image, px, py) in placed)
            for (int row = 0; row < image.Height; row++)
            for (int i = 0; i < image.Width; i++) sheet.Over(px + i, py + row, image[i, row], 1f);
        return sheet;
    }

    /// <summary>Stretches a sliced picture the way a sliced image does: corners kept, edges and middle repeated from their middle pixels.</summary>
    public static RgbaImage NineSlice(UiPicture p, int width, int height)
    {
        var src = p.Image;
        var result = new RgbaImage(width, height);
        static int Map(int at, int size, int srcSize, int low, int high) =>
            at < low ? at : at >= size - high ? srcSize - (size - at) : low + (at - low) * (srcSize - low - high) / Math.Max(1, size - low - high);
        for (int row = 0; row < height; row++)
        for (int x = 0; x < width; x++)
            result[x, row] = src[Map(x, width, src.Width, p.Left, p.Right), Map(row, height, src.Height, p.Top, p.Bottom)];
        return result;
    }
}
