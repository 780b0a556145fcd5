using System.Collections;
using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;
using ScenesTransitionInfo = Halvorn.Kelvaro.ScenesController.ScenesTransitionInfo;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The end of a game on the game screen: a dialog picked by the class of the end record. The screen that
/// opens it answers its actions (a new game, or leaving with a transition record); the back key is the
/// view's own way out, so an ended game is never a dead end.
/// </summary>
/// <summary>
/// A modal view left by one of its ways out, once: the back key is its own while it shows, and a second click
/// (or Enter and a click in one frame) finds it already closing, so two scene changes never start.
/// </summary>
public abstract class SingleExitModalView : BaseModalView
{
    [NonSerialized] private readonly BackKey _backKey = new();
    [NonSerialized] private bool _done;

    /// <summary>The view has been left by one of its ways out.</summary>
    public bool Done => _done;
    /// <summary>The back key is the view's; a dismissed view hears nothing more.</summary>
    public bool HoldsBackKey => _backKey.Held;

    protected void TakeBackKey(Action handler) => _backKey.Take(handler);

    protected bool Close()
    {
        if (_done) return false;
        _done = true;
        Dismiss(0);
        return true;
    }

    public override void Dismiss(float delay)
    {
        _backKey.Release();
        base.Dismiss(delay);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _backKey.Release();
    }
}

public class GameOverView : SingleExitModalView
{
    public event Action OnRestartAction = delegate { };
    public event Action<ScenesTransitionInfo?> OnExitAction = delegate { };
    public event Action OnShareAction = delegate { };

    /// <summary>
    /// The end view for <paramref name="info"/>, made under the root canvas and filled. The record classes are
    /// tested in this order, so a record derived from one of them (a daily kind's) gets that one's view.
    /// </summary>
    public static GameOverView Create(GameOverInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var paths = UIReferencesHolder.Instance;
        string? path = info switch
        {
            DashGameOverInfo => paths.DashGameOverView,
            OriginGameOverInfo => paths.OriginGameOverView,
            DailyGameOverInfo => paths.DailyGameOverView,
            RelaxationGameOverInfo => paths.RelaxationGameOverView,
            TutorialGameOverInfo => EndScreenTemplates.TutorialGameOverViewPath,
            _ => null,
        };
        if (path == null)
        {
            // A mode whose record has no view of its own still ends on a screen with a way on, never on the board.
            Debug.LogError($"No end view is made for a {info.GetType().Name}; the plain statistic view shows it.");
            path = EndScreenTemplates.StatisticGameOverViewPath;
        }
        EndScreenTemplates.Register();
        var view = UIReferencesHolder.Create<GameOverView>(path);
        view.Init(info);
        return view;
    }

    protected override void Start()
    {
        base.Start();
        TakeBackKey(OnExitButtonClick);
    }

    // ---- virtual operations, in slot order ----

    public virtual void OnExitButtonClick() { }

    public virtual void Init(GameOverInfo info) { }

    // ----

    // Leaving an end view is the end-of-game moment of the advertisement rules on every brand: an
    // interstitial when one is due, and the rate question after it (or alone), before the player goes on.
    public void Restart()
    {
        if (!Close()) return;
        Halvorn.Advertizement.AdvertizementController.ShowAdvertizementIfPossible(Halvorn.Advertizement.GameplayState.Finish, () => OnRestartAction());
    }

    public void Exit(ScenesTransitionInfo? info)
    {
        if (!Close()) return;
        Halvorn.Advertizement.AdvertizementController.ShowAdvertizementIfPossible(Halvorn.Advertizement.GameplayState.Finish, () => OnExitAction(info));
    }

    public void Share()
    {
        if (!Close()) return;
        OnShareAction();
    }

}

