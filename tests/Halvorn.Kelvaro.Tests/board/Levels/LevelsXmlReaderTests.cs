/*
 * Checks LevelsInfo.FromXml against XmlSerializer, which serves as the reference. Each accepted
 * document is read both ways, and both results are dumped to JSON and compared as text; each
 * refused one must fail on both sides. The inputs are the catalogues found in the assets folder, a
 * few odd but valid documents, and broken ones. The shipped files must also come back unchanged
 * from ToXml.
 */
using System.Text;
using System.Text.Json;
using System.Xml;
using System.Xml.Serialization;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Levels;

/// <summary>
/// The catalogue reader against the serializer that wrote and read the files before it: the same
/// documents must give the same levels, and the same documents must be refused.
/// </summary>
public sealed class LevelsXmlReaderTests
{
    private static readonly XmlSerializer Oracle = new(typeof(LevelsInfo));

    /// <summary>
    /// Walks up from the test binaries until a parent holds assets/Resources/Levels, so the tests
    /// do not depend on the working directory or on how deep the build output lies.
    /// </summary>
    private static string LevelsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources", "Levels");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources/Levels was not found above the test binaries.");
    }

    public static TheoryData<string> ShippedCatalogues()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the list of cases the same whatever order the file system returns
        // and whatever the culture is.
        foreach (var file in Directory.EnumerateFiles(LevelsFolder(), "*.xml").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    private static LevelsInfo ByOracle(byte[] bytes)
    {
        // Prohibiting DTDs makes a DOCTYPE an XmlException, which Deserialize wraps in an
        // InvalidOperationException like other faults in the document.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
        return (LevelsInfo)Oracle.Deserialize(reader)!;
    }

    /// <summary>
    /// Text covers the whole object graph and shows where two results part. IncludeFields is needed
    /// because System.Text.Json leaves out public fields by default, and a difference in one would
    /// go unseen.
    /// </summary>
    private static string Dump(LevelsInfo info) => JsonSerializer.Serialize(info, new JsonSerializerOptions { IncludeFields = true });

    [Theory]
    [MemberData(nameof(ShippedCatalogues))]
    public void Every_shipped_catalogue_reads_as_the_serializer_reads_it_and_writes_back_byte_for_byte(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(LevelsFolder(), file));
        var info = LevelsInfo.FromXml(bytes);

        // Two empty results would be equal too, so the comparison below means something only if
        // levels were read.
        Assert.NotEmpty(info.Levels);
        Assert.Equal(Dump(ByOracle(bytes)), Dump(info));
        // The catalogues are generated through the writer: what was read must give the same file again.
        Assert.Equal(Encoding.UTF8.GetString(bytes).TrimEnd('\n'), info.ToXml().TrimEnd('\n'));
    }

    [Theory]
    // Members in another order, unknown elements and attributes, comments and a CDATA row.
    [InlineData("""<levels a="1"><extra><level id="x"/></extra><level difficulty=" 4 " id="7" foo="bar"><!-- c --><TileImages><tile code="1" num="3" url="5"><deep/></tile><other/></TileImages><nScale>2</nScale><TileStructure z="1"><layer><row><![CDATA[01]]></row><row>1<!-- c -->0</row></layer><junk/></TileStructure></level></levels>""")]
    // Empty elements, blank rows, entities, a repeated member (the first one counts).
    [InlineData("""<levels><level><nScale/><TileStructure x="2"><layer id=""><row/><row>   </row><row>&amp;&#49;</row></layer></TileStructure><TileStructure x="3"/><TileImages/><nScale>4</nScale></level><level/></levels>""")]
    // Elements of another namespace are not the catalogue's.
    [InlineData("""<levels xmlns:o="urn:other"><o:level id="9"/><level id="1"><o:nScale>3</o:nScale></level></levels>""")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<levels>\n  <level id=\"1\" rotation=\"-90\" />\n</levels>\n")]
    public void Unusual_but_valid_documents_read_as_the_serializer_reads_them(string xml)
    {
        var bytes = Encoding.UTF8.GetBytes(xml);
        // The expected side is computed and not written out, so a new case needs only its XML.
        Assert.Equal(Dump(ByOracle(bytes)), Dump(LevelsInfo.FromXml(bytes)));
    }

    [Fact]
    public void A_utf16_catalogue_with_a_byte_order_mark_reads_like_its_utf8_form()
    {
        const string xml = "<?xml version=\"1.0\" encoding=\"utf-16\"?><levels><level id=\"é\" name=\"Ünï\"/></levels>";
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(xml)).ToArray();
        var info = LevelsInfo.FromXml(utf16);
        // These letters come out wrong if the bytes are decoded with another encoding. The literal
        // values also keep this test from resting on the reference alone.
        Assert.Equal(("é", "Ünï"), (info.Levels[0].Id, info.Levels[0].Name));
        Assert.Equal(Dump(ByOracle(utf16)), Dump(info));
    }

    /// <summary>
    /// Each case names the inner exception expected: "ninety" is no number, while 99999999999 is
    /// one but exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("<levels><level rotation=\"ninety\"/></levels>", typeof(FormatException))]
    [InlineData("<levels><level><TileImages><tile num=\"99999999999\"/></TileImages></level></levels>", typeof(OverflowException))]
    [InlineData("<catalogue/>", typeof(InvalidOperationException))]
    [InlineData("<levels xmlns=\"urn:x\"/>", typeof(InvalidOperationException))]
    [InlineData("<levels><level id=\"1\">", typeof(XmlException))]
    [InlineData("<!DOCTYPE levels [<!ENTITY e \"x\">]><levels/>", typeof(XmlException))]
    [InlineData("", typeof(XmlException))]
    public void Documents_the_serializer_refused_are_refused_with_the_position_and_the_cause(string xml, Type cause)
    {
        var bytes = Encoding.UTF8.GetBytes(xml);
        // Confirms first that the reference refuses the document, since otherwise the case would
        // not belong here.
        Assert.Throws<InvalidOperationException>(() => ByOracle(bytes));

        var e = Assert.Throws<InvalidOperationException>(() => LevelsInfo.FromXml(bytes));
        Assert.StartsWith("There is an error in XML document (", e.Message);
        // Accepts types derived from the expected cause, so the reader may throw a more specific
        // one.
        Assert.IsAssignableFrom(cause, e.InnerException);
    }
}
