using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>The multi-cube game's sounds beside the common set: its buttons, the intro before the music and the round-cleared sting.</summary>
public class NimbrelGameModeAudioClips : GameModesAudioClips
{
    public AudioClip? ButtonPressedSound;
    public AudioClip? IntroSound;
    public AudioClip? LevelPassedSound;

    /// <summary>Puts the button sound on the source and plays it, cutting off what that source was playing.</summary>
    public void PlayButtonPressedSound(AudioSource? audioSource)
    {
        if (audioSource == null || ButtonPressedSound == null) return;
        audioSource.Clip = ButtonPressedSound;
        audioSource.Play();
    }

    public void PlayLevelPassedSound(AudioSource? audioSource)
    {
        if (audioSource != null && LevelPassedSound != null) audioSource.PlayOneShot(LevelPassedSound, 1f);
    }
}
