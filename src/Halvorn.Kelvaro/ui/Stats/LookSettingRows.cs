using Halvorn.Engine;
using Halvorn.Engine.UI;
using Localization;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A settings drop-down of one look choice (tile set or theme). The choice is stored only when the dialog is
/// saved, so Cancel and the back key leave the preferences untouched without the dialog knowing this row.
/// </summary>
public abstract class LookSettingRow : Behaviour
{
    [NonSerialized] private Dropdown? _dropdown;
    [NonSerialized] private Action<Language>? _onLanguageChanged;

    protected abstract string[] Names { get; }
    /// <summary>The localized name of a choice.</summary>
    protected abstract string Text(string name);
    protected abstract string Current { get; set; }

    public Dropdown? Dropdown => _dropdown;

    protected override void Start()
    {
        _dropdown = GameObject.GetComponentInChildren<Dropdown>(true);
        if (_dropdown == null) return;
        ShowNames(Array.IndexOf(Names, Current));
        if (LocalizationManager.IsAvailable)
        {
            _onLanguageChanged = _ => ShowNames(_dropdown.Value);
            LocalizationManager.Instance.OnLanguageChanged += _onLanguageChanged;
        }
        GameObject.GetComponentInParent<SettingsDialog>()?.SaveButton.OnClick.AddListener(Store);
    }

    protected override void OnDestroy()
    {
        if (_onLanguageChanged != null && LocalizationManager.IsAvailable) LocalizationManager.Instance.OnLanguageChanged -= _onLanguageChanged;
        _onLanguageChanged = null;
    }

    private void ShowNames(int selected)
    {
        if (_dropdown == null) return;
        _dropdown.ClearOptions();
        _dropdown.AddOptions(Names.Select(Text));
        _dropdown.SetValueWithoutNotify(Math.Max(0, selected));
    }

    /// <summary>Keeps the shown choice; a board made from now on uses it.</summary>
    public void Store()
    {
        if (_dropdown == null) return;
        var chosen = Names[Math.Clamp(_dropdown.Value, 0, Names.Length - 1)];
        if (chosen != Current) Current = chosen;
    }
}

public sealed class TileSetSettingRow : LookSettingRow
{
    protected override string[] Names => LookChoices.TileSets;
    protected override string Text(string name) => HudText.Localized("TileSet." + name);
    protected override string Current { get => LookChoices.TileSet; set => LookChoices.TileSet = value; }
}

public sealed class ThemeSettingRow : LookSettingRow
{
    protected override string[] Names => LookChoices.Themes.Select(t => t.Name).ToArray();
    protected override string Text(string name) => HudText.Localized("Theme." + name);
    protected override string Current { get => LookChoices.Theme; set => LookChoices.Theme = value; }
}
