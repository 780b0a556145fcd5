using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The pictures of the game's own promotion cards (the desktop's advertisements): the other brand's game,
/// the daily challenges and the origins collections. Each is a mode scene cut to the card's picture area
/// (2.1:1) with a row of the game's icons over it and a trim in the brand's accent. None
/// holds text: the game writes the card's title and text under the picture in the player's language.
/// </summary>
public static class PromotionArt
{
    public const string Folder = "UI/Promotions";
    public const int Width = 1008, Height = 480;

    public static IEnumerable<(string Name, RgbaImage Image)> All()
    {
        yield return ("Nimbrel", Card("Nimbrel", Brand.Nimbrel, "BoostGolden"));
        yield return ("Kelvaro", Card("Dash", Brand.Kelvaro, "BoostTime"));
        yield return ("Daily", Card("Daily", Brand.Kelvaro, "Coin"));
        yield return ("Origins", Card("Origins", Brand.Kelvaro, "Star"));
    }

    private static RgbaImage Card(string mode, Brand brand, string badge)
    {
        var scene = ModeArt.Loading(mode);
        // The middle band of the loading picture, where its symbol and tiles are; its calm bottom is not needed.
        float bandHeight = scene.Width * Height / (float)Width;
        float top = (scene.Height - bandHeight) * 0.35f;
        float scale = scene.Width / (float)Width;
        var img = new RgbaImage(Width, Height);
        for (int row = 0; row < Height; row++)
        for (int x = 0; x < Width; x++)
            img[x, row] = Mean(scene, x * scale, top + row * scale, scale);

        var icon = Icons.Render(Icons.All.First(i => i.Name == badge).Layers);
        for (int i = 0; i < 3; i++) Paste(img, icon, Width * (0.72f + 0.09f * i), Height * (0.76f - 0.05f * (i % 2)), Height * 0.2f);
        Trim(img, brand.Accent);
        return img;
    }

    // A box mean over the source pixels one target pixel covers, so the reduction does not alias.
    private static Vector4 Mean(RgbaImage src, float x, float y, float size)
    {
        var sum = Vector4.Zero;
        const int taps = 2;
        for (int j = 0; j < taps; j++)
        for (int i = 0; i < taps; i++)
            sum += src.Sample(x + (i + 0.5f) * size / taps, y + (j + 0.5f) * size / taps);
        var c = sum / (taps * taps);
        c.W = 1f;
        return c;
    }

    /// <summary>Draws <paramref name="picture"/> (with its transparency) centred at (cx, cy), <paramref name="width"/> pixels wide.</summary>
    private static void Paste(RgbaImage img, RgbaImage picture, float cx, float cy, float width)
    {
        float scale = picture.Width / width;
        float height = picture.Height / scale;
        int x0 = (int)(cx - width / 2), y0 = (int)(cy - height / 2);
        for (int row = 0; row < (int)height; row++)
        for (int x = 0; x < (int)width; x++)
        {
            var c = picture.Sample((x + 0.5f) * scale, (row + 0.5f) * scale);
            if (c.W <= 0f) continue;
            img.Over(x0 + x, y0 + row, new Vector4(c.X, c.Y, c.Z, 1f), c.W);
        }
    }

    /// <summary>A thin accent frame inside the edge and a soft darkening towards it, so the card reads as one piece.</summary>
    private static void Trim(RgbaImage img, Vector4 accent)
    {
        const int frame = 6;
        for (int row = 0; row < img.Height; row++)
        for (int x = 0; x < img.Width; x++)
        {
            int edge = Math.Min(Math.Min(x, img.Width - 1 - x), Math.Min(row, img.Height - 1 - row));
            if (edge < frame) img.Over(x, row, accent, 1f);
            else if (edge < frame + 24) img.Over(x, row, new Vector4(0f, 0f, 0f, 1f), 0.25f * (1f - (edge - frame) / 24f));
        }
    }
}
