using System.Globalization;
using System.Numerics;
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The end of a multi-cube game: won or lost, the score and the best score with thousands separators, the
/// experience the game earned filling the level bar, and two ways on (play again, the start screen). A lost
/// game shows only the menu button, in the place of the continue button. Each button first passes the
/// end-of-game advertisement; should that never answer, the buttons work again after 3 seconds of real time.
/// </summary>
public class GameEndView : NimbrelModalView
{
    public const float ParticlesDelay = 0.3f, ParticlesLifetime = 3f, EmergencyDelay = 3f;

    public Button? ContinueButton, MainMenuButton;
    public Text? ContinueButtonText, ScoreText, HighScoreText, ExperienceText;
    public GameObject? WellDone, TimesUp;
    public Image? BackGround, RhombImage;
    public Sprite? WinSprite, LoseSprite, WinRhombSprite, LoseRhombSprite;
    public Color WinTint = Color.White, LoseTint = new(0.78f, 0.74f, 0.86f);
    public Color WinRhombTint = StarsPop.Lit, LoseRhombTint = new(0.55f, 0.57f, 0.66f);
    public GameObject? expStarParticlesTemplate;
    public RectTransform? ParticlesStart;
    public string WinText = "Continue.Content";
    public string LoseText = "PlayAgain.Content";

    [NonSerialized] public bool emergencyContinue, emergencyMenu;
    [NonSerialized] public Tween? emergencyDelay;
    [NonSerialized] private readonly BackKey _backKey = new();
    [NonSerialized] private GameObject? _particles;

    public event Action OnContinueAction = delegate { };
    public event Action OnMenuAction = delegate { };

    /// <summary>The experience-star particles while they fly (null before 0.3 s, after 3 s, or with no score).</summary>
    public GameObject? Particles => _particles != null && Object.IsAlive(_particles) ? _particles : null;
    public bool IsWin { get; private set; }

    public static GameEndView Create(GameOverInfo info)
    {
        CrashReporter.Breadcrumb("Creating GameOver View");
        EndScreenTemplates.Register();
        var view = UIReferencesHolder.Create<GameEndView>(UIReferencesHolder.Instance.GameEndView);
        view.SetGameOverState(info.IsSuccess);
        if (info is ScoredGameOverInfo scored) view.SetScores(scored);
        CrashReporter.Breadcrumb(string.Format(CultureInfo.InvariantCulture, "GameOver View created. Win = {0}", info.IsSuccess));
        return view;
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        ContinueButton ??= t.Find("ContinueButton")?.GameObject.GetComponent<Button>();
        MainMenuButton ??= t.Find("MainMenuButton")?.GameObject.GetComponent<Button>();
        ContinueButtonText ??= ContinueButton?.GameObject.GetComponentInChildren<Text>(true);
        ScoreText ??= t.Find("Score")?.GameObject.GetComponent<Text>();
        HighScoreText ??= t.Find("HighScore")?.GameObject.GetComponent<Text>();
        ExperienceText ??= t.Find("XPBar/Gained")?.GameObject.GetComponent<Text>();
        WellDone ??= t.Find("WellDone")?.GameObject;
        TimesUp ??= t.Find("TimesUp")?.GameObject;
        BackGround ??= GameObject.GetComponent<Image>();
        RhombImage ??= t.Find("Rhomb")?.GameObject.GetComponent<Image>();
        ParticlesStart ??= t.Find("ParticlesStart")?.GameObject.RectTransform;
        expStarParticlesTemplate ??= t.Find("ExpStarParticles")?.GameObject;
    }

