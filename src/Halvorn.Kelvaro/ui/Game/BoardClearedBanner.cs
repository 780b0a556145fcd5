using System.Globalization;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The moment between two boards: a banner with the board's bonus counting up and a burst of sparks where
/// the body stood, so the pause before the next board drops in reads as a reward rather than an empty screen.
/// It goes when the next board is loaded, or after <see cref="HoldSeconds"/> at the latest.
/// Children: "Title" and "ValueText".
/// </summary>
public class BoardClearedBanner : Behaviour
{
    public const float CountUpSeconds = 0.6f;
    public const float HoldSeconds = 4f;
    public const int BurstParticles = 90;

    private Text? _title, _value;
    private BasicGameMode? _mode;
    private GameEventsBroadcaster? _hub;
    private ParticleSystem? _burst;
    private Coroutine? _showing;
    private int _scoreAtStart;
    private bool _followLevelPassed;

    public bool Showing => GameObject.ActiveSelf;
    public string Title => _title?.Value ?? "";
    public string ValueText => _value?.Value ?? "";
    public ParticleSystem? Burst => _burst;

    protected override void Awake()
    {
        _title = HudText.Child<Text>(this, "Title");
        _value = HudText.Child<Text>(this, "ValueText");
    }

    protected override void Start()
    {
        if (_showing == null) GameObject.SetActive(false);
    }

    /// <summary>
    /// Binds to <paramref name="mode"/>; with <paramref name="onLevelPassed"/> the banner shows by itself for
    /// each cleared board with the points that board earned, otherwise its owner calls <see cref="Show"/>.
    /// </summary>
    public void Init(BasicGameMode mode, bool onLevelPassed = true)
    {
        Release();
        _mode = mode;
        _hub = mode.EventsBroadcaster;
        _followLevelPassed = onLevelPassed;
        _scoreAtStart = mode.ScoreController.Score;
        _hub.OnLevelStarted += OnLevelStarted;
        _hub.OnLevelLoaded += OnLevelLoaded;
        if (onLevelPassed) _hub.OnLevelPassed += OnLevelPassed;
    }

    protected override void OnDestroy()
    {
        Release();
        if (_burst != null && Object.IsAlive(_burst)) Destroy(_burst.GameObject);
    }

    private void Release()
    {
        if (_hub == null) return;
        _hub.OnLevelStarted -= OnLevelStarted;
        _hub.OnLevelLoaded -= OnLevelLoaded;
        if (_followLevelPassed) _hub.OnLevelPassed -= OnLevelPassed;
        _hub = null;
    }

    private void OnLevelStarted()
    {
        if (_mode != null) _scoreAtStart = _mode.ScoreController.Score;
    }

    /// <summary>The points scored since the current board started.</summary>
    public int PointsOfBoard => _mode == null ? 0 : Math.Max(0, _mode.ScoreController.Score - _scoreAtStart);

    private void OnLevelPassed()
    {
        if (_mode == null || _mode.IsGameOver) return;
        Show(HudText.Localized("PuzzleComplete_Title"), PointsOfBoard, groupDigits: false);
    }

    // The next board has arrived: it is the hero again (a banner kept clear of the board, shown by its
    // owner, stays for its time).
    private void OnLevelLoaded()
    {
        if (_showing != null && _followLevelPassed) Hide();
    }

    public void Show(string title, int bonus, bool groupDigits, float holdSeconds = HoldSeconds)
    {
        if (_title != null) _title.Value = title;
        GameObject.SetActive(true);
        if (_showing != null) StopCoroutine(_showing);
        _showing = StartCoroutine(Play(bonus, groupDigits, holdSeconds));
        BurstAtBoard();
    }

    public void Hide()
    {
        if (_showing != null) StopCoroutine(_showing);
        _showing = null;
        GameObject.SetActive(false);
    }

    private System.Collections.IEnumerator Play(int bonus, bool groupDigits, float holdSeconds)
    {
        float t = 0f;
        while (t < CountUpSeconds)
        {
            SetValue((int)(bonus * (t / CountUpSeconds)), groupDigits);
            yield return null;
            t += Time.DeltaTime;
        }
        SetValue(bonus, groupDigits);
        yield return new WaitForSeconds(Math.Max(0f, holdSeconds - CountUpSeconds));
        _showing = null;
        GameObject.SetActive(false);
    }

    private void SetValue(int value, bool groupDigits)
    {
        if (_value != null) _value.Value = "+" + value.ToString(groupDigits ? "N0" : "D", CultureInfo.InvariantCulture);
    }

    private void BurstAtBoard()
    {
        if (_burst == null || !Object.IsAlive(_burst)) _burst = MakeBurst();
        _burst.GameObject.Transform.Position = _mode?.Controller != null ? _mode.Controller.Transform.Position : Vector3.Zero;
        _burst.Emit(BurstParticles);
    }

    private static ParticleSystem MakeBurst()
    {
        var go = new GameObject("BoardClearedBurst");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.RateOverTime = 0f;
        ps.StartLifetime = new FloatRange(0.8f, 1.4f);
        ps.StartSpeed = new FloatRange(3f, 7f);
        ps.StartSize = new FloatRange(0.12f, 0.3f);
        ps.StartColor = new ColorRange(new Color(1f, 0.85f, 0.35f), new Color(1f, 0.55f, 0.25f));
        ps.GravityModifier = 0.6f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 1.5f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.AlphaOverLifetimeEnd = 0f;
        ps.SizeOverLifetimeEnd = 0.4f;
        ps.AdditiveBlending = true;
        return ps;
    }
}
