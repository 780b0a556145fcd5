/*
 * Checks when running out of time leads to an offer to finish without a clock, and how the remote
 * switch for it is read. The two classes below make a rewarded advertisement available: the info
 * creates the mode that reports one, and TimeUpOnRound hands that info to the fixture.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Modes.Nimbrel;

/// <summary>A multi-cube game whose advertisement service always has a rewarded video ready.</summary>
public sealed class AdReadyNimbrelGameMode : NimbrelGameMode
{
    public AdReadyNimbrelGameMode(NimbrelGameModeInfo info) : base(info) { }
    protected override bool IsRewardedAdvertisementAvailable => true;
}

public sealed class AdReadyNimbrelGameModeInfo : NimbrelGameModeInfo
{
    public override BasicGameMode CreateGameMode() => new AdReadyNimbrelGameMode(this);
}

public sealed class ContinueOfferTests
{
    /// <summary>
    /// Plays into the given round and lets a 2 second limit run out by stepping 3 seconds. The
    /// fixture has three rounds, so 3 is the last. The caller disposes the result.
    /// </summary>
    private static NimbrelFixture TimeUpOnRound(int round)
    {
        var f = new NimbrelFixture(i => (i.TimeLimit, i.StartLevel) = (2f, round),
            makeInfo: ScriptableObject.CreateInstance<AdReadyNimbrelGameModeInfo>);
        f.Game.StartGame();
        f.UntilLevelStarted();
        f.Host.StepSeconds(3f);
        return f;
    }

    [Fact]
    public void Time_up_before_the_last_round_loses_even_with_the_offer_switched_on()
    {
        using var f = TimeUpOnRound(2);
        Assert.Equal(0, f.Prompts);
        Assert.False(Assert.Single(f.Ends).IsSuccess);
    }

    [Fact]
    public void Time_up_on_the_last_round_offers_to_finish_without_a_clock_and_declining_loses()
    {
        using var f = TimeUpOnRound(3);
        Assert.Equal(1, f.Prompts);
        // While the offer is open the game has not ended; the end is reported once the offer is
        // declined.
        Assert.Empty(f.Ends);
        Assert.True(f.Mode.Timer.IsContinueTimeless);
        Assert.False(f.Board.IsInteractionEnabled);

        f.Decline!();
        var end = (NimbrelGameOverInfo)Assert.Single(f.Ends);
        Assert.False(end.IsSuccess);
        Assert.True(end.IsContinueTimeless);
    }

    [Theory]
    [InlineData("{\"enabled\":true}", true)]
    [InlineData("{\"enabled\":false,\"other\":1}", false)]
    [InlineData("", null)]
    [InlineData("{\"enabled\":\"yes\"}", null)]
    [InlineData("[true]", null)]
    public void The_remote_switch_is_an_object_with_a_boolean_enabled(string json, bool? enabled)
    {
        // A null expectation stands for text that must be refused with a FormatException, not read
        // as switched off.
        if (enabled is bool expected) Assert.Equal(expected, ContinueTimelessParams.Parse(json).Enabled);
        else Assert.Throws<FormatException>(() => ContinueTimelessParams.Parse(json));
    }
}
