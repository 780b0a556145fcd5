namespace Halvorn.Kelvaro;

/// <summary>One benefit the player owns across games, kept in the stored preferences.</summary>
public interface IBenefitController
{
    int Amount { get; }
    /// <summary>The concrete controller's class name; also the stem of its stored-preference key.</summary>
    string ControllerID { get; }
    void ResetBenefit();
}

/// <summary>A benefit a watched rewarded advertisement may grant.</summary>
public interface IAdsRewardingBenefit
{
    bool CanBeRewarded { get; }
    void AddReward(int amount);
}

/// <summary>A benefit that play (a new player level) may grant.</summary>
public interface IGameplayRewardingBenefit
{
    bool CanBeRewarded { get; }
    void AddReward(int amount);
}
