using System.Numerics;
using Kelvaro.Tools.Levels;
using static Kelvaro.Tools.Imaging.Sd;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The origins menu's pictures: one card per collection (its landscape in the collection's own hue, a stack of
/// its tiles and its landmark symbol), one picture per pack (a stack that grows with the pack's number, so
/// the later packs look bigger), and the lock and the empty star slot of a pack button. None holds text: the
/// names and the pack numbers are written by the game in the player's language.
/// </summary>
public static class OriginsArt
{
    public const string Folder = "UI/Origins";
    public const int CollectionWidth = 384, CollectionHeight = 216, PackWidth = 192, PackHeight = 128;

    /// <summary>A collection's look: sky and ground colours, glow, the landmark picture (atlas index) and its colour.</summary>
    private sealed record Theme(uint Sky, uint Ground, uint Glow, int Landmark, uint LandmarkColour, int Seed);

    private static Theme ThemeOf(string collection) => collection switch
    {
        "Meadow" => new(0xD8F2C2, 0x4E9A4A, 0xFFF7D6, 25, 0xF28AB2, 21),
        "Harbor" => new(0xC8E4F6, 0x2F6FA8, 0xF2FAFF, 19, 0xF2C14A, 23),
        "Summit" => new(0xE2DAF2, 0x6B5A9A, 0xFFFFFF, 33, 0xF2674A, 29),
        // A collection added later still gets a hue of its own, from its name.
        _ => FromName(collection),
    };

    private static Theme FromName(string name)
    {
        int hash = name.Aggregate(17, (h, c) => h * 31 + c) & 0x7FFFFFFF;
        float hue = hash % 360 / 360f;
        return new(Hsv(hue, 0.18f, 0.96f), Hsv(hue, 0.55f, 0.6f), 0xFFFFFF, 6, 0xFFC43A, hash % 97);
    }

    public static string CollectionPath(string collection) => $"{Folder}/{collection}";
    public static string PackPath(string collection, int index) => $"{Folder}/{collection}Pack{index + 1:00}";
    public const string LockPath = Folder + "/Lock", StarSlotPath = Folder + "/StarSlot";

    public static IEnumerable<UiPicture> All()
    {
        foreach (var collection in OriginsAndRelaxation.Collections)
        {
            yield return new(CollectionPath(collection.Name) + ".png", Collection(collection.Name), false);
            for (int i = 0; i < collection.Packs.Count; i++)
                yield return new(PackPath(collection.Name, i) + ".png", Pack(collection.Name, i), false);
        }
        yield return new(LockPath + ".png", Icons.Render(Lock()), true);
        yield return new(StarSlotPath + ".png", Icons.Render([new(Star(5, 0, -0.06f, 0.82f, 0.38f).Round(0.03f), RgbaImage.Rgb(0x6B6252, 0.35f), 0f, Shaded: false)]), true);
    }

    public static RgbaImage Collection(string name)
    {
        var theme = ThemeOf(name);
        var img = Sky(theme, CollectionWidth, CollectionHeight, 0.3f, 0.4f, 0.5f, 0.5f);
        float W = img.Width, H = img.Height;
        Land(img, name, theme);
        float tile = H * 0.15f;
        var at = new Vector2(W * 0.66f, H * 0.2f);
        Scenery.Stack(img, at, tile, Scenery.Pyramid(3, 2, theme.Seed));
        ShapeArt.Draw(img, W * 0.26f, H * 0.46f, H * 0.26f, [new(Pictures.All[theme.Landmark].Shape, RgbaImage.Rgb(theme.LandmarkColour))]);
        return Scenery.Reduce(img);
    }

    public static RgbaImage Pack(string collection, int index)
    {
        var theme = ThemeOf(collection);
        var img = Sky(theme, PackWidth, PackHeight, 0.5f, 0.45f, 0.55f, 0.45f);
        float W = img.Width, H = img.Height;
        // The stack grows with the pack: a wider base every third pack, a layer more in between.
        int size = 2 + index / 3, layers = 1 + index % 3;
        layers = Math.Min(layers, (size + 1) / 2);
        // From the top-back corner the stack reaches `size` tiles down to its front corner and one more for the
        // cube sides; the upper layers rise above the corner, so the whole is centred on that span.
        float tile = H * 0.8f / (size + 1 + (layers - 1) * 0.5f);
        var at = new Vector2(W * 0.5f, H * 0.5f - tile * (size + 1) / 2f + tile * (layers - 1) * 0.25f);
        Scenery.Stack(img, at, tile, Scenery.Pyramid(size, layers, theme.Seed * 31 + index));
        return Scenery.Reduce(img);
    }

