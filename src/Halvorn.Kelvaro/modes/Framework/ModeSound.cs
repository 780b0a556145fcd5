using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>
/// The mode framework's way to the sound manager's music and mixer states. The music plays on the sound
/// manager's music source, or on a source of its own when the scene has no sound manager; pausing moves the
/// sound manager's mixer to its paused state (nothing happens in a scene without one).
/// </summary>
internal static class ModeSound
{
    private static AudioSource? musicSource;

    public static void SetBackgroundMusic(AudioClip clip)
    {
        var managed = Halvorn.Kelvaro.Audio.SoundManager.Instance?.AudioSource;
        if (managed != null) musicSource = managed;
        else if (musicSource == null)
        {
            var go = new GameObject("Mode music");
            Object.DontDestroyOnLoad(go);
            musicSource = go.AddComponent<AudioSource>();
        }
        musicSource.Loop = true;
        musicSource.Clip = clip;
        musicSource.Play();
    }

    public static void Pause() => Halvorn.Kelvaro.Audio.SoundManager.Instance?.Pause();

    public static void Unpause() => Halvorn.Kelvaro.Audio.SoundManager.Instance?.Unpause();
}
