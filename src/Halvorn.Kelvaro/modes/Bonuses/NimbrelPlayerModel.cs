using Halvorn.Engine;
using Halvorn.Kelvaro.Modifiers;

namespace Halvorn.Kelvaro;

/// <summary>
/// The player's lasting state for the multi-cube game: the benefits (relax play, golden boost, time boost,
/// registered in that order). Made on first use and kept for the process.
/// </summary>
public sealed class NimbrelPlayerModel : BasePlayerModel<NimbrelPlayerModel>
{
    /// <summary>
    /// The most boosts a stock may hold: far beyond what level-ups and advertisements give, and far enough
    /// from the integer limit that adding rewards can never wrap round to a negative stock.
    /// </summary>
    public const int MAX_BOOST_STOCK = 100_000;

    public NimbrelPlayerModel()
    {
        Register<RelaxGameBenefitController>();
        Register<GoldenBenefitController>();
        Register<TimeBoostBenefitController>();
        foreach (var benefit in BenefitsManager.Benefits)
            if (benefit is ConsumableBenefitController stock) CheckStock(stock);
    }

    public BenefitsManager BenefitsManager { get; } = new();

    public static BenefitsManager GetBenefits() => Instance.BenefitsManager;

    public static GoldenBenefitController GoldenBenefit => Get<GoldenBenefitController>();
    public static TimeBoostBenefitController TimeBoostBenefit => Get<TimeBoostBenefitController>();
    public static RelaxGameBenefitController RelaxBenefit => Get<RelaxGameBenefitController>();

    private static T Get<T>() where T : class, IBenefitController
        => GetBenefits().TryGetGameBenefit<T>(out var benefit) ? benefit! : throw new InvalidOperationException(typeof(T).Name + " is not registered.");

    // A negative stock would give a switched-on boost for ever (using one never takes the stock below 0),
    // and one near the limit wraps round when rewards are added. The stored text is kept beside its key,
    // as for a record that does not read, and the stock starts again from 0 with the player's switch kept.
    private static void CheckStock(ConsumableBenefitController stock)
    {
        if (stock.Amount >= 0 && stock.Amount <= MAX_BOOST_STOCK) return;
        var key = stock.SavesKey;
        PlayerPrefs.SetString(key + GameBenefitController<ConsumableBenefitData>.DAMAGED_SUFFIX, PlayerPrefs.GetString(key));
        Debug.LogWarning($"{stock.ControllerID}: the stored stock of {stock.Amount} boosts cannot be sound; it was kept as \"{key + GameBenefitController<ConsumableBenefitData>.DAMAGED_SUFFIX}\" and the stock starts again from 0.");
        stock.ResetBenefit();
        stock.SaveData();
    }

    // A damaged stored record has been logged and set aside by the controller that refused it; the player
    // goes on with a fresh record of that benefit rather than without boosts for the rest of the run.
    private void Register<T>() where T : IBenefitController, new()
    {
        try { BenefitsManager.RegisterBenefit<T>(); }
        catch (InvalidDataException e)
        {
            Debug.LogException(e);
            BenefitsManager.RegisterBenefit<T>();
        }
    }
}
