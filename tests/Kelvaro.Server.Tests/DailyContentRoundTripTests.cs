/*
 * Runs the daily list command in-process against a content server and compares the result with the
 * shipped folder, then puts a failing server in its place. Each command gets a data directory
 * below _data, where the game keeps its cached months and progress. That directory is the state
 * the steps of the failure test share: one command fills it, an engine session adds a win, a
 * failed command must leave it alone, and a last one must keep the win.
 */
using System.Text.Json.Nodes;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Kelvaro.App.Cli;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests;

/// <summary>
/// The game's calendar against the real content server on loopback: the same days as from the shipped
/// folder, and a server that fails (404, 500, no answer) is an error naming the address that loses nothing.
/// </summary>
// The engine is one per process at a time; the other engine tests share this collection so they never overlap.
[Collection("engine")]
public sealed class DailyContentRoundTripTests : IDisposable
{
    /// <summary>
    /// The same month as "2027-01" in ListJanuary and "0127" in the requested file name; the three
    /// must change together.
    /// </summary>
    private static readonly DateTime January = new(2027, 1, 1);
    private readonly string _data = Directory.CreateTempSubdirectory("kelvaro-daily-data-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// Walks up from the test's output folder until a parent holds the shipped content below
    /// assets, so it works at any build depth. At the root Parent is null and the loop ends in the
    /// exception.
    /// </summary>
    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "assets", DailyContentAddress.ShippedFolder);
            if (Directory.Exists(content)) return content;
        }
        throw new InvalidOperationException("the shipped content folder was not found");
    }

    private static (int Code, string Stdout, string Stderr) Cli(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = KelvaroCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private (int Code, string Stdout, string Stderr) ListJanuary(string dataDir, string? contentUrl)
    {
        var args = new List<string> { "daily", "list", "--month", "2027-01", "--json", "--data-dir", dataDir };
        // Without a URL the option is left out, and the command reads the shipped folder.
        if (contentUrl != null) args.AddRange(new[] { "--content-url", contentUrl });
        return Cli(args.ToArray());
    }

    [Fact]
    public async Task The_server_gives_the_same_month_as_the_shipped_folder()
    {
        await using var service = await RunningService.StartAsync(null, "--content", ShippedContent());
        // The two listings use separate data directories. With a shared one, the second could be
        // answered from the month the first had cached.
        var fromShipped = ListJanuary(Path.Combine(_data, "shipped"), null);
        var fromServer = ListJanuary(Path.Combine(_data, "server"), service.BaseUrl);
        // Passes stderr as the message, so a failure shows what the command reported and not just
        // a wrong code.
        Assert.True(fromServer.Code == 0, fromServer.Stderr);
        Assert.Equal(0, fromShipped.Code);
        Assert.Equal(fromShipped.Stdout, fromServer.Stdout);
        Assert.Equal(31, JsonNode.Parse(fromServer.Stdout)!["days"]!.AsArray().Count);
        // Equal output alone would not show where the month came from; the log line proves that it
        // was requested over HTTP.
        Assert.Contains(service.Logs.Lines, l => l.Contains("GET /assets/kelvaro/dailychallenges/01_2027_Kelvaro/v3MonthChallenges0127.js -> 200"));
    }

    /// <summary>A server that answers every request with <paramref name="status"/>.</summary>
    private static async Task<WebApplication> Failing(int status)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = new[] { "--urls", "http://127.0.0.1:0" } });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Ends the pipeline for every path and method, so the status is the same whatever the game
        // asks for.
        app.Run(context => { context.Response.StatusCode = status; return Task.CompletedTask; });
        await app.StartAsync();
        return app;
    }

    private static string Address(WebApplication app) => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The listener is closed again before the
        // number is returned, so that a connection to it finds no server.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Maps each cache file's path to its bytes, so two snapshots show files added, removed or
    /// rewritten.
    /// </summary>
    private Dictionary<string, byte[]> CacheFiles() =>
        Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".mchd") || f.EndsWith(".mchi"))
            .ToDictionary(f => f, File.ReadAllBytes);

    /// <summary>
    /// 404 and 500 are statuses the server sends; 0 stands for no server at all, and the URL then
    /// points to a port where nothing listens.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)]
    public async Task A_failing_server_is_an_error_naming_the_address_and_keeps_earlier_coins_and_completions(int status)
    {
        await using (var good = await RunningService.StartAsync(null, "--content", ShippedContent()))
            Assert.Equal(0, ListJanuary(_data, good.BaseUrl).Code);
        string firstKey, settingsFile;
        int earned;
        using (var host = new HeadlessHost(new EngineOptions { DataDirectory = _data }))
        {
            var info = MonthChallengesInfo.Instance;
            // The good server is already gone and this address is not its own, so a successful
            // load shows that the month came from the cache the first command filled.
            info.ContentBaseUrl = "http://127.0.0.1:1";
            Assert.True(HeadlessMonthLoad.Run(host, January));
            firstKey = info.DailyInfos[0].Challenges[0].Key;
            info.MarkChallengeAsCompleted(firstKey);
            earned = info.MonthSettings!.EarnedCoins;
            // Worked out inside the block, while the engine that uses this data directory is still
            // running. The block's end closes that engine before the next command.
            settingsFile = Path.Combine(Application.PersistentDataPath, MonthChallengesInfo.SettingsCacheFolder, MonthChallengesInfo.SettingsCacheName(January) + ".mchd");
        }
        Assert.True(earned > 0);
        // Too old to trust: the month must come from the server again.
        File.SetLastWriteTime(settingsFile, new DateTime(2017, 1, 1));
        // Taken after the file's date is changed. It holds contents only, so the date itself does
        // not count as a difference.
        var before = CacheFiles();

        WebApplication? failing = status == 0 ? null : await Failing(status);
        try
        {
            var url = failing == null ? $"http://127.0.0.1:{FreePort()}" : Address(failing);
            var (code, stdout, stderr) = ListJanuary(_data, url);
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            Assert.Contains(url.TrimEnd('/') + "/assets/kelvaro/dailychallenges/01_2027_Kelvaro/v3MonthChallenges0127.js", stderr);
            if (status != 0) Assert.Contains(status.ToString(), stderr);
        }
        finally
        {
            if (failing != null) await failing.DisposeAsync();
        }
        // Paths are sorted because neither the directory listing nor the dictionary promises an
        // order. Comparing them first also ensures that each lookup in the next line finds its
        // file.
        Assert.Equal(before.Keys.Order(), CacheFiles().Keys.Order());
        foreach (var (file, bytes) in CacheFiles()) Assert.Equal(before[file], bytes);

        // The server back: the fresh copy of the month keeps what this device had won.
        await using var back = await RunningService.StartAsync(null, "--content", ShippedContent());
        var again = ListJanuary(_data, back.BaseUrl);
        Assert.True(again.Code == 0, again.Stderr);
        var month = JsonNode.Parse(again.Stdout)!;
        Assert.Equal(earned, (int)month["earnedCoins"]!);
        // Flattens the days into one list of challenges and keeps the completed ones. The check
        // below wants exactly the one key, so a lost win and an invented one both fail.
        var completed = month["days"]!.AsArray().SelectMany(d => d!["challenges"]!.AsArray()).Where(c => (bool)c!["completed"]!).Select(c => (string)c!["key"]!);
        Assert.Equal(new[] { firstKey }, completed);
    }
}
