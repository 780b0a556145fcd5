using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kelvaro.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Bench;

/// <summary>
/// The content server answering a month file the client already holds (If-None-Match, answered 304), at a
/// steady offered rate on the loopback address: requests are started on a fixed schedule, whether or not the
/// earlier ones have come back, and each is timed from its start to its answer (target: median ≤ 1 ms at
/// 1,000 requests/s). Bounded in count and in time: it stops with exit code 1 after <see cref="TimeLimit"/>.
///   dotnet run -c Release --project bench/Kelvaro.Bench -- --content-load [requests] [per-second]
/// </summary>
public static class ContentServerLoad
{
    public const string Argument = "--content-load";
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);
    private const string MonthPath = "/assets/kelvaro/dailychallenges/01_2027_Kelvaro/v3MonthChallenges0127.js";

    public static int Run(string[] args)
    {
        int count = LoopbackLoad.Argument(args, 1, 10_000);
        int rate = LoopbackLoad.Argument(args, 2, 1_000);
        return LoopbackLoad.Bounded("content load", TimeLimit, stop => RunAsync(count, rate, stop));
    }

    private static string ShippedContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "assets", "Content"))) return Path.Combine(dir.FullName, "assets", "Content");
        throw new DirectoryNotFoundException("assets/Content was not found; run from the repository root");
    }

    private static async Task<int> RunAsync(int count, int rate, CancellationToken stop)
    {
        var folder = Directory.CreateTempSubdirectory("kelvaro-content-load-").FullName;
        try
        {
            var (app, url) = await LoopbackLoad.StartServerAsync(new[] { "--content", ShippedContent(), "--db", Path.Combine(folder, "t.db") }, stop);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false }) { BaseAddress = new Uri(url) };

            using var first = await http.GetAsync(MonthPath, stop);
            var etag = first.Headers.ETag ?? throw new InvalidOperationException("the month file came without an ETag");
            Console.WriteLine($"month file: {first.Content.Headers.ContentLength} bytes, {first.Content.Headers.ContentType}, ETag {etag}");

            async Task<double> One()
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, MonthPath);
                request.Headers.IfNoneMatch.Add(etag);
                long started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request, stop);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                return response.StatusCode == HttpStatusCode.NotModified ? ms : -1;
            }

            // Warm-up: connections opened and the handler compiled, at the same rate for a second.
            await Offer(Math.Min(rate, count), rate, One, stop);
            var watch = Stopwatch.StartNew();
            var times = await Offer(count, rate, One, stop);
            var elapsed = watch.Elapsed.TotalSeconds;
            int failed = times.Count(t => t < 0);
            var ok = times.Where(t => t >= 0).OrderBy(t => t).ToArray();
            if (ok.Length == 0) { Console.Error.WriteLine("content load: no request was answered 304"); return 1; }
            double Q(double q) => ok[Math.Min(ok.Length - 1, (int)(q * ok.Length))];
            Console.WriteLine($"304 answers: {ok.Length} of {count} ({failed} other), offered {rate} /s, achieved {count / elapsed:0} /s over {elapsed:0.00} s");
            Console.WriteLine($"latency: median {Q(0.5):0.000} ms, p90 {Q(0.9):0.000} ms, p99 {Q(0.99):0.000} ms, max {ok[^1]:0.000} ms (target: median <= 1 ms)");
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Starts <paramref name="count"/> requests, request i at i / rate seconds, and waits for them all.</summary>
    private static async Task<double[]> Offer(int count, int rate, Func<Task<double>> one, CancellationToken stop)
    {
        var tasks = new Task<double>[count];
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            var due = TimeSpan.FromSeconds((double)i / rate);
            // Spin the last stretch: a timer's granularity is coarser than the 1 ms between requests.
            while (Stopwatch.GetElapsedTime(start) < due)
            {
                stop.ThrowIfCancellationRequested();
                if (due - Stopwatch.GetElapsedTime(start) > TimeSpan.FromMilliseconds(2)) await Task.Delay(1, stop);
                else Thread.SpinWait(20);
            }
            tasks[i] = Task.Run(one, stop);
        }
        return await Task.WhenAll(tasks);
    }
}