/// <summary>
/// An end view of statistic lines (a localized name and a value each), a title, a tip and two buttons: play
/// again and home. The home button and the back key leave for the mode picker unless a view says otherwise.
/// </summary>
public class StatisticGameOverView : GameOverView
{
    public GameObject? StatTemplate;
    public Text? Title;
    public VerticalLayoutGroup? StatsHolder;
    public Text? TipText;
    public Button? restartButton;
    public Text? restartText;
    public Button? exitButton;
    public Text? exitText;

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        Title ??= t.Find("Header/Title")?.GameObject.GetComponent<Text>() ?? t.Find("Title")?.GameObject.GetComponent<Text>();
        StatsHolder ??= t.Find("StatsHolder")?.GameObject.GetComponent<VerticalLayoutGroup>();
        StatTemplate ??= t.Find("StatTemplate")?.GameObject;
        TipText ??= t.Find("TipText")?.GameObject.GetComponent<Text>();
        restartButton ??= t.Find("ButtonsHolder/PlayAgainButton")?.GameObject.GetComponent<Button>();
        restartText ??= restartButton?.GameObject.GetComponentInChildren<Text>(true);
        exitButton ??= t.Find("ButtonsHolder/HomeButton")?.GameObject.GetComponent<Button>();
        exitText ??= exitButton?.GameObject.GetComponentInChildren<Text>(true);
    }

    protected override void Start()
    {
        base.Start();
        // The first button the player can use takes the focus: Enter plays again, or continues after a win.
        SelectFirstSelectable();
    }

    public override void Init(GameOverInfo info) => InitComponents(info);

    public override void OnExitButtonClick() => Exit(MainMenuTransitionInfo.ModePickerPoint());

    // ---- virtual operations, in slot order ----

    public virtual void InitComponents(GameOverInfo info)
    {
        SetTitle(HudText.Localized(info.IsSuccess ? "YouWinExclamation" : "TimesUpExclamation"));
        fillStats(info);
        createButtons(info);
    }

    public virtual void fillStats(GameOverInfo info)
    {
        if (info is not ScoredGameOverInfo scored) return;
        AddStat(HudText.Localized("ScoreColon.Text"), Digits(scored.Score));
        AddStat(HudText.Localized("HighScoreColon.Text"), Digits(Math.Max(scored.Score, scored.BestScore)));
    }

    public virtual void createButtons(GameOverInfo info)
    {
        if (restartButton != null)
        {
            restartButton.OnClick.AddListener(Restart);
            if (restartText != null) restartText.Value = HudText.Localized("PlayAgain.Content");
        }
        if (exitButton != null)
        {
            exitButton.OnClick.AddListener(OnExitButtonClick);
            if (exitText != null) exitText.Value = HudText.Localized("HomeButton.Content");
        }
    }

    public virtual GameObject? AddStat(string name, string value)
    {
        if (StatTemplate == null || StatsHolder == null) return null;
        var line = Instantiate(StatTemplate, StatsHolder.Transform, worldPositionStays: false);
        line.SetActive(true);
        line.Transform.Find("StatTitle")!.GameObject.GetComponent<Text>()!.Value = name;
        line.Transform.Find("StatValue")!.GameObject.GetComponent<Text>()!.Value = value;
        return line;
    }

    // ----

    /// <summary>
    /// Moves the buttons still shown up into the places of the hidden ones and shortens the panel by what
    /// was freed, so a won pack's dialog has no hole where play again was.
    /// </summary>
    protected void CloseButtonGaps()
    {
        var holder = GameObject.Transform.Find("ButtonsHolder");
        if (holder == null) return;
        var all = holder.Children.Select(c => c.GameObject).Where(g => g.GetComponent<Button>() != null)
            .OrderByDescending(g => g.RectTransform!.AnchoredPosition.Y).ToList();
        var shown = all.Where(g => g.ActiveSelf).ToList();
        if (all.Count < 2 || shown.Count == all.Count) return;
        // The slots are read before any button moves, as a moved button may be a later one's slot.
        var slots = all.Select(g => g.RectTransform!.AnchoredPosition.Y).ToList();
        float freed = (all.Count - shown.Count) * (slots[0] - slots[1]);
        for (int i = 0; i < shown.Count; i++)
        {
            var rect = shown[i].RectTransform!;
            rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, slots[i] - freed / 2);
        }
        var size = Transform.SizeDelta;
        Transform.SizeDelta = new System.Numerics.Vector2(size.X, size.Y - freed);
    }

    public void SetTipMessage(string text)
    {
        if (TipText != null) TipText.Value = text;
    }

    public void SetTitle(string text)
    {
        if (Title != null) Title.Value = text;
    }

    /// <summary>The statistic lines shown, as (name, value), top first.</summary>
    public IReadOnlyList<(string Name, string Value)> Stats
    {
        get
        {
            var lines = new List<(string, string)>();
            if (StatsHolder == null) return lines;
            foreach (var child in StatsHolder.Transform.Children)
            {
                if (!child.GameObject.ActiveSelf) continue;
                lines.Add((child.Find("StatTitle")!.GameObject.GetComponent<Text>()!.Value, child.Find("StatValue")!.GameObject.GetComponent<Text>()!.Value));
            }
            return lines;
        }
    }

    public string TitleText => Title?.Value ?? "";
    public string Tip => TipText?.Value ?? "";

    /// <summary>Plain digits, the same in every language: the statistic lines are read as figures.</summary>
    protected static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds as "mm:ss"; an hour or more keeps counting minutes rather than wrapping to 00.</summary>
    public static string MinutesSeconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        long total = (long)Math.Floor(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 60, total % 60);
    }

    protected static string TipLine(string tipKey) => HudText.Localized("Tip_Title") + ": " + HudText.Localized(tipKey);
}

