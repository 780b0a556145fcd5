/*
 * Exercises the order of sources for the advertisement pacing: shipped default, local copy, remote
 * download. The fixture is built without starting the advertising behaviour, so each test first
 * arranges the local file, the reachability and the remote address, and only then calls
 * StartAndWait. Results are read from AdvertizementController's static state, from the local file
 * and from the log lines gathered in _log. Downloads are answered by a local HTTP server, which
 * also counts the requests it receives.
 */
using System.Net;
using System.Text;
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.Tests.Networking;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>Where the advertisement pacing comes from: the local copy, the shipped default, a remote copy.</summary>
public sealed class AdsConfigTests : IDisposable
{
    private readonly AdsFixture _f = new(start: false);
    private readonly List<LogEntry> _log = new();

    /// <summary>
    /// Removal in Dispose works although _log.Add is written out again there, because two delegates
    /// on the same list and method compare equal.
    /// </summary>
    public AdsConfigTests() => Debug.AddSink(_log.Add);

    public void Dispose()
    {
        Debug.RemoveSink(_log.Add);
        _f.Dispose();
    }

    /// <summary>
    /// Worked out at each use, so it follows the data path of the host that is running; it
    /// therefore needs the fixture to exist.
    /// </summary>
    private static string LocalPath => Path.Combine(Application.PersistentDataPath, "Resources", "tempAdsConfig", "adsConfig.json");

