/*
 * Starts the server inside this process on a database in a temporary folder and drives it over
 * HTTP, while reading the same process's TelemetryStore directly to see when its queue is empty.
 * Run reads the counts and hands RunAsync to LoopbackLoad with a time limit; the stop token it
 * gets back goes into the requests and waiting loops. The phases depend on their order: ingestion
 * must drain before the fill, and the fill must drain before the query is timed, or the query
 * would compete with writes and see fewer events. Speeds are printed beside their targets and do
 * not affect the exit code.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Kelvaro.Server.Hosting;
using Kelvaro.Server.Telemetry;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Bench;

/// <summary>
/// The telemetry service under load, on the loopback address: a fixed number of envelopes, one per
/// request as the game sends them, from a few concurrent senders, timed until every one is stored (target
/// ≥ 5,000 envelopes/s); then the default query of the game over 100,000 stored events (target ≤ 50 ms).
/// Bounded in count and in time: it stops with exit code 1 after <see cref="TimeLimit"/>.
///   dotnet run -c Release --project bench/Kelvaro.Bench -- --telemetry-load [envelopes] [senders]
/// </summary>
public static class TelemetryServiceLoad
{
    public const string Argument = "--telemetry-load";
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(120);
    /// <summary>
    /// The server is started with these same two values: Envelope writes the first as iKey, and the
    /// query request sends the second as X-Api-Key.
    /// </summary>
    private const string Key = "load-key", QueryKey = "load-query-key";
    /// <summary>
    /// Pasted unescaped into a JSON string in RunAsync, so it must hold no double quote or
    /// backslash; the single quotes around Near are fine.
    /// </summary>
    private const string DefaultQuery = "customEvents | project timestamp, name, target=tostring(customDimensions.target) | where name=='Near' | summarize total = count() by target | top 10 by total desc";

    public static int Run(string[] args)
    {
        // Index 0 holds the mode's own name, so the envelope count is at 1 and the sender count at
        // 2.
        int count = LoopbackLoad.Argument(args, 1, 20_000);
        int senders = LoopbackLoad.Argument(args, 2, 8);
        return LoopbackLoad.Bounded("telemetry load", TimeLimit, stop => RunAsync(count, senders, stop));
    }

    private static async Task<int> RunAsync(int count, int senders, CancellationToken stop)
    {
        var folder = Directory.CreateTempSubdirectory("kelvaro-load-").FullName;
        try
        {
            var (app, url) = await LoopbackLoad.StartServerAsync(new[] { "--db", Path.Combine(folder, "load.db"), "--telemetry-keys", Key, "--query-keys", QueryKey }, stop);
            var store = app.Services.GetRequiredService<TelemetryStore>();
            using var http = new HttpClient { BaseAddress = new Uri(url) };

            // Ingestion: every envelope a request of its own.
            var bodies = Enumerable.Range(0, count).Select(i => Encoding.UTF8.GetBytes(Envelope(i))).ToArray();
            // Interlocked.Increment returns the new value, so starting at -1 gives the first
            // sender body 0. Each index goes to one sender, and a sender stops when it draws count
            // or more.
            int next = -1, refused = 0;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, senders).Select(async _ =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < count)
                {
                    var content = new ByteArrayContent(bodies[i]);
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    using var response = await http.PostAsync("/v2/track", content, stop);
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref refused);
                }
            }));
            var accepted = watch.Elapsed;
            // A successful response only ends the accepted time; the stored time runs until the
            // queue is empty, read every 5 ms, so it can come out a few milliseconds long.
            while (store.Pending > 0) { stop.ThrowIfCancellationRequested(); await Task.Delay(5, stop); }
            var stored = watch.Elapsed;
            Console.WriteLine($"ingestion: {count} envelopes from {senders} senders, {refused} refused; accepted in {accepted.TotalSeconds:0.000} s ({count / accepted.TotalSeconds:0} /s), stored in {stored.TotalSeconds:0.000} s ({count / stored.TotalSeconds:0} /s; target >= 5000 /s)");

            // Fill up to 100,000 events, straight into the writer's queue, then time the game's query end to end.
            const int Total = 100_000;
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var extra = new List<StoredItem>();
            // Starts at count so that sent and filled events add up to 100,000: 20,000 sent leaves
            // 80,000 to add. With count at 100,000 or more nothing is added. Times step back 1 ms
            // per item, at most 100 s, well inside the query's 24 hours.
            for (int i = count; i < Total; i++)
                extra.Add(new StoredItem(now - i, "EventData", i % 2 == 0 ? "Near" : "Tap", null, null, "u", "s", "o", "gameplay",
                    "{\"target\":\"T" + (i % 40) + "\"}", "{}", "{}"));
            // A batch the store does not take is offered again after 5 ms, so none is skipped;
            // Math.Min shortens the last one when the rest is under 5,000.
            for (int i = 0; i < extra.Count; i += 5_000)
                while (!store.TryEnqueue(extra.GetRange(i, Math.Min(5_000, extra.Count - i)))) await Task.Delay(5, stop);
            while (store.Pending > 0) { stop.ThrowIfCancellationRequested(); await Task.Delay(5, stop); }

            var times = new List<double>();
            string answer = "";
            for (int run = 0; run < 21; run++)
            {
                // An HttpRequestMessage can be sent only once, so each run builds its own before
                // the clock starts.
                var request = new HttpRequestMessage(HttpMethod.Post, "/v1/apps/kelvaro/query?timespan=PT24H")
                {
                    Content = new StringContent("{\"query\":\"" + DefaultQuery + "\"}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("X-Api-Key", QueryKey);
                var t = Stopwatch.StartNew();
                using var response = await http.SendAsync(request, stop);
                answer = await response.Content.ReadAsStringAsync(stop);
                times.Add(t.Elapsed.TotalMilliseconds);
                if (!response.IsSuccessStatusCode) { Console.Error.WriteLine("query failed: " + answer); return 1; }
            }
            times.RemoveAt(0); // the first pays for compiling the statement and warming the page cache
            times.Sort();
            // Twenty times remain after the first is dropped, so index 10 is the upper of the two
            // middle values.
            Console.WriteLine($"default query over {store.StoredCount} events: median {times[times.Count / 2]:0.0} ms, max {times[^1]:0.0} ms (target <= 50 ms)");
            Console.WriteLine("answer: " + (answer.Length > 200 ? answer[..200] + "..." : answer));
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            return 0;
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, so they are released before
            // the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The index alone picks user, name and target: 3 gives u3, Tap, T3, and 4 gives u4, Near, T4.
    /// One in three is a Tap, which the query filters out.
    /// </summary>
    private static string Envelope(int i) =>
        "{\"iKey\":\"" + Key + "\",\"time\":\"" + DateTime.UtcNow.ToString("O") + "\",\"name\":\"EventData\",\"tags\":{\"ai.device.id\":\"d\",\"ai.user.id\":\"u" + (i % 100)
        + "\",\"ai.session.id\":\"s\",\"ai.operation.id\":\"o\",\"ai.operation.name\":\"gameplay\",\"Platform\":\"LinuxPlayer\"},\"data\":{\"baseType\":\"EventData\",\"baseData\":{\"name\":\""
        + (i % 3 == 0 ? "Tap" : "Near") + "\",\"properties\":{\"target\":\"T" + (i % 40) + "\"},\"measurements\":{\"Taps\":1.0}}}}";
}
