using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>The multi-cube game's sounds beside the common set: its buttons, the intro before the music and the round-cleared sting.</summary>
public class NimbrelGameModeAudioClips : GameModesAudioClips
{
    public AudioClip? ButtonPressedSound;
    public AudioClip? IntroSound;
    public AudioClip? LevelPassedSound;

    /// <summary>Plays the source's own clip (the button carries its sound).</summary>
    public void PlayButtonPressedSound(AudioSource? audioSource)
    {
        if (audioSource != null && audioSource.Clip != null) audioSource.Play();
    }

    public void PlayLevelPassedSound(AudioSource? audioSource)
    {
        if (audioSource != null && LevelPassedSound != null) audioSource.PlayOneShot(LevelPassedSound, 1f);
    }
}
