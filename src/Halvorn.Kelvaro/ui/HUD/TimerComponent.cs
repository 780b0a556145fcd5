using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The clock. After its show animation says so (the "AnimationCountupStart" event) it follows the game clock:
/// a fall in the time shows at once, added time counts up smoothly.
/// </summary>
public class TimerComponent : UIComponent, IAnimationEventReceiver
{
    public const string BigIconName = "BigIcon";
    public const string TimeTextName = "TimeText";
    /// <summary>Differences smaller than this snap; larger ones glide 10 % a frame.</summary>
    public const float SnapSeconds = 0.2f;

    private Image? _bigIcon;
    private Text? _timeText;
    private Animator? _animator;
    private TimeBonusLabel? _bonusLabel;
    private GameTimer? _timer;
    private bool _counting;
    private float _shown;
    private string _text = "";
    private long _textSecond = -1;

    public float ShownTime => _shown;
    public TimeBonusLabel? BonusLabel => _bonusLabel;

    protected override void Awake()
    {
        base.Awake();
        _bigIcon = HudText.Deep<Image>(this, BigIconName);
        _timeText = HudText.Deep<Text>(this, TimeTextName);
        _animator = GameObject.GetComponent<Animator>();
        _bonusLabel = GameObject.GetComponentInChildren<TimeBonusLabel>(includeInactive: true);
        SetText(HudText.Clock(0));
    }

    public void Init(GameTimer timer)
    {
        _timer = timer;
        if (_bigIcon?.GameObject.RectTransform is { } icon) icon.AnchoredPosition = Vector2.Zero;
        _animator?.SetBool("started", true);
    }

    /// <summary>Called by the show animation when the clock is on screen; until then the shown time stays put.</summary>
    public void AnimationCountupStart() => _counting = true;

    public void OnAnimationEvent(string name)
    {
        if (name == nameof(AnimationCountupStart)) AnimationCountupStart();
    }

    protected override void Update()
    {
        if (!_counting || _timer == null) return;
        float target = _timer.GetTimeToShow();
        _shown = target - _shown < SnapSeconds ? target : _shown + (target - _shown) * 0.1f;
        // The text shows whole seconds: it is made only when that second changes, so a steady frame makes no string.
        double shown = Math.Ceiling(_shown * 100.0) / 100.0;
        long second = double.IsFinite(shown) && shown > 0 ? (long)Math.Floor(shown) : 0;
        if (second == _textSecond) return;
        _textSecond = second;
        SetText(HudText.Clock(shown));
    }

    public void ShowBonusTime(float time, string reason)
    {
        _bonusLabel?.Fill(time, reason);
        if (_animator == null) return;
        if (_animator.IsInState("timer_show_bonus")) _animator.SetTrigger("hide_bonus");
        _animator.SetTrigger("show_bonus");
    }

    private void SetText(string text)
    {
        if (text == _text || _timeText == null) return;
        _text = text;
        _timeText.Value = text;
    }
}

/// <summary>The "+0:12" label beside the clock, titled by why the time was given.</summary>
public class TimeBonusLabel : Behaviour
{
    public const string AdsReason = "ads_show_time";
    public const string BonusReason = "bonused_time";
    public const string LevelPassedReason = "level_passed_time";

    private Text? _title, _value;

    protected override void Awake()
    {
        _title = HudText.Child<Text>(this, "Title");
        _value = HudText.Child<Text>(this, "ValueText");
    }

    protected override void Start() => GameObject.SetActive(false);

    public static string TitleFor(string reason) => reason switch
    {
        AdsReason => HudText.Localized("TimeInABottle_Title"),
        BonusReason => "Time Bonus",
        LevelPassedReason => HudText.Localized("PuzzleComplete_Title"),
        _ => "",
    };

    public void Fill(float time, string reason)
    {
        if (_title != null) _title.Value = TitleFor(reason);
        if (_value != null) _value.Value = HudText.Bonus(time);
    }

    public string Title => _title?.Value ?? "";
    public string ValueText => _value?.Value ?? "";
}
