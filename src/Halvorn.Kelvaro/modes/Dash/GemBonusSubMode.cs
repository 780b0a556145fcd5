using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The gem period: for <see cref="BonusTime"/> seconds of the mode's clock every ordinary tile of the board
/// is replaced by a gem replacement tile (all of which match each other), with its own music. Its time is a
/// sub-timer of the clock, so it is frozen whenever the clock is (between boards, pauses, build animation).
/// It survives board changes: each new board is replaced again.
/// </summary>
public class GemBonusSubMode
{
    public float BonusTime;
    public GameTimer Timer;
    public bool InProgress;
    public TilesGroupController Controller;
    protected GameTimer.SubTimer? gemSubTimer;
    protected int levelsDoneInGemMode;

    private readonly Action onTimePass;

    public GemBonusSubMode(float bonusTime, GameTimer timer, TilesGroupController controller)
    {
        ArgumentNullException.ThrowIfNull(timer);
        ArgumentNullException.ThrowIfNull(controller);
        BonusTime = bonusTime;
        Timer = timer;
        Controller = controller;
        onTimePass = OnTimePass;
    }

    /// <summary>Boards emptied while a gem period ran.</summary>
    public int LevelsDoneInGemMode => levelsDoneInGemMode;

    public void Start()
    {
        InProgress = true;
        HangSubTimer();
        var clips = Clips;
        var source = Controller.AudioSource;
        if (source != null && clips?.GemModeMusicClip != null)
        {
            source.Clip = clips.GemModeMusicClip;
            source.Loop = true;
            source.Play();
        }
        ReplaceBoard();
    }

    /// <summary>Another gem pair during the period: it starts over at its full length (the argument is not used).</summary>
    public void Continue(float time)
    {
        RemoveSubTimer();
        InProgress = true;
        HangSubTimer();
    }

    public void Stop()
    {
        InProgress = false;
        StopMusic();
        TileAudioClips.PlayOnce(Controller.AudioSource, Clips?.GemModeMusicRampDownClip, 1f);
        var group = Controller.TilesGroup;
        if (group != null && group.Tiles.Count > 0) group.ReplaceGemTilesToSimpleTiles();
        RemoveSubTimer();
    }

    /// <summary>A board was emptied during the period.</summary>
    public void OnLevelDone()
    {
        levelsDoneInGemMode++;
        Debug.Log("Levels done in gem mode:" + levelsDoneInGemMode);
    }

    /// <summary>A new board was loaded during the period: it gets the gem tiles too.</summary>
    public void RestoreOnNewLevel()
    {
        Debug.Log("Gem mode: restore");
        ReplaceBoard();
    }

    /// <summary>Lets go of the clock and the music without touching the board (the scene or the game is going away).</summary>
    public void Release()
    {
        InProgress = false;
        StopMusic();
        RemoveSubTimer();
    }

    /// <summary>Seconds left in the period; 0 when none runs.</summary>
    public float GetSubtimerTime()
    {
        if (!InProgress || gemSubTimer == null || !gemSubTimer.Active) return 0f;
        return Math.Max(0f, gemSubTimer.Time);
    }

    private TileAudioClips? Clips => Controller.TilesGroup?.AudioClips ?? Controller.TilesGroup?.StyleSet?.AudioClips;

    private void OnTimePass()
    {
        Debug.Log("Gem mode: On time pass");
        Stop();
    }

    private void ReplaceBoard()
    {
        var group = Controller.TilesGroup;
        if (group != null && group.Tiles.Count > 0) group.ReplaceAllTilesToGemTiles();
    }

    private void HangSubTimer() => gemSubTimer = Timer.AddSubTimer(BonusTime, onTimePass);

    private void RemoveSubTimer()
    {
        if (gemSubTimer == null) return;
        Timer.RemoveSubTimer(gemSubTimer);
        gemSubTimer = null;
    }

    private void StopMusic()
    {
        var source = Controller.AudioSource;
        if (source == null) return;
        var clips = Clips;
        // Only the gem music is ours to stop; another clip on the source belongs to someone else.
        if (source.Clip != null && clips != null && !ReferenceEquals(source.Clip, clips.GemModeMusicClip)) return;
        source.Stop();
        source.Clip = null;
        source.Loop = false;
    }
}
