using System.Xml;

namespace Halvorn.Kelvaro.Xml;

/// <summary>
/// Helpers for the hand-written readers of the catalogue and the progress index. The files were first
/// written and read by <see cref="System.Xml.Serialization.XmlSerializer"/>, whose first use in a process
/// generates and compiles code (tens of milliseconds on the way to the first frame); these readers take the
/// same documents the same way: members in any order, unknown elements and attributes skipped, numbers in
/// the XML schema's form, and every failure reported as <see cref="InvalidOperationException"/> carrying
/// the position, with the cause as the inner exception, so callers that set damaged files aside see what
/// they saw before.
/// </summary>
internal static class XmlRecordReader
{
    public static readonly XmlReaderSettings Settings = new()
    {
        // No DTDs and no resolver: these files never need them and they would let a file reach outside itself.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = false,
    };

    public const string InstanceNamespace = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>Runs <paramref name="read"/> on a reader over <paramref name="stream"/>, wrapping its failures as the serializer did.</summary>
    public static T Read<T>(Stream stream, Func<XmlReader, T> read)
    {
        using var reader = XmlReader.Create(stream, Settings);
        try
        {
            return read(reader);
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidOperationException)
        {
            throw Error(reader, e);
        }
    }

    /// <summary>Moves to the root element and checks its name (no namespace), as the serializer's "was not expected".</summary>
    public static void ExpectRoot(XmlReader reader, string name)
    {
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != name || reader.NamespaceURI.Length != 0)
            throw new InvalidOperationException(
                reader.NodeType == XmlNodeType.Element ? $"<{reader.LocalName} xmlns='{reader.NamespaceURI}'> was not expected." : "Root element is missing.");
    }

    /// <summary>
    /// Calls <paramref name="onChild"/> for each child element of the element the reader is on (which the
    /// reader leaves after its end); <paramref name="onChild"/> must consume the child (read it or skip it).
    /// Text, whitespace and elements of other namespaces between them are passed over.
    /// </summary>
    public static void ReadChildren(XmlReader reader, Action<string> onChild)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        while (reader.MoveToContent() != XmlNodeType.EndElement)
        {
            if (reader.NodeType == XmlNodeType.Element)
            {
                if (reader.NamespaceURI.Length == 0) onChild(reader.LocalName);
                else reader.Skip();
            }
            else if (reader.NodeType == XmlNodeType.None) throw new XmlException("Unexpected end of file.");
            else reader.Read();
        }
        reader.Read();
    }

    /// <summary>The text of a string element; an empty element gives "".</summary>
    public static string Text(XmlReader reader) => reader.ReadElementContentAsString();

    /// <summary>A decimal integer as the XML schema writes it (surrounding blanks allowed).</summary>
    public static int Int(string text) => XmlConvert.ToInt32(text);

    /// <summary>True when the element the reader is on says xsi:nil="true".</summary>
    public static bool IsNil(XmlReader reader)
    {
        var nil = reader.GetAttribute("nil", InstanceNamespace);
        return nil != null && XmlConvert.ToBoolean(nil);
    }

    private static InvalidOperationException Error(XmlReader reader, Exception cause)
    {
        var info = reader as IXmlLineInfo;
        int line = info?.LineNumber ?? 0, position = info?.LinePosition ?? 0;
        if (cause is XmlException xml && xml.LineNumber > 0) (line, position) = (xml.LineNumber, xml.LinePosition);
        return new InvalidOperationException($"There is an error in XML document ({line}, {position}).", cause);
    }
}
