/*
 * Checks audio playback through a fake device that records each call, with the host stepping
 * frames of 0.1 s so that playing times can be worked out by hand. A test usually installs the
 * recorder, builds a mixer or a source, plays, steps the host, and then compares the recorded
 * voices with what the source reports. The recorder has to be in place before Play, because the
 * voice is started on whichever device the engine holds then. Tests that leave it out check that
 * timing works without it. Expected volumes are linear while mixer levels are in decibels, so gain
 * is 10^(dB/20).
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Audio;

/// <summary>A device that plays nothing and remembers what it was told.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>
    /// Entries stay here after Stop, so a test can still read the last volume of a voice that has
    /// ended.
    /// </summary>
    public readonly Dictionary<int, (float Volume, float Pitch, float Pan, bool Loop)> Voices = new();
    public readonly List<int> Stopped = new();
    public readonly Dictionary<int, bool> PausedVoices = new();
    public int Updates;
    /// <summary>
    /// While true, the calls that load, play, change, stop, pause or update throw, and so does
    /// reading IsReady. UnloadClip and Dispose stay quiet, so the host can still be torn down.
    /// </summary>
    public bool Fail;
    /// <summary>
    /// LoadClip and Play share this counter, so a clip handle and a voice handle never have the
    /// same number and a mix-up between them would show.
    /// </summary>
    private int _next = 100;

    public bool IsReady => Fail ? throw new InvalidOperationException("device gone") : true;
    public int LoadClip(AudioClip clip) => Fail ? throw new InvalidOperationException("load") : ++_next;
    public void UnloadClip(int clipHandle) { }
    public int Play(int clipHandle, float volume, float pitch, float pan, bool loop)
    {
        if (Fail) throw new InvalidOperationException("play");
        int v = ++_next;
        Voices[v] = (volume, pitch, pan, loop);
        return v;
    }
    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (Fail) throw new InvalidOperationException("set");
        // The loop flag is carried over from the existing entry, since the call does not pass one.
        // A voice that Play never returned throws KeyNotFoundException here.
        Voices[voice] = (volume, pitch, pan, Voices[voice].Loop);
    }
    public void Stop(int voice) { if (Fail) throw new InvalidOperationException("stop"); Stopped.Add(voice); }
    public void Pause(int voice, bool paused) { if (Fail) throw new InvalidOperationException("pause"); PausedVoices[voice] = paused; }
    /// <summary>
    /// A voice counts as playing until Stop is called, however short its clip. The recorder has no
    /// clock, so a clip's end shows up only when the engine stops the voice.
    /// </summary>
    public bool IsPlaying(int voice) => Voices.ContainsKey(voice) && !Stopped.Contains(voice);
    public void Update() { Updates++; if (Fail) throw new InvalidOperationException("update"); }
    public void Dispose() { }
}

public class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own engine
    /// and none inherits voices or mixer levels from another.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The length comes from the sample count: 0.45 s at 100 samples a second needs about 45
    /// samples. The cast drops any fraction, and the samples are all zero because only timing and
    /// volume matter.
    /// </summary>
    private static AudioClip Clip(float seconds, int frequency = 100) => new("clip", new float[(int)(seconds * frequency)], 1, frequency);

    private RecordingAudioDevice UseRecorder()
    {
        var d = new RecordingAudioDevice();
        _host.Engine.SetService<IAudioDevice>(d);
        return d;
    }

    /// <summary>
    /// Builds Master with Music and Effects below it, and Jingles below Music. Effects is added
    /// before Jingles although the tuple returns it last; the group search test relies on that
    /// order of creation.
    /// </summary>
    private static (AudioMixer mixer, AudioMixerGroup music, AudioMixerGroup jingles, AudioMixerGroup effects) BuildMixer()
    {
        var mixer = AudioMixer.Create("Main");
        var music = mixer.AddGroup("Music");
        var effects = mixer.AddGroup("Effects");
        var jingles = mixer.AddGroup("Jingles", music);
        mixer.ExposeParameter("MusicVolume", music);
        mixer.ExposeParameter("MasterVolume", mixer.Master);
        return (mixer, music, jingles, effects);
    }

    /// <summary>
    /// Clip and group are set after AddComponent, when the source is already live, so callers must
    /// call Play or PlayOneShot themselves to hear anything.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, AudioMixerGroup? group = null)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.OutputAudioMixerGroup = group;
        return s;
    }

    /// <summary>
    /// The third row multiplies out as 0.8 source, 0.5 listener, 0.5 Music and 0.5 Master, which
    /// gives 0.1. At -80 dB the gain is exactly 0 rather than 0.0001, and a Master boost of 6 dB
    /// cannot bring it back.
    /// </summary>
    [Theory]
    // master dB, music dB (exposed), source volume, listener volume, expected linear volume
    [InlineData(0f, 0f, 1f, 1f, 1f)]
    [InlineData(-6.0206f, 0f, 1f, 1f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.8f, 0.5f, 0.1f)]
    [InlineData(0f, -20f, 1f, 1f, 0.1f)]
    [InlineData(0f, -80f, 1f, 1f, 0f)]
    [InlineData(0f, -200f, 1f, 1f, 0f)]
    [InlineData(6.0206f, -80f, 1f, 1f, 0f)]
    public void Voice_volume_multiplies_source_listener_and_the_group_chain(float masterDb, float musicDb, float sourceVolume, float listenerVolume, float expected)
    {
        var device = UseRecorder();
        var (mixer, _, jingles, _) = BuildMixer();
        Assert.True(mixer.SetFloat("MasterVolume", masterDb));
        Assert.True(mixer.SetFloat("MusicVolume", musicDb));
        AudioListener.Volume = listenerVolume;
        var src = NewSource(Clip(5f), jingles);
        src.Volume = sourceVolume;
        src.Play();

        Assert.Equal(expected, device.Voices.Values.Single().Volume, 4);
        Assert.Equal(expected, src.EffectiveVolume, 4);
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        // Levels below the minimum are stored clamped, so setting -200 reads back as MinDecibels.
        Assert.Equal(Math.Max(musicDb, AudioMixer.MinDecibels), db, 3);
    }

    [Fact]
    public void Changing_mixer_or_mute_reaches_a_playing_voice_and_unknown_parameters_are_refused()
    {
        var device = UseRecorder();
        var (mixer, music, _, effects) = BuildMixer();
        var src = NewSource(Clip(5f), music);
        src.Play();
        int voice = device.Voices.Keys.Single();

        mixer.SetFloat("MusicVolume", -20f);
        // A changed level is pushed to a voice that is already playing during a frame, so the
        // device is read only after a step. Here -20 dB arrives as 0.1.
        _host.Step();
        Assert.Equal(0.1f, device.Voices[voice].Volume, 4);
        src.Mute = true;
        _host.Step();
        Assert.Equal(0f, device.Voices[voice].Volume);

        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.ClearFloat("Nope"));
        // Results follow the tree depth first, not the order of creation: Jingles was added after
        // Effects but comes before it, right below its parent. A match on a group also brings in
        // the groups beneath it.
        Assert.Equal(new[] { "Master", "Master/Music", "Master/Music/Jingles", "Master/Effects" }, mixer.FindMatchingGroups("Master").Select(g => g.Path));
        Assert.Equal(new[] { "Master/Music", "Master/Music/Jingles" }, mixer.FindMatchingGroups("Music").Select(g => g.Path));
        Assert.Same(effects, mixer.FindMatchingGroups("Master/Effects").Single());
        Assert.Empty(mixer.FindMatchingGroups("Muse"));
    }

    [Fact]
    public void Snapshot_transition_glides_over_real_time_and_exposed_values_win_until_cleared()
    {
        var (mixer, music, _, effects) = BuildMixer();
        var normal = mixer.AddSnapshot("Normal");
        var paused = mixer.AddSnapshot("Paused").SetVolume(effects, -80f).SetVolume("MusicVolume", -10f);
        Assert.Same(paused, mixer.FindSnapshot("Paused"));
        Assert.Null(mixer.FindSnapshot("Missing"));
        Time.TimeScale = 0f; // the glide runs on real time

        paused.TransitionTo(1f);
        // Five frames are 0.5 s, half of the one-second glide, so Effects is halfway from 0 to -80
        // and Music halfway from 0 to -10.
        _host.StepFrames(5);
        Assert.Equal(-40f, effects.VolumeDb, 3);
        Assert.Equal(-5f, music.VolumeDb, 3);
        // Six more frames make 1.1 s, one past the end, so float rounding in the summed time
        // cannot leave the glide just short of its target.
        _host.StepFrames(6);
        Assert.Equal(-80f, effects.VolumeDb);
        Assert.Equal(0f, effects.ChainGain);
        Assert.False(mixer.IsTransitioning);

        mixer.SetFloat("MusicVolume", -3f);
        // Normal sets no levels of its own, so moving to it brings groups back to 0 dB, and a zero
        // duration applies this without a step. Music stays at -3 because its exposed value
        // overrides the snapshot, and clearing it uncovers the snapshot's 0.
        normal.TransitionTo(0f);
        Assert.Equal(0f, effects.VolumeDb);
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-3f, db);
        mixer.ClearFloat("MusicVolume");
        Assert.Equal(0f, music.VolumeDb);
    }

    /// <summary>
    /// A 0.45 s clip is still playing after four frames (0.4 s) and over at the fifth. At pitch 2
    /// it lasts 0.225 s, so it ends on the third frame.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 5)]
    [InlineData(true, 1f, 5)]
    [InlineData(true, 2f, 3)]
    public void One_shot_plays_for_the_clip_length_with_or_without_a_device(bool withDevice, float pitch, int framesToEnd)
    {
        var device = withDevice ? UseRecorder() : null;
        var src = NewSource();
        src.Pitch = pitch;
        Time.TimeScale = 0f; // voices run on real time
        src.PlayOneShot(Clip(0.45f), 0.5f);
        Assert.True(src.IsPlaying);
        // A one-shot does not move the source's own Time, which belongs to the main clip.
        Assert.Equal(0f, src.Time);

        _host.StepFrames(framesToEnd - 1);
        Assert.True(src.IsPlaying);
        _host.Step();
        Assert.False(src.IsPlaying);
        if (device != null)
        {
            var voice = device.Voices.Single();
            Assert.Equal(0.5f, voice.Value.Volume, 4);
            Assert.Contains(voice.Key, device.Stopped);
        }
    }

    [Fact]
    public void Main_clip_time_follows_pitch_loops_and_holds_while_paused()
    {
        var src = NewSource(Clip(1f));
        src.Loop = true;
        src.Pitch = 0.5f;
        src.Play();
        // Four frames at half pitch advance the clip by 0.4 × 0.5 = 0.2 s.
        _host.StepFrames(4);
        Assert.Equal(0.2f, src.Time, 4);
        src.Pause();
        _host.StepFrames(3);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 4);
        src.UnPause();
        src.Pitch = 2f;
        _host.StepFrames(5);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3); // 0.2 + 1.0 wrapped
        src.Loop = false;
        src.Play();
        // Five frames at pitch 2 cover 1.0 s, the whole clip. Without looping the source stops
        // there and its time reads 0 instead of the clip length.
        _host.StepFrames(5);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    public static TheoryData<string> Enders => new() { "stop", "disable", "deactivate", "destroy", "destroy parent" };

    [Theory]
    [MemberData(nameof(Enders))]
    public void A_source_that_goes_away_stops_its_voices(string how)
    {
        var device = UseRecorder();
        var parent = new GameObject("parent");
        var src = NewSource(Clip(10f));
        src.Transform.SetParent(parent.Transform);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip(10f));
        _host.Step();
        Assert.Equal(2, device.Voices.Count);

        // The last two ways except "destroy" act on the parent only, so they also check that the
        // change travels down to the child holding the source.
        switch (how)
        {
            case "stop": src.Stop(); break;
            case "disable": src.Enabled = false; break;
            case "deactivate": parent.SetActive(false); break;
            case "destroy": Object.Destroy(src.GameObject); break;
            case "destroy parent": Object.Destroy(parent); break;
        }
        // Destroy takes effect at the end of a frame, so the voices can be compared only after
        // this step.
        _host.Step();

        // Comparing sorted lists rather than sets also proves that each voice was stopped exactly
        // once, since a second Stop would add a duplicate.
        Assert.Equal(device.Voices.Keys.OrderBy(k => k), device.Stopped.OrderBy(k => k));
        Assert.False(src.IsPlaying);
        _host.Step(); // the module lets go of silent sources at its next update
        Assert.Equal(0, _host.Engine.Module<AudioModule>().ActiveSourceCount);
    }

    [Fact]
    public void Play_on_awake_starts_an_instantiated_copy_and_listener_pause_holds_voices()
    {
        var device = UseRecorder();
        var template = GameObject.CreateTemplate("jingle");
        var t = template.AddComponent<AudioSource>();
        t.Clip = Clip(1f);
        var copy = Object.Instantiate(template).GetComponent<AudioSource>()!;
        // No frame has run yet, so playback began inside Instantiate. Single on the next line
        // shows that the template itself started no voice.
        Assert.True(copy.IsPlaying);
        int voice = device.Voices.Keys.Single();

        AudioListener.Pause = true;
        // Twenty frames are 2 s, twice the clip length, yet the time holds at 0. Unlike Pause on a
        // source, a listener pause leaves IsPlaying true.
        _host.StepFrames(20);
        Assert.True(device.PausedVoices[voice]);
        Assert.True(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        AudioListener.Pause = false;
        _host.Step();
        Assert.False(device.PausedVoices[voice]);
        Assert.Equal(0.1f, copy.Time, 4);
    }

    [Fact]
    public void A_failing_device_never_throws_into_game_code_and_is_reported_once()
    {
        var device = UseRecorder();
        device.Fail = true;
        var warnings = new List<string>();
        Action<LogEntry> sink = e => { if (e.Type == LogType.Warning) warnings.Add(e.Message); };
        Debug.AddSink(sink);
        try
        {
            var src = NewSource(Clip(0.3f));
            src.Play();
            src.PlayOneShot(Clip(0.3f));
            // With the device throwing, the source still keeps time: 0.2 s is inside the 0.3 s
            // clip and 0.4 s, two frames later, is past it.
            _host.StepFrames(2);
            Assert.True(src.IsPlaying);
            _host.StepFrames(2);
            Assert.False(src.IsPlaying);
            src.Play();
            src.Stop();
        }
        finally { Debug.RemoveSink(sink); }
        // Load, play, update and stop would each fail here, so a single warning shows that
        // repeated failures are not logged again.
        Assert.Single(warnings, w => w.Contains("audio device"));
    }
}
