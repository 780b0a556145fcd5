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
    /// <summary>
    /// The largest catalogue file read. The shipped catalogues are tens of kilobytes; a bound keeps a
    /// wrong path (a disk image, a device) from being read into memory whole.
    /// </summary>
    public const long MAX_FILE_BYTES = 16L << 20;

    /// <summary>Reads the file at <paramref name="path"/>.</summary>
    /// <exception cref="LevelFormatException">The file cannot be read or is not a catalogue; the message is one line that starts with the path and carries the parser's own text.</exception>
    public static LevelsInfo Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = ReadRegularFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelFormatException(Unreadable(path, OneLine(e.Message)).Message, e);
        }
        return Parse(bytes, path);
    }

    private static byte[] ReadRegularFile(string path)
    {
        if (Directory.Exists(path)) throw Unreadable(path, "it is a folder, not a level catalogue file");
        var info = new FileInfo(path);
        if (!info.Exists) throw Unreadable(path, "no such file");
        if (info.Length > MAX_FILE_BYTES)
            throw Unreadable(path, $"it has {info.Length} bytes, more than the {MAX_FILE_BYTES} a level catalogue may have");
        // Devices (/dev/zero never ends), pipes (opening one waits for a writer) and the system's process
        // files all report a size of 0, as an empty file does; none of them is opened.
        if (info.Length == 0) throw Unreadable(path, "it is empty, or not a regular file (a device or a pipe)");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[info.Length];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        // A regular file gives exactly the size it reports; anything else (a file still being written, a
        // device that reports a size) is not read on, so one byte past the size is the test.
        if (read != bytes.Length || stream.ReadByte() >= 0)
            throw Unreadable(path, $"not a regular file (it does not give the {info.Length} bytes its size says)");
        return bytes;
    }

    private static LevelFormatException Unreadable(string path, string why) => new($"{path}: cannot read the file: {why}");

    /// <summary>Reads catalogue bytes; <paramref name="fileName"/> only labels the error messages.</summary>
    public static LevelsInfo Parse(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var text = Decode(bytes);
        switch (FirstSignificant(text))
        {
            case '<':
                try
                {
                    // The XML reader honours the byte-order mark and the declared encoding itself.
                    return LevelsInfo.FromXml(bytes);
                }
                catch (InvalidOperationException e)
                {
                    // The serializer's own message is only the position; the cause is in the inner exceptions.
                    throw new LevelFormatException($"{fileName}: {OneLine(Chain(e))}", e);
                }
                catch (System.Xml.XmlException e)
                {
                    throw new LevelFormatException($"{fileName}: {OneLine(e.Message)}", e);
                }
            case '[':
                JsonNode? node;
                try
                {
                    node = JsonNode.Parse(text);
                }
                catch (JsonException e)
                {
                    throw new LevelFormatException($"{fileName}: {OneLine(e.Message)}", e);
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
                    throw new LevelFormatException($"{fileName}: {OneLine(e.Message)}", e);
                }
            case null:
                throw new LevelFormatException($"{fileName}: the file is empty");
            case var c:
                throw new LevelFormatException($"{fileName}: not a level catalogue: it starts with '{c}', expected '<' (XML) or '[' (JSON)");
        }
    }

    /// <summary>
    /// The text of the file: UTF-8 unless a byte-order mark says UTF-16 or UTF-32 (a catalogue saved by
    /// an editor as "Unicode" is valid XML and must read as it stands).
    /// </summary>
    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        Encoding encoding = Encoding.UTF8;
        if (span.StartsWith(Encoding.UTF32.Preamble)) encoding = Encoding.UTF32;
        else if (span.StartsWith(Encoding.Unicode.Preamble)) encoding = Encoding.Unicode;
        else if (span.StartsWith(Encoding.BigEndianUnicode.Preamble)) encoding = Encoding.BigEndianUnicode;
        else if (span.StartsWith(new UTF32Encoding(bigEndian: true, byteOrderMark: true).Preamble)) encoding = new UTF32Encoding(true, true);
        var preamble = encoding.Preamble.Length;
        return encoding.GetString(span.StartsWith(encoding.Preamble) ? span[preamble..] : span);
    }

    private static char? FirstSignificant(string text)
    {
        foreach (var c in text)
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

    /// <summary>Error texts go on one line of the command's output.</summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
