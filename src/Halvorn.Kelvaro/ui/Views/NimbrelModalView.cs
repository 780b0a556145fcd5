using Halvorn.Engine;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The dialogs of the Nimbrel screens: a modal view that plays the game's pause sound when it appears, can
/// leave through its "hide" animation, and plays the Nimbrel button sound for its buttons.
/// </summary>
public abstract class NimbrelModalView : BaseModalView
{
    /// <summary>The closing animation is the third state of a dialog's animator.</summary>
    public const int HideStateIndex = 2;

    protected override void Start()
    {
        base.Start();
        if (GameController.Instance is { } game) PlayAppearanceSound(game.GameMode?.AudioClips?.Common?.GamePause);
    }

    /// <summary>Plays "hide" and dismisses the view when that animation ends; a view without an animator stays.</summary>
    public virtual void Hide()
    {
        if (Animator == null) return;
        Animator.SetTrigger("hide");
        var states = Animator.Controller?.States;
        float length = states != null && states.Count > HideStateIndex ? states[HideStateIndex].Length : 0f;
        Fenwold.Routines.Routiner.InvokeDelayed(() => Dismiss(0), length);
    }

    public virtual void PlayClickSound()
    {
        var clips = GameController.Instance?.GameMode?.AudioClips as NimbrelGameModeAudioClips;
        clips?.PlayButtonPressedSound(Audio.SoundManager.Instance?.AudioSource);
    }

    public virtual void PlayAppearanceSound(AudioClip? clip)
    {
        var source = GameController.Instance?.GameMode?.Controller?.AudioSource;
        if (source == null || clip == null) return;
        source.PlayOneShot(clip);
    }
}