/// <summary>
/// The end of a dash game: the levels cleared as the title, the run's length and its longest chains, and one
/// of the dash mode's own tips.
/// </summary>
public class DashGameOverView : StatisticGameOverView
{
    public const int TipCount = 6;

    /// <summary>
    /// Which dash tip the view shows, from 1 to <see cref="TipCount"/>: a different one each game, from the
    /// game's random source, so the player meets them all; set before <c>Init</c> to show a given one.
    /// </summary>
    [NonSerialized] public int TipNumber;

    public override void InitComponents(GameOverInfo info)
    {
        base.InitComponents(info);
        var dash = (DashGameOverInfo)info;
        SetTitle(HudText.Localized("PuzzlesClearedHeadline", dash.LevelsPassed));
        if (TipNumber < 1 || TipNumber > TipCount) TipNumber = BoardRandom.Game.Next(1, TipCount + 1);
        SetTipMessage(HudText.Localized("Tip_Title") + ": " + HudText.Localized("Help_EndlessMode_Tips_" + TipNumber.ToString(CultureInfo.InvariantCulture)));
    }

    public override void fillStats(GameOverInfo info)
    {
        base.fillStats(info);
        var dash = (DashGameOverInfo)info;
        AddStat(HudText.Localized("TotalSurvivalTime"), MinutesSeconds(dash.TotalSurvivalTime));
        AddStat(HudText.Localized("LongestSpeedChain_Colon"), Digits(dash.SpeedBonusChain));
        AddStat(HudText.Localized("LongestMultiMatchChain_Colon"), Digits(dash.MultiMatchChain));
    }
}

/// <summary>
/// The end of an origins pack: puzzles cleared, time left and the pack, then its stars pop in one by one.
/// After a win the player goes on to the pack's level list (where the pack shows as opened with its stars),
/// or straight to the next pack of the collection; after a loss, play again or back to the level list.
/// </summary>
public class OriginGameOverView : StatisticGameOverView
{
    public const float StarsDelaySeconds = 1f;
    public const string StarsCountParameter = "stars_count";

    [NonSerialized] protected OriginGameOverInfo? _gameOverInfo;
    public Button? NextButton;
    /// <summary>The pack after this one in its collection, when the game was won and there is one.</summary>
    [NonSerialized] public OriginsGameModeInfo? NextPack;
    /// <summary>Raised with the next pack when the player picks it.</summary>
    public event Action<OriginsGameModeInfo> OnNextPackAction = delegate { };

