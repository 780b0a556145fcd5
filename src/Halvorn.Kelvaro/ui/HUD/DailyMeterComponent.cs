using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The in-game bar of a daily challenge: one segment per arranged puzzle, stepping on as each is passed, with
/// a line of what the kind asks. A sprint shows its speed chain against the goal, a tower how far it has risen
/// towards the funnel (in notches); neither has puzzles to count.
/// </summary>
public class DailyMeterComponent : ProgressComponent
{
    /// <summary>Notches of the tower's height meter.</summary>
    public const int TowerNotches = 10;
    private const float RefreshSeconds = 0.1f;

    public Text? Caption;

    [NonSerialized] private BasicGameMode? _mode;
    [NonSerialized] private DailyGameModeInfo? _info;
    [NonSerialized] private GameEventsBroadcaster? _hub;
    [NonSerialized] private Action<GameOverInfo>? _onGameOver;
    [NonSerialized] private float _nextRefresh;
    [NonSerialized] private float _towerStartTop = float.NaN;
    [NonSerialized] private int _shownChain = -1;

    /// <summary>The number of puzzles the bar counts; 0 for the kinds that count something else.</summary>
    public int TotalPuzzles { get; private set; }
    public BasicGameMode? Mode => _mode;
    public string CaptionText => Caption?.Value ?? "";
    /// <summary>The tower's way to the funnel, 0 at the start and 1 at the funnel's lower face.</summary>
    public float TowerFraction { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Caption ??= HudText.Deep<Text>(this, "Caption");
    }

    // Hidden until a daily game binds it; a bound bar stays as its game set it.
    protected override void Start()
    {
        if (_mode == null) Disable();
    }

    public void Init(BasicGameMode mode)
    {
        Release();
        _mode = mode;
        _info = mode.GameInfo as DailyGameModeInfo;
        if (_info == null) { Disable(); return; }
        TotalPuzzles = _info.Type is DailyChallengeType.SprintMatch or DailyChallengeType.Tower ? 0 : _info.LevelsArrangement.Count;
        _hub = mode.EventsBroadcaster;
        _hub.OnGameStarted += Reset;
        _hub.OnGameRestarted += Reset;
        _hub.OnLevelPassed += OnLevelPassed;
        _onGameOver = OnGameOver;
        mode.SubscribeOnGameOverAction(_onGameOver);
        Enable();
        Reset();
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_hub != null)
        {
            _hub.OnGameStarted -= Reset;
            _hub.OnGameRestarted -= Reset;
            _hub.OnLevelPassed -= OnLevelPassed;
        }
        if (_mode != null && _onGameOver != null) _mode.UnsubscribeOnGameOverAction(_onGameOver);
        _hub = null;
        _onGameOver = null;
    }

    private void Reset()
    {
        if (_info == null) return;
        _towerStartTop = float.NaN;
        _shownChain = -1;
        TowerFraction = 0f;
        switch (_info.Type)
        {
            case DailyChallengeType.SprintMatch: InitBar(Math.Max(1, ((SprintMatchGameModeInfo)_info).GoalSpeedBonus)); break;
            case DailyChallengeType.Tower: InitBar(TowerNotches); break;
            default: InitBar(TotalPuzzles); break;
        }
        Refresh();
    }

    private void OnLevelPassed()
    {
        if (TotalPuzzles <= 0) return;
        Step = Math.Min(Step + 1, Segments);
        SetMasks(Step);
        Refresh();
    }

    private void OnGameOver(GameOverInfo info)
    {
        // A won challenge shows every puzzle done, the last one included (it ends the game rather than passing).
        if (info.IsSuccess && TotalPuzzles > 0)
        {
            Step = Segments;
            SetMasks(Step);
        }
        Refresh();
    }

    protected override void Update()
    {
        base.Update();
        if (_mode == null || Time.Elapsed < _nextRefresh) return;
        _nextRefresh = Time.Elapsed + RefreshSeconds;
        Refresh();
    }

    /// <summary>Brings the bar and its line up to the game's state now.</summary>
    public void Refresh()
    {
        if (_mode == null || _info == null) return;
        switch (_info.Type)
        {
            case DailyChallengeType.SprintMatch:
            {
                int goal = Segments;
                int chain = Math.Min(_mode.ScoreController.SpeedBonusCounter, goal);
                if (chain == _shownChain) return;
                _shownChain = chain;
                Step = chain;
                SetMasks(chain);
                SetCaption(HudText.Localized("Daily.Bar.Chain", chain, goal));
                break;
            }
            case DailyChallengeType.Tower:
                TowerFraction = MeasureTower();
                int notches = (int)Math.Floor(TowerFraction * TowerNotches);
                if (notches != Step) { Step = notches; SetMasks(notches); }
                SetCaption(HudText.Localized("Daily.Bar.Tower"));
                break;
            default:
                SetCaption(HudText.Localized("Daily.Bar.Puzzles", Math.Min(Step + 1, Segments), Segments));
                break;
        }
    }

    private void SetCaption(string text)
    {
        if (Caption != null && Caption.Value != text) Caption.Value = text;
    }

    /// <summary>How far the top of the tower has come from where it started towards the funnel's lower face.</summary>
    private float MeasureTower()
    {
        if (_mode is not TowerGameMode tower || tower.FunnelInstance?.FunnelCollider is not { } box) return TowerFraction;
        var group = tower.Controller.TilesGroup;
        if (group == null || group.Tiles.Count == 0 || !tower.IsRising) return TowerFraction;
        float top = float.MinValue;
        foreach (var tile in group.Tiles)
            if (Halvorn.Engine.Object.IsAlive(tile)) top = Math.Max(top, tile.Transform.Position.Y + tile.Transform.LossyScale.Y / 2f);
        if (top == float.MinValue) return TowerFraction;
        float funnelFloor = box.Transform.Position.Y + box.Center.Y - box.Size.Y / 2f;
        if (float.IsNaN(_towerStartTop)) _towerStartTop = top;
        float span = funnelFloor - _towerStartTop;
        return span <= 0f ? 1f : Math.Clamp((top - _towerStartTop) / span, 0f, 1f);
    }
}
