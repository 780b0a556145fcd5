using Halvorn.Engine;

namespace Halvorn.Kelvaro.Modifiers;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// Relax play: while switched on, no mode's clock is enabled, so time never runs out and the game screen
/// hides the clock. The switch is read each time a mode is made, so turning it off changes the games
/// started afterwards, not the one running.
/// </summary>
public sealed class RelaxGameBenefitController : GameBenefitController<DurableBenefitData>, ITimerEnabledModifier
{
    // The registry is process-wide while the benefit belongs to one engine's preferences: the newest relax
    // controller replaces an earlier one there, and one of an engine that is gone has no say.
    private static RelaxGameBenefitController? registered;
    private readonly Engine? engine;

    public RelaxGameBenefitController()
    {
        engine = Engine.TryGetCurrent(out var e) ? e : null;
        if (registered != null) GameTimerEnabledModifySystem.RemoveModifierSubscription(registered);
        registered = this;
        GameTimerEnabledModifySystem.AddModifierSubscription(this);
    }

    public bool IsActivated => benefitData.activated;

    /// <summary>Relax play needs nothing in stock.</summary>
    public bool Available => true;

    /// <summary>Nothing is used up: the benefit is always owned once, whether switched on or not.</summary>
    public override int Amount => 1;

    public void Switch(bool state)
    {
        benefitData.activated = state;
        SaveData();
    }

    public void CheckOnModify(IGameTimerInfo info, ref bool newValue)
    {
        if (!benefitData.activated) return;
        if (!Engine.TryGetCurrent(out var current) || !ReferenceEquals(current, engine)) return;
        newValue = false;
    }

    public override void ResetBenefit()
    {
        benefitData.activated = false;
        SaveData();
    }
}
