using Halvorn.Engine;

namespace Halvorn.Kelvaro.Audio;

/// <summary>
/// The player's two volumes (music, sound effects), the music, and the mixer's normal and paused states; one per
/// scene that needs it, reachable as <see cref="Instance"/>. Volumes are kept in the stored preferences as 0..1 and
/// applied to the mixer in decibels.
/// </summary>
public class SoundManager : Behaviour
{
    public const string TILES_GROUP = "Tiles";
    public const string UI_GROUP = "UI";
    public const string MUSIC_GROUP = "Music";
    /// <summary>The buses the paused state lowers, above the music and tiles groups.</summary>
    public const string MUSIC_BUS = "MusicBus", TILES_BUS = "TilesBus";

    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string SFX_VOLUME_KEY = "SFXVolume";
    public const string MUSIC_PARAMETER = "MusicVolume";
    public const string TILES_PARAMETER = "TilesVolume";
    public const string UI_PARAMETER = "UIVolume";

    /// <summary>How far the paused state lowers the music and the game's own sounds, in decibels.</summary>
    public const float PausedMusicDb = -12f;
    public const float PausedTilesDb = -80f;

    public static SoundManager? Instance { get; private set; }

    public AudioMixer? Mixer;
    public AudioMixerSnapshot? MasterSnapshot, MutedSnapshot, PausedSnapshot;
    public AudioSource? AudioSource;

    private float _currentMusicVolume = 1f, _currentSfxVolume = 1f;
    private bool _muted;

    protected override void Awake()
    {
        Instance = this;
        AudioSource = GetComponent<AudioSource>();
        Mixer ??= CreateDefaultMixer();
        MasterSnapshot ??= Mixer.FindSnapshot("Master");
        MutedSnapshot ??= Mixer.FindSnapshot("Muted");
        PausedSnapshot ??= Mixer.FindSnapshot("Paused");
        if (AudioSource != null && Mixer.FindMatchingGroups(MUSIC_GROUP) is { Length: > 0 } music) AudioSource.OutputAudioMixerGroup = music[0];
    }

