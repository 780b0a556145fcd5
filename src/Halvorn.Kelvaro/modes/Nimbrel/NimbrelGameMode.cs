using System.Collections;
using System.Globalization;
using System.Numerics;
using Fenwold.Routines;
using Halvorn.Engine;
using Halvorn.Kelvaro.Modifiers;
using Halvorn.Kelvaro.SocialServices;
using Halvorn.Kelvaro.Tutorial;
using Halvorn.Kelvaro.Xml;
using Halvorn.Advertizement;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>
/// The multi-cube game: rounds 1 to N of the catalogue in order against one clock. Clearing round N wins;
/// the clock running out loses, unless on the last round the player takes the offer to finish it without a
/// time limit (only when a rewarded advertisement is there and the remote switch is on). A matched time pair
/// adds its seconds and places a new pair; a golden pair sends an effect that turns another tile golden.
/// The switched-on boosts are applied at every round start. The best final score is kept in the stored
/// preferences under <see cref="HIGH_SCORE_KEY"/>.
/// </summary>
public class NimbrelGameMode : BasicGameMode
{
    public const string HIGH_SCORE_KEY = "HighScoreValue";
    public const string FIRST_DAILY_PLAYED_KEY = "FirstDailyPlayed";
    public const string GOLDEN_EFFECT_RESOURCE = "GoldenEffects/EffectsGolden";
    public const string CENTER_TEMP_NAME = "centerTransformTemp";
    /// <summary>Seconds of each of the golden effect's three phases.</summary>
    public const float GOLDEN_PHASE_SECONDS = 0.4f;
    /// <summary>At this many seconds left the half-second final countdown takes over from the per-second clip.</summary>
    public const int LAST_SECONDS = 4;
    /// <summary>Games with more rounds passed than this send no end-of-game reports.</summary>
    public const int MAX_REPORTED_LEVELS_PASSED = 9;

    // Field initialisers, not constructor code: the base constructor of a continued game already calls
    // UploadProgress, before this class's constructor body runs.
    protected NimbrelGameModeInfo gameInfo = null!;
    public LevelTransitionInfo LevelTransitionInfo = new();
    /// <summary>Kept for the shape the dash mode shares; this mode never sets it.</summary>
    public BonusesController? BonusesController;
    protected GoldenBenefitController? goldenBenefitController;
    protected TimeBoostBenefitController? timeBoostBenefitController;
    protected RelaxGameBenefitController? relaxGameBenefitController;
    /// <summary>The stored best score as last read.</summary>
    public int HighScore;
    protected bool goldenBoostEnabled;
    protected bool timeBoostEnabled;
    protected Coroutine? goldenEffectRoutine;
    /// <summary>The final countdown is running.</summary>
    protected bool lastSeconds;

    /// <summary>Raised at the end of every round start; it outlives the mode, subscribers remove themselves.</summary>
    public static event Action OnLevelStartedEvent = static () => { };
    public static void SubscribeOnLevelStarted(Action handler) => OnLevelStartedEvent += handler;
    public static void UnsubscribeOnLevelStarted(Action handler) => OnLevelStartedEvent -= handler;

    private RoundStartBoosts? boosts;
    private Action<int>? onSpeedBonusLoss;
    // The golden effects still flying (their objects), and whether one is between its start and its end.
    private readonly List<GameObject> goldenEffects = new();
    private int goldenEffectsRunning;
    private Func<bool>? goldenEffectHook;

    public NimbrelGameMode(NimbrelGameModeInfo info) : base(info)
    {
        gameInfo = info;
        BindBenefits();
    }

    public NimbrelGameMode(NimbrelModeProgress? progress, NimbrelGameModeInfo info) : base(progress, info)
    {
        BindBenefits();
    }

    public override GameModeType ModeType => GameModeType.Nimbrel;

    /// <summary>N: the number of rounds of a game.</summary>
    public int RoundsCount => gameInfo.RoundsCount;

    public bool GoldenBoostEnabled => goldenBoostEnabled;
    public bool TimeBoostEnabled => timeBoostEnabled;
    public bool IsGoldenEffectRunning => goldenEffectsRunning > 0;
    public bool IsLastSecondsCountdown => lastSeconds;

    public override void UploadProgress(BasicModeProgress? progressInfo, BasicGameModeInfo info)
    {
        if (progressInfo is not NimbrelModeProgress)
            throw new InvalidOperationException($"A multi-cube game continues only from a {nameof(NimbrelModeProgress)}, not from {(progressInfo == null ? "no record" : progressInfo.GetType().Name)}.");
        gameInfo = info as NimbrelGameModeInfo
            ?? throw new ArgumentException($"A multi-cube game needs a {nameof(NimbrelGameModeInfo)}, not a {info.GetType().Name}.", nameof(info));
        base.UploadProgress(progressInfo, info);
    }

