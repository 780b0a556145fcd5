using System.Text.Json;

namespace Localization;

/// <summary>
/// A JSON value with the line it starts on, so that a message about a bad entry can send the translator to the
/// line to fix. Member names are compared without case, as the engine's data-asset reader compares them.
/// </summary>
internal sealed class JsonLine
{
    public JsonValueKind Kind;
    public int Line;
    /// <summary>The text of a string, the raw text of a number; null for the other kinds.</summary>
    public string? Text;
    public List<KeyValuePair<string, JsonLine>>? Members;
    public List<JsonLine>? Items;

    public JsonLine? this[string name]
    {
        get
        {
            if (Members == null) return null;
            foreach (var m in Members)
                if (string.Equals(m.Key, name, StringComparison.OrdinalIgnoreCase)) return m.Value;
            return null;
        }
    }

    public string? String => Kind == JsonValueKind.String ? Text : null;

    /// <summary>What a message calls this kind of value.</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        _ => "null",
    };

    /// <summary>Reads a whole document. A syntax error raises <see cref="LocalizationFileException"/> with the line.</summary>
    public static JsonLine Parse(string file, byte[] bytes)
    {
        var span = bytes.AsSpan();
        int start = span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? 3 : 0;
        var lineStarts = new List<int> { 0 };
        for (int i = start; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1 - start);
        // The reader calls an empty file "no JSON tokens"; a translator looking at an empty file wants it said plainly.
        if (span[start..].Trim(" \t\r\n"u8).IsEmpty) throw new LocalizationFileException(file, 1, "the file is empty.");
        var reader = new Utf8JsonReader(span[start..], new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            reader.Read();
            var root = ReadValue(ref reader, lineStarts);
            if (reader.Read()) throw new LocalizationFileException(file, LineOf(lineStarts, reader.TokenStartIndex), "more follows the end of the JSON value.");
            return root;
        }
        catch (JsonException e)
        {
            // The reader's message ends with its own zero-based position; the line is given in front instead.
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new LocalizationFileException(file, (int)(e.LineNumber ?? 0) + 1, "not valid JSON: " + message, e);
        }
    }

    private static JsonLine ReadValue(ref Utf8JsonReader reader, List<int> lineStarts)
    {
        var node = new JsonLine { Line = LineOf(lineStarts, reader.TokenStartIndex) };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JsonValueKind.Object;
                node.Members = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString() ?? "";
                    reader.Read();
                    node.Members.Add(new(name, ReadValue(ref reader, lineStarts)));
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JsonValueKind.Array;
                node.Items = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lineStarts));
                break;
            case JsonTokenType.String:
                node.Kind = JsonValueKind.String;
                node.Text = reader.GetString();
                break;
            case JsonTokenType.Number:
                node.Kind = JsonValueKind.Number;
                node.Text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                break;
            case JsonTokenType.True: node.Kind = JsonValueKind.True; break;
            case JsonTokenType.False: node.Kind = JsonValueKind.False; break;
            default: node.Kind = JsonValueKind.Null; break;
        }
        return node;
    }

    private static int LineOf(List<int> lineStarts, long offset)
    {
        int i = lineStarts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}

/// <summary>A localization file that cannot be read at all; the message names the file and the line.</summary>
public sealed class LocalizationFileException(string file, int line, string message, Exception? inner = null)
    : Exception($"{file}:{line}: {message}", inner)
{
    public string File { get; } = file;
    public int Line { get; } = line;
    /// <summary>What is wrong, without the file and line.</summary>
    public string Reason { get; } = message;
}
