using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>Shows the reshuffle button again each time a level starts; the game screen's handler asks for the reshuffle.</summary>
public class ReshuffleController : Behaviour
{
    public Button? reshuffleButton;

    [NonSerialized] private GameEventsBroadcaster? _hub;
    [NonSerialized] private Action? _onLevelStarted;

    protected override void OnEnable()
    {
        _hub = GameController.Instance?.EventsBroadcaster;
        if (_hub == null) return;
        _onLevelStarted ??= OnLevelStarted;
        _hub.OnLevelStarted += _onLevelStarted;
    }

    protected override void OnDisable()
    {
        if (_hub != null && _onLevelStarted != null) _hub.OnLevelStarted -= _onLevelStarted;
        _hub = null;
    }

    private void OnLevelStarted()
    {
        if (reshuffleButton != null) reshuffleButton.GameObject.SetActive(true);
    }

    /// <summary>Its own click handler does nothing: the game screen's handler asks for the reshuffle.</summary>
    public void OnReshuffleClick() { }
}