    /// <summary>With an intro clip: the intro once, then the music after it. Without one no music is started.</summary>
    public override void InitAudio(GameModesAudioClips? audioClips)
    {
        AudioClips = audioClips;
        var intro = (audioClips as NimbrelGameModeAudioClips)?.IntroSound;
        if (intro == null) return;
        var source = Audio.SoundManager.Instance?.AudioSource;
        if (source != null) source.PlayOneShot(intro, 1f);
        Routiner.InvokeDelayed(() => base.InitAudio(audioClips), intro.Length);
    }

    public override void OnTimerCountdown(int seconds)
    {
        if (seconds > LAST_SECONDS)
        {
            base.OnTimerCountdown(seconds);
            return;
        }
        if (lastSeconds) return;
        lastSeconds = true;
        StartRoutine(FinalCountdown(seconds));
    }

    // Half a second apart from t down to 0: from 4 seconds that is 9 clips.
    private IEnumerator FinalCountdown(float t)
    {
        bool first = true;
        while (true)
        {
            if (t < 0f)
            {
                lastSeconds = false;
                yield break;
            }
            if (Timer.Paused || PausedByUser)
            {
                yield return null;
                continue;
            }
            yield return new WaitForSeconds(first ? 0f : 0.5f);
            first = false;
            t -= 0.5f;
            PlayCommon(AudioClips?.Common?.TimerCountdownAudioClip);
        }
    }

    public override void StartGame()
    {
        boosts = new RoundStartBoosts();
        goldenBoostEnabled = timeBoostEnabled = false;
        HookGoldenEffect();
        base.StartGame();
        SubscribeScore();
    }

    public override void ResetGame()
    {
        StopGoldenEffect();
        boosts = new RoundStartBoosts();
        goldenBoostEnabled = timeBoostEnabled = false;
        lastSeconds = false;
        base.ResetGame();
    }

    public override void OnLevelStarted()
    {
        base.OnLevelStarted();
        AnalyticsController.SendEvent(string.Format(CultureInfo.InvariantCulture, "Round_{0}_Start", CurrentLevel),
            new Dictionary<string, object> { ["screenSize"] = ScreenSize() });
        LevelTransitionInfo = new LevelTransitionInfo();

        boosts ??= new RoundStartBoosts();
        boosts.OnRoundStarted(Controller, StyleSet);
        goldenBoostEnabled = boosts.GoldenBoostEnabled;
        timeBoostEnabled = boosts.TimeBoostEnabled;

        OnLevelStartedEvent();
        TutorialHooks.RaiseOnLevelStarted();
    }

    /// <summary>Round <see cref="CurrentLevel"/> by its number in the catalogue; none past the last round.</summary>
    public override Level? GetNextLevel()
        => CurrentLevel < 1 || CurrentLevel > RoundsCount ? null : LevelInfoParser.GetLevelInfo(CurrentLevel);

    public override void OnTimeIsUp()
    {
        PlayCommon(AudioClips?.TimeIsUpAudioClip);
        if (!IsRewardedAdvertisementAvailable)
        {
            RaiseOnGameOver(false);
            return;
        }
        FirebaseHelper.FetchRemoteConfig(OnRemoteConfigFetched, () => RaiseOnGameOver(false));
    }

    /// <summary>Whether the advertisement service has a rewarded video ready; the offer is only made with one.</summary>
    protected virtual bool IsRewardedAdvertisementAvailable => AdvertizementBehaviour.IsRewardedAvailable;

    private void OnRemoteConfigFetched()
    {
        ContinueTimelessParams settings;
        try
        {
            settings = ContinueTimelessParams.Parse(FirebaseHelper.GetRemoteConfigValue(ContinueTimelessParams.KEY));
        }
        catch (Exception e)
        {
            Debug.LogError("Remote configuration: cannot read \"" + ContinueTimelessParams.KEY + "\": " + e.Message);
            RaiseOnGameOver(false);
            return;
        }
        if (!settings.Enabled || CurrentLevel < RoundsCount) RaiseOnGameOver(false);
        else RaiseOnGameContinueTimelessPrompt();
    }

