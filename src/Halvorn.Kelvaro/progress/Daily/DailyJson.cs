using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvorn.Kelvaro;

/// <summary>
/// The JSON rules of the calendar files and their cache: members named exactly like the record fields (case
/// matters), unknown members ignored, missing members left at their defaults, compact output in field order,
/// and a string that is none written as "".
/// </summary>
public static class DailyJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
        Converters = { new EmptyForNullString() },
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads one record; the <see cref="JsonException"/> of a text that is not such a record says where it broke.</summary>
    public static T FromJson<T>(string text) where T : class =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("The document is null, not an object.");

    /// <summary>The cache form: the record's compact JSON as UTF-8, then standard Base64 with padding, as ASCII.</summary>
    public static byte[] ToCacheBytes<T>(T record) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(ToJson(record))));

    /// <summary>Decodes a cache file; a <see cref="FormatException"/> or <see cref="JsonException"/> when it is damaged.</summary>
    public static T FromCacheBytes<T>(byte[] bytes) where T : class =>
        FromJson<T>(Encoding.UTF8.GetString(Convert.FromBase64String(Encoding.UTF8.GetString(bytes).Trim())));

    private sealed class EmptyForNullString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                _ => throw new JsonException($"Expected a string, found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}
