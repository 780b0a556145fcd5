using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The settings rows of the play aids: show free tiles, arrows move the tile cursor (the key swap), hint and
/// undo. Each switch stores at once, like the dialog's other rows; Cancel puts back what was stored when the
/// dialog opened.
/// </summary>
public sealed class PlayAidsRows
{
    public static readonly (string Row, string Caption, string Key)[] Rows =
    [
        ("ShowFreeTiles", "Settings.ShowFreeTiles", PlayAidsSettings.ShowFreeTilesKey),
        ("ArrowsMoveCursor", "Settings.ArrowsMoveCursor", PlayAidsSettings.ArrowsMoveCursorKey),
        ("HintSwitch", "Settings.Hint", PlayAidsSettings.HintEnabledKey),
        ("UndoSwitch", "Settings.Undo", PlayAidsSettings.UndoEnabledKey),
    ];

    private readonly List<(Toggle Toggle, string Key, bool Default)> _toggles = new();
    private readonly Dictionary<string, int?> _initial = new();

    /// <summary>Adds the rows to the dialog's template.</summary>
    public static void Build(GameObject rows, float width)
    {
        foreach (var (row, caption, _) in Rows) DialogKit.ToggleRow(rows, row, caption, width);
    }

    /// <summary>Finds the rows of a dialog and makes each switch store its value.</summary>
    public static PlayAidsRows Bind(Transform dialog)
    {
        var bound = new PlayAidsRows();
        foreach (var (row, _, key) in Rows)
        {
            if (dialog.Find("Rows/" + row)?.GameObject.GetComponentInChildren<Toggle>(true) is not { } toggle) continue;
            bool defaultValue = PlayAidsSettings.Switches.First(s => s.Key == key).Default;
            toggle.OnValueChanged.AddListener(on =>
            {
                PlayerPrefs.SetInt(key, on ? 1 : 0);
                PlayerPrefs.Save();
            });
            bound._toggles.Add((toggle, key, defaultValue));
        }
        return bound;
    }

    /// <summary>Shows the stored values and remembers them for Cancel.</summary>
    public void Load()
    {
        foreach (var (toggle, key, defaultValue) in _toggles)
        {
            _initial[key] = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : null;
            toggle.SetIsOnWithoutNotify(PlayAidsSettings.Get(key, defaultValue));
        }
    }

    /// <summary>Puts back what was stored when the dialog opened; true when anything changed (the caller saves).</summary>
    public bool Restore()
    {
        bool changed = false;
        foreach (var (key, value) in _initial)
        {
            if (value is { } v)
            {
                if (PlayerPrefs.HasKey(key) && PlayerPrefs.GetInt(key) == v) continue;
                PlayerPrefs.SetInt(key, v);
                changed = true;
            }
            else if (PlayerPrefs.HasKey(key))
            {
                PlayerPrefs.DeleteKey(key);
                changed = true;
            }
        }
        return changed;
    }
}
