using System.Collections;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// The start-up hook: makes sure the process-wide services a first scene relies on exist. Every step only makes
/// sure an instance exists, so running it again changes nothing.
/// </summary>
public static class AsEarlyAsPossible
{
    private static Halvorn.Engine.Engine? _ranFor;

    /// <summary>Set by the loading screen; touching the class runs the hook for the current engine.</summary>
    public static bool Started { get; set; }

    public static void onApplicationStart()
    {
        if (!Halvorn.Engine.Engine.TryGetCurrent(out var engine) || ReferenceEquals(engine, _ranFor)) return;
        _ranFor = engine;
        // Loading the quality manager applies the stored or the machine's quality level.
        _ = QualityConfigurationManager.Instance;
        StartAdvertising();
    }

    // Asking the second service whether a rewarded advertisement is ready creates it and starts it; the
    // mediated network's behaviour must exist before the first gameplay scene loads, to subscribe to it.
    private static void StartAdvertising()
    {
        _ = AdsManager.Instance.RewardedAdsReady;
        Halvorn.Advertizement.AdvertizementBehaviour.CreateInstanceIfNeeded();
    }

    public static void EnsureRan() => onApplicationStart();
}

/// <summary>
/// The loading scene's screen: a picture and title for where the player is going, shown for at least a second,
/// then the target scene loads next to it and the loading scene goes.
/// </summary>
public class LoadingScreen : Behaviour
{
    public const float MinimumSeconds = 1f;

    private Animator? _animator;
    private Text? _label;

    public int PictureType { get; private set; } = 1;
    public string TitleKey { get; private set; } = "LoadingTitle";

    protected override void Awake()
    {
        _animator = GameObject.GetComponentInChildren<Animator>(true);
        _label = GameObject.GetComponentInChildren<Text>(true);
        AsEarlyAsPossible.Started = true;
        AsEarlyAsPossible.EnsureRan();
    }

    protected override void Start()
    {
        _animator?.SetBool("enabled", true);
        SetTitle("LoadingTitle");
        (PictureType, TitleKey) = Choose(ScenesController.TargetScene, GameModesController.Instance.ModeInfo);
        _animator?.SetInteger("type", PictureType);
        SetTitle(TitleKey);
        StartCoroutine(Proceed());
    }

    /// <summary>The picture type and title for a target scene and the mode about to be played; the first match wins.</summary>
    public static (int Type, string TitleKey) Choose(string target, BasicGameModeInfo? mode)
    {
        if (!string.IsNullOrEmpty(target) && target == SafeGameSceneName())
        {
            return mode switch
            {
                null => (1, "LoadingTitle"),
                DashGameModeInfo => (0, "EndlessMode.Tag"),
                OriginsGameModeInfo => (2, "OriginalMode.Tag"),
                RelaxationGameModeInfo => (3, "ZenMode"),
                TutorialGameModeInfo => (4, "Tutorial.Tag"),
                _ => (1, "LoadingTitle"),
            };
        }
        return target == ScenesController.SCENE_SCROLLED_TUTORIAL ? (4, "Tutorial.Tag") : (1, "LoadingTitle");
    }

    private static string? SafeGameSceneName()
    {
        try { return ScenesController.GameSceneName; }
        catch (InvalidOperationException) { return null; }
    }

    private void SetTitle(string key)
    {
        if (_label == null) return;
        var text = Localization.LocalizationManager.Instance.GetLocalizationValue<string>(key);
        if (text.Length > 0) _label.Value = text;
    }

    private IEnumerator Proceed()
    {
        yield return new WaitForSeconds(MinimumSeconds);
        yield return ScenesController.ProceedLoadingScene(ScenesController.TargetScene);
    }
}
