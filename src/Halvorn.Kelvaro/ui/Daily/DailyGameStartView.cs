using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using ScenesTransitionInfo = Halvorn.Kelvaro.ScenesController.ScenesTransitionInfo;

namespace Halvorn.Kelvaro.UI;

/// <summary>What the daily start and end sheets share: each kind's icon name and the goal line.</summary>
public static class DailySheet
{
    public const string TimePattern = "m:ss";

    public static string IconName(DailyChallengeType type) => type switch
    {
        DailyChallengeType.ColorTint => "dc-color-tiles-icon",
        DailyChallengeType.MixAndMatch => "dc-reshuffle-icon",
        DailyChallengeType.PhaseShift => "dc-columns-icon",
        DailyChallengeType.SensorRotor => "dc-autorotate-icon",
        DailyChallengeType.SprintMatch => "dc-speed-chain-icon",
        _ => "dc-tower-icon",
    };

    /// <summary>
    /// The goal line: a tower's text as it stands, a sprint's with the chain goal as {0}, every other kind's with
    /// the number of puzzles as {0} and the time limit ("m:ss") as {1}.
    /// </summary>
    public static string GoalText(string goalKey, DailyChallengeType type, int puzzles, float timeLimit, int chainGoal)
    {
        var format = HudText.Localized(goalKey);
        try
        {
            return type switch
            {
                DailyChallengeType.Tower => format,
                DailyChallengeType.SprintMatch => string.Format(CultureInfo.CurrentCulture, format, chainGoal),
                _ => string.Format(CultureInfo.CurrentCulture, format, puzzles, DateTimeHelper.GetFormatedTimeFromSeconds(timeLimit, TimePattern)),
            };
        }
        catch (FormatException)
        {
            // A translation with a stray brace must not stop the challenge from starting: show it as written.
            Debug.LogError($"The goal text of {goalKey} is not a valid format: \"{format}\".");
            return format;
        }
    }

    /// <summary>The first picture named <paramref name="name"/>; a missing one is a fault of the view's content.</summary>
    public static Sprite? FindIcon(IReadOnlyList<Sprite> icons, string name)
    {
        foreach (var icon in icons)
            if (icon != null && icon.Name == name) return icon;
        Debug.LogError($"The daily view has no icon named {name}.");
        return null;
    }

    /// <summary>Where a daily game's way out leads: the calendar's pending return record (used once), else the day picker.</summary>
    public static ScenesTransitionInfo TakeReturnTransition()
    {
        var kept = GameModesController.Instance.DailyTransitionInfo;
        GameModesController.Instance.DailyTransitionInfo = null;
        return kept ?? MainMenuTransitionInfo.DailyPickerPoint();
    }

    internal static void ShowIcon(Image? image, IReadOnlyList<Sprite> icons, DailyChallengeType type)
    {
        if (image != null) image.Sprite = FindIcon(icons, IconName(type));
    }

    internal static void Show(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}

/// <summary>
/// The sheet over the game screen before a daily challenge: its icon, name and goal, Play to begin and Cancel
/// (or the back key) to go back to the calendar. The game screen answers the two events.
/// </summary>
public class DailyGameStartView : SingleExitModalView
{
    public Text? RewardTitle, NameText, GoalText, HeaderTitle;
    public Image? Icon;
    public Button? PlayButton, CancelButton;
    public List<Sprite> ChallengeIcons = new();

    public event Action OnPlayClick = delegate { };
    public event Action<ScenesTransitionInfo> OnCancelClick = delegate { };

    /// <summary>The start sheet for <paramref name="modeInfo"/>, made under the root canvas and filled.</summary>
    public static DailyGameStartView Create(DailyGameModeInfo modeInfo)
    {
        ArgumentNullException.ThrowIfNull(modeInfo);
        DailyGameStartViewTemplates.Register();
        var view = UIReferencesHolder.Create<DailyGameStartView>(UIReferencesHolder.Instance.DailyGameStartView);
        view.Fill(modeInfo);
        return view;
    }

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        RewardTitle ??= t.Find("RewardTitle")?.GameObject.GetComponent<Text>();
        Icon ??= t.Find("Icon")?.GameObject.GetComponent<Image>();
        NameText ??= t.Find("Name")?.GameObject.GetComponent<Text>();
        GoalText ??= t.Find("GoalText")?.GameObject.GetComponent<Text>();
        HeaderTitle ??= t.Find("Header")?.GameObject.GetComponentInChildren<Text>(true);
        PlayButton ??= t.Find("ButtonsHolder/PlayAgainButton")?.GameObject.GetComponent<Button>();
        CancelButton ??= t.Find("ButtonsHolder/HomeButton")?.GameObject.GetComponent<Button>();
        // Taken at once, not in Start: a back key pressed on the sheet's first frame is already the sheet's.
        TakeBackKey(Cancel);
    }

    protected override void Start()
    {
        base.Start();
        PlayButton?.OnClick.AddListener(Play);
        CancelButton?.OnClick.AddListener(Cancel);
        SelectFirstSelectable();
    }

    public void Fill(DailyGameModeInfo info)
    {
        var name = HudText.Localized(info.ChallengeData.challengeNameText);
        DailySheet.Show(RewardTitle, "");
        DailySheet.Show(NameText, name);
        DailySheet.Show(HeaderTitle, name);
        DailySheet.Show(PlayButton?.GameObject.GetComponentInChildren<Text>(true), HudText.Localized("OriginalMode_Play"));
        DailySheet.Show(CancelButton?.GameObject.GetComponentInChildren<Text>(true), HudText.Localized("Cancel.Content"));
        int chain = (info as SprintMatchGameModeInfo)?.GoalSpeedBonus ?? 0;
        DailySheet.Show(GoalText, DailySheet.GoalText(info.ChallengeData.goalContentText, info.Type, info.LevelsArrangement.Count, info.TimeLimit, chain));
        DailySheet.ShowIcon(Icon, ChallengeIcons, info.Type);
    }

    public void Play()
    {
        if (!Close()) return;
        OnPlayClick();
    }

    public void Cancel()
    {
        if (!Close()) return;
        OnCancelClick(DailySheet.TakeReturnTransition());
    }
}
