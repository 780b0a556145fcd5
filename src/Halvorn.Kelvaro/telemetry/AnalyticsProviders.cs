using System.Text.Json.Nodes;
using Halvorn.Engine;
using Halvorn.Kelvaro.Telemetry;

namespace Halvorn.Kelvaro;

/// <summary>
/// One analytics service. The phone SDKs behind the first four have no desktop build: each provider writes
/// what its SDK would receive, in that SDK's own parameter form, to the local event log.
/// </summary>
public abstract class AnalitycsProvider
{
    /// <summary>Kept for services that ask for them; never sent.</summary>
    public int UserGender { get; set; }
    public int UserBirthYear { get; set; }

    public abstract void SendEvent(string eventName, Dictionary<string, object>? eventData);

    protected static JsonObject Call(string provider, string call, string eventName) =>
        new() { ["provider"] = provider, ["call"] = call, ["name"] = eventName };

    protected static JsonObject TextMap(Dictionary<string, object> data, bool nullForMissing)
    {
        var map = new JsonObject();
        foreach (var (k, v) in data) map[k] = v == null && nullForMissing ? null : AnalyticsController.ValueText(v);
        return map;
    }
}

/// <summary>The engine's analytics service: a custom event, with its parameters as they are typed.</summary>
public sealed class EngineAnalyticsProvider : AnalitycsProvider
{
    public override void SendEvent(string eventName, Dictionary<string, object>? eventData)
    {
        var call = Call("EngineAnalytics", "CustomEvent", eventName);
        if (eventData != null)
        {
            var parameters = new JsonObject();
            foreach (var (k, v) in eventData)
                parameters[k] = v switch
                {
                    null => null,
                    bool b => JsonValue.Create(b),
                    int i => JsonValue.Create(i),
                    long l => JsonValue.Create(l),
                    float f => JsonValue.Create(f),
                    double d => JsonValue.Create(d),
                    _ => JsonValue.Create(AnalyticsController.ValueText(v)),
                };
            call["parameters"] = parameters;
        }
        AnalyticsEventLog.Write(call);
    }
}

/// <summary>The mobile analytics SDK: a logged event with one text parameter per entry; events without parameters are not sent.</summary>
public sealed class MobileAnalyticsProvider : AnalitycsProvider
{
    public override void SendEvent(string eventName, Dictionary<string, object>? eventData)
    {
        if (eventData == null) return;
        var call = Call("MobileAnalytics", "LogEvent", eventName);
        var parameters = new JsonArray();
        foreach (var (k, v) in eventData) parameters.Add(new JsonObject { ["name"] = k, ["value"] = AnalyticsController.ValueText(v) });
        call["parameters"] = parameters;
        AnalyticsEventLog.Write(call);
    }
}

/// <summary>The install-attribution SDK: an event with a map of texts; events without parameters are not sent.</summary>
public sealed class AttributionAnalyticsProvider : AnalitycsProvider
{
    public override void SendEvent(string eventName, Dictionary<string, object>? eventData)
    {
        if (eventData == null) return;
        var call = Call("Attribution", "SendEvent", eventName);
        call["values"] = TextMap(eventData, nullForMissing: false);
        AnalyticsEventLog.Write(call);
    }
}

/// <summary>The app-monitoring SDK: every event, with a map of texts (null for a missing value), and a debug line per parameter.</summary>
public sealed class MonitoringAnalyticsProvider : AnalitycsProvider
{
    public override void SendEvent(string eventName, Dictionary<string, object>? eventData)
    {
        var call = Call("AppMonitoring", "TrackEvent", eventName);
        call["properties"] = eventData == null ? null : TextMap(eventData, nullForMissing: true);
        AnalyticsEventLog.Write(call);
        Debug.Log($"Analytics event \"{eventName}\" sent to the app-monitoring service");
        if (eventData != null)
            foreach (var (k, v) in eventData) Debug.Log("analytics_" + k + " : " + AnalyticsController.ValueText(v));
    }
}

/// <summary>
/// Forwards events to the telemetry client: the name, each parameter as text and, when there are
/// parameters, "platform". Nothing happens without a running client.
/// </summary>
public sealed class TelemetryAnalyticsProvider : AnalitycsProvider
{
    public override void SendEvent(string eventName, Dictionary<string, object>? eventData)
    {
        if (ApplicationInsights.Instance is not { } client) return;
        var item = new EventTelemetry { Name = eventName };
        if (eventData != null)
        {
            foreach (var (k, v) in eventData) item.Properties[k] = AnalyticsController.ValueText(v);
            item.Properties["platform"] = Application.Platform.ToString();
        }
        client.TrackEvent(item);
    }
}
