/*
 * Connects the telemetry parts to HTTP. AddServices registers one shared TelemetryStore and a
 * background writer; Map then adds the three endpoints. A track request is checked by
 * EnvelopeReader and its items are queued in the store, while a query is compiled by
 * QueryLanguage, run by the store and shaped by Answer. Both POST endpoints read their body
 * through ReadBody, which limits its size, and report failures as JSON in the form of their own
 * protocol. The page at the root is rendered by Dashboard on each request.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Xml;
using Kelvaro.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Kelvaro.Server.Telemetry;

/// <summary>
/// Telemetry: POST /v2/track (the ingestion request the game speaks), POST /v1/apps/{app}/query (the
/// query request), and the page at "/" for people.
/// </summary>
public sealed class TelemetryModule : IServerModule
{
    // Reasons quote names ('purchases'); the answer is JSON read by programs and people, never put in a page.
    private static readonly System.Text.Json.JsonSerializerOptions Plain = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Name => "telemetry";

    public void AddServices(WebApplicationBuilder builder)
    {
        builder.Services.Configure<TelemetryOptions>(builder.Configuration.GetSection(TelemetryOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        // A singleton, because the endpoints that queue items and the writer that runs the store's
        // loop must share the same instance.
        builder.Services.AddSingleton(sp => new TelemetryStore(sp.GetRequiredService<IOptions<TelemetryOptions>>().Value, sp.GetRequiredService<ILogger<TelemetryStore>>(), sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddHostedService<StoreWriter>();
    }

    public string? Problem(IServiceProvider services) => services.GetRequiredService<TelemetryStore>().Problem;

    public void Map(WebApplication app)
    {
        // Options and keys are read once while the routes are mapped; the handlers capture the two
        // key sets, so a changed setting takes effect only after a restart.
        var options = app.Services.GetRequiredService<IOptions<TelemetryOptions>>().Value;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kelvaro.Server.Telemetry");
        var trackKeys = TelemetryOptions.SplitKeys(options.InstrumentationKeys);
        var queryKeys = TelemetryOptions.SplitKeys(options.QueryKeys);
        if (trackKeys.Count == 0) log.LogWarning("No instrumentation keys are set (--telemetry-keys): every envelope is refused.");
        if (queryKeys.Count == 0) log.LogWarning("No query keys are set (--query-keys): every query is refused.");

        app.MapPost("/v2/track", async (HttpContext context, TelemetryStore store, TimeProvider time) =>
        {
            // Checked before the body is read, so a wrong content type costs no reading.
            if (!IsJson(context.Request.ContentType))
                return Error(StatusCodes.Status415UnsupportedMediaType, "the content type must be application/json");
            var body = await ReadBody(context.Request, TelemetryOptions.MaxBodyBytes);
            if (body == null) return Error(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {TelemetryOptions.MaxBodyBytes} bytes");
            var outcome = EnvelopeReader.Read(body, trackKeys, time.GetUtcNow().UtcDateTime);
            // When every envelope was refused, the store is not asked at all, and the sender gets
            // the reasons even while storage is down.
            if (outcome.Items.Count > 0)
            {
                // Both refusals answer 503 with itemsAccepted 0, also when only some envelopes
                // were valid, so the sender knows that nothing from this request was taken.
                if (!store.CanStore(out var problem)) return Error(StatusCodes.Status503ServiceUnavailable, "items cannot be stored now: " + problem);
                if (!store.TryEnqueue(outcome.Items)) return Error(StatusCodes.Status503ServiceUnavailable, "the service is busy; items were not stored");
            }
            var answer = new JsonObject
            {
                ["itemsReceived"] = outcome.Received,
                ["itemsAccepted"] = outcome.Items.Count,
                ["errors"] = new JsonArray(outcome.Errors.Select(e => (JsonNode)new JsonObject { ["index"] = e.Index, ["statusCode"] = 400, ["message"] = e.Message }).ToArray()),
            };
            // Of three envelopes, no errors gives 200, one or two give 206 and three give 400. An
            // empty array has no errors and so gives 200 with zero counts.
            int status = outcome.Errors.Count == 0 ? 200 : outcome.Items.Count == 0 ? 400 : 206;
            return Results.Text(answer.ToJsonString(Plain), "application/json", statusCode: status);
        });

        app.MapPost("/v1/apps/{app}/query", async (string app, HttpContext context, TelemetryStore store, TimeProvider time) =>
        {
            var key = context.Request.Headers["X-Api-Key"].ToString().Trim();
            // The key comes before all other checks, so a caller without one learns nothing about
            // the timespan or the query. An empty header is refused on its own.
            if (key.Length == 0 || !queryKeys.Contains(key)) return QueryError(StatusCodes.Status401Unauthorized, "InvalidApiKey", "a valid X-Api-Key header is required");
            // Stays null without a timespan, and the compiled query then has no lower time limit.
            long? fromMs = null;
            if (context.Request.Query["timespan"].ToString() is { Length: > 0 } span)
            {
                TimeSpan length;
                try { length = XmlConvert.ToTimeSpan(span); }
                catch (FormatException) { return QueryError(400, "BadArgumentError", $"the timespan '{span}' is not an ISO 8601 duration such as PT24H"); }
                if (length <= TimeSpan.Zero) return QueryError(400, "BadArgumentError", "the timespan must be positive");
                // Counts back from now: PT24H keeps items of the last 24 hours, in the
                // milliseconds that QueryLanguage compares with time_ms.
                fromMs = (time.GetUtcNow() - length).ToUnixTimeMilliseconds();
            }
            var body = await ReadBody(context.Request, TelemetryOptions.MaxBodyBytes);
            if (body == null) return QueryError(413, "BadArgumentError", "the query is too long");
            string? text;
            // A missing query member, or a body of null, gives null and is reported below as no
            // query. A body that is not an object, or a query that is not text, throws
            // InvalidOperationException and is caught here.
            try { text = JsonNode.Parse(body)?["query"]?.GetValue<string>(); }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                return QueryError(400, "BadArgumentError", "the body must be a JSON object with a text member \"query\"" + (e is System.Text.Json.JsonException ? ": the body is not valid JSON (a query must not contain double quotes or backslashes)" : ""));
            }
            if (string.IsNullOrWhiteSpace(text)) return QueryError(400, "BadArgumentError", "the body has no query");
            CompiledQuery compiled;
            // An error in the query is the caller's and answers 400; a failure of the database
            // further down answers 503.
            try { compiled = QueryLanguage.Compile(text, fromMs); }
            catch (QueryException e) { return QueryError(400, "SyntaxError", e.Message); }
            List<object?[]> rows;
            try { rows = store.Run(compiled); }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                log.LogError("Query failed on the database: {Message}", e.Message);
                return QueryError(503, "ServiceError", "the database cannot be read: " + e.Message);
            }
            return Results.Text(Answer(compiled, rows).ToJsonString(Plain), "application/json");
        });

        app.MapGet("/", (TelemetryStore store, TimeProvider time) => Results.Content(Dashboard.Render(store, time.GetUtcNow()), "text/html; charset=utf-8"));
    }

    /// <summary>
    /// Expects the values of each row in the order of compiled.Columns, since the answer ties them
    /// together only by position.
    /// </summary>
    internal static JsonObject Answer(CompiledQuery compiled, List<object?[]> rows)
    {
        var columns = new JsonArray(compiled.Columns.Select(c => (JsonNode)new JsonObject { ["name"] = c.Name, ["type"] = c.Type }).ToArray());
        // Whole numbers and reals stay JSON numbers, null stays null, and a JsonNode is placed in
        // the answer as a tree. Such a node can have only one parent, so it must not be shared
        // between rows. Other values become text.
        var jsonRows = new JsonArray();
        foreach (var row in rows)
            jsonRows.Add(new JsonArray(row.Select(v => v switch { null => null, JsonNode n => n, long l => JsonValue.Create(l), double d => JsonValue.Create(d), _ => (JsonNode)JsonValue.Create(v.ToString())! }).ToArray()));
        return new JsonObject { ["tables"] = new JsonArray(new JsonObject { ["name"] = "PrimaryResult", ["columns"] = columns, ["rows"] = jsonRows }) };
    }

    /// <summary>
    /// Parses the header instead of comparing it whole, so application/json; charset=utf-8 is
    /// accepted too. A missing or malformed header gives false.
    /// </summary>
    private static bool IsJson(string? contentType)
        => MediaTypeHeaderValue.TryParse(contentType, out var type) && string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The body, or null when it is longer than <paramref name="limit"/> (read no further than that).</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int limit)
    {
        // Refuses a declared oversize without reading. A chunked request has no length; the
        // comparison with null is then false and the loop below enforces the limit.
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk)) > 0)
        {
            // Tested before the write, so the buffer does not grow past the limit; a body of
            // exactly that size still passes.
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Refuses a whole track request in the shape of the normal answer, with zero counts and a
    /// single error at index 0, so a sender can parse both alike.
    /// </summary>
    private static IResult Error(int status, string message)
        => Results.Text(new JsonObject { ["itemsReceived"] = 0, ["itemsAccepted"] = 0, ["errors"] = new JsonArray(new JsonObject { ["index"] = 0, ["statusCode"] = status, ["message"] = message }) }.ToJsonString(Plain), "application/json", statusCode: status);

    /// <summary>
    /// The query protocol's own error form: a code for programs and a message for people.
    /// </summary>
    private static IResult QueryError(int status, string code, string message)
        => Results.Text(new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }.ToJsonString(Plain), "application/json", statusCode: status);

    /// <summary>Runs the store's writer for the life of the process and writes what is queued on shutdown.</summary>
    private sealed class StoreWriter(TelemetryStore store) : BackgroundService
    {
        /// <summary>
        /// Task.Run keeps the writer's first synchronous stretch from holding up the start of the
        /// host. The stopping token goes to the writer alone: given to Task.Run, it could cancel
        /// the task before the writer had begun, and queued items would then not be written.
        /// </summary>
        protected override Task ExecuteAsync(CancellationToken stoppingToken) => Task.Run(() => store.RunWriterAsync(stoppingToken), CancellationToken.None);
    }
}
