using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A bar of n segments: the filled ones, and the next one marked ahead of them and pulsing, so the player sees
/// where the next step lands.
/// </summary>
public class ProgressComponent : UIComponent
{
    private RectTransform? _topMask, _bottomMask, _holder, _separatorSource;
    private Image? _bottomBackground;
    private readonly List<GameObject> _separators = new();
    private float _startTime;

    public int Segments { get; private set; }
    public int Step { get; protected set; }

    protected override void Awake()
    {
        base.Awake();
        _topMask = HudText.Deep<RectTransform>(this, "TopMask");
        _bottomMask = HudText.Deep<RectTransform>(this, "BottomMask");
        _bottomBackground = HudText.Deep<Image>(this, "BottomBackground");
        _holder = HudText.Deep<RectTransform>(this, "SeparatorsHolder");
        _separatorSource = HudText.Deep<RectTransform>(this, "SeparatorSource");
        _startTime = Time.Elapsed;
    }

    private float HolderWidth => _holder?.Size.X ?? Transform.Size.X;

    public void InitBar(int segments)
    {
        Segments = Math.Max(1, segments);
        Step = 0;
        foreach (var s in _separators) Destroy(s);
        _separators.Clear();
        if (_holder != null && _separatorSource != null)
        {
            float w = HolderWidth;
            for (int i = 1; i < Segments; i++)
            {
                var copy = Instantiate(_separatorSource.GameObject, _holder, worldPositionStays: false);
                copy.SetActive(true);
                copy.RectTransform!.AnchoredPosition = new Vector2(w / Segments * i - w / 2f, copy.RectTransform.AnchoredPosition.Y);
                _separators.Add(copy);
            }
        }
        SetMasks(0);
    }

    /// <summary>Fills <paramref name="step"/> segments and marks the one after them.</summary>
    public void SetMasks(int step)
    {
        float segment = HolderWidth / Segments;
        _topMask?.SetSizeWithCurrentAnchors(0, segment * step);
        _bottomMask?.SetSizeWithCurrentAnchors(0, segment * Math.Min(step + 1, Segments));
    }

    public float TopMaskWidth => _topMask?.Size.X ?? 0f;
    public float BottomMaskWidth => _bottomMask?.Size.X ?? 0f;
    public int SeparatorCount => _separators.Count;

    protected override void Update()
    {
        if (_bottomBackground == null) return;
        float t = (Time.Elapsed - _startTime) % 2f;
        var c = _bottomBackground.Color;
        _bottomBackground.Color = new Color(c.R, c.G, c.B, t <= 1f ? t : 2f - t);
    }
}

/// <summary>
/// "Puzzle 2 of 5" between the puzzles of a pack: the bar steps on, the game waits while it shows, then the next
/// puzzle loads.
/// </summary>
public class LevelPassedProgress : ProgressComponent
{
    public const float BeforeSoundSeconds = 0.5f, ShowSeconds = 2f;

    private Text? _congrats;
    private BasicGameMode? _mode;
    private GameEventsBroadcaster? _hub;

    protected override void Awake()
    {
        base.Awake();
        _congrats = HudText.Deep<Text>(this, "CongratsText");
    }

    /// <summary>The puzzles of the running pack, or 0 for a mode that shows no puzzle progress.</summary>
    public static int PuzzleCount(BasicGameMode mode) => mode.ModeType switch
    {
        GameModeType.Origin => (mode.GameInfo as OriginsGameModeInfo)?.LevelIds?.Length ?? 0,
        // Only the kinds that wait for the screen before their next board: the others build it themselves.
        GameModeType.DailyChallenge => mode.ManualNextLevelLoad ? (mode.GameInfo as IPuzzleSequence)?.PuzzleCount ?? 0 : 0,
        _ => 0,
    };

    public void Init(BasicGameMode mode, GameEventsBroadcaster hub)
    {
        Release();
        _mode = mode;
        int n = PuzzleCount(mode);
        if (n <= 0) { Disable(); return; }
        _hub = hub;
        hub.OnGameStarted += Reset;
        hub.OnGameRestarted += Reset;
        hub.OnLevelPassed += OnLevelPassed;
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_hub == null) return;
        _hub.OnGameStarted -= Reset;
        _hub.OnGameRestarted -= Reset;
        _hub.OnLevelPassed -= OnLevelPassed;
        _hub = null;
    }

    private void Reset()
    {
        if (_mode != null) InitBar(PuzzleCount(_mode));
    }

    private void OnLevelPassed()
    {
        if (_mode == null) return;
        Enable();
        _mode.PauseGame(byUser: false);
        Step++;
        SetMasks(Step);
        if (_congrats != null) _congrats.Value = HudText.Localized("PuzzleProgressXofY", Step, Segments);
        StartCoroutine(ShowThenContinue(_mode));
    }

    private System.Collections.IEnumerator ShowThenContinue(BasicGameMode mode)
    {
        yield return new WaitForSeconds(BeforeSoundSeconds);
        if (mode.AudioClips?.Common?.ProgressBarIncrease is { } clip) mode.Controller.AudioSource?.PlayOneShot(clip, 1f);
        yield return new WaitForSeconds(ShowSeconds);
        // Hiding deactivates this object, which ends the routine: do the rest first.
        mode.ResumeGame(byUser: false);
        mode.ContinueLoadLevel();
        Disable();
    }
}

/// <summary>The configuration of a mode played as a fixed sequence of puzzles (the daily challenges).</summary>
public interface IPuzzleSequence
{
    int PuzzleCount { get; }
}
