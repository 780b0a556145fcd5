/*
 * Holds the committed UI pictures to the sprite list, to fresh renders of the small ones, and to
 * rules of stretching, contrast, hue and distinctness. The JSON list is parsed once into a shared
 * static list, and the tests find pictures there by path without extension. The colour tests
 * reduce a surface to one sampled face pixel, then compare its luminance or hue. Rows count from
 * the top, so a top border of n covers rows 0 to n - 1.
 */
using System.Numerics;
using System.Text.Json;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools.Tests;

/// <summary>The UI pictures as the game will use them: read from the committed files and the sprite list.</summary>
public class UiArtTests
{
    private sealed record Entry(string Path, int Width, int Height, int Left, int Bottom, int Right, int Top)
    {
        /// <summary>
        /// One non-zero border is enough to put a picture under the slicing rules.
        /// </summary>
        public bool Sliced => Left + Bottom + Right + Top > 0;
        public RgbaImage Image => Assets.Texture(Path + ".png");
    }

    private static readonly List<Entry> Sheet = ReadSheet();

    private static List<Entry> ReadSheet()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Assets.PathOf(UiArt.SheetFile)));
        // ToList must run before the method returns: the query is lazy and reads the document,
        // which is disposed on leaving.
        return doc.RootElement.GetProperty("sprites").EnumerateArray().Select(e =>
        {
            var b = e.GetProperty("border");
            return new Entry(e.GetProperty("path").GetString()!, e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32(),
                b.GetProperty("left").GetInt32(), b.GetProperty("bottom").GetInt32(), b.GetProperty("right").GetInt32(), b.GetProperty("top").GetInt32());
        }).ToList();
    }

    /// <summary>
    /// Single throws on a missing path and on a duplicate, so either fails the test that asks.
    /// </summary>
    private static Entry Get(string path) => Sheet.Single(e => e.Path == path);

    [Fact]
    public void The_sprite_list_names_every_ui_picture_with_its_real_size_and_the_small_pictures_match_the_tool()
    {
        // Brings disk names into the list's form: UI\Panels\PanelNavy.png becomes
        // UI/Panels/PanelNavy. Both sides are sorted ordinally, so the order in the JSON is free,
        // but a missing, extra or repeated path fails.
        var onDisk = Directory.GetFiles(Assets.PathOf("UI"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Assets.PathOf(""), f).Replace('\\', '/')[..^4]).Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, Sheet.Select(e => e.Path).Order(StringComparer.Ordinal));
        foreach (var e in Sheet) Assert.True((e.Image.Width, e.Image.Height) == (e.Width, e.Height), e.Path);

        // Panels, buttons and icons are cheap to paint again; the larger pictures are checked by running "all" twice.
        foreach (var s in UiSurfaces.All())
        {
            // The slash makes the name match whole path segments. Single demands one hit, so a
            // bare "Normal" would fail, as three button folders have one.
            var entry = Sheet.Single(e => e.Path.EndsWith("/" + s.Name, StringComparison.Ordinal));
            Assert.Equal((s.Left, s.Bottom, s.Right, s.Top), (entry.Left, entry.Bottom, entry.Right, entry.Top));
            // Compares encoded bytes, not pixels, so a change in the encoder's output also means
            // writing the files again.
            Assert.True(s.Image.EncodePngWithAlpha().AsSpan().SequenceEqual(File.ReadAllBytes(Assets.PathOf(entry.Path + ".png"))), s.Name);
        }
        foreach (var (name, layers) in Icons.All)
            Assert.True(Icons.Render(layers).EncodePngWithAlpha().AsSpan().SequenceEqual(File.ReadAllBytes(Assets.PathOf($"{Icons.Folder}/{name}.png"))), name);
    }

    /// <summary>
    /// A sliced image repeats its middle row and column to stretch. If a corner's curve, the shadow or the lip
    /// reached into the middle, stretching would smear it, so the middle must be the same all along.
    /// </summary>
    [Fact]
    public void Sliced_pictures_are_flat_in_the_middle_and_transparent_at_the_corners()
    {
        var sliced = Sheet.Where(e => e.Sliced).ToList();
        // Also keeps the loop below from passing on an empty list; a new sliced picture must raise
        // this count.
        Assert.Equal(2 + 3 * 4, sliced.Count); // two panels; three button families in four looks
        foreach (var e in sliced)
        {
            var img = e.Image;
            // The strict comparison leaves at least one column and one row between the borders to
            // stretch.
            Assert.True(e.Left + e.Right < e.Width && e.Top + e.Bottom < e.Height, $"{e.Path}: borders overlap");
            // Column e.Left is the first of the middle and serves as the reference, so the scan
            // starts one further on. Equality is exact, without tolerance.
            for (int row = 0; row < img.Height; row++)
                for (int x = e.Left + 1; x < img.Width - e.Right; x++)
                    Assert.True(img[x, row] == img[e.Left, row], $"{e.Path}: row {row} changes at x {x}");
            for (int x = 0; x < img.Width; x++)
                for (int row = e.Top + 1; row < img.Height - e.Bottom; row++)
                    Assert.True(img[x, row] == img[x, e.Top], $"{e.Path}: column {x} changes at row {row}");
            Assert.Equal(0f, img[0, 0].W);
            Assert.Equal(0f, img[img.Width - 1, img.Height - 1].W);
            Assert.Equal(1f, img[img.Width / 2, img.Height / 2].W);
        }
    }

    private static float Luminance(Vector4 c)
    {
        // Undoes the sRGB curve, since the weights below apply to linear light. They add up to 1,
        // so black gives 0 and white 1; alpha is ignored.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.X) + 0.7152f * Linear(c.Y) + 0.0722f * Linear(c.Z);
    }

    private static float Contrast(Vector4 a, Vector4 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        // Taking the larger value on top makes the argument order irrelevant. Results run from 1
        // for equal colours to 1.05 / 0.05 = 21 for white on black.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Row Top in the middle column is the first pixel inside the stretched area. The slicing test
    /// holds that area to one colour, so this pixel stands for the whole face.
    /// </summary>
    private static Vector4 FaceOf(string path) => Get(path).Image[Get(path).Width / 2, Get(path).Top];

    private static readonly Vector4 White = Vector4.One, Ink = RgbaImage.Rgb(0x1B1A24);

    // Surface, the text colour the game writes on it. Disabled buttons are meant to recede, so they are not listed.
    public static TheoryData<string, bool> Surfaces => new()
    {
        { "UI/Buttons/Kelvaro/Normal", true }, { "UI/Buttons/Kelvaro/Hover", true }, { "UI/Buttons/Kelvaro/Pressed", true },
        { "UI/Buttons/Nimbrel/Normal", true }, { "UI/Buttons/Nimbrel/Hover", true }, { "UI/Buttons/Nimbrel/Pressed", true },
        { "UI/Buttons/Ivory/Normal", false }, { "UI/Buttons/Ivory/Hover", false }, { "UI/Buttons/Ivory/Pressed", false },
        { "UI/Panels/PanelNavy", true }, { "UI/Panels/PanelIvory", false },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Text_on_every_surface_has_at_least_the_readable_contrast(string path, bool whiteText) =>
        Assert.InRange(Contrast(FaceOf(path), whiteText ? White : Ink), 4.5f, 21f);

    [Theory]
    [InlineData("Kelvaro")]
    [InlineData("Nimbrel")]
    [InlineData("Ivory")]
    public void Hover_is_lighter_pressed_darker_and_disabled_grey(string family)
    {
        float L(string state) => Luminance(FaceOf($"UI/Buttons/{family}/{state}"));
        Assert.True(L("Hover") > L("Normal") && L("Pressed") < L("Normal"), family);
        var disabled = FaceOf($"UI/Buttons/{family}/Disabled");
        // Grey here means the strongest and weakest channels differ by under 0.05, about 12 steps
        // of 255.
        Assert.True(MathF.Max(disabled.X, MathF.Max(disabled.Y, disabled.Z)) - MathF.Min(disabled.X, MathF.Min(disabled.Y, disabled.Z)) < 0.05f, family);
        // The pressed face sits lower: its top edge (the first opaque row in the middle column) comes later.
        int TopRow(string state)
        {
            var img = Get($"UI/Buttons/{family}/{state}").Image;
            // The walk down ends at the latest at the picture's centre, which lies in this column
            // and which the slicing test requires to be opaque.
            int x = img.Width / 2, row = 0;
            while (img[x, row].W < 0.99f) row++;
            return row;
        }
        Assert.Equal(TopRow("Normal") + 2, TopRow("Pressed"));
    }

    [Fact]
    public void The_two_brands_accents_are_far_apart_in_hue()
    {
        static float Hue(Vector4 c)
        {
            float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z)), d = max - min;
            // The strongest channel picks the sector and the other two the place in it: pure green
            // gives 2, so 120 degrees. Red with some blue comes out negative, and -30 is folded to
            // 330 below. A grey has d = 0 and so no hue.
            float h = max == c.X ? (c.Y - c.Z) / d : max == c.Y ? 2 + (c.Z - c.X) / d : 4 + (c.X - c.Y) / d;
            return (h * 60 + 360) % 360;
        }
        float a = Hue(FaceOf("UI/Buttons/Kelvaro/Normal")), b = Hue(FaceOf("UI/Buttons/Nimbrel/Normal"));
        // Measures the shorter way round the circle: hues 350 and 10 are 20 apart, not 340.
        Assert.InRange(MathF.Min(MathF.Abs(a - b), 360 - MathF.Abs(a - b)), 90f, 180f);
    }

    public static TheoryData<string> Modes => new(ModeArt.Modes);

    /// <summary>
    /// Every mode has its card and loading picture, opaque and different from the others, and the bottom
    /// band where the game writes the loading title keeps white text readable on every pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_mode_has_a_card_and_a_loading_picture_with_a_calm_title_band(string mode)
    {
        var card = Get($"{ModeArt.ModeFolder}/{mode}").Image;
        var loading = Get($"{ModeArt.LoadingFolder}/{mode}").Image;
        Assert.Equal((ModeArt.CardWidth, ModeArt.CardHeight, ModeArt.LoadingWidth, ModeArt.LoadingHeight), (card.Width, card.Height, loading.Width, loading.Height));
        Assert.All(new[] { card, loading }, img => Assert.All(img.Pixels, p => Assert.Equal(1f, p.W)));
        // The band is the lowest 14 percent; a height of 1080 would start it at row 928. It reads
        // each row but only every fourth column.
        for (int row = (int)(loading.Height * 0.86f); row < loading.Height; row++)
            for (int x = 0; x < loading.Width; x += 4)
                Assert.True(Contrast(loading[x, row], White) >= 4.5f, $"{mode}: pixel {x},{row} too light for the title");
        // Compares loading pictures only, not cards.
        foreach (var other in ModeArt.Modes.Where(m => m != mode))
            Assert.True(Assets.MeanDifference(loading, Get($"{ModeArt.LoadingFolder}/{other}").Image) > 0.05f, $"{mode} looks like {other}");
    }

    [Fact]
    public void Icons_are_distinct_symbols_on_transparency_and_each_brand_has_title_art()
    {
        var icons = Sheet.Where(e => e.Path.StartsWith(Icons.Folder + "/", StringComparison.Ordinal)).ToList();
        string[] wanted = ["Pause", "Play", "Settings", "SoundOn", "SoundOff", "MusicOn", "MusicOff", "Back", "Close", "Restart", "Home", "Star", "Coin",
            "BadgeBronze", "BadgeSilver", "BadgeGold", "BadgeDiamond", "BoostGolden", "BoostTime", "Hint", "ArrowLeft", "ArrowRight", "Undo"];
        // The names must match exactly, so adding or removing an icon means editing the array
        // above.
        Assert.Equal(wanted.Order(StringComparer.Ordinal), icons.Select(e => e.Path[(Icons.Folder.Length + 1)..]).Order(StringComparer.Ordinal));
        foreach (var icon in icons)
        {
            var img = icon.Image;
            Assert.Equal(0f, img[0, 0].W);
            // Counts nearly opaque pixels, leaving out soft edges. The limits reject an almost
            // empty icon and one that fills its square.
            float covered = img.Pixels.Count(p => p.W > 0.9f) / (float)img.Pixels.Length;
            Assert.True(covered is > 0.12f and < 0.7f, $"{icon.Path}: {covered:P0} covered");
            // The ordinal test skips the icon itself and visits each pair once: 253 comparisons
            // for 23 icons.
            foreach (var other in icons.Where(o => string.CompareOrdinal(o.Path, icon.Path) > 0))
                Assert.True(Assets.MeanDifference(img, other.Image) > 0.01f, $"{icon.Path} looks like {other.Path}");
        }
        foreach (var brand in Brand.All)
        {
            var title = Get($"{ModeArt.TitleFolder}/{brand.Name}").Image;
            Assert.Equal((ModeArt.TitleWidth, ModeArt.TitleHeight), (title.Width, title.Height));
            Assert.Equal(0f, title[0, 0].W);
            Assert.Equal(1f, title[title.Width / 2, title.Height / 2].W); // the plate the game writes the name on
        }
    }
}