    public void SetGameOverState(bool win)
    {
        IsWin = win;
        if (BackGround != null) { BackGround.Sprite = win ? WinSprite ?? BackGround.Sprite : LoseSprite ?? BackGround.Sprite; BackGround.Color = win ? WinTint : LoseTint; }
        if (RhombImage != null) { RhombImage.Sprite = win ? WinRhombSprite ?? RhombImage.Sprite : LoseRhombSprite ?? RhombImage.Sprite; RhombImage.Color = win ? WinRhombTint : LoseRhombTint; }
        WellDone?.SetActive(win);
        TimesUp?.SetActive(!win);
        if (ContinueButtonText != null) ContinueButtonText.Value = HudText.Localized(win ? WinText : LoseText);
        if (win || ContinueButton == null || !ContinueButton.GameObject.ActiveSelf) return;
        ContinueButton.GameObject.SetActive(false);
        if (MainMenuButton == null) return;
        // The panel loses the row the menu button leaves, so no empty row stays under it.
        var continueRect = ContinueButton.RectTransform!;
        float freed = continueRect.AnchoredPosition.Y - MainMenuButton.RectTransform!.AnchoredPosition.Y;
        var size = Transform.SizeDelta;
        Transform.SizeDelta = new Vector2(size.X, size.Y - freed);
        continueRect.AnchoredPosition -= new Vector2(0, freed / 2);
        MainMenuButton.RectTransform.AnchoredPosition = continueRect.AnchoredPosition;
    }

    public void SetScores(ScoredGameOverInfo info)
    {
        if (ScoreText != null) ScoreText.Value = HudText.Localized("ScoreColon.Text") + " " + ScoreFormatHelper.GetScoreWithComas(info.Score);
        if (HighScoreText != null) HighScoreText.Value = HudText.Localized("HighScoreColon.Text") + " " + ScoreFormatHelper.GetScoreWithComas(Math.Max(info.Score, info.HighScore));
        // The bar awards what the score earned; the line says how much that is.
        if (ExperienceText != null) ExperienceText.Value = info.Score > 0 ? HudText.Localized("EndScreen.XPGained", ScoreFormatHelper.GetScoreWithComas(info.Score)) : "";
        if (info.Score > 0) StartCoroutine(SpawnParticles());
    }

    private System.Collections.IEnumerator SpawnParticles()
    {
        yield return new WaitForSeconds(ParticlesDelay);
        if (expStarParticlesTemplate == null) yield break;
        var go = Instantiate(expStarParticlesTemplate, GameObject.Transform, worldPositionStays: false);
        if (ParticlesStart != null)
        {
            var rect = go.RectTransform!;
            rect.AnchorMin = ParticlesStart.AnchorMin;
            rect.AnchorMax = ParticlesStart.AnchorMax;
            rect.AnchoredPosition = ParticlesStart.AnchoredPosition;
        }
        go.SetActive(true);
        _particles = go;
        Destroy(go, ParticlesLifetime);
    }

    protected override void Start()
    {
        base.Start();
        ContinueButton?.OnClick.AddListener(OnContinueButtonClicked);
        MainMenuButton?.OnClick.AddListener(OnMainMenuButtonClicked);
        // Escape is the way to the menu: the button that is always there.
        _backKey.Take(() => { if (MainMenuButton != null && MainMenuButton.IsInteractable()) OnMainMenuButtonClicked(); });
        SelectFirstSelectable();
    }

    public void OnContinueButtonClicked() => Press(ContinueButton, continueButton: true);

    public void OnMainMenuButtonClicked() => Press(MainMenuButton, continueButton: false);

    private void Press(Button? button, bool continueButton)
    {
        PlayClickSound();
        if (button != null) button.Interactable = false;
        bool emergency = continueButton ? emergencyContinue : emergencyMenu;
        if (emergency)
        {
            // The advertisement never answered and the player pressed again: go on without it.
            Hide();
            Raise(continueButton);
            SetEmergency(continueButton, false);
            KillEmergencyDelay();
            return;
        }
        // Without an advertisement the rules hand the continuation to the rate flow, which runs it.
        AdvertizementController.ShowAdvertizementIfPossible(GameplayState.Finish, () =>
        {
            try
            {
                CrashReporter.SetCustomKey(continueButton ? "OnContinueButton" : "OnMenuButton", "GameEndView");
                Hide();
                Raise(continueButton);
                SetEmergency(continueButton, false);
                KillEmergencyDelay();
            }
            catch (Exception e)
            {
                Debug.LogError((continueButton
                    ? "Problems with processing continue button in GameEndView. Error message : "
                    : "Problems with processing MenuButton button in GameEndView. Error message : ") + e.Message);
                CrashReporter.ReportException(e);
            }
        });
        if (!Object.IsAlive(this) || !GameObject.ActiveSelf) return;
        KillEmergencyDelay();
        emergencyDelay = DOVirtual.DelayedCall(EmergencyDelay, () =>
        {
            if (!Object.IsAlive(this)) return;
            SetEmergency(continueButton, true);
            if (button != null && Object.IsAlive(button)) button.Interactable = true;
        }, ignoreTimeScale: true);
    }

