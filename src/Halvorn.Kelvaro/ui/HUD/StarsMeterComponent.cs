/*
 * Drives a star meter from elapsed game time. Init accepts or hides the meter, subscribes to the
 * hub and lays out the section borders once; the start or restart event then sets the running
 * flag, and Update refreshes while it is set. Refresh turns the timer into time left, looks up the
 * star count among the thresholds and moves the mask and star holder in proportion. The current
 * count lives in StarsHolderComponent, and comparing against it limits animator updates and the
 * sound to changes.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The origins mode's star meter beside the clock: three sections whose borders are the star thresholds, a level
/// that falls with the time left, and the stars still to be won, with a sting when one falls off.
/// </summary>
public class StarsMeterComponent : UIComponent
{
    private RectTransform? _mask, _dividerBottom, _dividerCenter, _sectionBottom, _center, _top;
    private StarsHolderComponent? _holder;
    private float _maskHeight;
    private BasicGameMode? _mode;
    private OriginsGameModeInfo? _info;
    private GameTimer? _timer;
    private GameEventsBroadcaster? _hub;
    private bool _running;

    public int Stars => _holder?.Count ?? 0;

    protected override void Awake()
    {
        base.Awake();
        _mask = HudText.Child<RectTransform>(this, "Sections/Mask");
        _dividerBottom = HudText.Deep<RectTransform>(this, "DividerBottom");
        _dividerCenter = HudText.Deep<RectTransform>(this, "DividerCenter");
        _sectionBottom = HudText.Deep<RectTransform>(this, "SectionBottom");
        _center = HudText.Deep<RectTransform>(this, "Center");
        _top = HudText.Deep<RectTransform>(this, "Top");
        _holder = GameObject.GetComponentInChildren<StarsHolderComponent>(includeInactive: true);
        // Read once here because Refresh later moves the mask's edge, while the borders need the
        // height from the layout.
        _maskHeight = _mask?.Size.Y ?? 0f;
    }

    /// <summary>Stars for a time left: 1 + the index of the first threshold at or above it; 0 when none is.</summary>
    public static int StarsFor(IReadOnlyList<float> matrix, float timeLeft)
    {
        // The first match wins, so thresholds must ascend: with 30, 60 and 100, a time left of 45
        // gives 2, and exactly 30 still gives 1.
        for (int i = 0; i < matrix.Count; i++)
            if (matrix[i] >= timeLeft) return i + 1;
        return 0;
    }

    public void Init(BasicGameMode mode, GameTimer timer, GameEventsBroadcaster hub)
    {
        // Drops the earlier hub first, so a repeated Init does not leave handlers subscribed
        // twice.
        Release();
        _mode = mode;
        _info = mode.GameInfo as OriginsGameModeInfo;
        // LayOutSections reads thresholds 0 and 1, and the time limit is a divisor there and in
        // Refresh, so both are checked before going on.
        if (mode.ModeType != GameModeType.Origin || _info == null || _info.StarsTimeMatrix.Count < 2 || !(_info.TimeLimit > 0))
        {
            Disable();
            return;
        }
        Enable();
        _timer = timer;
        _hub = hub;
        hub.OnGameStarted += OnGameStart;
        hub.OnGameRestarted += OnGameRestarted;
        _holder?.SetCount(3);
        LayOutSections();
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_hub != null)
        {
            _hub.OnGameStarted -= OnGameStart;
            _hub.OnGameRestarted -= OnGameRestarted;
        }
        _hub = null;
        _running = false;
    }

    private void LayOutSections()
    {
        float h = _maskHeight, limit = _info!.TimeLimit;
        // Thresholds scale to heights: with h 200, limit 100 and thresholds 30 and 60, the borders
        // sit at 60 and 120, and the sections become 50, 60 and 70 high.
        float y1 = h * (_info.StarsTimeMatrix[0] / limit), y2 = h * (_info.StarsTimeMatrix[1] / limit);
        SetY(_dividerBottom, y1);
        SetY(_dividerCenter, y2);
        _sectionBottom?.SetSizeWithCurrentAnchors(1, Math.Max(0f, y1 - 10f));
        SetY(_center, y1);
        _center?.SetSizeWithCurrentAnchors(1, Math.Max(0f, y2 - y1));
        SetY(_top, y2);
        _top?.SetSizeWithCurrentAnchors(1, Math.Max(0f, h - y2 - 10f));
    }

    private static void SetY(RectTransform? rect, float y)
    {
        if (rect != null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    }

    private void OnGameStart()
    {
        _holder?.GameObject.SetActive(true);
        _holder?.StartStars();
        _running = true;
        // Silent, because a count corrected at the start is not a star lost in play.
        Refresh(withSound: false);
    }

    private void OnGameRestarted()
    {
        // Reset must precede StartStars: it hides the stars and clears the animator's started
        // flag, which StartStars then turns back on.
        _holder?.Reset();
        _holder?.StartStars();
        _running = true;
        Refresh(withSound: false);
    }

    protected override void Update()
    {
        if (_running) Refresh(withSound: true);
    }

    private void Refresh(bool withSound)
    {
        if (_info == null || _timer == null) return;
        float limit = _info.TimeLimit;
        // Time past the limit counts as 0 left, which keeps progress between 0 and 1.
        float left = Math.Clamp(limit - _timer.TimeSinceStart, 0f, limit);
        int stars = StarsFor(_info.StarsTimeMatrix, left);
        if (_holder != null && stars != _holder.Count)
        {
            _holder.UpdateStarsCount(stars);
            if (stars <= 2 && withSound && _mode?.AudioClips is OriginModeAudioClips { StarFallsOffMeter: { } clip })
                UIManager.Instance.AudioSource?.PlayOneShot(clip, 1f);
        }
        float progress = left / limit;
        var meterHeight = Transform.Size.Y;
        // The holder travels from 20 with no time left to the meter's height minus 10 at full
        // time.
        if (_holder?.GameObject.RectTransform is { } holder)
            holder.AnchoredPosition = new Vector2(holder.AnchoredPosition.X, (meterHeight - 30f) * progress + 20f);
        // The offset runs from -201 at full time to -14 at none.
        if (_mask != null) _mask.OffsetMax = new Vector2(_mask.OffsetMax.X, -(progress * 187f + 14f));
    }
}

/// <summary>The stars of the star meter; their animator shows how many are still to be won.</summary>
public class StarsHolderComponent : Behaviour
{
    private Animator? _animator;
    private readonly List<GameObject> _stars = new();

    public int Count { get; private set; } = 3;

    protected override void Awake()
    {
        _animator = GameObject.GetComponent<Animator>();
        foreach (var child in GameObject.Transform.Children)
            if (child.GameObject.GetComponent<Image>() != null) _stars.Add(child.GameObject);
        foreach (var s in _stars) s.SetActive(false);
    }

    /// <summary>
    /// Changes only the number; UpdateStarsCount also tells the animator.
    /// </summary>
    public void SetCount(int count) => Count = count;

    public void StartStars()
    {
        _animator?.SetBool("game_started", true);
        foreach (var s in _stars) s.SetActive(true);
    }

    public void Reset()
    {
        Count = 3;
        Debug.Log("Stars holder reset");
        _animator?.SetBool("game_started", false);
        _animator?.SetTrigger("reset");
        _animator?.SetInteger("stars_count", 3);
        foreach (var s in _stars) s.SetActive(false);
    }

    public void UpdateStarsCount(int count)
    {
        Count = count;
        _animator?.SetInteger("stars_count", count);
    }
}
