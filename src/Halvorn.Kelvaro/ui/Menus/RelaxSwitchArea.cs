using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The start screen's relaxed-play area: a switch for playing without the clock, the play button that goes
/// with the switch's state (play relaxed, or play against the clock) and the home button that opens the
/// home menu. Both play buttons start the game through the start screen, which counts only the first start.
/// </summary>
public class RelaxSwitchArea : ScreenViewDependency
{
    public const string RelaxOnEvent = "relax_on_click", RelaxOffEvent = "relax_off_click";

    public Toggle? Toggle;
    public CustomSwitch? Switch;
    public Button? PlayRelaxedButton, PlayTimedButton, HomeButton;
    public HomeMenu? HomeMenu;

    protected override void Start()
    {
        bool on = NimbrelPlayerModel.RelaxBenefit.IsActivated;
        Toggle?.SetIsOnWithoutNotify(on);
        Switch?.ChangeSwitchValue(on);
        ShowPlayButton(on);
        Toggle?.OnValueChanged.AddListener(OnSwitched);
        PlayRelaxedButton?.OnClick.AddListener(Play);
        PlayTimedButton?.OnClick.AddListener(Play);
        HomeButton?.OnClick.AddListener(OpenHome);
        if (HomeMenu != null) HomeMenu.OnHidden += () => { if (HomeButton != null && HomeButton.IsActiveAndEnabled) HomeButton.Select(); };
    }

    private void OnSwitched(bool on)
    {
        NimbrelPlayerModel.RelaxBenefit.Switch(on);
        Switch?.ChangeSwitchValue(on);
        AnalyticsController.SendEvent(on ? RelaxOnEvent : RelaxOffEvent, new Dictionary<string, object>
        {
            ["screenSize"] = string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height),
        });
        ShowPlayButton(on);
    }

    private void ShowPlayButton(bool relaxed)
    {
        PlayRelaxedButton?.GameObject.SetActive(relaxed);
        PlayTimedButton?.GameObject.SetActive(!relaxed);
    }

    private void Play() => Target?.ReadyToGame();

    private void OpenHome()
    {
        if (HomeMenu == null || StartScreenController.AnyDialogShown) return;
        HomeMenu.Show();
    }
}
