/*
 * Shapes telemetry payloads for the ingestion service and encodes them as JSON. An item's
 * ToEnvelope fills one of the data classes and wraps it in the matching envelope;
 * TelemetryClient.Track then sets iKey and tags and calls ToUtf8. Encoding has to follow at once,
 * because the tag map is one that Context clears and reuses, and the property dictionaries are
 * still those of the item. The encoded bytes depend on neither, so they can wait in the client's
 * queue.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvorn.Kelvaro.Telemetry;

// The member names below are the wire names of the ingestion protocol, written as they stand.
#pragma warning disable IDE1006

/// <summary>One item as the ingestion service receives it.</summary>
public abstract class Envelope
{
    protected Envelope(string type, object baseData)
    {
        name = type;
        data = new EnvelopeData { baseType = type, baseData = baseData };
    }

    public string? iKey { get; set; }
    /// <summary>
    /// Taken when the envelope is built, not when it is posted, so a payload that waits in the
    /// queue keeps the moment it was tracked.
    /// </summary>
    public DateTime time { get; set; } = DateTime.UtcNow;
    public string name { get; set; }
    public Dictionary<string, string?> tags { get; set; } = new();
    public EnvelopeData data { get; set; }

    /// <summary>
    /// Both writers share one instance, since System.Text.Json caches type metadata per options
    /// object. With no naming policy or ignore condition, property names go out as declared, and
    /// nulls and zeros are written too. The converter also reaches doubles inside the measurements
    /// dictionaries; int fields such as count get no decimal point.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        Converters = { new PointedDoubleConverter() },
        // Keys and values reach the service as they are; the body is JSON, never put in a page.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson() => JsonSerializer.Serialize(this, GetType(), Options);
    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, GetType(), Options);
}

public sealed class EnvelopeData
{
    public string baseType { get; set; } = "";
    // Declared as object so that the item's own fields are written, not those of a base type.
    public object baseData { get; set; } = new();
}

public sealed class EventEnvelope(EventData data) : Envelope(kType, data) { public const string kType = "EventData"; }
public sealed class MetricEnvelope(MetricData data) : Envelope(kType, data) { public const string kType = "MetricData"; }
public sealed class PageViewEnvelope(PageViewData data) : Envelope(kType, data) { public const string kType = "PageViewData"; }
public sealed class RequestEnvelope(RequestData data) : Envelope(kType, data) { public const string kType = "RequestData"; }
public sealed class ExceptionEnvelope(ExceptionData data) : Envelope(kType, data) { public const string kType = "ExceptionData"; }
/// <summary>
/// The wire type here is "MessageData", so it does not follow the class name as in the other
/// envelopes.
/// </summary>
public sealed class TraceEnvelope(MessageData data) : Envelope(kType, data) { public const string kType = "MessageData"; }

public sealed class EventData
{
    public string? name { get; set; }
    public Dictionary<string, string> properties { get; set; } = new();
    public Dictionary<string, double> measurements { get; set; } = new();
}

public sealed class DataPoint
{
    public string? name { get; set; }
    public double value { get; set; }
    /// <summary>
    /// MetricTelemetry sets 0 for a single measurement and 1 for an aggregation. With 0, count and
    /// the statistics keep their zeros, which are still written.
    /// </summary>
    public int kind { get; set; }
    public int count { get; set; }
    public double min { get; set; }
    public double max { get; set; }
    public double stdDev { get; set; }
}

public sealed class MetricData
{
    public List<DataPoint> metrics { get; set; } = new();
    public Dictionary<string, string> properties { get; set; } = new();
}

public sealed class PageViewData
{
    public string? name { get; set; }
    public Dictionary<string, string> properties { get; set; } = new();
    public Dictionary<string, double> measurements { get; set; } = new();
    public string? id { get; set; }
    public string? url { get; set; }
    /// <summary>
    /// System.Text.Json writes a TimeSpan as text in its constant format: 1.5 seconds becomes
    /// "00:00:01.5000000".
    /// </summary>
    public TimeSpan duration { get; set; }
}

public sealed class RequestData
{
    public string? name { get; set; }
    public Dictionary<string, string> properties { get; set; } = new();
    public Dictionary<string, double> measurements { get; set; } = new();
    public string? id { get; set; }
    public string? url { get; set; }
    public TimeSpan duration { get; set; }
    public string? responseCode { get; set; }
    public bool success { get; set; }
}

public sealed class ExceptionDetails
{
    public string? message { get; set; }
    public string? typeName { get; set; }
}

public sealed class ExceptionData
{
    public List<ExceptionDetails> exceptions { get; set; } = new();
    public Dictionary<string, string> properties { get; set; } = new();
    public string? problemId { get; set; }
}

public sealed class MessageData
{
    public string? name { get; set; }
    public Dictionary<string, string> properties { get; set; } = new();
    public Dictionary<string, double> measurements { get; set; } = new();
    public string? message { get; set; }
}

/// <summary>Writes whole doubles with a decimal point ("1.0"), as the service's own SDKs do.</summary>
internal sealed class PointedDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        // JSON has no NaN or infinity; the service would refuse the whole envelope.
        if (!double.IsFinite(value)) { writer.WriteRawValue("0.0", skipInputValidation: true); return; }
        // The invariant culture is needed because a decimal comma would pass the raw writer
        // unchecked and break the JSON.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        // 3 gives "3" and then "3.0"; "0.5" has its point already. "1E+20" is left alone, since
        // "1E+20.0" is not a JSON number.
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: true);
    }
}
