/*
 * Checks how sprite borders are read from JSON sheets that lie in the picture's folder or above
 * it. The constructor writes three plain pictures at different depths, and the tests add sheets
 * before the first sprite is loaded. A sheet only adds borders, so a bad sheet or entry leaves the
 * sprite usable with a zero border and shows up in the log. The fixture captures that log for the
 * tests to compare.
 */
using System.Numerics;
using Halvorn.Engine;
using R = Halvorn.Engine.Resources;

namespace Halvorn.Engine.Tests.Resources;

public class SpriteSheetTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly HeadlessHost _host;
    private readonly List<LogEntry> _log = new();

    public SpriteSheetTests()
    {
        _host = new HeadlessHost(new EngineOptions { AssetsDirectory = _assets.Path, DataDirectory = _assets.Path });
        // The sizes matter: sheet entries repeat them, and a border is checked against them.
        Picture("UI/Panels/Panel", 24, 16);
        Picture("UI/Buttons/Blue/Normal", 20, 12);
        Picture("UI/Icons/Star", 8, 8);
        Debug.LogMessageReceived += Capture;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this fixture alive and calling into it
        // after the test.
        Debug.LogMessageReceived -= Capture;
        _host.Dispose();
        _assets.Dispose();
    }

    // The log is shared by tests running at once; keep only lines about this test's files.
    private void Capture(LogEntry e)
    {
        // Other tests can log from their own threads, hence the lock around the list. The folder
        // name holds a fresh GUID, so the path singles out this test's lines.
        if (e.Message.Contains(_assets.Path)) lock (_log) _log.Add(e);
    }

    private void Picture(string path, int w, int h) => _assets.Write("Resources/" + path + ".png", PngCodec.Encode(new Texture2D(w, h)));

    /// <summary>
    /// With three dollar signs, three braces mark a value and fewer are plain text. In the closing
    /// run of five, the first three end the value t and the last two close the border and the
    /// entry.
    /// </summary>
    private static string Entry(string path, int w, int h, int l, int b, int r, int t) =>
        $$$"""{"path":"{{{path}}}","width":{{{w}}},"height":{{{h}}},"border":{"left":{{{l}}},"bottom":{{{b}}},"right":{{{r}}},"top":{{{t}}}}}""";

    [Fact]
    public void A_sheet_above_the_pictures_gives_each_its_border_in_left_bottom_right_top_order()
    {
        _assets.Write("Resources/UI/UiSprites.json", "{\"sprites\":[" +
            Entry("UI/Panels/Panel", 24, 16, 1, 2, 3, 4) + "," +
            Entry("UI/Buttons/Blue/Normal", 20, 12, 5, 4, 5, 3) + "," +
            Entry("UI/Icons/Star", 8, 8, 0, 0, 0, 0) + "]}");

        // Four different numbers reveal any swapped side: X is left, Y bottom, Z right and W top.
        Assert.Equal(new Vector4(1, 2, 3, 4), R.Load<Sprite>("UI/Panels/Panel")!.Border);
        Assert.Equal(new Vector4(5, 4, 5, 3), R.Load<Sprite>("ui/buttons/BLUE/normal")!.Border); // a differently cased path finds the same entry
        Assert.Equal(Vector4.Zero, R.Load<Sprite>("UI/Icons/Star")!.Border);
        // Entries whose size and border fit the picture must cause no message.
        Assert.Empty(_log);
    }

    [Fact]
    public void The_nearest_sheet_wins_and_pictures_no_sheet_names_stay_unsliced()
    {
        _assets.Write("Resources/UI/UiSprites.json", "{\"sprites\":[" + Entry("UI/Panels/Panel", 24, 16, 1, 1, 1, 1) + "]}");
        // Both sheets list the same picture with different borders, 1 and 6, so the result shows
        // which one was used.
        _assets.Write("Resources/UI/Panels/PanelSprites.json", "{\"sprites\":[" + Entry("UI/Panels/Panel", 24, 16, 6, 6, 6, 6) + "]}");

        Assert.Equal(new Vector4(6), R.Load<Sprite>("UI/Panels/Panel")!.Border);
        // The sheet in UI is found for this picture but does not list it, which gives a zero
        // border and is no error.
        Assert.Equal(Vector4.Zero, R.Load<Sprite>("UI/Buttons/Blue/Normal")!.Border);
    }

    [Theory]
    [InlineData("{not json", "Cannot read the sprite sheet")]
    [InlineData("{\"pictures\":[]}", "no \"sprites\" list")]
    [InlineData("{\"sprites\":[{\"width\":3}]}", "has no \"path\"")]
    [InlineData("{\"sprites\":[{\"path\":\"UI/Icons/Star\",\"border\":{\"left\":\"wide\"}}]}", "not a whole number")]
    public void A_damaged_sheet_is_reported_by_name_and_its_pictures_still_load(string sheet, string expected)
    {
        var file = _assets.Write("Resources/UI/UiSprites.json", sheet);

        var sprite = R.Load<Sprite>("UI/Icons/Star");

        Assert.NotNull(sprite);
        Assert.Equal(Vector4.Zero, sprite!.Border);
        // Exactly one line is expected, so a damaged sheet must not be reported repeatedly during
        // a load.
        var error = Assert.Single(_log);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(file, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_border_wider_than_its_picture_is_refused_and_a_stale_size_is_warned_about()
    {
        _assets.Write("Resources/UI/UiSprites.json", "{\"sprites\":[" +
            Entry("UI/Panels/Panel", 24, 16, 4, 9, 4, 9) + "," +      // 9 + 9 rows on a 16-row picture
            Entry("UI/Buttons/Blue/Normal", 40, 24, 5, 4, 5, 3) + "]}"); // the picture is 20x12 now

        // The border is dropped as a whole, although left and right (4 + 4 of 24) would fit.
        Assert.Equal(Vector4.Zero, R.Load<Sprite>("UI/Panels/Panel")!.Border);
        // A wrong listed size alone does not cost the border: 5 + 5 fits into 20 and 4 + 3 into
        // 12, so it is kept and only a warning is logged.
        Assert.Equal(new Vector4(5, 4, 5, 3), R.Load<Sprite>("UI/Buttons/Blue/Normal")!.Border);
        // Messages are matched in order, so the two loads above must keep theirs.
        Assert.Collection(_log,
            e => Assert.Contains("does not fit", e.Message),
            e => Assert.Contains("listed as 40x24", e.Message));
        Assert.All(_log, e => Assert.Equal(LogType.Warning, e.Type));
    }

    [Fact]
    public void Borders_of_the_shipped_art_come_from_its_sheet()
    {
        // No assets folder is configured, so this host has to find the shipped one itself, and the
        // test needs that art on disk. While it runs, R reads from this host rather than the
        // fixture's, and it is disposed before the fixture is.
        using var shipped = new HeadlessHost(new EngineOptions { DataDirectory = _assets.Path });
        var panel = R.Load<Sprite>("UI/Panels/PanelIvory")!;
        Assert.Equal(new Vector4(32, 32, 32, 32), panel.Border);
        Assert.NotEqual(Vector4.Zero, R.Load<Sprite>("UI/Buttons/Kelvaro/Normal")!.Border);
    }
}
