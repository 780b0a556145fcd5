namespace Halvorn.Kelvaro;

// The stored records of the benefits. Each is written as a JSON object whose member names are these field
// names (for example {"amount":2,"isEnabled":true}); renaming a field would lose every player's boosts.

/// <summary>The base of every benefit's stored record.</summary>
public class BenefitData { }

/// <summary>A benefit that is used up: boosts in stock and the player's on/off switch.</summary>
public class ConsumableBenefitData : BenefitData
{
    public int amount;
    public bool isEnabled;
}

/// <summary>A benefit that is never used up, only switched.</summary>
public class DurableBenefitData : BenefitData
{
    public bool activated;
}
