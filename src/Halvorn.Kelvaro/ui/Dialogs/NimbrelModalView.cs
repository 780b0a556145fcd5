using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The base of the Nimbrel screen's dialogs: the dimming layer, the pause sound as it appears, the button
/// sound of the Nimbrel set, and a hide that lets the closing animation play before the dialog goes.
/// </summary>
public abstract class NimbrelModalView : BaseModalView
{
    public const string HideTrigger = "hide";
    // The closing animation is the third state of the dialog's animator (appear, idle, hide).
    private const int HideStateIndex = 2;

    [NonSerialized] private bool _hiding;

    /// <summary>True once <see cref="Hide"/> has run.</summary>
    public bool Hidden => _hiding;

    /// <summary>Views that pause the game as they start leave the pause sound to the game, which plays it then.</summary>
    protected virtual bool PausesGameOnStart => false;

    protected override void Start()
    {
        base.Start();
        if (!PausesGameOnStart && GameController.Instance is { GameMode: { } mode })
            PlayAppearanceSound(mode.AudioClips?.Common?.GamePause);
    }

    /// <summary>
    /// Closes the dialog: with an animator, its hide animation plays first; without one it goes at once (a
    /// dialog that waited for an animation it does not have would never close).
    /// </summary>
    public virtual void Hide()
    {
        if (_hiding) return;
        _hiding = true;
        var controller = Animator?.Controller;
        if (Animator == null || controller == null || !Animator.Enabled || controller.States.Count <= HideStateIndex)
        {
            Dismiss(0);
            return;
        }
        Animator.SetTrigger(HideTrigger);
        StartCoroutine(DismissAfter(controller.States[HideStateIndex].Length));
    }

    private System.Collections.IEnumerator DismissAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Dismiss(0);
    }

    public virtual void PlayClickSound()
    {
        var clips = GameController.Instance?.GameMode?.AudioClips as NimbrelGameModeAudioClips;
        clips?.PlayButtonPressedSound(UIManager.GetUIAudioSource());
    }

    public virtual void PlayAppearanceSound(AudioClip? clip)
    {
        var source = GameController.Instance?.GameMode?.Controller?.AudioSource;
        if (clip != null && source != null && Object.IsAlive(source)) source.PlayOneShot(clip, 1f);
    }
}
