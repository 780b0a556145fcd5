namespace Halvorn.Engine;

/// <summary>
/// Plays clips on a scene object. The engine keeps its own clock for every voice (clip length and
/// pitch, in unscaled time), so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with a
/// real sound device, a silent one or one that fails. Disabling, deactivating or destroying the source
/// stops its voices.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    /// <summary>Starts <see cref="Clip"/> whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake = true;
    public AudioMixerGroup? OutputAudioMixerGroup;
    private float _volume = 1f, _pitch = 1f, _pan;

    [NonSerialized] private AudioVoice _main;
    [NonSerialized] private bool _hasMain;
    [NonSerialized] private List<AudioVoice>? _oneShots;
    [NonSerialized] private bool _paused;
    [NonSerialized] internal bool Tracked;

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed, -3..3; also shifts the sound's pitch.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f); }
    /// <summary>Stereo position, -1 (left) .. 1 (right).</summary>
    public float Pan { get => _pan; set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }

    /// <summary>True while the clip or a one-shot is sounding (false while paused).</summary>
    public bool IsPlaying => !_paused && (_hasMain || (_oneShots is { Count: > 0 }));
    public bool IsPaused => _paused;

    /// <summary>Position of the main clip in seconds (0 when it is not playing).</summary>
    public float Time => _hasMain ? _main.Position : 0f;

    /// <summary>The volume the device gets for this source's voices now (before one-shot scales).</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Engine.TryGetCurrent(out var engine)) return EffectiveVolumeFor(engine.Module<AudioModule>());
            float v = Mute ? 0f : _volume;
            return OutputAudioMixerGroup is { } g ? v * g.ChainGain : v;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => StopVoices();

    internal override void OnRemoved() => StopVoices();

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it when it already plays).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        var clip = Clip;
        var module = Engine.Current.Module<AudioModule>();
        if (_hasMain) module.StopVoice(ref _main);
        _paused = false;
        if (clip is null) { _hasMain = false; return; }
        _main = new AudioVoice(clip, 1f, Loop);
        module.StartVoice(this, ref _main);
        _hasMain = true;
        module.Track(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays; <see cref="Time"/> is not affected.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) { Debug.LogWarning("PlayOneShot was called without a clip."); return; }
        if (!CanPlay()) return;
        var module = Engine.Current.Module<AudioModule>();
        _paused = false;
        var v = new AudioVoice(clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), false);
        module.StartVoice(this, ref v);
        (_oneShots ??= new List<AudioVoice>(4)).Add(v);
        module.Track(this);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop() => StopVoices();

    public void Pause()
    {
        if (_paused || (!_hasMain && _oneShots is not { Count: > 0 })) return;
        _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once at a point, on a temporary object that removes itself afterwards.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Play();
        Destroy(go, clip.Length / Math.Max(0.01f, MathF.Abs(src.Pitch)) + 0.05f);
        return src;
    }

    private bool CanPlay()
    {
        if (IsDestroyed || !Engine.HasCurrent) return false;
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning($"Cannot play audio source on '{GameObject.Name}': it is disabled or inactive.");
            return false;
        }
        return true;
    }

    private void StopVoices()
    {
        _paused = false;
        if (!_hasMain && _oneShots is not { Count: > 0 }) return;
        Engine.TryGetCurrent(out var engine);
        var module = engine?.Module<AudioModule>();
        if (_hasMain) { module?.StopVoice(ref _main); _hasMain = false; }
        if (_oneShots != null)
        {
            for (int i = 0; i < _oneShots.Count; i++) { var v = _oneShots[i]; module?.StopVoice(ref v); }
            _oneShots.Clear();
        }
    }

    /// <summary>Advances the voices by real time and pushes volume/pause changes; false when nothing is left.</summary>
    internal bool Tick(AudioModule module, float dt)
    {
        if (IsDestroyed) { StopVoices(); return false; }
        bool paused = _paused || module.ListenerPaused;
        float gain = EffectiveVolumeFor(module);
        if (_hasMain)
        {
            if (!paused && Advance(ref _main, dt)) { module.StopVoice(ref _main); _hasMain = false; }
            else module.Refresh(ref _main, gain, _pitch, _pan, paused);
        }
        if (_oneShots != null)
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var v = _oneShots[i];
                if (!paused && Advance(ref v, dt))
                {
                    module.StopVoice(ref v);
                    int last = _oneShots.Count - 1;
                    _oneShots[i] = _oneShots[last];
                    _oneShots.RemoveAt(last);
                    continue;
                }
                module.Refresh(ref v, gain, _pitch, _pan, paused);
                _oneShots[i] = v;
            }
        }
        bool any = _hasMain || _oneShots is { Count: > 0 };
        if (!any) _paused = false;
        return any;
    }

    /// <summary>Moves a voice's clock; true when a non-looping voice has run off its clip.</summary>
    private bool Advance(ref AudioVoice v, float dt)
    {
        float len = v.Clip.Length;
        v.Position += dt * _pitch;
        if (v.Loop && len > 0f)
        {
            if (v.Position >= len || v.Position < 0f) v.Position -= MathF.Floor(v.Position / len) * len;
            return false;
        }
        return v.Position >= len || v.Position < 0f;
    }

    internal float EffectiveVolumeFor(AudioModule module)
    {
        if (Mute) return 0f;
        float v = _volume * module.ListenerVolume;
        var g = OutputAudioMixerGroup;
        if (g is not null) v *= g.ChainGain;
        return v;
    }
}

/// <summary>One sounding clip of a source: the device's handle and the engine's own clock for it.</summary>
internal struct AudioVoice
{
    public readonly AudioClip Clip;
    public readonly float VolumeScale;
    public readonly bool Loop;
    public int Handle;
    public float Position;
    // What the device was last told, so unchanged voices cost no device calls.
    public float SentVolume, SentPitch, SentPan;
    public bool SentPaused;

    public AudioVoice(AudioClip clip, float volumeScale, bool loop)
    {
        Clip = clip; VolumeScale = volumeScale; Loop = loop;
        Handle = 0; Position = 0f; SentVolume = -1f; SentPitch = float.NaN; SentPan = float.NaN; SentPaused = false;
    }
}

/// <summary>
/// The scene's ears: the static <see cref="Volume"/> scales every voice and <see cref="Pause"/> holds
/// every voice where it is. The component itself only marks the listening object.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1 applied to every source.</summary>
    public static float Volume
    {
        get => Engine.TryGetCurrent(out var e) ? e.Module<AudioModule>().ListenerVolume : 1f;
        set { if (Engine.TryGetCurrent(out var e)) e.Module<AudioModule>().ListenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>While true every voice is held (their clocks stop too); sources still report playing.</summary>
    public static bool Pause
    {
        get => Engine.TryGetCurrent(out var e) && e.Module<AudioModule>().ListenerPaused;
        set { if (Engine.TryGetCurrent(out var e)) e.Module<AudioModule>().ListenerPaused = value; }
    }
}
