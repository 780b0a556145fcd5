/*
 * Hosts the real service inside the test process and gives tests a client, raw request helpers and
 * the captured log. StartAsync builds the app from command-line arguments, starts it and only then
 * creates the RunningService, because the port is not known earlier. Tests post items with
 * TrackAsync, wait with FlushAsync until they are stored, and read them with QueryAsync or
 * straight from the Database file. DisposeAsync stops the service and removes its folder.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Kelvaro.Server.Hosting;
using Kelvaro.Server.Telemetry;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests;

/// <summary>The real service on a loopback port with its own database folder, and a client for it.</summary>
public sealed class RunningService : IAsyncDisposable
{
    public const string TrackKey = "track-key-7f3e";
    public const string QueryKey = "query-key-91ab";

    private readonly WebApplication _app;

    /// <summary>
    /// Needs an app that is already started: the server lists its actual address, with the port it
    /// was given, only after the start.
    /// </summary>
    private RunningService(WebApplication app, string folder, string db, CapturedLogs logs)
    {
        _app = app;
        Folder = folder;
        Database = db;
        Logs = logs;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
    }

    public string Folder { get; }
    public string Database { get; }
    public string BaseUrl { get; }
    public HttpClient Http { get; }
    public CapturedLogs Logs { get; }
    public TelemetryStore Store => _app.Services.GetRequiredService<TelemetryStore>();

    /// <summary>Starts the service; <paramref name="database"/> defaults to a fresh file in a new folder.</summary>
    public static async Task<RunningService> StartAsync(string? database = null, params string[] extraArgs)
    {
        // The folder is created even when a database path is passed in. Such a database lies
        // outside Folder and survives DisposeAsync, which is what lets a test restart the service
        // on the same file.
        var folder = Directory.CreateTempSubdirectory("kelvaro-server-").FullName;
        database ??= Path.Combine(folder, "telemetry.db");
        var logs = new CapturedLogs();
        // Port 0 lets the system choose a free port, so several services can run side by side. The
        // extra arguments are appended last.
        var args = new[] { "--urls", "http://127.0.0.1:0", "--db", database, "--telemetry-keys", TrackKey + ",second-key", "--query-keys", QueryKey }.Concat(extraArgs).ToArray();
        var app = ServerHost.Build(args, b =>
        {
            // Only the capturing provider remains, and the level is lowered to Debug so that the
            // detailed lines are collected as well.
            b.Logging.ClearProviders();
            b.Logging.SetMinimumLevel(LogLevel.Debug);
            b.Logging.AddProvider(logs);
        });
        await app.StartAsync();
        return new RunningService(app, folder, database, logs);
    }

    public Task<HttpResponseMessage> TrackAsync(string body, string contentType = "application/json")
    {
        // The body is sent as bytes with a separately parsed content type, so a test can pair any
        // text with any valid media type.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return Http.PostAsync("/v2/track", content);
    }

    /// <summary>
    /// A null key leaves the header out, which differs from sending a wrong key. The hours become
    /// an ISO 8601 duration, so 24 gives PT24H. Line breaks are removed because a JSON string
    /// cannot hold them raw, and nothing else is escaped, so the query must not contain double
    /// quotes or backslashes.
    /// </summary>
    public async Task<HttpResponseMessage> QueryAsync(string query, string? key = QueryKey, int hours = 24)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/apps/kelvaro/query?timespan=PT{hours}H")
        {
            // The game's own way: the text placed between quotes as it stands.
            Content = new StringContent("{\"query\":\"" + query.Replace("\n", "").Replace("\r", "") + "\"}", Encoding.UTF8, "application/json"),
        };
        if (key != null) request.Headers.Add("X-Api-Key", key);
        return await Http.SendAsync(request);
    }

    /// <summary>Waits for the writer to store what was accepted.</summary>
    public Task FlushAsync() => Store.FlushAsync(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Builds one event envelope stamped with the current UTC time, so it falls inside the time
    /// span of a query. The key travels in the body as iKey. Arguments are inserted unescaped and
    /// must be plain text.
    /// </summary>
    public static string Event(string name, string target, string key = TrackKey, string user = "u1") =>
        "{\"iKey\":\"" + key + "\",\"time\":\"" + DateTime.UtcNow.ToString("O") + "\",\"name\":\"EventData\",\"tags\":{\"ai.user.id\":\"" + user
        + "\",\"ai.session.id\":\"s1\"},\"data\":{\"baseType\":\"EventData\",\"baseData\":{\"name\":\"" + name + "\",\"properties\":{\"target\":\"" + target + "\"},\"measurements\":{}}}}";

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled connections keep the database file open, so they are closed before the folder is
        // deleted. A folder that still cannot be removed is left behind rather than failing the
        // test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Every log line the service writes, for checks that keys never appear.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// The service logs from several threads at once, hence a concurrent queue, which all category
    /// loggers share.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();
    public string All => string.Join("\n", Lines);
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Appends the exception's full text after the formatted message, so a search also covers
        /// what appears only in an exception.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
