using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Kelvaro.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Bench;

/// <summary>
/// The daily calendar's loading with the shipped January 2027 (31 days, 93 challenges): from the cache files
/// (target ≤ 20 ms), from the content server on the loopback address with no cache (≤ 100 ms), and
/// <see cref="MonthChallengesInfo.GetGameInfo"/> of a challenge with five levels (≤ 5 ms). Each load runs the
/// real routine in a headless engine, frames included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class DailyMonthBench
{
    private static readonly DateTime January = new(2027, 1, 1);
    private string _data = "";
    private HeadlessHost _host = null!;
    private WebApplication _server = null!;
    private string _fileAddress = "", _serverAddress = "";
    private DailyChallengeInfo _fiveLevels = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("kelvaro-daily-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        _fileAddress = DailyContentAddress.Resolve(null);
        _server = ServerHost.Build(new[] { "--urls", "http://127.0.0.1:0", "--content", new Uri(_fileAddress).LocalPath, "--db", Path.Combine(_data, "t.db") },
            b => b.Logging.ClearProviders());
        _server.StartAsync().GetAwaiter().GetResult();
        _serverAddress = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Load(_fileAddress, clearCache: true);
        var info = MonthChallengesInfo.Instance;
        if (info.DailyInfos.Count != 31) throw new InvalidOperationException($"January 2027 has {info.DailyInfos.Count} days: {info.LastError}");
        _fiveLevels = info.DailyInfos.SelectMany(d => d.Challenges).First(c => c.Data.PuzzleArrangement.Count() == 5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Dispose();
        Directory.Delete(_data, true);
    }

    private void Load(string address, bool clearCache)
    {
        var info = MonthChallengesInfo.Instance;
        info.ContentBaseUrl = address;
        info.DailyInfos.Clear();
        info.Month = DateTime.MinValue;
        if (clearCache)
            foreach (var folder in new[] { MonthChallengesInfo.SettingsCacheFolder, MonthChallengesInfo.DayCacheFolder })
                if (Directory.Exists(Path.Combine(_data, folder))) Directory.Delete(Path.Combine(_data, folder), true);
        if (!HeadlessMonthLoad.Run(_host, January) || info.DailyInfos.Count == 0)
            throw new InvalidOperationException("the month did not load: " + info.LastError);
    }

    // A closed port: a load that asked the server would fail and throw, so this measures the cache alone.
    [Benchmark(Description = "LoadMonthChallenges, 31 days from the cache files")]
    public void FromCache() => Load("http://127.0.0.1:1", clearCache: false);

    [Benchmark(Description = "LoadMonthChallenges, 31 days from the content server on loopback")]
    public void FromServer() => Load(_serverAddress, clearCache: true);

    [Benchmark(Description = "GetGameInfo, challenge of five levels")]
    public DailyGameModeInfo GameInfo() => MonthChallengesInfo.Instance.GetGameInfo(_fiveLevels);
}
