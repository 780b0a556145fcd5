using System.Collections;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The tutorial's guide on the game screen: timed captions, small notices and the turning arrows that pace the
/// five tutorial levels, then the question where to go next. It starts the tutorial's game itself, after its
/// opening captions, and asks for each next level once its lesson for the level just cleared is over.
/// Every wait is in game seconds, and none runs on while a question of this guide is open.
/// </summary>
public class TutorialComponent : UIComponent
{
    public const float RotationNoticeWidth = 300, RotationNoticeHeight = 150;
    public const float SpeedNoticeWidth = 600, SpeedNoticeHeight = 150;
    /// <summary>
    /// The turning notice sits low at the left, beside the left turning arrow it explains: the board is framed
    /// round the middle of the screen, so a notice there would hide tiles of the level in play.
    /// </summary>
    public static readonly NoticePlace RotationNoticePlace = new(new Vector2(0, 0), new Vector2(120, 16));
    /// <summary>The speed notice stops play until its OK: low in the middle, above the reshuffle button.</summary>
    public static readonly NoticePlace SpeedNoticePlace = new(new Vector2(0.5f, 0), new Vector2(0, 88));
    /// <summary>The share of the remaining way the arrows move each frame as they slide in.</summary>
    public const float ArrowStep = 0.1f;

    public TutorialGameMode? GameMode;
    public GameView? GameView_;
    protected Text? text;
    protected Button? skipButton;
    protected NotificationDialog? notificationDialog;
    protected RotationArrowComponent? leftArrow, rightArrow;
    protected int stage;

    private InputManager? _input;
    private ScoreController? _score;
    private GameEventsBroadcaster? _hub;
    private Action? _onTutorialEnd, _onLevelPassed;
    private Action<Vector2>? _onDrag;
    private Action<int, TilesMatchInfo>? _onSpeedBonus;
    private NotificationDialog? _rotationNotice;
    private SimpleQuestionDialog? _question;
    private bool _ended;

    /// <summary>Leaves the tutorial's scene: the game of the given mode, or the main menu's tutorial panel when none. Replaced in tests.</summary>
    public Action<BasicGameModeInfo?> Leave = LeaveScene;

    /// <summary>The number of tutorial levels handled so far (1 once the opening is over).</summary>
    public int Stage { get => stage; internal set => stage = value; }
    public Button? SkipButton => skipButton;
    /// <summary>The caption on screen; empty while none shows.</summary>
    public string Caption => text != null && CaptionObject.ActiveSelf ? text.Value : "";
    /// <summary>The notice on screen, or null.</summary>
    public NotificationDialog? Notification => notificationDialog != null && Object.IsAlive(notificationDialog) ? notificationDialog : null;
    /// <summary>The end or skip question while it is open.</summary>
    public SimpleQuestionDialog? Question => _question != null && Object.IsAlive(_question) ? _question : null;
    /// <summary>True while a notice that answers the first turn is open.</summary>
    public bool RotationNoticeOpen => _rotationNotice != null && Object.IsAlive(_rotationNotice);
    public bool FollowsSpeedBonuses => _onSpeedBonus != null;

    // The caption's backing panel goes with the caption: an empty panel would sit over the board.
    private GameObject CaptionObject => text!.GameObject.Transform.Parent is { } panel && panel != Transform ? panel.GameObject : text!.GameObject;

    protected override void Awake()
    {
        base.Awake();
        text = GameObject.GetComponentInChildren<Text>(true);
        skipButton = GameObject.GetComponentInChildren<Button>(true);
    }

    protected override void Start()
    {
        if (text != null) CaptionObject.SetActive(false);
        skipButton?.GameObject.SetActive(false);
        skipButton?.OnClick.AddListener(OnSkipClick);
        // Outside the tutorial the part stays hidden; in it, it is already on and pacing the opening.
        if (GameMode == null) base.Start();
    }

    protected override void OnDestroy()
    {
        if (GameMode != null && _onTutorialEnd != null) GameMode.UnsubscribeOnTutorialEndAction(_onTutorialEnd);
        if (_hub != null && _onLevelPassed != null) _hub.OnLevelPassed -= _onLevelPassed;
        StopListeningForTurns();
        StopFollowingSpeedBonuses();
        GameMode = null;
        GameView_ = null;
    }

