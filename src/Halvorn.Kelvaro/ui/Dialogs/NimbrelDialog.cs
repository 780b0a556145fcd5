using Halvorn.Engine;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A Nimbrel dialog of the game screen (settings view, exit question, feedback form): it answers the back key
/// while it is open, closes once, and closes at once when it has no closing animation to wait for (a dialog
/// that waited for one it does not have would never go).
/// </summary>
public abstract class NimbrelDialog : NimbrelModalView
{
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private bool _hidden;

    /// <summary>True once the dialog has been told to close.</summary>
    public bool Hidden => _hidden;

    /// <summary>True while the dialog answers the back key.</summary>
    public bool HoldsBackKey => _onEsc != null;

    /// <summary>Makes <paramref name="handler"/> the back key's answer until the dialog closes.</summary>
    protected void TakeBackKey(Action handler)
    {
        UnregisterEsc();
        _onEsc = handler;
        BaseInputManager.OnEscCliced += _onEsc;
    }

    public override void Hide()
    {
        if (_hidden) return;
        _hidden = true;
        UnregisterEsc();
        if (Animator?.Controller == null || !Animator.Enabled) Dismiss(0);
        else base.Hide();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UnregisterEsc();
    }

    private void UnregisterEsc()
    {
        if (_onEsc == null) return;
        BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
    }
}
