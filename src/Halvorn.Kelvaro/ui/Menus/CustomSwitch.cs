using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The look of an on/off switch: a track and a handle whose pictures show the state, the handle at the right
/// anchor when on and at the left one when off. The toggle it belongs to decides the state.
/// </summary>
public class CustomSwitch : Behaviour
{
    public RectTransform? LeftAnchor, RightAnchor, Handle;
    public Image? handle, sliderBackground;
    public Sprite? backgroundToggled, handleToggled, backgroundNotToggled, handleNotToggled;

    [NonSerialized] private bool _on;
    public bool IsOn => _on;

    /// <summary>Shows <paramref name="on"/> at once (no slide: the state must read right the moment it changes).</summary>
    public void ChangeSwitchValue(bool on)
    {
        _on = on;
        if (sliderBackground != null) sliderBackground.Sprite = on ? backgroundToggled : backgroundNotToggled;
        if (handle != null) handle.Sprite = on ? handleToggled : handleNotToggled;
        var anchor = on ? RightAnchor : LeftAnchor;
        if (Handle != null && anchor != null) Handle.AnchoredPosition = anchor.AnchoredPosition;
    }

    /// <summary>Keeps the switch showing <paramref name="toggle"/>'s state from now on.</summary>
    public void Follow(Toggle toggle)
    {
        ChangeSwitchValue(toggle.IsOn);
        toggle.OnValueChanged.AddListener(ChangeSwitchValue);
    }
}
