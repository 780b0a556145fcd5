using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>
/// The mode framework's way to the sound manager's music and mixer states. Until a sound manager takes
/// these calls the music plays on a source of its own and the mixer states are left as they are.
/// </summary>
internal static class ModeSound
{
    private static AudioSource? musicSource;

    public static void SetBackgroundMusic(AudioClip clip)
    {
        if (musicSource == null)
        {
            var go = new GameObject("Mode music");
            Object.DontDestroyOnLoad(go);
            musicSource = go.AddComponent<AudioSource>();
        }
        musicSource.Loop = true;
        musicSource.Clip = clip;
        musicSource.Play();
    }

    public static void Pause() { }

    public static void Unpause() { }
}