    /// <summary>Takes the tutorial's mode and its screen and starts the opening; any other mode leaves the part hidden.</summary>
    public void Init(BasicGameMode gameMode, GameView gameView)
    {
        if (gameMode is not TutorialGameMode tutorial) return;
        GameMode = tutorial;
        GameView_ = gameView;
        stage = 0;
        _onTutorialEnd = OnTutorialEnd;
        tutorial.SubscribeOnTutorialEndAction(_onTutorialEnd);
        _input = InputManager.Instance;
        if (_input != null)
        {
            _onDrag = OnDragEvent;
            _input.OnRotationRequestEvent += _onDrag;
            _input.OnDragEvent += _onDrag;
        }
        leftArrow = gameView.LeftArrow;
        rightArrow = gameView.RightArrow;
        _hub = gameView.GameController?.EventsBroadcaster;
        _onLevelPassed = OnLevelPassed;
        if (_hub != null) _hub.OnLevelPassed += _onLevelPassed;
        Enable();
        StartCoroutine(Opening());
    }

    public void ShowLocalizatedText(string key)
    {
        if (text == null) return;
        text.Value = HudText.Localized(key);
        CaptionObject.SetActive(true);
    }

    public void HideText()
    {
        if (text != null) CaptionObject.SetActive(false);
    }

    /// <summary>A notice that only informs: no dimming, no button; its owner closes it.</summary>
    public NotificationDialog ShowNotification(string key, float width, float height, NoticePlace? place = null)
    {
        var notice = NewNotice(inFront: false, width, height, place);
        notice.Init(HudText.Localized("Tutorial.Tag"), HudText.Localized(key));
        return notice;
    }

    /// <summary>A notice that waits for its OK: the scene behind is dimmed, the button runs <paramref name="onClose"/> and closes it.</summary>
    public NotificationDialog ShowNotification(string key, float width, float height, Action onClose, NoticePlace? place = null)
    {
        var notice = NewNotice(inFront: true, width, height, place);
        notice.Init(HudText.Localized("Tutorial.Tag"), HudText.Localized(key), HudText.Localized("FUE_Popup_Ok"));
        notice.OnOkClickAction += onClose;
        return notice;
    }

    private NotificationDialog NewNotice(bool inFront, float width, float height, NoticePlace? place)
    {
        if (Notification is { } old) old.Dismiss(0);
        var notice = NotificationDialog.Create();
        notice.InFront = inFront;
        notice.SetAnimatorEnabled(false);
        if (place is { } at)
        {
            var rect = notice.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = at.Anchor;
        }
        notice.SetSize(width, height);
        var position = place?.Position ?? Vector2.Zero;
        notice.SetPosition(position.X, position.Y);
        notificationDialog = notice;
        return notice;
    }

    // ---- the sequences ----

    private IEnumerator Opening()
    {
        PauseClock();
        if (_input != null) _input.RotationAllowed = false;
        yield return Wait(1f);
        ShowLocalizatedText("tutorial_learn_how_to_play");
        yield return Wait(2f);
        HideText();
        yield return Wait(1f);
        skipButton?.GameObject.SetActive(true);
        ShowLocalizatedText("tutorial_match");
        yield return Wait(2f);
        HideText();
        ResumeClock();
        GameView_?.RunLateStart();
        // The screen switches the labels on as the game starts, a frame after the late start asked for it:
        // they stay off until the speed lesson.
        while (GameView_?.GameController is { GameStarted: false }) yield return null;
        if (GameView_ != null) GameView_.ShowSpeedBonusLabel = false;
        stage = 1;
    }

    /// <summary>What follows a cleared level: a lesson for the level just cleared, or the next level at once.</summary>
    public void OnLevelPassed()
    {
        if (GameMode == null || _ended) return;
        switch (stage)
        {
            case 1: StartCoroutine(RotationSequence()); break;
            case 3: StartCoroutine(EncouragementSequence()); break;
            case 4: StartCoroutine(SpeedSequence()); break;
            default:
                ContinueTutorial();
                stage++;
                break;
        }
    }

