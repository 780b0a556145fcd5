/*
 * Turns the bytes of a track request into rows ready for storage plus a list of refusals. Read
 * parses the body and hands each envelope to ReadOne, which either fills in a StoredItem or
 * returns the reason it cannot. One bad envelope does not stop the others, so a request can be
 * accepted in part. The small helpers at the end read optional members without throwing on a
 * missing or wrongly typed value. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Telemetry;

/// <summary>One accepted envelope as it is stored.</summary>
public sealed record StoredItem(
    long TimeMs, string Kind, string? Name, string? Message, string? TypeName,
    string? UserId, string? SessionId, string? OperationId, string? OperationName,
    string Properties, string Measurements, string Data);

/// <summary>
/// Checks the envelopes of a track request: JSON, one of the six item kinds, an accepted instrumentation
/// key. The key is checked and then dropped: it is never stored, so the database can be handed around.
/// </summary>
public static class EnvelopeReader
{
    /// <summary>
    /// The match is exact, including case. QueryLanguage.Tables maps its table names to these same
    /// strings, so a change here must be made there too.
    /// </summary>
    public static readonly IReadOnlyList<string> Kinds = new[] { "EventData", "MetricData", "PageViewData", "RequestData", "ExceptionData", "MessageData" };

    /// <summary>
    /// Received equals Items plus Errors. Index is the envelope's position in the request, so a
    /// sender can tell which one was refused.
    /// </summary>
    public sealed record Outcome(List<StoredItem> Items, List<(int Index, string Message)> Errors, int Received);

    /// <summary>Reads a body of one envelope or a JSON array of them; a body that is not JSON is one error at index 0.</summary>
    public static Outcome Read(ReadOnlySpan<byte> body, IReadOnlySet<string> keys, DateTime receivedUtc)
    {
        var items = new List<StoredItem>();
        var errors = new List<(int, string)>();
        JsonNode? root;
        // Nesting deeper than 32 levels raises JsonException as well and is reported like any
        // other malformed body.
        try { root = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }); }
        catch (JsonException e)
        {
            errors.Add((0, "the body is not JSON: " + e.Message));
            return new Outcome(items, errors, 1);
        }
        // A single envelope is treated as a list of one. An empty array gives no items, no errors
        // and Received 0; a body of null becomes one null entry, which ReadOne refuses.
        var list = root is JsonArray array ? array.ToList() : new List<JsonNode?> { root };
        for (int i = 0; i < list.Count; i++)
        {
            var problem = ReadOne(list[i], keys, receivedUtc, out var item);
            if (problem != null) errors.Add((i, problem));
            else items.Add(item!);
        }
        return new Outcome(items, errors, list.Count);
    }

    /// <summary>
    /// Returns null on success with item set, or the reason for refusal with item null. The checks
    /// run from the outside in, and the first failure is the one reported.
    /// </summary>
    private static string? ReadOne(JsonNode? node, IReadOnlySet<string> keys, DateTime receivedUtc, out StoredItem? item)
    {
        item = null;
        if (node is not JsonObject envelope) return "an envelope must be a JSON object";
        var key = Text(envelope, "iKey");
        if (string.IsNullOrEmpty(key)) return "the envelope has no instrumentation key (iKey)";
        if (!keys.Contains(key.Trim())) return "invalid instrumentation key";
        if (envelope["data"] is not JsonObject data) return "the envelope has no data object";
        var kind = Text(data, "baseType");
        if (kind == null) return "the envelope's data has no baseType";
        if (!Kinds.Contains(kind)) return $"unknown item kind '{Shorten(kind)}' (known: {string.Join(", ", Kinds)})";
        if (data["baseData"] is not JsonObject baseData) return "the envelope's data has no baseData object";

        // The time of receipt stands in when the envelope has no text time. receivedUtc must have
        // the Utc kind, because DateTimeOffset would read an unspecified one as local time.
        long timeMs = new DateTimeOffset(receivedUtc).ToUnixTimeMilliseconds();
        if (Text(envelope, "time") is { } time)
        {
            // A time without an offset is taken as UTC; one with an offset is converted, so
            // 12:00+02:00 is stored as 10:00 UTC.
            if (!DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return $"the envelope's time '{Shorten(time)}' is not a date";
            timeMs = t.ToUnixTimeMilliseconds();
        }
        // May be null when tags are missing or not an object; Text accepts that and the four tag
        // fields are then null.
        var tags = envelope["tags"] as JsonObject;
        string? name = Text(baseData, "name"), message = null, typeName = null;
        switch (kind)
        {
            case "MetricData":
                // The name comes from the first metric only; further metrics survive just in the
                // stored baseData text.
                if (baseData["metrics"] is not JsonArray { Count: > 0 } metrics || metrics[0] is not JsonObject metric) return "a metric item needs a non-empty metrics array";
                name = Text(metric, "name");
                break;
            case "ExceptionData":
                if (baseData["exceptions"] is not JsonArray { Count: > 0 } exceptions || exceptions[0] is not JsonObject first) return "an exception item needs a non-empty exceptions array";
                message = Text(first, "message");
                typeName = Text(first, "typeName");
                // An exception without a name of its own is listed under its type.
                name ??= typeName;
                break;
            case "MessageData":
                message = Text(baseData, "message");
                break;
        }
        item = new StoredItem(timeMs, kind, name, message, typeName,
            Text(tags, "ai.user.id"), Text(tags, "ai.session.id"), Text(tags, "ai.operation.id"), Text(tags, "ai.operation.name"),
            TextMap(baseData["properties"]), NumberMap(baseData["measurements"]), baseData.ToJsonString());
        return null;
    }

    // Properties are text by protocol; a sender that puts numbers there still gets them stored as text.
    private static string TextMap(JsonNode? node)
    {
        // Text is copied as it is, null stays null, and anything else becomes its JSON text: 3 is
        // stored as "3" and true as "true".
        var map = new JsonObject();
        if (node is JsonObject o)
            foreach (var (k, v) in o)
                map[k] = v == null ? null : v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
        return map.ToJsonString();
    }

    /// <summary>
    /// Values keep their JSON types here, unlike in TextMap. A missing or wrong node becomes an
    /// empty object, so the column holds valid JSON in either case.
    /// </summary>
    private static string NumberMap(JsonNode? node) => node is JsonObject o ? o.ToJsonString() : "{}";

    /// <summary>
    /// A member of another type counts as missing: a numeric iKey, for instance, is reported as no
    /// key at all.
    /// </summary>
    private static string? Text(JsonObject? o, string name)
        => o != null && o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Keeps a sender's long text from filling the error message: at most 40 characters and three
    /// dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