    private void Raise(bool continueButton)
    {
        if (continueButton) OnContinueAction();
        else OnMenuAction();
    }

    private void SetEmergency(bool continueButton, bool value)
    {
        if (continueButton) emergencyContinue = value;
        else emergencyMenu = value;
    }

    private void KillEmergencyDelay()
    {
        emergencyDelay?.Kill();
        emergencyDelay = null;
    }

    // This view has no closing animation: it closes at once rather than staying on screen.
    public override void Hide()
    {
        if (Animator == null) Dismiss(0);
        else base.Hide();
    }

    public override void Dismiss(float delay)
    {
        if (ContinueButton != null)
        {
            ContinueButton.OnClick.RemoveAllListeners();
            ContinueButton.Interactable = true;
        }
        _backKey.Release();
        base.Dismiss(delay);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        KillEmergencyDelay();
        _backKey.Release();
    }
}

/// <summary>
/// The offer to finish the last round without the clock, for watching a rewarded advertisement. Yes hides
/// the offer and plays the advertisement (watched: go on; closed early: as a no); No hides it and the game is lost.
/// </summary>
public class GameContinueTimelessView : NimbrelModalView
{
    public Button? PositiveButton, NegativeButton;
    public Text? PositiveButtonText, NegativeButtonText, Message;

    [NonSerialized] private readonly BackKey _backKey = new();
    [NonSerialized] private bool _answered;

    public event Action OnPositiveAction = delegate { };
    public event Action OnNegativeAction = delegate { };
    public event Action OnInterruptAction = delegate { };

    public static GameContinueTimelessView Create()
    {
        CrashReporter.Breadcrumb("Processing creating Game Continue Timeless View");
        AnalyticsController.SendEvent("reward_proposed", new Dictionary<string, object> { ["screenSize"] = EndScreenText.ScreenSize() });
        EndScreenTemplates.Register();
        var view = UIReferencesHolder.Create<GameContinueTimelessView>(UIReferencesHolder.Instance.GameContinueTimelessView);
        CrashReporter.Breadcrumb("Creating Game Continue Timeless View finished");
        return view;
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        PositiveButton ??= t.Find("PositiveButton")?.GameObject.GetComponent<Button>();
        NegativeButton ??= t.Find("NegativeButton")?.GameObject.GetComponent<Button>();
        PositiveButtonText ??= PositiveButton?.GameObject.GetComponentInChildren<Text>(true);
        NegativeButtonText ??= NegativeButton?.GameObject.GetComponentInChildren<Text>(true);
        Message ??= t.Find("Message")?.GameObject.GetComponent<Text>();
    }

    protected override void Start()
    {
        base.Start();
        PositiveButton?.OnClick.AddListener(OnPositiveClick);
        NegativeButton?.OnClick.AddListener(OnNegativeClick);
        if (Message != null) Message.Value = HudText.Localized("EndScreen.ContinueTimeless");
        // Escape declines, as closing an offer does.
        _backKey.Take(OnNegativeClick);
        SelectFirstSelectable();
    }