    public OriginGameOverInfo? Info => _gameOverInfo;
    /// <summary>The stars the view has shown so far (they pop in after <see cref="StarsDelaySeconds"/>).</summary>
    public int StarsShown => GameObject.Transform.Find("StarsHolder")?.GameObject.GetComponent<StarsPop>()?.Shown ?? 0;

    protected override void Awake()
    {
        base.Awake();
        NextButton ??= GameObject.Transform.Find("ButtonsHolder/NextButton")?.GameObject.GetComponent<Button>();
    }

    public override void Init(GameOverInfo info)
    {
        base.Init(info);
        Title?.GameObject.SetActive(false);
    }

    public override void InitComponents(GameOverInfo info)
    {
        SetTipMessage(TipLine("Help_OriginalMode_Tips_1"));
        _gameOverInfo = (OriginGameOverInfo)info;
        base.InitComponents(info);
    }

    public override void fillStats(GameOverInfo info)
    {
        base.fillStats(info);
        var origin = (OriginGameOverInfo)info;
        AddStat(HudText.Localized("PuzzlesClearedColon.Text"), Digits(origin.PuzzlesClearedCount));
        AddStat(HudText.Localized("TimeLeftColon.Text"), MinutesSeconds(origin.TimeLeft));
        AddStat(HudText.Localized("PackColon"), PackName(origin.CollectionName));
        StartCoroutine(ShowStars(origin.StarsCount));
    }

    public override void createButtons(GameOverInfo info)
    {
        base.createButtons(info);
        bool won = info.IsSuccess;
        NextPack = won ? FindNextPack(((OriginGameOverInfo)info).CollectionName) : null;
        if (won)
        {
            restartButton?.GameObject.SetActive(false);
            if (exitText != null) exitText.Value = HudText.Localized("Continue.Content");
        }
        if (NextButton != null)
        {
            NextButton.GameObject.SetActive(NextPack != null);
            NextButton.OnClick.AddListener(GoToNextPack);
        }
        CloseButtonGaps();
    }

    public override void OnExitButtonClick()
    {
        if (_gameOverInfo is { IsSuccess: true } won) Exit(OriginTransitionInfo.LevelsMode(won.CollectionName, won.StarsCount));
        else Exit(OriginTransitionInfo.LevelsMode());
    }

    private void GoToNextPack()
    {
        var next = NextPack;
        if (next == null) return;
        if (Close()) OnNextPackAction(next);
    }

    private IEnumerator ShowStars(int stars)
    {
        var holder = GameObject.Transform.Find("StarsHolder")?.GameObject;
        if (holder == null) yield break;
        var clips = GameController.Instance?.GameMode?.AudioClips as OriginModeAudioClips;
        var clip = stars switch { 3 => clips?.StarPopOn3, 2 => clips?.StarPopOn2, 1 => clips?.StarPopOn1, _ => null };
        if (clip != null) UIManager.GetUIAudioSource()?.PlayOneShot(clip);
        yield return new WaitForSeconds(StarsDelaySeconds);
        var animator = holder.GetComponent<Animator>();
        if (animator != null && animator.HasParameter(StarsCountParameter)) animator.SetInteger(StarsCountParameter, stars);
        holder.GetComponent<StarsPop>()?.Show(stars);
    }

    private static string PackName(string packName)
    {
        // A pack is shown by its collection's name and its number in it; an unknown one by its own name.
        if (FindPack(packName) is not { } found) return packName;
        var (collection, i) = found;
        string name = collection.NameLocolizationKey is { Length: > 0 } key ? HudText.Localized(key) : "";
        return name.Length > 0 ? name + " " + (i + 1).ToString(CultureInfo.InvariantCulture) : packName;
    }

    private static OriginsGameModeInfo? FindNextPack(string packName) =>
        FindPack(packName) is { } found && found.Index + 1 < found.Collection.OriginsSet.Count && found.Collection.GetSetAvailability(found.Index + 1)
            ? found.Collection.OriginsSet[found.Index + 1] : null;

