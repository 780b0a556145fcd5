using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>The configuration of a mode played for a speed chain of a given length.</summary>
public interface ISpeedBonusGoal
{
    int GoalSpeedBonus { get; }
}

/// <summary>
/// A bar of the running speed chain against its goal, with a thumb whose sparks grow with the chain. It shows
/// in a mode played for a chain length and, in the dash mode, against the next chain milestone, where the chain
/// is what earns the special tiles.
/// </summary>
public class SpeedBonusMeterComponent : UIComponent
{
    private RectTransform? _topMask, _topBackground, _thumb;
    private ParticleSystem? _sparks;
    private Text? _number;
    private ScoreController? _score;
    private BasicGameMode? _mode;
    private float _target, _shown;
    private int _goal;

    public float Progress => _shown;
    public float Target => _target;
    public int Goal => _goal;

    protected override void Awake()
    {
        base.Awake();
        _topMask = HudText.Deep<RectTransform>(this, "TopMask");
        _topBackground = HudText.Deep<RectTransform>(this, "TopBackground");
        _thumb = HudText.Deep<RectTransform>(this, "Thumb");
        _sparks = _thumb?.GameObject.GetComponentInChildren<ParticleSystem>(true);
        _number = HudText.FindDeep(GameObject.Transform, "NumberHolder")?.GameObject.GetComponentInChildren<Text>(true);
    }

    /// <summary>The chain length the meter fills towards in <paramref name="mode"/>; 0 where it has none.</summary>
    public static int GoalFor(BasicGameMode mode) => mode.GameInfo switch
    {
        ISpeedBonusGoal g => g.GoalSpeedBonus,
        _ when mode.ModeType == GameModeType.Dash => mode.ScoreController.SpeedBonusMilestone,
        _ => 0,
    };

    public void Init(BasicGameMode mode)
    {
        Release();
        _mode = mode;
        _goal = GoalFor(mode);
        if (_goal <= 0) { Disable(); return; }
        Enable();
        Bind(mode.ScoreController);
    }

    private void Bind(ScoreController score)
    {
        _score = score;
        score.OnSpeedBonus += OnSpeedBonus;
        score.OnSpeedBonusLoss += OnSpeedBonusLoss;
        OnSpeedBonus(score.SpeedBonusCounter);
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_score == null) return;
        _score.OnSpeedBonus -= OnSpeedBonus;
        _score.OnSpeedBonusLoss -= OnSpeedBonusLoss;
        _score = null;
    }

    public void OnSpeedBonus(int bonus)
    {
        // The dash chain keeps counting past a milestone: the meter shows the way to the next one.
        int shown = _mode?.GameInfo is ISpeedBonusGoal ? Math.Min(bonus, _goal) : bonus % _goal;
        _target = _goal > 0 ? (float)shown / _goal : 0f;
        if (_number != null) _number.Value = bonus.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnSpeedBonusLoss(int _)
    {
        _target = 0f;
        if (_number != null) _number.Value = "0";
    }

    protected override void Update()
    {
        // A continued game swaps the score controller: follow it.
        if (_mode != null && _score != null && !ReferenceEquals(_mode.ScoreController, _score)) { Release(); Bind(_mode.ScoreController); }
        _shown += (_target - _shown) * 0.1f;
        float width = (_topBackground?.Size.X ?? 0f) * _shown;
        _topMask?.SetSizeWithCurrentAnchors(0, width);
        if (_thumb != null) _thumb.AnchoredPosition = new Vector2(width, _thumb.AnchoredPosition.Y);
        if (_sparks != null) _sparks.RateOverTime = _shown * 50f + 1f;
    }
}
