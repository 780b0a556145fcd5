using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

/// <summary>
/// The tutorial course: five fixed levels of the tutorial catalogue, played in order. After each cleared
/// level the presentation plays its sequence and then asks for the next level
/// (<see cref="BasicGameMode.ContinueLoadLevel"/>); after the fifth the course ends with
/// <see cref="OnTutorialEndAction"/> instead of a game over.
/// </summary>
public class TutorialGameMode : BasicGameMode
{
    public const string TUTORIAL_DONE_LOG = "Tutorial done";

    /// <summary>The catalogue identifiers of the course's levels, in the order they are played.</summary>
    public static readonly IReadOnlyList<string> LEVEL_IDS = new[]
    {
        "01_Learn_to_Match",
        "02_Learn_To_Keyboard_Rotate",
        "03_Learn_Free_Tiles",
        "04_Practice_Free_Tiles",
        "05_Learn_Speed_Bonus",
    };

    /// <summary>The grey that marks blocked tiles while the presentation explains free tiles.</summary>
    public static readonly Color BLOCKED_TINT = new(128f / 255f, 128f / 255f, 128f / 255f, 1f);

    protected TutorialGameModeInfo gameInfo;
    protected List<string> levels;

    /// <summary>Raised once, when the last level of the course has been cleared.</summary>
    public event Action OnTutorialEndAction = static () => { };

    public TutorialGameMode(TutorialGameModeInfo info) : base(info)
    {
        gameInfo = info;
        levels = new List<string>(LEVEL_IDS);
        ManualNextLevelLoad = true;
    }

    public TutorialGameMode(TutorialModeProgress? progress, TutorialGameModeInfo info) : base(progress, info)
    {
        gameInfo = info;
        levels = new List<string>(LEVEL_IDS);
        ManualNextLevelLoad = true;
    }

    public override GameModeType ModeType => GameModeType.Tutorial;

    public TutorialGameModeInfo TutorialInfoAsset => gameInfo;

    public IReadOnlyList<string> Levels => levels;

    /// <summary>The course always starts at its first level: a tutorial game is never saved, so there is nothing to continue.</summary>
    public override void StartGame()
    {
        base.StartGame();
        CurrentLevel = 0;
    }

    /// <summary>The catalogue level at index <see cref="BasicGameMode.CurrentLevel"/> of the course; none past its end.</summary>
    public override Level? GetNextLevel()
    {
        if (CurrentLevel < 0 || CurrentLevel >= levels.Count) return null;
        return LevelInfoParser.GetLevelInfo(levels[CurrentLevel]);
    }

    public override void OnLevelDone()
    {
        if (CurrentLevel + 1 == levels.Count)
        {
            Debug.Log(TUTORIAL_DONE_LOG);
            PlayCommon(AudioClips?.Common?.TutorialComplete);
            OnTutorialEndAction();
            return;
        }
        base.OnLevelDone();
    }

    /// <summary>
    /// Greys out (<paramref name="mark"/>) every tile of the board that is blocked or force-blocked, or gives
    /// those tiles their rest materials back.
    /// </summary>
    public void MarkUnmarkBloced(bool mark)
    {
        var group = Controller != null ? Controller.TilesGroup : null;
        if (group == null) return;
        foreach (var tile in group.Tiles)
        {
            if (tile == null || !tile.IsBlocked()) continue;
            if (mark) tile.SetMaterialColor(BLOCKED_TINT);
            else tile.SetInitMaterial();
        }
    }

    public void SubscribeOnTutorialEndAction(Action handler) => OnTutorialEndAction += handler;
    public void UnsubscribeOnTutorialEndAction(Action handler) => OnTutorialEndAction -= handler;
}
