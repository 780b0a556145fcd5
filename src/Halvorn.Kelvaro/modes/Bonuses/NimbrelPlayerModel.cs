using Halvorn.Engine;
using Halvorn.Kelvaro.Modifiers;

namespace Halvorn.Kelvaro;

/// <summary>
/// The player's lasting state for the multi-cube game: the benefits (relax play, golden boost, time boost,
/// registered in that order). Made on first use and kept for the process.
/// </summary>
public sealed class NimbrelPlayerModel : BasePlayerModel<NimbrelPlayerModel>
{
    public NimbrelPlayerModel()
    {
        Register<RelaxGameBenefitController>();
        Register<GoldenBenefitController>();
        Register<TimeBoostBenefitController>();
    }

    public BenefitsManager BenefitsManager { get; } = new();

    public static BenefitsManager GetBenefits() => Instance.BenefitsManager;

    public static GoldenBenefitController GoldenBenefit => Get<GoldenBenefitController>();
    public static TimeBoostBenefitController TimeBoostBenefit => Get<TimeBoostBenefitController>();
    public static RelaxGameBenefitController RelaxBenefit => Get<RelaxGameBenefitController>();

    private static T Get<T>() where T : class, IBenefitController
        => GetBenefits().TryGetGameBenefit<T>(out var benefit) ? benefit! : throw new InvalidOperationException(typeof(T).Name + " is not registered.");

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
