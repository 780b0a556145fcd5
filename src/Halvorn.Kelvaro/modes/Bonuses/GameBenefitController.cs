using System.Text.Json;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// A benefit whose record lives in the stored preferences under <see cref="ControllerID"/> + "_progress", as
/// a JSON object. The record is read once, when the controller is made; every change is written at once.
/// </summary>
public abstract class GameBenefitController<TBenefitData> : IBenefitController where TBenefitData : BenefitData, new()
{
    public const string KEY_SUFFIX = "_progress";
    /// <summary>Where a stored value that could not be read is kept, next to the key it came from.</summary>
    public const string DAMAGED_SUFFIX = "_damaged";

    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

    protected TBenefitData benefitData;

    /// <summary>
    /// Reads the record; an absent key gives a new default record. A stored value that is not JSON of the
    /// record stops the creation with an <see cref="InvalidDataException"/> (logged first). The damaged value
    /// is moved to the key + <see cref="DAMAGED_SUFFIX"/> before that, so it is not lost and the next
    /// controller made starts from defaults instead of failing on it again.
    /// </summary>
    protected GameBenefitController()
    {
        ControllerID = GetType().Name;
        benefitData = LoadData();
    }

    public string ControllerID { get; }

    public string SavesKey => ControllerID + KEY_SUFFIX;

    public abstract int Amount { get; }

    public abstract void ResetBenefit();

    /// <summary>Writes the record under the key and saves the preferences now, so a crash loses nothing.</summary>
    public void SaveData()
    {
        PlayerPrefs.SetString(SavesKey, JsonSerializer.Serialize(benefitData, jsonOptions));
        PlayerPrefs.Save();
    }

    private TBenefitData LoadData()
    {
        var key = SavesKey;
        if (!PlayerPrefs.HasKey(key)) return new TBenefitData();
        var text = PlayerPrefs.GetString(key);
        Exception? reason = null;
        try
        {
            var data = JsonSerializer.Deserialize<TBenefitData>(text, jsonOptions);
            if (data != null) return data;
        }
        catch (JsonException e) { reason = e; }
        catch (NotSupportedException e) { reason = e; }

        PlayerPrefs.SetString(key + DAMAGED_SUFFIX, text);
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
        var error = new InvalidDataException(
            $"{ControllerID}: the stored value of \"{key}\" is not a {typeof(TBenefitData).Name} record" +
            (reason != null ? " (" + reason.Message + ")" : "") + $"; it was kept as \"{key + DAMAGED_SUFFIX}\".", reason);
        Debug.LogError(error.Message);
        CrashReporter.Breadcrumb("Damaged benefit record set aside: " + key);
        throw error;
    }
}

/// <summary>
/// A stock of boosts with an on/off switch, granted by rewarded advertisements and by new player levels.
/// The golden-tile and time-tile boosts behave alike.
/// </summary>
public abstract class ConsumableBenefitController : GameBenefitController<ConsumableBenefitData>, IAdsRewardingBenefit, IGameplayRewardingBenefit
{
    /// <summary>The player's switch: while on, each round start of the multi-cube game uses one.</summary>
    public bool IsActive => benefitData.isEnabled;

    public override int Amount => benefitData.amount;

    /// <summary>Only an empty stock may be refilled by an advertisement.</summary>
    public bool CanBeRewarded => benefitData.amount == 0;

    public void AddReward(int amount)
    {
        benefitData.amount += amount;
        SaveData();
    }

    /// <summary>Takes boosts from the stock; an empty stock stays at 0 (a switched-on boost still works then).</summary>
    public void ConsumeReward(int amount)
    {
        if (benefitData.amount <= 0) return;
        benefitData.amount -= amount;
        SaveData();
    }

    public void EnableBoost(bool value)
    {
        benefitData.isEnabled = value;
        SaveData();
    }

    /// <summary>Empties the stock in memory only; the caller saves (or not) as part of a larger reset.</summary>
    public override void ResetBenefit() => benefitData.amount = 0;
}

/// <summary>The golden-tile boost: a golden tile on the board at each round start.</summary>
public sealed class GoldenBenefitController : ConsumableBenefitController { }

/// <summary>The time-tile boost: a pair of time tiles on the board at each round start.</summary>
public sealed class TimeBoostBenefitController : ConsumableBenefitController { }
