using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The on/off switch of the menus: a rounded track, teal when on and slate when off, and a round ivory
/// handle with the panels' brown edge. Drawn at the size the menus show them (96x48 track, 44 px handle), so
/// nothing is stretched.
/// </summary>
public static class SwitchArt
{
    public const string Folder = "UI/Switch";
    public const int TrackWidth = 96, TrackHeight = 48, HandleSize = 44;

    public static IEnumerable<(string Name, RgbaImage Image)> All()
    {
        yield return ("TrackOn", Track(Brand.Kelvaro.Accent));
        yield return ("TrackOff", Track(RgbaImage.Rgb(0x4A5670)));
        yield return ("HandleOn", Handle(UiSurfaces.IvoryFace));
        yield return ("HandleOff", Handle(RgbaImage.Rgb(0xD9D2C3)));
    }

    private static RgbaImage Track(Vector4 face)
    {
        var img = new RgbaImage(TrackWidth, TrackHeight);
        float r = TrackHeight / 2f - 3f;
        var outer = Sd.Capsule(TrackHeight / 2f, TrackHeight / 2f, TrackWidth - TrackHeight / 2f, TrackHeight / 2f, r);
        var inner = Sd.Capsule(TrackHeight / 2f, TrackHeight / 2f, TrackWidth - TrackHeight / 2f, TrackHeight / 2f, r - 2.5f);
        for (int y = 0; y < TrackHeight; y++)
        for (int x = 0; x < TrackWidth; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            img.Over(x, y, UiSurfaces.Brown, Sd.Coverage(outer(p), 1f));
            img.Over(x, y, face, Sd.Coverage(inner(p), 1f));
        }
        return img;
    }

    private static RgbaImage Handle(Vector4 face)
    {
        var img = new RgbaImage(HandleSize, HandleSize);
        float c = HandleSize / 2f;
        var shadow = Sd.Circle(c, c + 1.5f, c - 2f);
        var edge = Sd.Circle(c, c, c - 3f);
        var body = Sd.Circle(c, c, c - 5.5f);
        for (int y = 0; y < HandleSize; y++)
        for (int x = 0; x < HandleSize; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            img.Over(x, y, new Vector4(0.06f, 0.04f, 0.08f, 0.35f), Sd.Coverage(shadow(p), 1.5f));
            img.Over(x, y, UiSurfaces.Brown, Sd.Coverage(edge(p), 1f));
            img.Over(x, y, face, Sd.Coverage(body(p), 1f));
        }
        return img;
    }
}
