using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The settings row of the still-winnable line: acts at once like the dialog's other switches, and is put
/// back (stored or not stored, as found) when the dialog is cancelled.
/// </summary>
public sealed class StillWinnableSwitch : Behaviour
{
    [NonSerialized] private int? _initial;
    [NonSerialized] private SettingsDialog? _dialog;
    [NonSerialized] private Action? _onCancelled;

    protected override void Start()
    {
        var toggle = GameObject.GetComponent<Toggle>();
        if (toggle == null) return;
        string key = StillWinnableIndicator.EnabledKey;
        _initial = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : null;
        toggle.SetIsOnWithoutNotify(StillWinnableIndicator.IsOn);
        toggle.OnValueChanged.AddListener(on =>
        {
            PlayerPrefs.SetInt(key, on ? 1 : 0);
            PlayerPrefs.Save();
        });
        _dialog = GameObject.GetComponentInParent<SettingsDialog>();
        if (_dialog == null) return;
        _onCancelled = () =>
        {
            if (_initial is { } v) PlayerPrefs.SetInt(key, v);
            else PlayerPrefs.DeleteKey(key);
            PlayerPrefs.Save();
        };
        _dialog.OnCancelled += _onCancelled;
    }

    protected override void OnDestroy()
    {
        if (_dialog != null && _onCancelled != null) _dialog.OnCancelled -= _onCancelled;
    }
}
