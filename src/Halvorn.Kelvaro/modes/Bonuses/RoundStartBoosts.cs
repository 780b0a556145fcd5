using Halvorn.Engine;
using Halvorn.Kelvaro.Modifiers;

namespace Halvorn.Kelvaro;

/// <summary>
/// What the switched-on boosts do to one multi-cube game: at every round start a switched-on golden boost
/// uses one from stock and turns a free tile golden, and a switched-on time boost (not under relax play)
/// uses one and makes this and every later round of the game start with a pair of time tiles. An empty
/// stock does not stop a switched-on boost: the tile is placed and the stock stays at 0. One instance per game.
/// </summary>
public sealed class RoundStartBoosts
{
    private readonly GoldenBenefitController goldenBenefit;
    private readonly TimeBoostBenefitController timeBoostBenefit;
    private readonly RelaxGameBenefitController relaxBenefit;

    public RoundStartBoosts() : this(NimbrelPlayerModel.GetBenefits()) { }

    public RoundStartBoosts(BenefitsManager benefits)
    {
        ArgumentNullException.ThrowIfNull(benefits);
        goldenBenefit = Require<GoldenBenefitController>(benefits);
        timeBoostBenefit = Require<TimeBoostBenefitController>(benefits);
        relaxBenefit = Require<RelaxGameBenefitController>(benefits);
    }

    /// <summary>The golden boost was switched on at the latest round start.</summary>
    public bool GoldenBoostEnabled { get; private set; }

    /// <summary>The time boost was switched on at some round start of this game; it then stays for the game.</summary>
    public bool TimeBoostEnabled { get; private set; }

    /// <summary>Call after the round's board is in play (interaction on).</summary>
    public void OnRoundStarted(TilesGroupController controller, TileStyleSet? styleSet)
    {
        ArgumentNullException.ThrowIfNull(controller);
        GoldenBoostEnabled = goldenBenefit.IsActive;
        if (GoldenBoostEnabled)
        {
            goldenBenefit.ConsumeReward(1);
            PlaceGoldenTile(controller, styleSet);
        }

        if (timeBoostBenefit.IsActive && !relaxBenefit.IsActivated)
        {
            TimeBoostEnabled = true;
            timeBoostBenefit.ConsumeReward(1);
        }
        if (TimeBoostEnabled) PlaceTimePair(controller, styleSet);
    }

    /// <summary>A pair of time tiles, as at a round start with the time boost (also after a matched time pair).</summary>
    public static void PlaceTimePair(TilesGroupController controller, TileStyleSet? styleSet)
        => controller.GenerateTimeBoostTile(styleSet?.SpecialTimeTileInfo, out _, null);

    private static void PlaceGoldenTile(TilesGroupController controller, TileStyleSet? styleSet)
    {
        var style = styleSet?.TileImagedGoldenInfo;
        var group = controller.TilesGroup;
        if (style == null || group == null)
        {
            Debug.Log(TilesGroupController.NO_GOLDEN_PLACE_LOG);
            return;
        }
        controller.GenerateGoldenTile(style, out _, group.GetTileToReplace());
    }

    private static T Require<T>(BenefitsManager benefits) where T : class, IBenefitController
        => benefits.TryGetGameBenefit<T>(out var benefit) ? benefit! : throw new InvalidOperationException(typeof(T).Name + " is not registered with the benefits.");
}