    /// <summary>A supersampled picture in the collection's sky-to-ground gradient with a glow at (x, y) of its size, radius r of its height.</summary>
    private static RgbaImage Sky(Theme theme, int width, int height, float x, float y, float r, float glow)
    {
        var img = new RgbaImage(width * Scenery.Supersample, height * Scenery.Supersample);
        ShapeArt.Gradient(img, RgbaImage.Rgb(theme.Sky), RgbaImage.Rgb(theme.Ground));
        ShapeArt.Glow(img, img.Width * x, img.Height * y, img.Height * r, RgbaImage.Rgb(theme.Glow, glow));
        return img;
    }

    /// <summary>The collection's ground along the bottom: rolling hills, waves or peaks.</summary>
    private static void Land(RgbaImage img, string name, Theme theme)
    {
        float W = img.Width, H = img.Height;
        var ground = RgbaImage.Rgb(theme.Ground);
        var far = Vector4.Lerp(ground, RgbaImage.Rgb(theme.Sky), 0.45f) with { W = 0.8f };
        switch (name)
        {
            case "Harbor":
                for (int i = 0; i < 3; i++)
                {
                    float baseY = H * (0.7f + 0.1f * i);
                    ShapeArt.Fill(img, p => p.Y - (baseY + H * 0.02f * MathF.Sin(p.X / W * 14f + i * 1.7f)), Vector4.Lerp(far, ground, i / 2f) with { W = 0.85f }, (0, baseY - H * 0.03f, W, H));
                }
                break;
            case "Summit":
                ShapeArt.Fill(img, Polygon(0, H * 0.8f, W * 0.18f, H * 0.42f, W * 0.34f, H * 0.62f, W * 0.52f, H * 0.3f, W * 0.74f, H * 0.6f, W * 0.9f, H * 0.45f, W, H * 0.55f, W, H, 0, H), far, (0, H * 0.28f, W, H));
                ShapeArt.Fill(img, Polygon(W * 0.44f, H * 0.4f, W * 0.52f, H * 0.3f, W * 0.6f, H * 0.4f, W * 0.55f, H * 0.38f, W * 0.52f, H * 0.42f, W * 0.48f, H * 0.38f), RgbaImage.Rgb(0xFFFFFF, 0.9f), (W * 0.4f, H * 0.28f, W * 0.62f, H * 0.44f));
                ShapeArt.Fill(img, Polygon(0, H * 0.9f, W * 0.35f, H * 0.72f, W * 0.7f, H * 0.86f, W, H * 0.74f, W, H, 0, H), ground with { W = 0.9f }, (0, H * 0.7f, W, H));
                break;
            default:
                ShapeArt.Fill(img, p => p.Y - (H * 0.72f + H * 0.06f * MathF.Sin(p.X / W * 5f + 0.6f)), far, (0, H * 0.64f, W, H));
                ShapeArt.Fill(img, p => p.Y - (H * 0.84f + H * 0.05f * MathF.Sin(p.X / W * 7f + 2.1f)), ground with { W = 0.9f }, (0, H * 0.77f, W, H));
                break;
        }
    }

    /// <summary>A padlock in the control icons' ivory: the pack is not open yet.</summary>
    private static Layer[] Lock() =>
    [
        new(Ring(0, 0.22f, 0.32f, 0.09f).Minus(Box(0, -0.2f, 0.5f, 0.3f)), Icons.Ivory),
        new(Box(0, -0.26f, 0.5f, 0.4f, 0.1f), Icons.Gold),
        new(Union(Circle(0, -0.18f, 0.11f), Polygon(-0.06f, -0.2f, 0.06f, -0.2f, 0.09f, -0.46f, -0.09f, -0.46f)), ShapeArt.Ink, 0f),
    ];

    private static uint Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
        return B(r + m) << 16 | B(g + m) << 8 | B(b + m);
    }
}
