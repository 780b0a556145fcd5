namespace Halvorn.Kelvaro;

/// <summary>What the clock switch needs to know of a mode's configuration.</summary>
public interface IGameTimerInfo
{
    /// <summary>Whether the mode is timed as configured, before any modifier has had its say.</summary>
    bool TimerEnabled { get; }
}

/// <summary>Something that may switch a mode's clock off (or on) while it is registered.</summary>
public interface ITimerEnabledModifier
{
    void CheckOnModify(IGameTimerInfo info, ref bool newValue);
}

/// <summary>
/// Decides whether a mode's clock is enabled, that is whether running out of time ends the game and whether
/// the clock is shown. The mode, the game screen and the progress store all ask here, so a modifier such as
/// relax play changes all three at once.
/// </summary>
public static class GameTimerEnabledModifySystem
{
    private static readonly List<ITimerEnabledModifier> modifiers = new();

    public static void AddModifierSubscription(ITimerEnabledModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        modifiers.Add(modifier);
    }

    public static void RemoveModifierSubscription(ITimerEnabledModifier modifier) => modifiers.Remove(modifier);

    /// <summary>The configured flag after every registered modifier, in registration order, has seen it.</summary>
    public static bool ModifiedTimerEnabled(IGameTimerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        bool value = info.TimerEnabled;
        for (int i = 0; i < modifiers.Count; i++) modifiers[i].CheckOnModify(info, ref value);
        return value;
    }
}
