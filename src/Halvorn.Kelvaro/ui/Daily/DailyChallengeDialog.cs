using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>One challenge card of the calendar page: its picture, name, difficulty and a tick once won.</summary>
public class DailyChallengeDialog : Behaviour
{
    /// <summary>The card's face; clicking it opens the challenge.</summary>
    public Button? Button;
    public Image? ImageHolder;
    public Text? ChallengeTitle, DifficultyTitle;
    public GameObject? completed;
    /// <summary>Challenges started from this card's page today, for the advertisement pacing.</summary>
    public int todayPlayedChallenges;

    [NonSerialized] private DailyChallengeInfo? _info;
    public DailyChallengeInfo? Info => _info;

    /// <summary>Raised with the card when it is clicked; the page starts the challenge.</summary>
    public event Action<DailyChallengeDialog>? OnClickAction;

    protected override void Start()
    {
        (Button ?? GameObject.GetComponent<Button>())?.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (_info != null) OnClickAction?.Invoke(this);
    }

    /// <summary>The localization key of a difficulty's title, or none for a value outside 1-4.</summary>
    public static string? DifficultyKey(int difficulty) => difficulty switch
    {
        1 => "DifficultyEasy_Title",
        2 => "DifficultyMedium_Title",
        3 => "DifficultyHard_Title",
        4 => "DifficultyExpert_Title",
        _ => null,
    };

    public void InitChallenge(DailyChallengeInfo info, Sprite? background)
    {
        _info = info;
        completed?.SetActive(info.Completed);
        if (ImageHolder != null)
        {
            ImageHolder.Sprite = background;
            ImageHolder.Enabled = background != null;
        }
        if (DifficultyTitle != null)
            DifficultyTitle.Value = DifficultyKey(info.Difficulty) is { } key ? ScreenKit.Localized(key) : "Unknown";
        if (ChallengeTitle != null) ChallengeTitle.Value = ScreenKit.Localized(info.Data.challengeNameText);
    }
}
