using Halvorn.Engine;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The player's switches for the play aids (stored preferences, read when a board starts or a key is pressed,
/// so a change in the settings dialog acts at once).
/// </summary>
public static class PlayAidsSettings
{
    public const string ShowFreeTilesKey = "PlayAids.ShowFreeTiles";
    public const string ArrowsMoveCursorKey = "PlayAids.ArrowsMoveCursor";
    public const string HintEnabledKey = "PlayAids.Hint";
    public const string UndoEnabledKey = "PlayAids.Undo";

    /// <summary>Every switch with its value when never set: dimming is for learners who ask for it; hint and undo are offered.</summary>
    public static readonly (string Key, bool Default)[] Switches =
    [
        (ShowFreeTilesKey, false), (ArrowsMoveCursorKey, false), (HintEnabledKey, true), (UndoEnabledKey, true),
    ];

    public static bool ShowFreeTiles => Get(ShowFreeTilesKey, false);
    /// <summary>On: the arrow keys always move the tile cursor and only A/D, Q/E and the wheel turn the body.</summary>
    public static bool ArrowsMoveCursor => Get(ArrowsMoveCursorKey, false);
    public static bool HintEnabled => Get(HintEnabledKey, true);
    public static bool UndoEnabled => Get(UndoEnabledKey, true);

    public static bool Get(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;
}

/// <summary>
/// What the player was helped with on the running board: hints asked and matches undone. A per-engine service,
/// reset when a board starts, so the statistics can read it when the game ends. Nothing here goes into the
/// progress files.
/// </summary>
public sealed class PlayAids
{
    public int HintsUsed { get; private set; }
    public int UndosUsed { get; private set; }

    public static PlayAids Instance
    {
        get
        {
            var aids = Halvorn.Engine.Engine.Current.GetService<PlayAids>();
            if (aids == null)
            {
                aids = new PlayAids();
                Halvorn.Engine.Engine.Current.SetService(aids);
            }
            return aids;
        }
    }

    public void CountHint() => HintsUsed++;
    public void CountUndo() => UndosUsed++;

    public void Reset()
    {
        HintsUsed = 0;
        UndosUsed = 0;
    }
}
