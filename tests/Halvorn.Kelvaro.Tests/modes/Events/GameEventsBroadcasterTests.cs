/*
 * Checks the event hub: which callbacks a raise reaches, in what order, and which subscriptions
 * outlive a clear. Events are addressed by name, and two matching switches turn a name into a
 * subscription or a raise, so one test body can cover the whole table of argument-less events. The
 * tests record what was heard in a list and compare it with the exact expected sequence, so a
 * missing, extra or misrouted call fails. The game-over event carries a record and is therefore
 * tested separately.
 */
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Modes.Events;

public sealed class GameEventsBroadcasterTests
{
    /// <summary>
    /// Adds nothing to the base record; the tests only need an instance whose delivery they can
    /// check.
    /// </summary>
    private sealed class TestGameOverInfo : GameOverInfo { }

    // Each row: subscribe a callback, raise. Covers all twelve argument-less events.
    public static TheoryData<string> ArgumentlessEvents => new()
    {
        "InitDone", "GameStarted", "GamePaused", "GameRestarted", "GameContinueTimeless", "GameResumed",
        "GameEnd", "LevelLoaded", "LevelBuilt", "LevelStarted", "LevelPassed", "ShowLevelPassed",
    };

    /// <summary>
    /// Must stay in step with the name table and with Raise: a name added to the table but not here
    /// ends in the default branch and fails the test instead of being skipped.
    /// </summary>
    private static void Subscribe(GameEventsBroadcaster hub, string name, Action a)
    {
        switch (name)
        {
            case "InitDone": hub.OnInitDone += a; break;
            case "GameStarted": hub.OnGameStarted += a; break;
            case "GamePaused": hub.OnGamePaused += a; break;
            case "GameRestarted": hub.OnGameRestarted += a; break;
            case "GameContinueTimeless": hub.OnGameContinueTimeless += a; break;
            case "GameResumed": hub.OnGameResumed += a; break;
            case "GameEnd": hub.OnGameEnd += a; break;
            case "LevelLoaded": hub.OnLevelLoaded += a; break;
            case "LevelBuilt": hub.OnLevelBuilt += a; break;
            case "LevelStarted": hub.OnLevelStarted += a; break;
            case "LevelPassed": hub.OnLevelPassed += a; break;
            case "ShowLevelPassed": hub.OnShowLevelPassed += a; break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Pairs each name with the raiser expected to fire the event that Subscribe attaches for the
    /// same name; a wrong pairing here would look like a fault in the hub.
    /// </summary>
    private static void Raise(GameEventsBroadcaster hub, string name)
    {
        switch (name)
        {
            case "InitDone": hub.RaiseOnInitDone(); break;
            case "GameStarted": hub.RaiseGameStartedEvent(); break;
            case "GamePaused": hub.RaiseOnGamePausedEvent(); break;
            case "GameRestarted": hub.RaiseOnGameRestartedEvent(); break;
            case "GameContinueTimeless": hub.RaiseOnGameContinueTimelessEvent(); break;
            case "GameResumed": hub.RaiseOnGameResumeEvent(); break;
            case "GameEnd": hub.RaiseOnGameEndEvent(); break;
            case "LevelLoaded": hub.RaiseOnLevelLoaded(); break;
            case "LevelBuilt": hub.RaiseOnLevelBuilt(); break;
            case "LevelStarted": hub.RaiseOnLevelStarted(); break;
            case "LevelPassed": hub.RaiseOnLevelPassed(); break;
            case "ShowLevelPassed": hub.RaiseOnShowLevelPassed(); break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(ArgumentlessEvents))]
    public void Each_raiser_reaches_its_own_event_only_and_a_fresh_hub_raises_safely(string name)
    {
        var fresh = new GameEventsBroadcaster();
        Raise(fresh, name); // no subscriber of our own: must not fail

        var hub = new GameEventsBroadcaster();
        var heard = new List<string>();
        // The cast selects the enumeration by rows, where each row is an object array with the
        // event name at index 0.
        foreach (var other in (IEnumerable<object[]>)ArgumentlessEvents)
        {
            var n = (string)other[0];
            Subscribe(hub, n, () => heard.Add(n));
        }
        Raise(hub, name);
        // With all twelve events subscribed, raising "GamePaused" must leave exactly one entry,
        // "GamePaused"; a raiser that also fired another event would add a second.
        Assert.Equal(new[] { name }, heard);
    }

    [Fact]
    public void Game_over_info_without_subscribers_does_nothing_and_with_one_passes_the_record()
    {
        var hub = new GameEventsBroadcaster();
        var info = new TestGameOverInfo { IsSuccess = true };
        // Passes simply by not throwing, since nothing is subscribed yet.
        hub.RaiseOnGetGameOverInfo(info);

        GameOverInfo? got = null;
        hub.OnGetGameoverInfo += i => got = i;
        hub.RaiseOnGetGameOverInfo(info);
        Assert.Same(info, got);
    }

    [Fact]
    public void Subscribers_run_in_order_twice_when_added_twice_and_unsubscribe_one_registration_at_a_time()
    {
        var hub = new GameEventsBroadcaster();
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        hub.OnLevelStarted += first;
        hub.OnLevelStarted += second;
        hub.OnLevelStarted += first;

        hub.RaiseOnLevelStarted();
        Assert.Equal(new[] { "first", "second", "first" }, calls);

        calls.Clear();
        // Removing a delegate takes out its last matching registration, so first, second, first
        // becomes first, second and not second, first.
        hub.OnLevelStarted -= first;
        hub.OnLevelStarted -= () => calls.Add("never subscribed"); // a different callback: no-op
        hub.RaiseOnLevelStarted();
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void ClearEvents_drops_game_and_level_subscribers_but_keeps_the_level_passed_show_and_game_over_info()
    {
        var hub = new GameEventsBroadcaster();
        var heard = new List<string>();
        foreach (var row in (IEnumerable<object[]>)ArgumentlessEvents)
        {
            var n = (string)row[0];
            Subscribe(hub, n, () => heard.Add(n));
        }
        int infos = 0;
        hub.OnGetGameoverInfo += _ => infos++;

        hub.ClearEvents();
        // Raises all twelve events after the clear, so any subscription that survived shows up in
        // the list.
        foreach (var row in (IEnumerable<object[]>)ArgumentlessEvents) Raise(hub, (string)row[0]);
        hub.RaiseOnGetGameOverInfo(new TestGameOverInfo());

        Assert.Equal(new[] { "ShowLevelPassed" }, heard);
        Assert.Equal(1, infos);

        // Subscribing after a clear works as on a new hub.
        hub.OnGameStarted += () => heard.Add("again");
        hub.RaiseGameStartedEvent();
        // Looks at the last entry only, because the list still holds "ShowLevelPassed" from the
        // raises above.
        Assert.Equal("again", heard[^1]);
    }
}