    /// <summary>The collection holding the pack named <paramref name="packName"/> and the pack's place in it.</summary>
    private static (OriginsCollection Collection, int Index)? FindPack(string packName)
    {
        foreach (var collection in Collections())
        {
            int i = collection.OriginsSet.FindIndex(p => p != null && p.Name == packName);
            if (i >= 0) return (collection, i);
        }
        return null;
    }

    private static IEnumerable<OriginsCollection> Collections() =>
        Resources.Load<OriginsCollectionSet>(OriginsCollectionSet.RESOURCES_PATH)?.Collections.Where(c => c != null) ?? Enumerable.Empty<OriginsCollection>();
}

/// <summary>The end of a relaxation run: the score lines, a tip, play again and home.</summary>
public class RelaxationGameOverView : StatisticGameOverView
{
    public override void InitComponents(GameOverInfo info)
    {
        base.InitComponents(info);
        SetTitle(HudText.Localized("Gameplay.WellDone"));
        SetTipMessage(TipLine("Help_OriginalMode_Tips_1"));
    }
}

/// <summary>
/// The end of a daily challenge: won or failed as the title, the kind's icon, name and goal, the coins this
/// game earned and the month's badges reached. After a win the first button starts the day's next open
/// challenge (grey when none is left); after a loss it plays the same challenge again. Home leaves for the calendar.
/// </summary>
public class DailyGameOverView : StatisticGameOverView
{
    public Image? Icon;
    public Text? NameText, GoalText, RewardText;
    public List<Sprite> ChallengeIcons = new();
    public static readonly Color DisabledTint = new(0.55f, 0.55f, 0.55f, 1f);

    /// <summary>The challenge the first button starts after a win; none when the day has no open one left.</summary>
    [NonSerialized] public DailyChallengeInfo? NextChallenge;
    [NonSerialized] private DailyGameOverInfo? _info;