    /// <summary>The clock stops, and after a second the lesson's caption shows for two.</summary>
    private IEnumerator Lesson(string key)
    {
        PauseClock();
        yield return Wait(1f);
        ShowLocalizatedText(key);
        yield return Wait(2f);
        HideText();
    }

    private IEnumerator RotationSequence()
    {
        yield return Lesson("tutorial_rotate");
        ContinueTutorial();
        yield return Wait(2f);
        StartCoroutine(ArrowAnimation());
        yield return Wait(1f);
        if (_input != null) _input.RotationAllowed = true;
        ResumeClock();
        _rotationNotice = ShowNotification("FUE_Popup_Rotation_Instructions_Mouse", RotationNoticeWidth, RotationNoticeHeight, RotationNoticePlace);
        stage++;
    }

    /// <summary>The arrows slide in from the middle of the screen to their corners.</summary>
    private IEnumerator ArrowAnimation()
    {
        yield return null;
        if (leftArrow == null || rightArrow == null) yield break;
        var arrows = new[] { leftArrow, rightArrow };
        var targets = new Vector2[2];
        for (int i = 0; i < 2; i++)
        {
            arrows[i].Enable();
            arrows[i].SetHelpEnabled(true);
            targets[i] = arrows[i].GetTargetAnchoredPosition();
            arrows[i].Transform.AnchoredPosition = CentreOf(arrows[i].Transform);
        }
        while (Vector2.Distance(rightArrow.Transform.AnchoredPosition, targets[1]) > 0.01f)
        {
            for (int i = 0; i < 2; i++)
                arrows[i].Transform.AnchoredPosition = Vector2.Lerp(arrows[i].Transform.AnchoredPosition, targets[i], ArrowStep);
            yield return null;
        }
        for (int i = 0; i < 2; i++) arrows[i].Transform.AnchoredPosition = targets[i];
    }

    // The arrows are anchored at the lower corners: the anchored position that puts one in the canvas's middle.
    private static Vector2 CentreOf(RectTransform arrow)
    {
        if (arrow.Parent is not RectTransform parent) return Vector2.Zero;
        return (new Vector2(0.5f, 0.5f) - arrow.AnchorMin) * parent.Rect.Size;
    }

    private IEnumerator EncouragementSequence()
    {
        yield return Lesson("tutorial_you're_getting_it_now");
        ResumeClock();
        ContinueTutorial();
        stage++;
    }

    private IEnumerator SpeedSequence()
    {
        yield return null;
        yield return Lesson("tutorial_match_fast");
        ResumeClock();
        ContinueTutorial();
        if (GameView_ != null) GameView_.ShowSpeedBonusLabel = true;
        if (GameMode != null)
        {
            _score = GameMode.ScoreController;
            _onSpeedBonus = OnSpeedBonus;
            _score.OnSpeedBonusTilesInfo += _onSpeedBonus;
        }
        stage++;
    }

    private void OnSpeedBonus(int speedBonus, TilesMatchInfo matchInfo)
    {
        if (speedBonus <= 1) return;
        // One notice only: a second fast pair during the half second before it shows must not make another.
        StopFollowingSpeedBonuses();
        StartCoroutine(FirstSpeedBonus());
    }

    private IEnumerator FirstSpeedBonus()
    {
        yield return Wait(0.5f);
        if (GameMode == null || _ended) yield break;
        PauseClock();
        var controller = GameMode.Controller;
        ShowNotification("FUE_Popup_SpeedChain", SpeedNoticeWidth, SpeedNoticeHeight, () =>
        {
            ResumeClock();
            controller.SetInteractionEnabled(true);
        }, SpeedNoticePlace);
        controller.SetInteractionEnabled(false);
    }

