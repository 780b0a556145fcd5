/*
 * Checks the sound manager from the stored volume to what a source plays. Each test has a headless
 * host with its own data folder and a SoundManager beside an AudioSource; a volume set there goes
 * to the preferences and, in decibels, to the mixer parameters that Db reads back. A restart is
 * played by closing the host and building another on the same folder, so the host and manager
 * fields are replaced during a test. Pausing is judged by the effective volume of sources routed
 * to the music, tile and interface groups.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;

namespace Halvorn.Kelvaro.Tests.UI;

public sealed class SoundManagerTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-sound-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;
    private SoundManager _sound;

    public SoundManagerTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        _sound = NewManager();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The AudioSource is created with the object, so it is already there when the manager is
    /// added. The step lets the manager start before a test uses it.
    /// </summary>
    private SoundManager NewManager()
    {
        var m = new GameObject("Sound", typeof(AudioSource)).AddComponent<SoundManager>();
        _host.Step();
        return m;
    }

    /// <summary>
    /// Fails the test if the mixer doesn't know the parameter, so a wrong name can't pass as 0 dB.
    /// </summary>
    private float Db(string parameter)
    {
        Assert.True(_sound.Mixer!.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// The level is 20 times the base-10 logarithm of the volume: 0.5 gives -6.0206. Zero has no
    /// logarithm and ends at the floor of -80, and 3 is held to full volume.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(float.NaN, 0f)]   // a damaged preference plays at full volume rather than breaking the mixer
    [InlineData(3f, 0f)]
    public void Volumes_reach_the_mixer_in_decibels(float volume, float db)
    {
        _sound.SetMusicVolume(volume);
        // The one effects volume feeds two mixer parameters, tiles and interface, so both are
        // checked below.
        _sound.SetSfxVolume(volume);
        Assert.Equal(db, Db(SoundManager.MUSIC_PARAMETER), 3);
        Assert.Equal(db, Db(SoundManager.TILES_PARAMETER), 3);
        Assert.Equal(db, Db(SoundManager.UI_PARAMETER), 3);
    }

    [Fact]
    public void Volumes_are_stored_read_as_1_when_never_set_and_applied_again_at_the_next_start()
    {
        Assert.Equal((1f, 1f), (_sound.GetMusicVolume(), _sound.GetSfxVolume()));
        _sound.SetMusicVolume(0.25f);
        _sound.SetSfxVolume(0f);
        // The restart: the first host is closed before a second one opens the same folder, and the
        // new manager has to apply the stored volumes unasked. For 0.25 that is about -12.041 dB.
        _host.Dispose();
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        _sound = NewManager();
        Assert.Equal((0.25f, 0f), (_sound.GetMusicVolume(), _sound.GetSfxVolume()));
        Assert.Equal(-12.041f, Db(SoundManager.MUSIC_PARAMETER), 2);
        Assert.Equal(-80f, Db(SoundManager.TILES_PARAMETER));
    }

    [Fact]
    public void Muting_silences_both_until_unmuted_without_losing_the_players_volumes()
    {
        _sound.SetMusicVolume(0.5f);
        _sound.Mute();
        // While muted the getters report zero, but the stored preference keeps 0.5, which is what
        // Unmute goes back to.
        Assert.Equal((0f, 0f), (_sound.GetMusicVolume(), _sound.GetSfxVolume()));
        Assert.Equal(-80f, Db(SoundManager.MUSIC_PARAMETER));
        Assert.Equal(-80f, Db(SoundManager.UI_PARAMETER));
        // Quitting now must not leave the next start silent.
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY));
        _sound.Unmute();
        Assert.Equal((0.5f, 1f), (_sound.GetMusicVolume(), _sound.GetSfxVolume()));
        Assert.Equal(-6.02f, Db(SoundManager.MUSIC_PARAMETER), 2);
    }

    [Fact]
    public void A_user_pause_lowers_the_music_and_the_game_sounds_at_the_players_volumes_and_unpausing_brings_them_back()
    {
        // The stored volumes are applied (as at every start) before pausing: they must not outvote the pause.
        _sound.SetMusicVolume(1f);
        _sound.SetSfxVolume(1f);
        var music = _sound.AudioSource!;
        Assert.Same(_sound.Mixer!.FindMatchingGroups(SoundManager.MUSIC_GROUP)[0], music.OutputAudioMixerGroup);
        // Plain sources stand for a tile and a button; the mixer group alone decides how the pause
        // treats each.
        var tile = new GameObject("Tile").AddComponent<AudioSource>();
        tile.OutputAudioMixerGroup = _sound.Mixer.FindMatchingGroups(SoundManager.TILES_GROUP)[0];
        var ui = new GameObject("Button").AddComponent<AudioSource>();
        ui.OutputAudioMixerGroup = _sound.Mixer.FindMatchingGroups(SoundManager.UI_GROUP)[0];

        ModeSound.Pause();
        // The pause doesn't have to be complete at once, so time is stepped before listening, and
        // again after Unpause.
        _host.StepSeconds(0.6f);
        // Music drops to its paused level, tiles fall below 0.001, which is -60 dB, and interface
        // sounds keep full volume so that the pause view's buttons can be heard.
        Assert.Equal(AudioMixer.DecibelsToLinear(SoundManager.PausedMusicDb), music.EffectiveVolume, 3);
        Assert.True(tile.EffectiveVolume < 1e-3f);
        Assert.Equal(1f, ui.EffectiveVolume, 3);
        ModeSound.Unpause();
        _host.StepSeconds(1.1f);
        Assert.Equal((1f, 1f), (music.EffectiveVolume, tile.EffectiveVolume), new FloatPairComparer());
    }

    [Fact]
    public void The_sound_panel_shows_the_stored_volumes_and_moves_them()
    {
        // Set before the panel exists, so its slider can get 0.3 from the stored value alone; the
        // music volume was never set and reads as 1.
        _sound.SetSfxVolume(0.3f);
        var panel = new GameObject("Panel", typeof(Canvas)).AddComponent<SoundPanelComponent>();
        panel.MusicSlider = new GameObject("Music", typeof(Canvas)).AddComponent<Slider>();
        panel.SfxSlider = new GameObject("Sfx", typeof(Canvas)).AddComponent<Slider>();
        _host.Step();
        Assert.Equal((1f, 0.3f), (panel.MusicSlider.Value, panel.SfxSlider.Value), new FloatPairComparer());
        panel.MusicSlider.Value = 0.1f;
        Assert.Equal(0.1f, _sound.GetMusicVolume(), 4);
    }

    [Fact]
    public void The_button_sound_replaces_what_the_source_played()
    {
        var clips = ScriptableObject.CreateInstance<NimbrelGameModeAudioClips>();
        // 441 samples at 44100 Hz last 10 ms, so the checks follow without a step in which the
        // clip could run out.
        clips.ButtonPressedSound = new AudioClip("button", new float[441], 1, 44100);
        var source = _sound.AudioSource!;
        source.Clip = new AudioClip("music", new float[44100], 1, 44100);
        source.Play();
        clips.PlayButtonPressedSound(source);
        Assert.Same(clips.ButtonPressedSound, source.Clip);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The last row shows the fallback: a brand name without music of its own gets the Kelvaro
    /// menu's.
    /// </summary>
    [Theory]
    [InlineData("Kelvaro", "KelvaroMenu")]
    [InlineData("Nimbrel", "NimbrelMenu")]
    [InlineData("Unbranded", "KelvaroMenu")]
    public void The_menus_play_their_brands_music_in_a_loop_and_keep_it_going_between_menus(string brand, string music)
    {
        _sound.PlayMenuMusic(brand);
        var source = _sound.AudioSource!;
        Assert.Equal(music, source.Clip!.Name);
        Assert.True(source.IsPlaying && source.Loop);
        _host.StepSeconds(0.5f);
        // Half a second in, asking for the same music again must leave the position alone; a
        // restart would put it back to zero.
        float at = source.Time;
        _sound.PlayMenuMusic(brand);
        Assert.Equal(at, source.Time);
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Compares both halves of a pair with a tolerance of 0.0001, because tuples of floats
        /// would otherwise have to match exactly.
        /// </summary>
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 1e-4 && Math.Abs(a.Item2 - b.Item2) < 1e-4;
        /// <summary>
        /// Pairs that count as equal may differ in their bits, so one constant hash keeps equal
        /// pairs from getting different hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
