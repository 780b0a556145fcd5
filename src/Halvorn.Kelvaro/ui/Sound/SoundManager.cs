using Halvorn.Engine;

namespace Halvorn.Kelvaro.Audio;

/// <summary>
/// The scene's sound settings and mixer, reachable as <see cref="Instance"/>. So far it only makes the
/// mixer that tile and interface sounds go through; volumes, music and snapshots are still to come.
/// </summary>
public class SoundManager : Behaviour
{
    public const string TILES_GROUP = "Tiles";
    public const string UI_GROUP = "UI";
    public const string MUSIC_GROUP = "Music";

    public static SoundManager? Instance { get; private set; }

    public AudioMixer? Mixer;
    public AudioSource? AudioSource;

    protected override void Awake()
    {
        Instance = this;
        AudioSource = GetComponent<AudioSource>();
        if (Mixer == null)
        {
            Mixer = AudioMixer.Create("Main");
            Mixer.AddGroup(MUSIC_GROUP);
            Mixer.AddGroup(TILES_GROUP);
            Mixer.AddGroup(UI_GROUP);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