    public override void OnLevelDone()
    {
        AnalyticsController.SendEvent(string.Format(CultureInfo.InvariantCulture, "Round_{0}_End_Finished", CurrentLevel),
            new Dictionary<string, object> { ["screenSize"] = ScreenSize(), ["timeSpent"] = GetTimeForSession() });
        if (CurrentLevel < RoundsCount) base.OnLevelDone();
        else RaiseOnGameOver(true);

        EventsBroadcaster.RaiseOnShowLevelPassed();
        (AudioClips as NimbrelGameModeAudioClips)?.PlayLevelPassedSound(Controller.AudioSource);
        SocialPlatformsManager.Instance.IncrementAchievementProgress(NimbrelAchievements.Win_20_times, 1);
        Debug.Log("add step to achievement: " + NimbrelAchievements.Win_20_times);
        if (!PlayerPrefs.HasKey(FIRST_DAILY_PLAYED_KEY))
        {
            SocialPlatformsManager.Instance.SendAchievementProgress(NimbrelAchievements.Finish_1st_round, 100);
            Debug.Log("SocialServices.NimbrelAchievements.Finish_1st_round");
            PlayerPrefs.SetInt(FIRST_DAILY_PLAYED_KEY, 1);
            PlayerPrefs.Save();
        }
        if (Timer.GetTimeToShow() > 60f && Timer.IsLimited)
        {
            SocialPlatformsManager.Instance.SendAchievementProgress(NimbrelAchievements.Win_with_1_minute_left, 100);
            Debug.Log("NimbrelAchievements.Win_with_1_minute_left");
        }

        StopGoldenEffect();
        foreach (var tile in Object.FindObjectsOfType<GoldenTile>(true)) Object.Destroy(tile.GameObject);
    }

    public override void OnGameOver(GameOverInfo gameOverInfo)
    {
        Controller.SetInteractionEnabled(false);
        Timer.StopTimer();
        // Only the reports stop after the tenth round: the game itself still ends, is saved and shows its end view.
        var info = gameOverInfo as NimbrelGameOverInfo;
        if (info == null || info.LevelsPassed <= MAX_REPORTED_LEVELS_PASSED)
        {
            if (!gameOverInfo.IsSuccess)
                AnalyticsController.SendEvent(string.Format(CultureInfo.InvariantCulture, "Round_{0}_End_Not_Finished", CurrentLevel),
                    new Dictionary<string, object> { ["screenSize"] = ScreenSize(), ["timespent"] = GetTimeForSession() });
            AnalyticsController.SendGameEndEvent(gameOverInfo.IsSuccess ? GameEndReason.Win : GameEndReason.Time_Out);
        }
        base.OnGameOver(gameOverInfo);
    }

    /// <summary>
    /// The end record. The best score is the stored <see cref="HIGH_SCORE_KEY"/> (the last read value when
    /// the key is gone); a higher final score replaces it and is saved at once.
    /// </summary>
    public override GameOverInfo ExtractGameOverInfo(bool success)
    {
        int score = ScoreController.Score;
        int best = PlayerPrefs.HasKey(HIGH_SCORE_KEY) ? PlayerPrefs.GetInt(HIGH_SCORE_KEY) : HighScore;
        bool isHigh = score > best;
        if (isHigh)
        {
            PlayerPrefs.SetInt(HIGH_SCORE_KEY, score);
            PlayerPrefs.Save();
        }
        HighScore = Math.Max(best, score);
        return new NimbrelGameOverInfo
        {
            IsSuccess = success,
            IsContinueTimeless = Timer.IsContinueTimeless,
            Score = score,
            HighScore = HighScore,
            BestScore = ScoreController.BestScore,
            IsHighScore = isHigh,
            LevelsPassed = LevelsPassed,
            TotalSurvivalTime = Timer.TotalTime,
            SpeedBonusChain = ScoreController.TotalSpeedBonusChain,
            MultiMatchChain = ScoreController.TotalMultiMatchBonusChain,
        };
    }

    public override void OnTilesMatched(TilesMatchInfo matchInfo)
    {
        base.OnTilesMatched(matchInfo);
        var first = matchInfo.FirstTile;
        var second = matchInfo.SecondTile;
        if (first is GoldenTile || second is GoldenTile)
        {
            StartGoldenEffect(first is GoldenTile ? first : second);
        }
        else if (first is TimeTile)
        {
            float seconds = TimeOf(first) + TimeOf(second);
            Timer.AddTime(seconds, GameTimer.TIME_ADD_REASON_BONUS);
            TileAudioClips.PlayOnce(Controller.AudioSource, Controller.TilesGroup?.AudioClips?.SpecialMatchTimeTile, 1f);
            RoundStartBoosts.PlaceTimePair(Controller, StyleSet);
        }
    }

    public override void DestroyGameMode()
    {
        UnbindScoreEvents();
        UnhookGoldenEffect();
        base.DestroyGameMode();
    }

    // ---- golden effect ----

    /// <summary>Sends the golden effect from <paramref name="goldenTile"/> to another tile; the latest one started is the one a cleared round stops.</summary>
    public void StartGoldenEffect(Tile goldenTile)
    {
        ArgumentNullException.ThrowIfNull(goldenTile);
        goldenEffectRoutine = Controller.StartCoroutine(GoldenEffect(goldenTile));
    }

    private void StopGoldenEffect()
    {
        if (goldenEffectRoutine != null && Controller != null) Controller.StopCoroutine(goldenEffectRoutine);
        goldenEffectRoutine = null;
        goldenEffectsRunning = 0;
        foreach (var effect in goldenEffects)
            if (effect != null) Object.Destroy(effect);
        goldenEffects.Clear();
    }

