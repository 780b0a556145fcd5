using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.LevelTools;

/// <summary>
/// Reads a level catalogue file in either form, told apart by content: the first non-whitespace
/// character is '&lt;' for the XML form and '[' for the JSON form. The process-wide catalogue is not touched.
/// </summary>
public static class LevelCatalogueReader
{
    /// <summary>Reads the file at <paramref name="path"/>.</summary>
    /// <exception cref="LevelFormatException">The file cannot be read or is not a catalogue; the message starts with the path and carries the parser's own text.</exception>
    public static LevelsInfo Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelFormatException($"{path}: cannot read the file: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads catalogue bytes; <paramref name="fileName"/> only labels the error messages.</summary>
    public static LevelsInfo Parse(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        switch (FirstSignificant(bytes))
        {
            case '<':
                try
                {
                    return LevelsInfo.FromXml(bytes);
                }
                catch (InvalidOperationException e)
                {
                    // The serializer's own message is only the position; the cause is in the inner exceptions.
                    throw new LevelFormatException($"{fileName}: {Chain(e)}", e);
                }
                catch (System.Xml.XmlException e)
                {
                    throw new LevelFormatException($"{fileName}: {e.Message}", e);
                }
            case '[':
                JsonNode? node;
                try
                {
                    node = JsonNode.Parse(Decode(bytes));
                }
                catch (JsonException e)
                {
                    throw new LevelFormatException($"{fileName}: {e.Message}", e);
                }
                if (node is not JsonArray array)
                    throw new LevelFormatException($"{fileName}: the JSON catalogue is not an array of levels");
                try
                {
                    return LevelsInfo.FromJson(array);
                }
                catch (Exception e) when (e is LevelFormatException or JsonException or ArgumentException or InvalidOperationException)
                {
                    // Objects are materialised lazily, so a duplicate key only shows up while reading a level.
                    throw new LevelFormatException($"{fileName}: {e.Message}", e);
                }
            case null:
                throw new LevelFormatException($"{fileName}: the file is empty");
            case var c:
                throw new LevelFormatException($"{fileName}: not a level catalogue: it starts with '{c}', expected '<' (XML) or '[' (JSON)");
        }
    }

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static char? FirstSignificant(byte[] bytes)
    {
        // Both forms are read as UTF-8 (the XML reader also honours a declared encoding); a byte-order
        // mark and leading whitespace are skipped.
        foreach (var c in Decode(bytes))
            if (!char.IsWhiteSpace(c)) return c;
        return null;
    }

    private static string Chain(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            text.Append(' ').Append(inner.Message);
        return text.ToString();
    }
}