    public DailyGameOverInfo? Info => _info;

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        Icon ??= t.Find("Icon")?.GameObject.GetComponent<Image>();
        NameText ??= t.Find("Name")?.GameObject.GetComponent<Text>();
        GoalText ??= t.Find("GoalText")?.GameObject.GetComponent<Text>();
        RewardText ??= t.Find("RewardTitle")?.GameObject.GetComponent<Text>();
    }

    public override void InitComponents(GameOverInfo info)
    {
        _info = info as DailyGameOverInfo;
        base.InitComponents(info);
        SetTitle(HudText.Localized(info.IsSuccess ? "ChallengesCompleted_Title" : "ChallengesInCompleted_Title"));
        if (_info == null) return;
        DailySheet.Show(NameText, HudText.Localized(_info.ChallengeNameLocalizationKey));
        DailySheet.Show(GoalText, DailySheet.GoalText(_info.GoalLocalizationKey, _info.Type, _info.TotalLevels, _info.TimeLimit, _info.TargetSpeedBonus));
        DailySheet.ShowIcon(Icon, ChallengeIcons, _info.Type);
        DailySheet.Show(RewardText, RewardLine(_info));
    }

    // The sheet's own lines say what matters; the score lines of the plain view would crowd them out.
    public override void fillStats(GameOverInfo info) { }

    public override void createButtons(GameOverInfo info)
    {
        if (!info.IsSuccess)
        {
            base.createButtons(info);
            return;
        }
        if (exitButton != null)
        {
            exitButton.OnClick.AddListener(OnExitButtonClick);
            if (exitText != null) exitText.Value = HudText.Localized("HomeButton.Content");
        }
        if (restartText != null) restartText.Value = HudText.Localized("NextChallenge");
        NextChallenge = FindNextChallenge();
        if (restartButton == null) return;
        if (NextChallenge != null) restartButton.OnClick.AddListener(StartNextChallenge);
        else
        {
            restartButton.Interactable = false;
            if (restartButton.TargetGraphic != null) restartButton.TargetGraphic.Color = DisabledTint;
            if (restartText != null) restartText.Color = DisabledTint;
        }
    }

    public override void OnExitButtonClick() => Exit(DailySheet.TakeReturnTransition());

    /// <summary>The first challenge of the selected day that is not completed yet (the day is today when none was chosen).</summary>
    public static DailyChallengeInfo? FindNextChallenge()
    {
        var controller = GameModesController.Instance;
        if (controller.DailyChallangesDate.Year == 1) controller.DailyChallangesDate = GameToday.Now;
        var day = MonthChallengesInfo.Instance.GetDailyInfo(controller.DailyChallangesDate.Day);
        return day?.Challenges.FirstOrDefault(c => !c.Completed);
    }

    private void StartNextChallenge()
    {
        var next = NextChallenge;
        if (next == null || Done) return;
        // The launcher decides the interstitial by its own pacing, so this way out skips the end-of-game one.
        // A challenge this build cannot play leaves the sheet open (the launcher tells the player why).
        if (DailyChallengeLauncher.Start(next, fromCalendar: false)) Close();
    }

    /// <summary>The coins this game earned (with the day's bonus when it completed the day) and the month's badges reached.</summary>
    public static string RewardLine(DailyGameOverInfo info)
    {
        var lines = new List<string>();
        if (info.IsSuccess && GameModesController.Instance.DailyTransitionInfo is { } earned)
        {
            int coins = earned.CoinsSource.GetValueOrDefault(info.ChallengeKey) + earned.CoinsSource.GetValueOrDefault(MonthChallengesInfo.AllChallengesSource);
            lines.Add(HudText.Localized("Daily.Sheet.Coins", coins));
        }
        if (MonthChallengesInfo.Instance.MonthSettings is { } month)
        {
            var badges = month.Badges.Append(month.DiamondBadge)
                .Where(b => b.Key.Length > 0 && month.EarnedCoins >= b.CoinsNeeded)
                .Select(b => HudText.Localized("Daily.Badge." + b.Key)).ToList();
            lines.Add(badges.Count > 0 ? HudText.Localized("Daily.Sheet.Badges", string.Join(", ", badges)) : HudText.Localized("Daily.Sheet.NoBadge"));
        }
        return string.Join("\n", lines);
    }
}

/// <summary>The tutorial's last lesson is done: play it again or go on to the menu's tutorial panel.</summary>
public class TutorialGameOverView : StatisticGameOverView
{
    public override void InitComponents(GameOverInfo info)
    {
        base.InitComponents(info);
        SetTitle(HudText.Localized("Gameplay.TutorialDone"));
        SetTipMessage(HudText.Localized("TutorialComplete.Text"));
    }

    public override void OnExitButtonClick() => Exit(MainMenuTransitionInfo.TutorialPickerPoint());
}

/// <summary>
/// The stars of an origins end view: the holder's children named "Star1".."Star3" pop in one after the other
/// (the star animation of the view), earned ones lit, the others left dim.
/// </summary>
public sealed class StarsPop : Behaviour
{
    public const float PopSeconds = 0.2f, BetweenSeconds = 0.15f;
    public static readonly Color Lit = new(1f, 0.82f, 0.3f), Dim = new(1f, 1f, 1f, 0.25f);

    public int Shown { get; private set; }

    public void Show(int stars)
    {
        stars = Math.Clamp(stars, 0, 3);
        Shown = stars;
        for (int i = 1; i <= 3; i++)
        {
            var star = GameObject.Transform.Find("Star" + i.ToString(CultureInfo.InvariantCulture));
            if (star == null) continue;
            var image = star.GameObject.GetComponent<Image>();
            if (image == null) continue;
            if (i > stars) { image.Color = Dim; continue; }
            image.Color = Lit;
            star.LocalScale = new System.Numerics.Vector3(0.2f);
            star.DOScale(1f, PopSeconds).SetDelay((i - 1) * BetweenSeconds).SetEase(Ease.OutBack);
        }
    }
}