    private IEnumerator GoldenEffect(Tile goldenTile)
    {
        var controller = Controller;
        var parent = goldenTile.Transform.Parent;
        var effect = MakeGoldenEffect(goldenTile);
        goldenEffects.Add(effect);
        goldenEffectsRunning++;
        try
        {
            var start = effect.Transform.LocalPosition;
            var apex = new Vector3(-start.X, BoardRandom.Cosmetic.Next(2) == 0 ? 5f : -5f, -start.Z);
            for (float t = 0f; t < GOLDEN_PHASE_SECONDS;)
            {
                yield return WaitForFixedUpdate.Instance;
                t += Time.FixedDeltaTime;
                effect.Transform.LocalPosition = Vec3.Slerp(start, apex, t / GOLDEN_PHASE_SECONDS);
            }

            var group = controller != null ? controller.TilesGroup : null;
            var target = group?.GetTileToReplace();
            if (target == null || controller == null)
            {
                Object.Destroy(effect);
                yield break;
            }
            target.EnableForceBlock(true);
            var center = new GameObject(CENTER_TEMP_NAME);
            center.Transform.SetParent(controller.Transform, false);
            center.Transform.LocalPosition = Vector3.Zero;
            var toEffect = effect.Transform.Position - center.Transform.Position;
            if (toEffect.LengthSquared() > 1e-6f) center.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(toEffect));
            effect.Transform.SetParent(center.Transform, true);

            var from = center.Transform.LocalRotation;
            var flat = target.Transform.LocalPosition;
            flat.Y = 0f;
            var to = flat.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(flat)) : from;
            for (float t = 0f; t < GOLDEN_PHASE_SECONDS;)
            {
                yield return WaitForFixedUpdate.Instance;
                if (controller == null)
                {
                    if (center != null) Object.Destroy(center);
                    Object.Destroy(effect);
                    yield break;
                }
                t += Time.FixedDeltaTime;
                center.Transform.LocalRotation = Quat.Slerp(from, to, t / GOLDEN_PHASE_SECONDS);
            }

            effect.Transform.SetParent(parent, true);
            var phaseStart = effect.Transform.LocalPosition;
            for (float t = 0f; t < GOLDEN_PHASE_SECONDS;)
            {
                yield return WaitForFixedUpdate.Instance;
                t += Time.FixedDeltaTime;
                if (target != null) effect.Transform.LocalPosition = Vec3.Lerp(phaseStart, target.Transform.LocalPosition, t / GOLDEN_PHASE_SECONDS);
            }

            var style = StyleSet?.TileImagedGoldenInfo;
            if (target != null && target.GameObject.ActiveInHierarchy && style != null)
                controller.GenerateGoldenTile(style, out _, target);
            else if (target != null) target.EnableForceBlock(false);
            Object.Destroy(effect, 2f);
            Object.Destroy(center);
        }
        finally
        {
            if (goldenEffectsRunning > 0) goldenEffectsRunning--;
        }
    }

    private static GameObject MakeGoldenEffect(Tile goldenTile)
    {
        var template = Resources.Load<GameObject>(GOLDEN_EFFECT_RESOURCE);
        // The effect is only a look: without its resource an empty object flies the same path.
        var effect = template != null ? Object.Instantiate(template) : new GameObject("EffectsGolden");
        effect.Transform.SetParent(goldenTile.Transform.Parent, false);
        effect.Transform.LocalPosition = goldenTile.Transform.LocalPosition;
        return effect;
    }

    // A reshuffle in the middle of a flight would move the tile the effect is heading for.
    private void HookGoldenEffect()
    {
        goldenEffectHook ??= () => goldenEffectsRunning > 0;
        Controller.IsGoldenEffectRunning = goldenEffectHook;
    }

    private void UnhookGoldenEffect()
    {
        if (goldenEffectHook != null && Controller != null && ReferenceEquals(Controller.IsGoldenEffectRunning, goldenEffectHook))
            Controller.IsGoldenEffectRunning = null;
    }

    // ---- helpers ----

    private void BindBenefits()
    {
        goldenBenefitController = NimbrelPlayerModel.GoldenBenefit;
        timeBoostBenefitController = NimbrelPlayerModel.TimeBoostBenefit;
        relaxGameBenefitController = NimbrelPlayerModel.RelaxBenefit;
    }

    private static string ScreenSize() => string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height);

    private static float TimeOf(Tile tile) => tile is TimeTile time ? time.GetTimeBonus() : 0f;

    private void SubscribeScore()
    {
        onSpeedBonusLoss ??= PlayChainLossSound;
        BindScoreEvents(onSpeedBonusLoss, null);
    }
}
