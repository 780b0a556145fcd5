using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Telemetry;

#pragma warning disable IDE1006 // wire names of the query answer

/// <summary>Where queries go (the executable's --query-url/--query-app/--query-key or the environment).</summary>
public sealed record TelemetryQuerySettings(string? QueryUrl, string? ApplicationId, string? ApiKey);

public sealed class Columns
{
    public string? name { get; set; }
    public string? type { get; set; }
}

public sealed class Tables<T>
{
    public string? name { get; set; }
    public Columns[]? columns { get; set; }
    public T[]? rows { get; set; }
}

public sealed class QueryResult<T>
{
    public Tables<T>[]? tables { get; set; }
}

/// <summary>One answer row: a target and its total, written as the two-element array [target, total].</summary>
[JsonConverter(typeof(RowTargetTotalConverter))]
public sealed class RowTargetTotal
{
    public string? target { get; set; }
    public int total { get; set; }
}

public sealed class RowTargetTotalConverter : JsonConverter<RowTargetTotal>
{
    public override RowTargetTotal Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a row must be an array [target, total]");
        reader.Read();
        var row = new RowTargetTotal { target = reader.TokenType == JsonTokenType.Null ? null : reader.TokenType == JsonTokenType.String ? reader.GetString() : throw new JsonException("a row's target must be text") };
        reader.Read();
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var total)) throw new JsonException("a row's total must be a whole number");
        row.total = total;
        // Further columns of a wider answer are skipped.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) reader.Skip();
        return row;
    }

    public override void Write(Utf8JsonWriter writer, RowTargetTotal value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteStringValue(value.target);
        writer.WriteNumberValue(value.total);
        writer.WriteEndArray();
    }
}

/// <summary>
/// Reads aggregated telemetry back: posts the query for the last <see cref="TimepspanAsHours"/> hours, logs
/// the first row of the answer as the top target with its total, and tints the child of <see cref="Root"/>
/// of that name magenta. Refreshes every <see cref="UpdateInterval"/> seconds while <see cref="Refresh"/> is set.
/// </summary>
public class ApplicationInsightsQuery : Behaviour
{
    public const string DefaultQuery = "customEvents \n| project timestamp, name, target=tostring(customDimensions.target) \n| where name=='Near' \n| summarize total = count() by target \n| top 10 by total desc";

    public string applicationId = "";
    public string API_Key = "";
    /// <summary>The query service's base address ("/v1/apps/..." is added).</summary>
    public string QueryUrl = "";
    public int TimepspanAsHours = 24;
    public GameObject? Root;
    public bool Refresh = true;
    public int UpdateInterval = 60;
    public string Query = DefaultQuery;

    [NonSerialized] private float _timer;

    /// <summary>Raised for each parsed answer with rows: the top row.</summary>
    public event Action<RowTargetTotal>? TopTargetFound;
    /// <summary>Raised when a fetch fails (network, refused, unreadable answer), with the logged reason.</summary>
    public event Action<string>? FetchFailed;
    /// <summary>Raised for an answer without rows.</summary>
    public event Action? EmptyAnswer;

    /// <summary>Fetches started (diagnostics and tests).</summary>
    public int FetchCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (Engine.Engine.Current.GetService<TelemetryQuerySettings>() is { } settings)
        {
            if (string.IsNullOrEmpty(applicationId)) applicationId = settings.ApplicationId ?? "";
            if (string.IsNullOrEmpty(API_Key)) API_Key = settings.ApiKey ?? "";
            if (string.IsNullOrEmpty(QueryUrl)) QueryUrl = settings.QueryUrl ?? "";
        }
        if (string.IsNullOrWhiteSpace(applicationId) || string.IsNullOrWhiteSpace(API_Key))
        {
            Debug.LogWarning("Application Insights App Id and Key are required for Application Insights Query script.");
            Enabled = false;
        }
    }

    protected override void Start() => Fetch();

    protected override void Update()
    {
        if (!Refresh) return;
        _timer += Time.DeltaTime;
        if (_timer > UpdateInterval)
        {
            Fetch();
            _timer = 0;
        }
    }

    /// <summary>The request address for the current settings.</summary>
    public string RequestUrl() =>
        new Uri(QueryUrl.Trim().TrimEnd('/') + $"/v1/apps/{applicationId.Trim()}/query?timespan=PT{TimepspanAsHours}H").AbsoluteUri;

    public void Fetch()
    {
        if (string.IsNullOrEmpty(Query))
        {
            Debug.LogWarning("No query");
            return;
        }
        Debug.Log("Fetch Analytics: \n" + Query);
        FetchCount++;
        string url;
        try { url = RequestUrl(); }
        catch (UriFormatException e)
        {
            Fail($"the query address '{QueryUrl}' is not usable: {e.Message}");
            return;
        }
        // The text goes between the quotes as it stands: a query holds no double quotes or backslashes.
        var body = "{\"query\":\"" + Query.Replace("\r", "").Replace("\n", "") + "\"}";
        Debug.Log("Request: " + url + "\n" + body);
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(body), "application/json");
        request.SetRequestHeader("X-Api-Key", API_Key.Trim());
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Accept", "application/json");
        request.SendWebRequest().Completed += _ =>
        {
            using (request) OnAnswer(request);
        };
    }

    private void OnAnswer(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            var reason = request.Error ?? "request failed";
            Debug.LogError("<color=red>Error Sending:</color> " + reason);
            FetchFailed?.Invoke(reason);
            return;
        }
        QueryResult<RowTargetTotal>? result;
        try { result = JsonSerializer.Deserialize<QueryResult<RowTargetTotal>>(request.Text); }
        catch (JsonException e)
        {
            Debug.LogError("<color=red>Failed to parse query result:</color> " + e.Message);
            FetchFailed?.Invoke("the answer cannot be read: " + e.Message);
            return;
        }
        if (result?.tables is not { Length: > 0 } tables || tables[0].rows is not { Length: > 0 } rows)
        {
            EmptyAnswer?.Invoke();
            return;
        }
        var top = rows[0];
        Debug.LogFormat("<color=magenta>Top target name: {0} total: {1}</color>", top.target, top.total);
        if (Root != null)
            for (int i = 0; i < Root.Transform.ChildCount; i++)
            {
                var child = Root.Transform.GetChild(i).GameObject;
                if (child.Name == top.target && child.GetComponent<MeshRenderer>()?.Material is { } material)
                    material.Color = new Color(1f, 0f, 1f, 1f);
            }
        TopTargetFound?.Invoke(top);
    }

    private void Fail(string reason)
    {
        Debug.LogError("<color=red>Error Sending:</color> " + reason);
        FetchFailed?.Invoke(reason);
    }
}