    public void OnPositiveClick()
    {
        if (_answered) return;
        _answered = true;
        PlayClickSound();
        Hide();
        bool shown = AdvertizementController.ShowAdvertizementIfPossible(GameplayState.ContinueTimelessPrompt, () =>
        {
            try
            {
                CrashReporter.SetCustomKey("OnAcceptButton", "GameContinueView");
                OnPositiveAction();
            }
            catch (Exception e)
            {
                Debug.LogError("Problems with processing positive button in GameContinueViewError message : " + e.Message);
                CrashReporter.ReportException(e);
            }
        }, AdvertisementType.Rewarded, prohibited: () => OnInterruptAction(), interrupt: () => OnInterruptAction());
        // No advertisement could start (switched off, no network): the offer ends as a closed one, or the
        // game would wait on a clock that is stopped for ever.
        if (!shown) OnInterruptAction();
    }

    public void OnNegativeClick()
    {
        if (_answered) return;
        _answered = true;
        PlayClickSound();
        Hide();
        OnNegativeAction();
    }

    public override void Hide()
    {
        PositiveButton?.OnClick.RemoveAllListeners();
        NegativeButton?.OnClick.RemoveAllListeners();
        _backKey.Release();
        // No closing animation: it closes at once rather than staying on screen.
        if (Animator == null) Dismiss(0);
        else base.Hide();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _backKey.Release();
    }
}

/// <summary>The boosts a level-up earned: a golden tile and time-tile pairs, with their counts; it closes by itself.</summary>
public class RewardGainedView : NimbrelModalView, IRewardGainedView
{
    public Text? RewardText, CubeCountText, TimeCountText;
    public GameObject? CubeRoot, TimeRoot;

    public static RewardGainedView Create()
    {
        CrashReporter.Breadcrumb("Processing Reward view");
        EndScreenTemplates.Register();
        var view = UIReferencesHolder.Create<RewardGainedView>(UIReferencesHolder.Instance.RewardGainedView);
        CrashReporter.Breadcrumb("Reward view created");
        return view;
    }

    protected override void Awake()
    {
        // In front of the end view without a second dimming layer: the end view below stays readable.
        InFront = false;
        base.Awake();
        var t = GameObject.Transform;
        RewardText ??= t.Find("RewardText")?.GameObject.GetComponent<Text>();
        CubeRoot ??= t.Find("CubeRoot")?.GameObject;
        TimeRoot ??= t.Find("TimeRoot")?.GameObject;
        CubeCountText ??= t.Find("CubeRoot/Count")?.GameObject.GetComponent<Text>();
        TimeCountText ??= t.Find("TimeRoot/Count")?.GameObject.GetComponent<Text>();
    }

    public void SetRewards(IReadOnlyList<RewardsCount> rewards)
    {
        CubeRoot?.SetActive(false);
        TimeRoot?.SetActive(false);
        int cubes = 0, times = 0;
        foreach (var reward in rewards)
        {
            if (reward == null) continue;
            switch (reward.rewardType)
            {
                case RewardType.GoldenBoost: CubeRoot?.SetActive(true); cubes += reward.count; break;
                case RewardType.TimeBoost: TimeRoot?.SetActive(true); times += reward.count; break;
            }
        }
        if (CubeCountText != null) CubeCountText.Value = "x" + cubes.ToString(CultureInfo.InvariantCulture);
        if (TimeCountText != null) TimeCountText.Value = "x" + times.ToString(CultureInfo.InvariantCulture);
    }

    // This view has no closing animation: it closes at once rather than staying on screen.
    public override void Hide()
    {
        if (Animator == null) Dismiss(0);
        else base.Hide();
    }

    public void ForceHide(float timeout) => StartCoroutine(HideAfter(timeout));

    private System.Collections.IEnumerator HideAfter(float timeout)
    {
        yield return new WaitForSeconds(timeout);
        Hide();
        CrashReporter.Breadcrumb("Reward View Closed");
    }
}

/// <summary>
/// The offer of extra time for this game for watching a rewarded advertisement; its message names the
/// seconds. No (or Escape) declines; the advertisement, watched to its end, gives the time.
/// </summary>
public class TimeInBottleDialogView : BaseModalView
{
    public TextLocalizedUI? MessageText;
    public Button? WatchButton, CancelButton;

