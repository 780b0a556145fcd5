/*
 * Compares the index's own XML reader and writer with XmlSerializer, which serves as the
 * reference. Each sample index is written by both and must give the same text; each sample
 * document is read by both and must give the same entries or the same kind of refusal. Results are
 * compared through Dump, which turns an index into one line of text. The last test guards the list
 * of entry classes, because a class missing there could not be kept in the index.
 */
using System.Reflection;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Halvorn.Kelvaro.Tests.Progress;

/// <summary>
/// The progress index's own reader and writer against the serializer that wrote and read every
/// "progress.xml" before them: the same bytes out, the same entries in, the same documents refused.
/// </summary>
public sealed class ProgressXmlIndexTests
{
    /// <summary>
    /// The derived class has to be named here, because XmlSerializer refuses to write or read an
    /// xsi:type it has not been told of. Building a serializer is costly, so one is shared.
    /// </summary>
    private static readonly XmlSerializer Oracle = new(typeof(ProgressController), new[] { typeof(OriginsTitleModeInfo) });

    /// <summary>
    /// These settings are part of the expected bytes: two spaces of indent, LF line ends and no
    /// byte-order mark. A change to the store's format has to be matched here.
    /// </summary>
    private static readonly XmlWriterSettings OracleWriting = new()
    {
        Indent = true, IndentChars = "  ", NewLineChars = "\n", NewLineHandling = NewLineHandling.Replace, Encoding = new UTF8Encoding(false),
    };