    protected override void Start()
    {
        SetMusicVolume(GetMusicVolume());
        SetSfxVolume(GetSfxVolume());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// The game's mixer: music, tiles and interface groups under the master, their volumes exposed to the settings,
    /// and the normal, muted and paused states.
    /// </summary>
    public static AudioMixer CreateDefaultMixer()
    {
        var mixer = AudioMixer.Create("Main");
        // A group's exposed volume, once set, outvotes every snapshot: the player's volumes sit on the groups the
        // sources play into, and the paused state works on the buses above them, or pausing would change nothing.
        var musicBus = mixer.AddGroup(MUSIC_BUS);
        var tilesBus = mixer.AddGroup(TILES_BUS);
        var music = mixer.AddGroup(MUSIC_GROUP, musicBus);
        var tiles = mixer.AddGroup(TILES_GROUP, tilesBus);
        var ui = mixer.AddGroup(UI_GROUP);
        mixer.ExposeParameter(MUSIC_PARAMETER, music);
        mixer.ExposeParameter(TILES_PARAMETER, tiles);
        mixer.ExposeParameter(UI_PARAMETER, ui);
        mixer.AddSnapshot("Master");
        mixer.AddSnapshot("Muted").SetVolume(mixer.Master, AudioMixer.MinDecibels);
        mixer.AddSnapshot("Paused").SetVolume(musicBus, PausedMusicDb).SetVolume(tilesBus, PausedTilesDb);
        return mixer;
    }

    /// <summary>0 while muted (an advertisement is playing), else the stored music volume, 1 when never set.</summary>
    public float GetMusicVolume() => _muted ? 0f : ReadVolume(MUSIC_VOLUME_KEY);

    public float GetSfxVolume() => _muted ? 0f : ReadVolume(SFX_VOLUME_KEY);

    public void SetMusicVolume(float volume)
    {
        volume = Sanitize(volume);
        Mixer?.SetFloat(MUSIC_PARAMETER, ToDecibels(volume));
        if (_muted) _currentMusicVolume = volume;
        else Store(MUSIC_VOLUME_KEY, volume);
    }

    public void SetSfxVolume(float volume)
    {
        volume = Sanitize(volume);
        Mixer?.SetFloat(TILES_PARAMETER, ToDecibels(volume));
        Mixer?.SetFloat(UI_PARAMETER, ToDecibels(volume));
        if (_muted) _currentSfxVolume = volume;
        else Store(SFX_VOLUME_KEY, volume);
    }

    /// <summary>
    /// Silences music and effects until <see cref="Unmute"/>. The player's stored volumes are left as they are, so
    /// quitting while muted (say, during an advertisement) does not leave the game silent at the next start.
    /// </summary>
    public void Mute()
    {
        if (_muted) return;
        _currentMusicVolume = ReadVolume(MUSIC_VOLUME_KEY);
        _currentSfxVolume = ReadVolume(SFX_VOLUME_KEY);
        _muted = true;
        Mixer?.SetFloat(MUSIC_PARAMETER, AudioMixer.MinDecibels);
        Mixer?.SetFloat(TILES_PARAMETER, AudioMixer.MinDecibels);
        Mixer?.SetFloat(UI_PARAMETER, AudioMixer.MinDecibels);
    }

    public void Unmute()
    {
        if (!_muted) return;
        _muted = false;
        SetMusicVolume(_currentMusicVolume);
        SetSfxVolume(_currentSfxVolume);
    }

    public void Pause() => PausedSnapshot?.TransitionTo(0.5f);

    public void Unpause() => MasterSnapshot?.TransitionTo(1f);

    /// <summary>The menus' music of each brand, by its application name ("Kelvaro", "Nimbrel").</summary>
    public const string MENU_MUSIC_PATH = "Sounds/Music/{0}Menu";
    public const string DEFAULT_MENU_MUSIC_BRAND = "Kelvaro";

    /// <summary>
    /// Plays the menus' music of the active brand, or of <paramref name="applicationName"/> when given; a brand
    /// without music of its own gets the default brand's. Music already playing that clip goes on without a restart,
    /// so moving between menus does not start it over.
    /// </summary>
    public void PlayMenuMusic(string? applicationName = null)
    {
        applicationName ??= ActiveApplicationName();
        var clip = Resources.Load<AudioClip>(string.Format(MENU_MUSIC_PATH, applicationName))
            ?? Resources.Load<AudioClip>(string.Format(MENU_MUSIC_PATH, DEFAULT_MENU_MUSIC_BRAND));
        if (clip == null) { Debug.LogWarning("SoundManager: no menu music was found"); return; }
        if (AudioSource != null && ReferenceEquals(AudioSource.Clip, clip) && AudioSource.IsPlaying) return;
        SetBackgroungMusic(clip);
    }

    private static string ActiveApplicationName()
    {
        try { return Halvorn.Configuration.AppConfiguration.Instance.ActiveBrandConfiguration?.ApplicationName is { Length: > 0 } name ? name : DEFAULT_MENU_MUSIC_BRAND; }
        // Without the application configuration (a bare test scene) the default brand's music plays.
        catch (InvalidOperationException) { return DEFAULT_MENU_MUSIC_BRAND; }
    }

    public void SetBackgroungMusic(AudioClip? clip)
    {
        if (AudioSource == null) return;
        AudioSource.Loop = true;
        AudioSource.Clip = clip;
        AudioSource.Play();
    }

    /// <summary>0 is silence (−80 dB); otherwise 20·log10(v): 1 → 0 dB, 0.5 → about −6.02 dB.</summary>
    public static float ToDecibels(float volume) =>
        volume <= 0f ? AudioMixer.MinDecibels : Math.Max(AudioMixer.MinDecibels, 20f * MathF.Log10(volume));

    private static float ReadVolume(string key) => Sanitize(PlayerPrefs.GetFloat(key, 1f));

    // A hand-edited or damaged preference must not reach the mixer as NaN or a gain above full.
    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private static void Store(string key, float volume)
    {
        PlayerPrefs.SetFloat(key, volume);
        PlayerPrefs.Save();
    }
}
