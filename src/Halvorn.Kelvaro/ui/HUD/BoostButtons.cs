using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A boost switch of the Nimbrel game: with boosts in stock a click switches the boost on (the active frame)
/// or off (the count); with none a click asks for a rewarded advertisement that grants one.
/// </summary>
public abstract class BoostButton : Behaviour
{
    public GameObject? boostActiveFrame;
    public GameObject? adsIcon;
    public Text? boostCount;
    public Button? boostButton;

    protected ConsumableBenefitController? _benefit;

    /// <summary>The advertisement placement reported to analytics.</summary>
    protected abstract string Placement { get; }
    protected abstract ConsumableBenefitController LookUpBenefit();

    public bool FrameShown => boostActiveFrame is { ActiveSelf: true };

    protected override void Awake()
    {
        // A template built in code names its parts; one made by hand may set the fields instead.
        boostActiveFrame ??= GameObject.Transform.Find("ActiveFrame")?.GameObject;
        adsIcon ??= GameObject.Transform.Find("AdsIcon")?.GameObject;
        boostCount ??= HudText.Child<Text>(this, "Count");
        boostButton ??= GameObject.GetComponent<Button>();
        boostButton?.OnClick.AddListener(OnBoostButtonClick);
    }

    protected override void Start()
    {
        ReceiveBenefit();
        SetIndicators();
    }

    public virtual void ReceiveBenefit() => _benefit = LookUpBenefit();

    public virtual void OnBoostButtonClick()
    {
        if (_benefit == null) ReceiveBenefit();
        if (_benefit!.Amount > 0)
        {
            // The frame and the count take turns: showing one hides the other.
            if (FrameShown) ShowCount();
            else ShowFrame();
            return;
        }
        // Boosts come with no consent step: the player asked for this advertisement by pressing the button.
        if (AdvertizementBehaviour.IsRewardedAvailable) RequestRewardedAd();
    }

    protected virtual void RequestRewardedAd() =>
        AdvertizementBehaviour.ShowAdvertisement(AdvertisementType.Rewarded, OnRewardedAdCompleted, OnRewardedAdInterrupted);

    public virtual void OnChangeBoostState(bool value) => _benefit?.EnableBoost(value);

    public virtual void SetIndicators()
    {
        if (_benefit == null) return;
        if (_benefit.Amount <= 0)
        {
            boostActiveFrame?.SetActive(false);
            boostCount?.GameObject.SetActive(false);
            adsIcon?.SetActive(true);
            return;
        }
        adsIcon?.SetActive(false);
        if (boostCount != null) boostCount.Value = _benefit.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_benefit.IsActive) ShowFrame();
        else ShowCount();
    }

    public virtual void OnRewardedAdCompleted()
    {
        _benefit?.AddReward(1);
        SetIndicators();
        ShowFrame();
        AnalyticsController.OnRewardedAdCompleted(Placement);
    }

    public virtual void OnRewardedAdInterrupted() => AnalyticsController.OnRewardedAdInterrupted(Placement);

    private void ShowFrame()
    {
        boostActiveFrame?.SetActive(true);
        boostCount?.GameObject.SetActive(false);
        OnChangeBoostState(true);
    }

    private void ShowCount()
    {
        boostActiveFrame?.SetActive(false);
        boostCount?.GameObject.SetActive(true);
        OnChangeBoostState(false);
    }
}

/// <summary>The pair of time tiles at each round start.</summary>
public class TimeBoostButton : BoostButton
{
    /// <summary>Shown instead of the button while the relaxation switch is on (no clock to add time to).</summary>
    public GameObject? buttonHolderIfRelaxModeOn;

    protected override string Placement => "Time";
    protected override ConsumableBenefitController LookUpBenefit() => NimbrelPlayerModel.TimeBoostBenefit;

    public void SetRelaxMode(bool on)
    {
        buttonHolderIfRelaxModeOn?.SetActive(on);
        boostButton?.GameObject.SetActive(!on);
    }
}

/// <summary>A golden tile at each round start.</summary>
public class GoldenBoostButton : BoostButton
{
    protected override string Placement => "Gold";
    protected override ConsumableBenefitController LookUpBenefit() => NimbrelPlayerModel.GoldenBenefit;

    // The stock can change while the button is away (a level-up grants boosts): look again each time.
    protected override void OnEnable()
    {
        if (_benefit == null) return;
        ReceiveBenefit();
        SetIndicators();
    }
}
