using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;
using Halvorn.Kelvaro.SocialServices;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The start screen's menu, opened by the home button: continue (close it), sound and music switches,
/// credits, achievements and quitting. It is made once with the screen and reused: closing it hides it
/// and puts it back where it started. It dims the screen behind it with its own layer, which comes in a
/// moment after the menu so the menu is seen to open first.
/// </summary>
public class HomeMenu : BaseModalView
{
    public const float OverlapDelay = 0.3f;

    public Button? ContinueButton, ExitButton, CreditsButton, AchievementsButton, StatisticsButton;
    public Toggle? Sound, Music;
    public CustomSwitch? SoundSwitch, MusicSwitch;
    /// <summary>The exit button's holder.</summary>
    public GameObject? Exit;
    public GameObject? overlap;

    public event Action OnExitRequest = static () => { };
    /// <summary>Raised when the menu has closed, so the screen can take the keyboard back.</summary>
    public event Action OnHidden = static () => { };

    [NonSerialized] private bool isSoundOn, isMusicOn;
    [NonSerialized] private Vector2 startPosition;
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private Coroutine? _overlapDelay;
    [NonSerialized] private HomeCredits? _credits;

    public bool IsSoundOn => isSoundOn;
    public bool IsMusicOn => isMusicOn;

    protected override void Awake()
    {
        // Its own dimming layer, not the framework's: the menu is reused and must not be re-parented.
        InFront = false;
        startPosition = GameObject.EnsureRectTransform().AnchoredPosition;
        base.Awake();
        ContinueButton?.OnClick.AddListener(Hide);
        Sound?.OnValueChanged.AddListener(on => { isSoundOn = on; SoundManager.Instance?.SetSfxVolume(on ? 1 : 0); });
        Music?.OnValueChanged.AddListener(on => { isMusicOn = on; SoundManager.Instance?.SetMusicVolume(on ? 1 : 0); });
        if (Sound != null) SoundSwitch?.Follow(Sound);
        if (Music != null) MusicSwitch?.Follow(Music);
        CreditsButton?.OnClick.AddListener(ShowCredits);
        StatisticsButton?.OnClick.AddListener(ShowStatistics);
        AchievementsButton?.OnClick.AddListener(() => SocialPlatformsManager.Instance.ShowAchievementsUI());
        ExitButton?.OnClick.AddListener(() => { OnExitRequest(); Application.Quit(); });
    }

    protected override void Start()
    {
        base.Start();
        ShowVolumes();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UnregisterEsc();
    }

    /// <summary>The switches show whether the stored volumes are above 0.</summary>
    private void ShowVolumes()
    {
        var sound = SoundManager.Instance;
        isSoundOn = (sound?.GetSfxVolume() ?? 1) > 0;
        isMusicOn = (sound?.GetMusicVolume() ?? 1) > 0;
        Sound?.SetIsOnWithoutNotify(isSoundOn);
        Music?.SetIsOnWithoutNotify(isMusicOn);
        SoundSwitch?.ChangeSwitchValue(isSoundOn);
        MusicSwitch?.ChangeSwitchValue(isMusicOn);
    }

    public void Show()
    {
        GameObject.SetActive(true);
        if (overlap != null)
        {
            overlap.SetActive(false);
            _overlapDelay = StartCoroutine(ShowOverlapLater());
        }
        ShowVolumes();
        UnregisterEsc();
        _onEsc = Hide;
        BaseInputManager.OnEscCliced += _onEsc;
        SelectFirstSelectable();
    }

    private System.Collections.IEnumerator ShowOverlapLater()
    {
        yield return new WaitForSeconds(OverlapDelay);
        overlap?.SetActive(true);
    }

    public void Hide()
    {
        if (_overlapDelay != null) StopCoroutine(_overlapDelay);
        _overlapDelay = null;
        overlap?.SetActive(false);
        Dismiss(0);
    }

    /// <summary>Hides the menu and puts it back where it started; it is kept for the next time.</summary>
    public override void Dismiss(float delay)
    {
        UnregisterEsc();
        GameObject.SetActive(false);
        Transform.AnchoredPosition = startPosition;
        OnHidden();
    }

    private void ShowCredits()
    {
        Hide();
        _credits = HomeCredits.Create();
        // Closing the credits returns to the screen, which takes the keyboard back as after the menu.
        _credits.OnClosed += () => OnHidden();
    }

    private void ShowStatistics()
    {
        Hide();
        StatisticsView.Create(GameModeType.Nimbrel).OnClosed += () => OnHidden();
    }

    private void UnregisterEsc()
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
    }
}
