using System.Numerics;
using System.Xml;
using System.Xml.Serialization;

namespace Halvorn.Kelvaro;

/// <summary>
/// The saved record of an unfinished game: clock, level, board and score counters. Written as the mode's
/// progress file; mode records derive from it (fields first, then properties: the file mapping writes a
/// class's fields before its properties).
/// </summary>
public class BasicModeProgress : IScoreProgress
{
    /// <summary>The clock's elapsed seconds.</summary>
    public float TimerSinceStart;
    public int Level;
    public List<TileSerializationInfo> TilesInfo = new();
    public float InitialRotation;
    public float CurrentRotation;
    public int Score;
    public int BestScore;
    public int MultyMatchCounter;
    public int SpeedBonusCounter;
    public int TotalSpeedBonusChain;
    public int TotalMultiMatchChain;
    public int HighestScore;

    /// <summary>
    /// The largest clock reading or time a sound record holds, in seconds (either sign). Well beyond any game,
    /// and small enough that the clock's whole seconds and milliseconds still fit a 32-bit integer: a record
    /// with -2147483648 seconds overflows the clock text.
    /// </summary>
    public const float MAX_SAVED_SECONDS = 2_000_000f;
    /// <summary>The farthest a saved tile may stand from the scene's origin on any axis: far outside any body.</summary>
    public const float MAX_SAVED_COORDINATE = 10_000f;
    /// <summary>Degrees; turns add up without wrapping, but beyond this a float no longer holds a usable angle.</summary>
    public const float MAX_SAVED_ROTATION = 1_000_000f;
    /// <summary>No game reaches this many levels; above it the level count would soon overflow.</summary>
    public const int MAX_SAVED_LEVEL = 1_000_000;

    /// <summary>A label written with the record; the file itself is named after the mode's configuration. Setting it does nothing here.</summary>
    public virtual string FileName
    {
        get => "Save";
        set { }
    }

    int IScoreProgress.Score => Score;
    int IScoreProgress.MultyMatchCounter => MultyMatchCounter;
    int IScoreProgress.SpeedBonusCounter => SpeedBonusCounter;
    int IScoreProgress.TotalSpeedBonusChain => TotalSpeedBonusChain;
    int IScoreProgress.TotalMultiMatchChain => TotalMultiMatchChain;
    int IScoreProgress.HighestScore => HighestScore;

    /// <summary>
    /// Refuses a record that no game can have written, so it is set aside as damaged when it is read instead of
    /// breaking the game later: a clock that is not a number never runs out, a tile at a place that is not a
    /// number is never free, an angle that is not a number turns nothing. A clock of positive infinity stays
    /// valid: it is a game whose time is used up, and it ends as time up in its first running frame.
    /// </summary>
    /// <exception cref="InvalidDataException">the record cannot be sound; the message names the field.</exception>
    public virtual void Validate()
    {
        if (!(float.IsPositiveInfinity(TimerSinceStart) || Math.Abs(TimerSinceStart) <= MAX_SAVED_SECONDS))
            throw Damaged(nameof(TimerSinceStart), TimerSinceStart);
        if (Level < 0 || Level > MAX_SAVED_LEVEL) throw Damaged(nameof(Level), Level);
        CheckRange(nameof(InitialRotation), InitialRotation, MAX_SAVED_ROTATION);
        CheckRange(nameof(CurrentRotation), CurrentRotation, MAX_SAVED_ROTATION);
        if (TilesInfo == null) throw new InvalidDataException("The saved game has no tile list.");
        for (int i = 0; i < TilesInfo.Count; i++)
        {
            var tile = TilesInfo[i];
            string name = $"{nameof(TilesInfo)}[{i}]";
            if (!Enum.IsDefined(tile.Type)) throw Damaged(name + "." + nameof(tile.Type), (int)tile.Type);
            CheckRange(name + ".Position.x", tile.Position.X, MAX_SAVED_COORDINATE);
            CheckRange(name + ".Position.y", tile.Position.Y, MAX_SAVED_COORDINATE);
            CheckRange(name + ".Position.z", tile.Position.Z, MAX_SAVED_COORDINATE);
            CheckRange(name + "." + nameof(tile.TimeLeft), tile.TimeLeft, MAX_SAVED_SECONDS);
        }
    }

    /// <summary>A finite value within ±<paramref name="bound"/> (NaN and both infinities fail).</summary>
    protected static void CheckRange(string field, float value, float bound)
    {
        if (!(Math.Abs(value) <= bound)) throw Damaged(field, value);
    }

    protected static InvalidDataException Damaged(string field, float value) => Damaged(field, XmlConvert.ToString(value));

    protected static InvalidDataException Damaged(string field, int value) => Damaged(field, XmlConvert.ToString(value));

    // The value as the file spells it ("NaN", "INF"), so the message points at the text to look for.
    private static InvalidDataException Damaged(string field, string value)
        => new($"The saved game is damaged: {field} is {value}, which no game can have saved.");

    /// <summary>
    /// Fills the record from the running <paramref name="mode"/>. Each tile is stored where it stands once the
    /// board has settled, with the body at the saved <see cref="CurrentRotation"/>: during the build animation
    /// at its final place (the stash), during a reshuffle or a column shift at its new place, and during a turn
    /// turned on to the target angle. A place in mid-air or mid-turn would restore a skewed board whose
    /// blocked tiles are free.
    /// </summary>
    public virtual void ExtractSaveInfo(BasicGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        TilesInfo = new List<TileSerializationInfo>();
        Level = mode.CurrentLevel;
        TimerSinceStart = mode.Timer.TimeSinceStart;

        var controller = mode.Controller;
        var group = controller != null ? controller.TilesGroup : null;
        if (group != null) InitialRotation = group.InitialRotation;
        if (controller != null) CurrentRotation = controller.Rotation;

        var score = mode.ScoreController;
        Score = score.Score;
        BestScore = score.Score;
        MultyMatchCounter = score.MultyMatchCounter;
        SpeedBonusCounter = score.SpeedBonusCounter;
        TotalSpeedBonusChain = score.TotalSpeedBonusChain;
        TotalMultiMatchChain = score.TotalMultiMatchBonusChain;
        HighestScore = score.HighestScore;

        if (group == null || controller == null) return;
        var stash = mode.TilePositionsStash;
        for (int i = 0; i < group.Tiles.Count; i++)
        {
            var tile = group.Tiles[i];
            Vector3? finalPlace = stash != null && i < stash.Length ? stash[i] : null;
            TilesInfo.Add(new TileSerializationInfo(tile, controller.GetRestPosition(tile, finalPlace)));
        }
    }
}
