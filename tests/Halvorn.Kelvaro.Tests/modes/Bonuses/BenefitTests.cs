/*
 * Tests the player's benefits: their stored records, stock rules, registration and the effect of
 * relaxed play on game clocks. Each test runs on a headless engine with its own data folder, and
 * Restart replaces that engine while keeping the folder, so only what was written to the
 * preferences survives. The player model is reached through static members that follow the current
 * engine, which is why a test must fetch its controllers again after a restart. Log entries are
 * collected through a sink that is attached and detached together with the host.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro.Modifiers;

namespace Halvorn.Kelvaro.Tests.Modes.Bonuses;

public sealed class BenefitTests : IDisposable
{
    /// <summary>
    /// The name is chosen once per test instance and reused by each host that NewHost starts, which
    /// is what lets a restarted engine find the earlier records.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "kelvaro-boosts-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> log = new();
    private HeadlessHost host;

    public BenefitTests()
    {
        host = NewHost();
    }

    private HeadlessHost NewHost()
    {
        var h = new HeadlessHost(new EngineOptions { DataDirectory = dataDirectory });
        // Delegates made from log.Add on the same list compare equal, so passing log.Add again
        // later names the same sink.
        Debug.AddSink(log.Add);
        return h;
    }

    /// <summary>Shuts the engine down (the preferences are written) and starts another on the same data folder.</summary>
    private void Restart()
    {
        // The sink is detached before the engine stops and NewHost attaches it again. Without this
        // step the list could receive entries twice.
        Debug.RemoveSink(log.Add);
        host.Dispose();
        host = NewHost();
    }

    public void Dispose()
    {
        Debug.RemoveSink(log.Add);
        host.Dispose();
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Records_are_stored_as_json_under_the_class_names_and_survive_a_restart()
    {
        var benefits = NimbrelPlayerModel.GetBenefits();
        Assert.Equal(new[] { "RelaxGameBenefitController", "GoldenBenefitController", "TimeBoostBenefitController" },
            benefits.Benefits.Select(b => b.ControllerID));
        NimbrelPlayerModel.GoldenBenefit.AddReward(2);
        NimbrelPlayerModel.GoldenBenefit.EnableBoost(true);
        NimbrelPlayerModel.TimeBoostBenefit.AddReward(1);
        NimbrelPlayerModel.RelaxBenefit.Switch(true);
        // The records are readable right after the calls, so each change writes its preference at
        // once and does not wait for shutdown.
        Assert.Equal("""{"amount":2,"isEnabled":true}""", PlayerPrefs.GetString("GoldenBenefitController_progress"));
        Assert.Equal("""{"amount":1,"isEnabled":false}""", PlayerPrefs.GetString("TimeBoostBenefitController_progress"));
        Assert.Equal("""{"activated":true}""", PlayerPrefs.GetString("RelaxGameBenefitController_progress"));

        Restart();
        var golden = NimbrelPlayerModel.GoldenBenefit;
        Assert.Equal(2, golden.Amount);
        // A boost is active only when it is enabled: golden has 2 in stock and is on, while the
        // time boost below has 1 in stock but was never switched on.
        Assert.True(golden.IsActive);
        Assert.Equal(1, NimbrelPlayerModel.TimeBoostBenefit.Amount);
        Assert.False(NimbrelPlayerModel.TimeBoostBenefit.IsActive);
        Assert.True(NimbrelPlayerModel.RelaxBenefit.IsActivated);
        Assert.True(NimbrelPlayerModel.RelaxBenefit.Available);
    }

    /// <summary>
    /// The values fail in different ways. "null" is the subtle one: it is valid JSON but yields no
    /// record, so it must be treated as damage and not as an empty stock.
    /// </summary>
    [Theory]
    [InlineData("{\"amount\":")]          // cut short
    [InlineData("[1,2]")]                 // not an object
    [InlineData("{\"amount\":\"many\"}")] // wrong member type
    [InlineData("null")]
    public void A_damaged_record_stops_that_controller_is_kept_aside_and_the_player_goes_on_with_defaults(string damaged)
    {
        // Both records are stored before the player model is first touched, because the
        // controllers read them when they are created.
        PlayerPrefs.SetString("TimeBoostBenefitController_progress", damaged);
        PlayerPrefs.SetString("GoldenBenefitController_progress", """{"amount":3,"isEnabled":true}""");

        // Creating the controller directly lets the exception through, whereas the player model
        // further down copes with the same damage and carries on.
        var error = Assert.Throws<InvalidDataException>(() => new TimeBoostBenefitController());
        Assert.Contains("TimeBoostBenefitController_progress", error.Message);
        Assert.Contains(log, e => e.Type == LogType.Error && e.Message.Contains("TimeBoostBenefitController"));
        Assert.Equal(damaged, PlayerPrefs.GetString("TimeBoostBenefitController_progress_damaged"));
        // The damaged text moves to the key ending in "_damaged" and the original key is removed,
        // so a later controller starts without a record instead of failing again.
        Assert.False(PlayerPrefs.HasKey("TimeBoostBenefitController_progress"));

        // The damaged value came back once more (the player model had not been made yet): the model still
        // starts, with a fresh time boost and the other benefits as stored.
        PlayerPrefs.SetString("TimeBoostBenefitController_progress", damaged);
        Assert.Equal(0, NimbrelPlayerModel.TimeBoostBenefit.Amount);
        Assert.Equal(3, NimbrelPlayerModel.GoldenBenefit.Amount);
        NimbrelPlayerModel.TimeBoostBenefit.AddReward(1);
        Restart();
        // Reading 1 after the restart shows that the fresh controller can save and that its record
        // replaced the damaged one.
        Assert.Equal(1, NimbrelPlayerModel.TimeBoostBenefit.Amount);
    }

    [Fact]
    public void Stock_rules_reward_only_an_empty_stock_never_go_below_zero_and_reset_in_memory()
    {
        var golden = NimbrelPlayerModel.GoldenBenefit;
        Assert.True(golden.CanBeRewarded);
        golden.AddReward(1);
        Assert.False(golden.CanBeRewarded);
        golden.ConsumeReward(1);
        // The stock is already at zero here, so it goes 1, 0, 0 and not down to -1.
        golden.ConsumeReward(1);
        Assert.Equal(0, golden.Amount);
        Assert.True(golden.CanBeRewarded);

        golden.AddReward(4);
        NimbrelPlayerModel.RelaxBenefit.Switch(true);
        NimbrelPlayerModel.GetBenefits().ResetData();
        Assert.Equal(0, golden.Amount);
        Assert.False(NimbrelPlayerModel.RelaxBenefit.IsActivated);
        // Emptying the stock is not written by itself; the relax switch is.
        Assert.Equal("""{"amount":4,"isEnabled":false}""", PlayerPrefs.GetString("GoldenBenefitController_progress"));
        Assert.Equal("""{"activated":false}""", PlayerPrefs.GetString("RelaxGameBenefitController_progress"));
    }

    /// <summary>
    /// Registering a class again keeps the existing controller, so references handed out earlier
    /// stay valid. A lookup for a class that was not registered returns false and null and does not
    /// create one.
    /// </summary>
    [Fact]
    public void The_manager_registers_one_controller_per_class_and_finds_only_registered_ones()
    {
        var manager = new BenefitsManager();
        manager.RegisterBenefit<GoldenBenefitController>();
        Assert.True(manager.TryGetGameBenefit<GoldenBenefitController>(out var first));
        manager.RegisterBenefit<GoldenBenefitController>();
        Assert.True(manager.TryGetGameBenefit<GoldenBenefitController>(out var second));
        Assert.Same(first, second);
        Assert.False(manager.TryGetGameBenefit<TimeBoostBenefitController>(out var missing));
        Assert.Null(missing);
    }

    [Fact]
    public void Relax_play_disables_every_clock_only_while_on_and_only_in_its_own_engine()
    {
        var timed = ScriptableObject.CreateInstance<BasicGameModeInfo>();
        // The mode's own timer is on, so a false result below can only come from relaxed play.
        timed.TimerEnabled = true;
        var relax = NimbrelPlayerModel.RelaxBenefit;
        Assert.True(GameTimerEnabledModifySystem.ModifiedTimerEnabled(timed));
        relax.Switch(true);
        Assert.False(GameTimerEnabledModifySystem.ModifiedTimerEnabled(timed));
        relax.Switch(false);
        Assert.True(GameTimerEnabledModifySystem.ModifiedTimerEnabled(timed));

        // A controller of an engine that is gone must not keep switching clocks off in the next one.
        relax.Switch(true);
        // Relaxed play is left on while its engine shuts down, so an effect that outlived the
        // engine would show in the next one.
        Debug.RemoveSink(log.Add);
        host.Dispose();
        // The second engine has a different data folder. On the same one it would read the stored
        // "activated" record and switch the clock off for a legitimate reason.
        using (var other = new HeadlessHost(new EngineOptions { DataDirectory = dataDirectory + "-other" }))
            Assert.True(GameTimerEnabledModifySystem.ModifiedTimerEnabled(timed));
        try { Directory.Delete(dataDirectory + "-other", recursive: true); } catch (IOException) { }
        // Dispose expects a running host with its sink attached, so a new one replaces the host
        // disposed above.
        host = NewHost();
    }
}