    private static string ByOracle(ProgressController index)
    {
        using var stream = new MemoryStream();
        // The inner using closes the writer before the stream is read. Otherwise text still in its
        // buffer would be missing from the result.
        using (var writer = XmlWriter.Create(stream, OracleWriting)) Oracle.Serialize(writer, index);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static ProgressController ReadByOracle(string xml)
    {
        // Prohibiting DTDs is what makes the reference refuse the DOCTYPE document below; the
        // serializer itself has no say in it.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream(Encoding.UTF8.GetBytes(xml)), settings);
        return (ProgressController)Oracle.Deserialize(reader)!;
    }

    /// <summary>
    /// A null list and an empty one print the same, so the sample without a list only has to read
    /// back as having no entries.
    /// </summary>
    private static string Dump(ProgressController index) =>
        string.Join(" | ", (index.ModsTitleSave ?? new()).Select(Dump)) + " || " + Dump(index.LastPlayed);

    /// <summary>
    /// Prints the class name and every public field, inherited ones included, so a new field is
    /// compared without a change here. Fields are sorted by name because reflection promises no
    /// order.
    /// </summary>
    private static string Dump(BaseTitleModeInfo? title) => title == null ? "null"
        : title.GetType().Name + "(" + string.Join(",", title.GetType().GetFields().OrderBy(f => f.Name).Select(f => f.Name + "=" + (f.GetValue(title) ?? "null"))) + ")";

    private static OriginsTitleModeInfo Origins(string name, int stars) =>
        new() { FileName = name, ModeType = "Halvorn.Kelvaro.OriginsGameModeInfo", ModeHash = -5, HasActualSave = false, BestScore = 12, Stars = stars };

    /// <summary>
    /// Covers the extremes: a null list, a null entry, a null ModeType, the largest int, characters
    /// that need escaping, trailing spaces and a tab. The form "ModsTitleSave = { ... }" adds to
    /// the list the controller already has and does not assign a new one.
    /// </summary>
    public static TheoryData<string, ProgressController> Indexes() => new()
    {
        { "empty", new ProgressController() },
        { "no list", new ProgressController { ModsTitleSave = null! } },
        { "one dash entry", new ProgressController { ModsTitleSave = { new BaseTitleModeInfo { FileName = "Dash", ModeType = "Halvorn.Kelvaro.DashGameModeInfo", ModeHash = 17, HasActualSave = true, BestScore = 2147483647 } } } },
        {
            "derived, empty and odd entries, the last one played",
            new ProgressController
            {
                ModsTitleSave = { Origins("Meadow", 3), new BaseTitleModeInfo { FileName = "", ModeType = null }, null!, new BaseTitleModeInfo { FileName = "a<&>\"'b  ", ModeType = "é\tx" } },
                LastPlayed = Origins("Meadow", 3),
            }
        },
        { "last played without a list entry", new ProgressController { LastPlayed = new BaseTitleModeInfo { FileName = "Relax", BestScore = -1 } } },
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void An_index_is_written_byte_for_byte_as_the_serializer_wrote_it_and_reads_back_the_same(string what, ProgressController index)
    {
        var written = ProgressXml.WriteToString(index);

        // Compares with == inside Assert.True so that a failure names the sample and prints the
        // whole text that was written.
        Assert.True(ByOracle(index) == written, what + ":\n" + written);
        Assert.Equal(Dump(ReadByOracle(written)), Dump(ProgressXml.Read<ProgressController>(written)));
    }

    [Theory]
    // Members out of order, unknown elements and attributes, comments, repeated members (lists add up, of the others the first counts).
    [InlineData("""<ProgressController x="1"><Other/><LastPlayed><BestScore> 5 </BestScore><FileName>L</FileName><FileName>M</FileName></LastPlayed><BaseTitleModeInfo><!-- c --><Other/><BaseTitleModeInfo><Junk><FileName>no</FileName></Junk><HasActualSave>1</HasActualSave><FileName>Dash</FileName></BaseTitleModeInfo></BaseTitleModeInfo><BaseTitleModeInfo><BaseTitleModeInfo/></BaseTitleModeInfo></ProgressController>""")]
    // A nil entry (kept for the index to drop), a nil text member, a derived entry, an entry of another namespace.
    [InlineData("""<ProgressController xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:o="urn:o"><BaseTitleModeInfo><BaseTitleModeInfo xsi:nil="true"/><BaseTitleModeInfo><ModeType xsi:nil="true"/><FileName></FileName></BaseTitleModeInfo><BaseTitleModeInfo xsi:type="OriginsTitleModeInfo"><Stars>2</Stars></BaseTitleModeInfo><o:BaseTitleModeInfo/></BaseTitleModeInfo></ProgressController>""")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<ProgressController />")]
    public void Documents_other_tools_might_write_read_as_the_serializer_reads_them(string xml)
    {
        // In the first document the two lists join into two entries, Dash with its flag set and
        // one with default values, while LastPlayed gets score 5 and the name L, the first of the
        // two given.
        Assert.Equal(Dump(ReadByOracle(xml)), Dump(ProgressXml.Read<ProgressController>(xml)));
    }

    /// <summary>
    /// One reason for refusal each: text for a number, "yes" for a boolean, a number too large for
    /// an int, an unknown type, a wrong root element, a document cut short and a DTD.
    /// </summary>
    [Theory]
    [InlineData("<ProgressController><BaseTitleModeInfo><BaseTitleModeInfo><BestScore>lots</BestScore></BaseTitleModeInfo></BaseTitleModeInfo></ProgressController>")]
    [InlineData("<ProgressController><LastPlayed><HasActualSave>yes</HasActualSave></LastPlayed></ProgressController>")]
    [InlineData("<ProgressController><LastPlayed><ModeHash>99999999999</ModeHash></LastPlayed></ProgressController>")]
    [InlineData("<ProgressController xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><LastPlayed xsi:type=\"DashTitle\"/></ProgressController>")]
    [InlineData("<DashModeProgress/>")]
    [InlineData("<ProgressController><BaseTitleModeInfo>")]
    [InlineData("<!DOCTYPE p [<!ENTITY e \"x\">]><ProgressController/>")]
    public void Documents_the_serializer_refused_are_refused_so_the_index_is_set_aside(string xml)
    {
        // Confirms first that the reference really refuses the document, so the sample cannot
        // quietly become one that should be accepted.
        Assert.Throws<InvalidOperationException>(() => ReadByOracle(xml));
        var e = Assert.Throws<InvalidOperationException>(() => ProgressXml.Read<ProgressController>(xml));
        Assert.StartsWith("There is an error in XML document (", e.Message);
        // The exception must also be one that SafeFile counts as an unreadable file; raised as any
        // other kind, it would not be taken for damage.
        Assert.True(SafeFile.IsUnreadable(e));
    }

    [Fact]
    public void Every_title_entry_class_of_the_game_can_be_kept_in_the_index()
    {
        var concrete = typeof(BaseTitleModeInfo).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && typeof(BaseTitleModeInfo).IsAssignableFrom(t))
            .OrderBy(t => t.Name);
        // Equality works both ways: a new public entry class that is not listed fails, and so does
        // a listed one that is abstract or not public. Both sides are sorted by name, as
        // reflection promises no order.
        Assert.Equal(concrete, ProgressXmlIndex.TitleTypes.OrderBy(t => t.Name));
        // Properties would be written by the general mapping but not by the index's writer.
        Assert.All(ProgressXmlIndex.TitleTypes, t => Assert.DoesNotContain(t.GetProperties(BindingFlags.Public | BindingFlags.Instance), p => p.CanWrite));
    }
}
