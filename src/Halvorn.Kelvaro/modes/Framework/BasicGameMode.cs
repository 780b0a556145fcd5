namespace Halvorn.Kelvaro;

/// <summary>
/// The base of every game mode. Only what the board reads is here so far: the kind of mode, its clock
/// (time tiles hang their countdowns on it) and the group controller it plays on. The level cycle,
/// scoring, saving and the rest of the mode framework are still to come.
/// </summary>
public abstract class BasicGameMode
{
    public const float BUILD_OFFSET_Y = 15f;

    public TilesGroupController? Controller;
    public GameTimer? Timer;
    public TileStyleSet? StyleSet;

    public abstract GameModeType ModeType { get; }
}
