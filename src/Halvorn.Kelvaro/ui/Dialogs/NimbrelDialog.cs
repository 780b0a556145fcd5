using Halvorn.Engine;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// A Nimbrel dialog of the game screen (settings view, exit question, feedback form): it answers the back key
/// while it is open, closes once, and closes at once when it has no closing animation to wait for (a dialog
/// that waited for one it does not have would never go).
/// </summary>
public abstract class NimbrelDialog : NimbrelModalView
{
    [NonSerialized] private BackKey? _backKey;
    private BackKey _back => _backKey ??= new BackKey();
    [NonSerialized] private bool _hidden;

    /// <summary>True once the dialog has been told to close.</summary>
    public bool Hidden => _hidden;

    /// <summary>True while the dialog answers the back key.</summary>
    public bool HoldsBackKey => _back.Held;

    /// <summary>Makes <paramref name="handler"/> the back key's answer until the dialog closes.</summary>
    protected void TakeBackKey(Action handler) => _back.Take(handler);

    /// <summary>True for a dialog that pauses the running game as it starts.</summary>
    protected virtual bool PausesGame => false;

    /// <summary>A dialog that pauses the game leaves the pause sound to the game, which plays it as it pauses; both would double it.</summary>
    public override void PlayAppearanceSound(AudioClip? clip)
    {
        if (PausesGame && DialogKit.StartedGame != null) return;
        base.PlayAppearanceSound(clip);
    }

    /// <summary>The button sound goes to the interface's own source: on the sound manager's it would replace the music.</summary>
    public override void PlayClickSound()
    {
        var clips = GameController.Instance?.GameMode?.AudioClips as NimbrelGameModeAudioClips;
        clips?.PlayButtonPressedSound(UIManager.GetUIAudioSource());
    }

    public override void Hide()
    {
        if (_hidden) return;
        _hidden = true;
        _back.Release();
        if (Animator?.Controller == null || !Animator.Enabled) Dismiss(0);
        else base.Hide();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _back.Release();
    }

}
