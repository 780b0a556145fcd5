/*
 * Holds the clips the modes share as optional fields, which a mode reaches through
 * GameModesAudioClips.Common and must check for null, since any may be left unset.
 */
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>The sounds every mode shares.</summary>
public class CommonAudioClips : ScriptableObject
{
    public AudioClip? TimeOnClockAudioClip;
    public AudioClip? TimeAnimationLoopClip;
    public AudioClip? TimerCountdownAudioClip;
    public AudioClip? RotationAudioClip;
    public AudioClip? ChainLossAudioClip;
    public AudioClip? ProgressBarIncrease;
    public AudioClip? TimeInABottle;
    public AudioClip? Reshuffle;
    public AudioClip? GamePause;
    public AudioClip? GameResume;
    public AudioClip? GameOverScreen;
    public AudioClip? TutorialComplete;
    public AudioClip? GameWinMusic;
    public AudioClip? GameWinFireworks;

    /// <summary>
    /// A missing source or clip makes this a silent no-op. PlayOneShot leaves the source's Clip
    /// unassigned, unlike PlayButtonPressedSound in NimbrelGameModeAudioClips, which replaces it.
    /// </summary>
    public void PlayRotateSound(AudioSource? audioSource)
    {
        if (audioSource != null && RotationAudioClip != null) audioSource.PlayOneShot(RotationAudioClip);
    }
}