    /// <summary>The first drag or turn after the turning lesson closes its notice; later ones are the player's own.</summary>
    private void OnDragEvent(Vector2 _)
    {
        if (!RotationNoticeOpen) return;
        _rotationNotice!.Dismiss(0);
        _rotationNotice = null;
        StopListeningForTurns();
        // The arrows' glow goes with the notice it points at: the player has found how to turn.
        leftArrow?.SetHelpEnabled(false);
        rightArrow?.SetHelpEnabled(false);
    }

    // ---- the end and the skip ----

    private void OnTutorialEnd()
    {
        _ended = true;
        TutorialInfo.SaveTutorialPassed();
        HideText();
        skipButton?.GameObject.SetActive(false);
        Notification?.Dismiss(0);
        var root = GameMode?.TutorialInfoAsset.RootGameInfo;
        var own = GameMode?.TutorialInfoAsset;
        var question = Ask("Tutorial.Tag", "TutorialComplete.Text", PositiveEndKey(root), "FUE_Complete_Button1",
            () => Leave(root), () => Leave(own));
        // The back key is the skip question's during play; here both answers go on, so it has nothing to answer.
        question.IgnoreEsc = true;
    }

    /// <summary>The caption of the way on after the tutorial, named after the mode it leads into.</summary>
    public static string PositiveEndKey(BasicGameModeInfo? root) => root switch
    {
        DashGameModeInfo => "FUE_Complete_Button3",
        OriginsGameModeInfo => "FUE_Complete_Button2",
        _ => "FUE_Complete_Button4",
    };

    /// <summary>The skip button and the back key: asks first; skipping counts as passing the tutorial.</summary>
    public void OnSkipClick()
    {
        if (GameMode == null || _ended || Question != null) return;
        var root = GameMode.TutorialInfoAsset.RootGameInfo;
        Ask("TutorialSkip.Text", "TutorialSkipConfirm.Text", "Skip", "Cancel.Content", () =>
        {
            _ended = true;
            TutorialInfo.SaveTutorialPassed();
            Leave(root);
        }, static () => { });
    }

    private SimpleQuestionDialog Ask(string title, string body, string positive, string negative, Action onPositive, Action onNegative)
    {
        var dialog = SimpleQuestionDialog.Create();
        dialog.Init(HudText.Localized(title), HudText.Localized(body), HudText.Localized(positive), HudText.Localized(negative));
        dialog.OnPositiveClickAction += onPositive;
        dialog.OnNegativeClickAction += onNegative;
        _question = dialog;
        return dialog;
    }

    /// <summary>Into the game of <paramref name="mode"/> (the tutorial's own mode plays it again), or to the main menu's tutorial panel.</summary>
    public static void LeaveScene(BasicGameModeInfo? mode)
    {
        if (mode == null)
        {
            GameScenes.Go(ScenesController.LoadMainMenuScene(MainMenuTransitionInfo.TutorialPickerPoint()));
            return;
        }
        GameModesController.Instance.ModeInfo = mode;
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = false });
        GameScenes.Go(ScenesController.LoadGameScene(null));
    }

    // ---- helpers ----

    private void ContinueTutorial() => GameMode?.ContinueLoadLevel();

    private void PauseClock() => GameMode?.Timer.PauseTimer();

    private void ResumeClock() => GameMode?.Timer.ResumeTimer();

    /// <summary>Game seconds that stand still while this guide's question is open: the lesson waits for the answer.</summary>
    private IEnumerator Wait(float seconds)
    {
        float waited = 0f;
        while (waited < seconds)
        {
            yield return null;
            if (Question == null) waited += Time.DeltaTime;
        }
    }

    private void StopListeningForTurns()
    {
        if (_input != null && _onDrag != null)
        {
            _input.OnRotationRequestEvent -= _onDrag;
            _input.OnDragEvent -= _onDrag;
        }
        _onDrag = null;
    }

    private void StopFollowingSpeedBonuses()
    {
        if (_score != null && _onSpeedBonus != null) _score.OnSpeedBonusTilesInfo -= _onSpeedBonus;
        _score = null;
        _onSpeedBonus = null;
    }
}

/// <summary>Where a notice sits: the point of the screen it is anchored and pivoted on, and its offset from there.</summary>
public readonly record struct NoticePlace(Vector2 Anchor, Vector2 Position);