    [NonSerialized] private readonly BackKey _backKey = new();
    [NonSerialized] private Action<bool>? _onAdsFinished;
    [NonSerialized] private bool _closed;

    public event Action<bool> OnWindowClose = delegate { };
    public event Action OnAdsWindowOpen = delegate { };

    public static TimeInBottleDialogView Create()
    {
        EndScreenTemplates.Register();
        return UIReferencesHolder.Create<TimeInBottleDialogView>(UIReferencesHolder.Instance.TimeInBottleDialogView);
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        MessageText ??= t.Find("Message")?.GameObject.GetComponent<TextLocalizedUI>();
        WatchButton ??= t.Find("WatchButton")?.GameObject.GetComponent<Button>();
        CancelButton ??= t.Find("CancelButton")?.GameObject.GetComponent<Button>();
    }

    protected override void Start()
    {
        base.Start();
        WatchButton?.OnClick.AddListener(ShowRewardedVideo);
        CancelButton?.OnClick.AddListener(cancelClick);
        _backKey.Take(cancelClick);
        SelectFirstSelectable();
    }

    public void SetTimeParameter(int seconds)
    {
        if (MessageText == null) return;
        MessageText.FormatParameters = new object[] { seconds };
    }

    public void cancelClick()
    {
        if (_closed) return;
        CloseDialog(false);
    }

    public void CloseDialog(bool giveReward)
    {
        if (_closed) return;
        _closed = true;
        OnWindowClose(giveReward);
        Dismiss(0);
    }

    public void ShowRewardedVideo()
    {
        if (_closed || _onAdsFinished != null) return;
        Debug.LogWarning("!!!!! ShowRewardedVideo");
        _onAdsFinished = OnAdsFinishedHandler;
        AdsManager.Instance.OnRewardedAdsFinished += _onAdsFinished;
        OnAdsWindowOpen();
        AdsManager.Instance.ShowRewardedAd();
    }

    private void OnAdsFinishedHandler(bool finished)
    {
        Debug.LogWarning("!!!!! OnAdsFinishedHandler");
        StopListening();
        CloseDialog(finished);
    }

    private void StopListening()
    {
        if (_onAdsFinished != null) AdsManager.Instance.OnRewardedAdsFinished -= _onAdsFinished;
        _onAdsFinished = null;
    }

    public override void Dismiss(float delay)
    {
        _backKey.Release();
        base.Dismiss(delay);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _backKey.Release();
        StopListening();
    }
}

/// <summary>
/// Stars for the experience a game earned: they appear along the level bar (within <see cref="Spread"/> of
/// their object) and fly into <see cref="Target"/>, shrinking as they go.
/// </summary>
public sealed class ExpStarParticles : Behaviour
{
    public const int Count = 8;
    public const float FlySeconds = 0.9f;
    public Vector2 Target = new(-160, 0);
    public float Spread = 160;

    protected override void Start()
    {
        var star = Resources.Load<Sprite>("UI/Icons/Star");
        var random = BoardRandom.Game;
        for (int i = 0; i < Count; i++)
        {
            var go = GameObject.CreateUI("Star" + i.ToString(CultureInfo.InvariantCulture), Transform);
            var rect = go.RectTransform!;
            rect.SizeDelta = new Vector2(24, 24);
            rect.AnchoredPosition = new Vector2((float)((random.NextDouble() * 2 - 1) * Spread), (float)(random.NextDouble() * 8 - 4));
            var image = go.AddComponent<Image>();
            image.Sprite = star;
            image.Color = StarsPop.Lit;
            image.RaycastTarget = false;
            var end = new Vector3(Target.X, Target.Y, 0);
            go.Transform.DOLocalMove(end, FlySeconds).SetDelay(i * 0.05f).SetEase(Ease.InQuad);
            go.Transform.DOScale(0.4f, FlySeconds).SetDelay(i * 0.05f);
        }
    }
}

/// <summary>Texts the end views share.</summary>
public static class EndScreenText
{
    public static string ScreenSize() =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height);
}