    private static void WriteLocal(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalPath)!);
        File.WriteAllText(LocalPath, text);
    }

    /// <summary>
    /// The fixture's Start already steps past the configuration read. The condition is only for
    /// tests that wait for a server's answer, which comes in real time and not in stepped time.
    /// </summary>
    private void StartAndWait(Func<bool>? until = null)
    {
        _f.Start();
        if (until != null) Assert.True(SpinUntil(until), "the remote answer never arrived");
    }

    // The download runs on the thread pool and is handed over on a later frame.
    private bool SpinUntil(Func<bool> condition)
    {
        // The limit is ten seconds of wall-clock time, since stepping frames does not make the
        // network any faster. Each turn steps one frame so that a finished download can be handed
        // over.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
            _f.Host.Step();
        }
        return condition();
    }

    private AdvertizementData Data => AdvertizementController.currentData;

    /// <summary>
    /// The last case ends in a trailing comma and is still accepted as valid.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 180f)]                                   // no local copy: the shipped default
    [InlineData("", 2, 180f)]                                     // an empty copy: the default
    [InlineData("{ \"MinGamesBeforeAd\": ", 2, 180f)]             // damaged: the default, and an error
    [InlineData("[1, 2]", 2, 180f)]                               // not an object
    [InlineData("{ \"MinGamesBeforeAd\": \"two\" }", 2, 180f)]     // a key of the wrong type
    [InlineData("{ \"IsShowingBeforeStart\": true }", 0, 0f)]      // missing keys read 0
    [InlineData("{ \"MinGamesBeforeAd\": 5, \"MinSecondsBeforeAd\": 30.5, }", 5, 30.5f)]
    public void The_local_copy_wins_over_the_default_unless_it_is_empty_or_damaged(string? local, int games, float seconds)
    {
        // With the network off, the values below can come only from the local copy or the default.
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        if (local != null) WriteLocal(local);
        StartAndWait();
        Assert.True(AdvertizementController.IsConfigured);
        Assert.Equal((games, seconds), (Data.MinGamesBeforeAd, Data.MinSecondsBeforeAd));
        // A count of 2 marks the default, since no valid case in the table uses 2. Null and empty
        // text fall back to it as well, but the length test excludes them because they must not
        // log an error.
        bool damaged = local is { Length: > 0 } && games == 2;
        Assert.Equal(damaged, _log.Any(e => e.Type == LogType.Error && e.Message.Contains("is damaged")));
        if (local != null) Assert.Equal(local, File.ReadAllText(LocalPath)); // a bad copy is not overwritten by the default
    }

    [Fact]
    public void A_configuration_missing_the_games_key_makes_every_finished_game_eligible()
    {
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        // The missing games key reads 0, so a single finished game is enough.
        WriteLocal("{ \"MinSecondsBeforeAd\": 60 }");
        StartAndWait();
        // The network stays off during the start so that nothing is downloaded over the local
        // copy, and comes on now because showing an advertisement needs it. The steps that follow
        // give the interstitial time to load.
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        _f.Host.StepSeconds(AdvertizementBehaviour.LOAD_DELAY + 0.1f);
        AdvertizementController.ProcessGameEnd();
        Assert.True(AdvertizementController.ShowAdvertizementIfPossible(GameplayState.Finish, () => { }));
    }

    /// <summary>
    /// The 404 case carries a well-formed body on purpose: its 9 must not be taken over, because
    /// the status alone rules the answer out.
    /// </summary>
    [Theory]
    [InlineData(404, "{ \"MinGamesBeforeAd\": 9 }")]
    [InlineData(500, "oops")]
    [InlineData(200, "<html>not a configuration</html>")]
    [InlineData(200, "null")]
    public void A_failed_or_malformed_download_keeps_the_local_copy_and_logs_why(int status, string body)
    {
        // The values 3 and 42 differ from the default's 2 and 180, so the asserts can tell a kept
        // local copy from a fall back to the default.
        const string local = "{ \"IsShowingBeforeStart\": false, \"MinSecondsBeforeAd\": 42, \"MinGamesBeforeAd\": 3 }";
        WriteLocal(local);
        using var server = new LocalHttpServer((ctx, _) => LocalHttpServer.Reply(ctx, status, Encoding.UTF8.GetBytes(body)));
        AdvertizementController.RemoteAdConfigOverride = server.BaseUrl + "/adsConfig.json";
        StartAndWait(() => _log.Any(e => e.Message.StartsWith(AdvertizementController.REMOTE_FAILURE_PREFIX, StringComparison.Ordinal)));
        Assert.Equal(1, server.Hits);
        Assert.Equal((3, 42f), (Data.MinGamesBeforeAd, Data.MinSecondsBeforeAd));
        // A failed download leaves IsInitialized false even though the local pacing is in force;
        // the flag turns true in the test where the remote copy is taken over.
        Assert.False(AdvertizementController.IsInitialized);
        Assert.Equal(local, File.ReadAllText(LocalPath));
    }

    [Fact]
    public void A_remote_copy_replaces_the_pacing_and_becomes_the_local_copy_for_the_next_start()
    {
        using var server = new LocalHttpServer((ctx, _) => LocalHttpServer.Reply(ctx, (int)HttpStatusCode.OK,
            Encoding.UTF8.GetBytes("{ \"IsShowingBeforeStart\": true, \"MinSecondsBeforeAd\": 12.5, \"MinGamesBeforeAd\": 4 }"), "application/json"));
        AdvertizementController.RemoteAdConfigOverride = server.BaseUrl + "/adsConfig.json";
        StartAndWait(() => AdvertizementController.IsInitialized);
        Assert.Equal((true, 4, 12.5f), (Data.IsShowingBeforeStart, Data.MinGamesBeforeAd, Data.MinSecondsBeforeAd));
        Assert.True(ConfigHelper.TryParse<AdvertizementData>(File.ReadAllText(LocalPath), out var stored, out _));
        Assert.Equal((4, 12.5f), (stored.MinGamesBeforeAd, stored.MinSecondsBeforeAd));
        // No temporary file may stay behind next to the stored copy.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LocalPath)!, "*.tmp"));
    }

    [Fact]
    public void Without_a_connection_no_request_is_made()
    {
        // The server is running and would answer, so zero hits mean that no request was sent. Its
        // empty object would also have turned the games value into 0 instead of the default 2.
        using var server = new LocalHttpServer((ctx, _) => LocalHttpServer.Reply(ctx, 200, Encoding.UTF8.GetBytes("{}")));
        AdvertizementController.RemoteAdConfigOverride = server.BaseUrl + "/adsConfig.json";
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        StartAndWait();
        _f.Host.StepSeconds(1f);
        Assert.Equal(0, server.Hits);
        Assert.Equal(2, Data.MinGamesBeforeAd);
    }
}
