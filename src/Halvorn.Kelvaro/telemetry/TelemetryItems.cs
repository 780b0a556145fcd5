/*
 * Gives callers plain objects to fill and converts each into its wire form. TelemetryClient.Track
 * calls ToEnvelope, adds the key and tags, and encodes the result straight away. The conversion
 * passes on references to the item's dictionaries, not copies, so a change made before encoding
 * shows in the payload and one made afterwards does not.
 */
namespace Halvorn.Kelvaro.Telemetry;

/// <summary>The common part of every telemetry item.</summary>
public abstract class BaseTelemetry
{
    public string? Name { get; set; }
    public Dictionary<string, string> Properties { get; set; } = new();

    /// <summary>The item as an envelope without key and tags (the client adds them).</summary>
    public abstract Envelope ToEnvelope();
}

public sealed class EventTelemetry : BaseTelemetry
{
    public double Value { get; set; }
    public Dictionary<string, double> Metrics { get; set; } = new();

    public override Envelope ToEnvelope() => new EventEnvelope(new EventData { name = Name, properties = Properties, measurements = Metrics });
}

public sealed class MetricTelemetry : BaseTelemetry
{
    public double Value { get; set; }
    public int Count { get; set; }
    public double Max { get; set; }
    public double Min { get; set; }
    public double StandardDeviation { get; set; }

    /// <summary>
    /// Value 12, Count 3, Min 2 and Max 6 give a point of kind 1 with those figures. With Count 0
    /// or below, the point has kind 0 and takes just the name and value, so a Min or Max set on the
    /// item goes out as 0.0.
    /// </summary>
    public override Envelope ToEnvelope()
    {
        // A count says the numbers are an aggregation; without one it is a single measurement.
        var point = Count > 0
            ? new DataPoint { name = Name, value = Value, kind = 1, count = Count, max = Max, min = Min, stdDev = StandardDeviation }
            : new DataPoint { name = Name, value = Value, kind = 0 };
        // The name sits on the point, while the properties belong to the MetricData around it.
        return new MetricEnvelope(new MetricData { metrics = new List<DataPoint> { point }, properties = Properties });
    }
}

public sealed class PageViewTelemetry : BaseTelemetry
{
    public Dictionary<string, double> Measurements { get; set; } = new();
    public string? Id { get; set; }
    public string? Url { get; set; }
    public TimeSpan Duration { get; set; }

    /// <summary>
    /// Id goes out as the caller set it, or as null when unset; unlike a request, a page view gets
    /// no generated id.
    /// </summary>
    public override Envelope ToEnvelope() => new PageViewEnvelope(new PageViewData { name = Name, properties = Properties, measurements = Measurements, id = Id, url = Url, duration = Duration });
}

public sealed class RequestTelemetry : BaseTelemetry
{
    public Dictionary<string, double> Measurements { get; set; } = new();
    public string? Id { get; set; }
    public string? Url { get; set; }
    public TimeSpan Duration { get; set; }
    public string? ResponseCode { get; set; }
    public bool Success { get; set; }
    public DateTimeOffset StartTime { get; set; }

    // The item's own Id and StartTime stay on the device: each envelope gets a fresh id.
    public override Envelope ToEnvelope() => new RequestEnvelope(new RequestData
    {
        name = Name, properties = Properties, measurements = Measurements, id = TelemetryIds.New(), url = Url,
        duration = Duration, responseCode = ResponseCode, success = Success,
    });
}

public sealed class ExceptionTelemetry : BaseTelemetry
{
    public string? TypeName { get; set; }
    public string? Message { get; set; }
    public string? ProblemId { get; set; }

    /// <summary>
    /// The wire form holds a list of exceptions, so the message and type name become its single
    /// entry, with problemId and the properties beside it.
    /// </summary>
    public override Envelope ToEnvelope() => new ExceptionEnvelope(new ExceptionData
    {
        exceptions = new List<ExceptionDetails> { new() { message = Message, typeName = TypeName } },
        properties = Properties, problemId = ProblemId,
    });
}

public sealed class TraceTelemetry : BaseTelemetry
{
    public Dictionary<string, double> Measurements { get; set; } = new();
    public string? Message { get; set; }

    public override Envelope ToEnvelope() => new TraceEnvelope(new MessageData { name = Name, properties = Properties, measurements = Measurements, message = Message });
}

/// <summary>Identifiers in the 36-character hyphenated lower-case form the service expects.</summary>
public static class TelemetryIds
{
    /// <summary>
    /// The value is random on each call, so an identifier that must last has to be stored, as
    /// TelemetryClient.SetUserId does for the player.
    /// </summary>
    public static string New() => Guid.NewGuid().ToString("D");
}
