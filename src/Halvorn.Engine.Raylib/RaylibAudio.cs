using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Without a sound card the device is not ready and every call
/// is a harmless no-op. Each clip is loaded once; every voice plays an alias sharing the clip's
/// samples, so a clip can sound several times at once. Looping voices are restarted from
/// <see cref="Update"/> when they reach their end.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    private sealed class Voice
    {
        public Sound Sound;
        public int Clip;
        public bool Loop, Paused;
    }

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextClip = 1, _nextVoice = 1;
    private bool _disposed;

    public RaylibAudio()
    {
        if (!AudioProbe.MayHaveDevice(out var why))
        {
            StartupReport = "Sound is off: " + why + ".";
            return;
        }
        string noise = "";
        try
        {
            noise = NativeOutput.Capture(RL.InitAudioDevice);
            IsReady = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsReady = false;
        }
        noise = noise.Trim();
        if (!IsReady) StartupReport = "Sound is off: the audio device could not be opened." + (noise.Length > 0 ? " The sound library said:\n" + noise : "");
        else if (noise.Length > 0) StartupReport = "The sound library said while opening the device:\n" + noise;
    }

    public bool IsReady { get; private set; }

    /// <summary>What opening the device had to say (why the game is silent, the sound library's own lines), for the log; null when all went quietly.</summary>
    public string? StartupReport { get; }

    public int LoadClip(AudioClip clip)
    {
        if (!IsReady || clip.Samples.Length == 0) return 0;
        var data = (float*)RL.MemAlloc((uint)(clip.Samples.Length * sizeof(float)));
        if (data == null) return 0;
        clip.Samples.AsSpan().CopyTo(new Span<float>(data, clip.Samples.Length));
        var wave = new Wave
        {
            SampleCount = (uint)clip.SampleFrames, // raylib's field holds frames (samples per channel)
            SampleRate = (uint)clip.Frequency,
            SampleSize = 32,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        var sound = RL.LoadSoundFromWave(wave); // converts to the device format; the wave can go
        RL.UnloadWave(wave);
        if (sound.FrameCount == 0) return 0;
        int h = _nextClip++;
        _clips[h] = sound;
        return h;
    }

    public void UnloadClip(int clipHandle)
    {
        if (!_clips.TryGetValue(clipHandle, out var s)) return;
        foreach (var kv in _voices)
            if (kv.Value.Clip == clipHandle) { RL.StopSound(kv.Value.Sound); RL.UnloadSoundAlias(kv.Value.Sound); _finished.Add(kv.Key); }
        foreach (var v in _finished) _voices.Remove(v);
        _finished.Clear();
        RL.UnloadSound(s);
        _clips.Remove(clipHandle);
    }

    public int Play(int clipHandle, float volume, float pitch, float pan, bool loop)
    {
        if (!IsReady || !_clips.TryGetValue(clipHandle, out var clip)) return 0;
        var alias = RL.LoadSoundAlias(clip);
        Apply(alias, volume, pitch, pan);
        RL.PlaySound(alias);
        int h = _nextVoice++;
        _voices[h] = new Voice { Sound = alias, Clip = clipHandle, Loop = loop };
        return h;
    }

    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(s, Math.Max(0.01f, pitch));
        // Ours: -1 left .. +1 right. raylib's mixer gives the left channel the weight `pan`
        // (1 = left, 0.5 = centre, 0 = right).
        RL.SetSoundPan(s, 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f);
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v.Sound, volume, pitch, pan);
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        RL.StopSound(v.Sound);
        RL.UnloadSoundAlias(v.Sound);
        _voices.Remove(voice);
    }

    public void Pause(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) RL.PauseSound(v.Sound); else RL.ResumeSound(v.Sound);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Paused || RL.IsSoundPlaying(v.Sound));

    public void Update()
    {
        if (_voices.Count == 0) return;
        foreach (var kv in _voices)
        {
            var v = kv.Value;
            if (v.Paused || RL.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) RL.PlaySound(v.Sound);
            else _finished.Add(kv.Key);
        }
        for (int i = 0; i < _finished.Count; i++)
        {
            if (_voices.Remove(_finished[i], out var v)) RL.UnloadSoundAlias(v.Sound);
        }
        _finished.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) { RL.StopSound(v.Sound); RL.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var s in _clips.Values) RL.UnloadSound(s);
        _clips.Clear();
        if (IsReady) RL.CloseAudioDevice();
        IsReady = false;
    }
}
