namespace Halvorn.Engine;

/// <summary>The sound device used when the platform sets none: accepts everything and plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public int LoadClip(AudioClip clip) => 0;
    public void UnloadClip(int clipHandle) { }
    public int Play(int clipHandle, float volume, float pitch, float pan, bool loop) => 0;
    public void SetVoice(int voice, float volume, float pitch, float pan) { }
    public void Stop(int voice) { }
    public void Pause(int voice, bool paused) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// Runs the sources' voices once per frame after Update: advances their clocks in real time, sends
/// volume, pitch, pan and pause changes to the device, glides mixers between snapshots and lets the
/// device feed its streams. Every device call is guarded: a missing or failing device never reaches
/// game code (the first failure is logged, later ones are not, so a broken device cannot flood the log).
/// </summary>
public sealed class AudioModule : EngineModule
{
    private readonly SilentAudioDevice _silent = new();
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioMixer> _mixers = new();
    private readonly Dictionary<AudioClip, int> _clipHandles = new(ReferenceEqualityComparer.Instance);
    private IAudioDevice? _clipsDevice;
    private bool _faultLogged;
    private float _listenerVolume = 1f;

    /// <summary>After tweens and animators, so volumes they change reach the device the same frame.</summary>
    public override int Order => 500;

    /// <summary>The platform's device, or the silent one.</summary>
    public IAudioDevice Device => Engine.GetService<IAudioDevice>() ?? _silent;

    public float ListenerVolume { get => _listenerVolume; set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool ListenerPaused { get; set; }

    /// <summary>Sources the module follows: those with voices, until the update after they fall silent.</summary>
    public int ActiveSourceCount => _sources.Count;

    internal void Track(AudioSource s)
    {
        if (s.Tracked) return;
        s.Tracked = true;
        _sources.Add(s);
    }

    internal void TrackTransition(AudioMixer m)
    {
        if (!_mixers.Contains(m)) _mixers.Add(m);
    }

    protected internal override void PostUpdate()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = _mixers.Count - 1; i >= 0; i--)
        {
            if (!_mixers[i].TickTransition(dt)) _mixers.RemoveAt(i);
        }
        int w = 0;
        for (int r = 0; r < _sources.Count; r++)
        {
            var s = _sources[r];
            bool keep;
            try { keep = s.Tick(this, dt); }
            catch (Exception e) { Debug.LogException(e); keep = false; }
            if (keep) _sources[w++] = s;
            else s.Tracked = false;
        }
        if (w < _sources.Count) _sources.RemoveRange(w, _sources.Count - w);
        var device = Device;
        try { device.Update(); } catch (Exception e) { Fault(e); }
    }

    protected internal override void Shutdown()
    {
        for (int i = 0; i < _sources.Count; i++) { try { _sources[i].Stop(); } catch (Exception e) { Debug.LogException(e); } _sources[i].Tracked = false; }
        _sources.Clear();
        ForgetClips();
    }

    internal void StartVoice(AudioSource source, ref AudioVoice v)
    {
        v.Handle = 0;
        var device = Device;
        bool paused = ListenerPaused;
        float volume = source.EffectiveVolumeFor(this) * v.VolumeScale;
        v.SentVolume = volume; v.SentPitch = source.Pitch; v.SentPan = source.Pan; v.SentPaused = false;
        if (!SafeReady(device)) return;
        int clip = ClipHandle(device, v.Clip);
        if (clip == 0) return;
        try { v.Handle = device.Play(clip, volume, source.Pitch, source.Pan, v.Loop); }
        catch (Exception e) { Fault(e); v.Handle = 0; }
        if (paused && v.Handle != 0) SetPaused(device, ref v, true);
    }

    internal void StopVoice(ref AudioVoice v)
    {
        if (v.Handle == 0) return;
        int h = v.Handle;
        v.Handle = 0;
        try { Device.Stop(h); } catch (Exception e) { Fault(e); }
    }

    /// <summary>Pushes the voice's current settings to the device when they changed.</summary>
    internal void Refresh(ref AudioVoice v, float sourceGain, float pitch, float pan, bool paused)
    {
        if (v.Handle == 0) return;
        var device = Device;
        if (paused != v.SentPaused) SetPaused(device, ref v, paused);
        float volume = sourceGain * v.VolumeScale;
        if (volume == v.SentVolume && pitch == v.SentPitch && pan == v.SentPan) return;
        v.SentVolume = volume; v.SentPitch = pitch; v.SentPan = pan;
        try { device.SetVoice(v.Handle, volume, pitch, pan); } catch (Exception e) { Fault(e); }
    }

    private void SetPaused(IAudioDevice device, ref AudioVoice v, bool paused)
    {
        v.SentPaused = paused;
        try { device.Pause(v.Handle, paused); } catch (Exception e) { Fault(e); }
    }

    private bool SafeReady(IAudioDevice device)
    {
        try { return device.IsReady; }
        catch (Exception e) { Fault(e); return false; }
    }

    private int ClipHandle(IAudioDevice device, AudioClip clip)
    {
        // Handles belong to one device; a swapped device starts from scratch.
        if (!ReferenceEquals(device, _clipsDevice)) { ForgetClips(); _clipsDevice = device; }
        if (_clipHandles.TryGetValue(clip, out int h)) return h;
        try { h = device.LoadClip(clip); }
        catch (Exception e) { Fault(e); h = 0; }
        // A refused clip stays refused, so a device that cannot take it is not asked every play.
        _clipHandles[clip] = h;
        return h;
    }

    private void ForgetClips()
    {
        var device = _clipsDevice;
        if (device != null)
        {
            foreach (var h in _clipHandles.Values)
            {
                if (h == 0) continue;
                try { device.UnloadClip(h); } catch (Exception e) { Fault(e); }
            }
        }
        _clipHandles.Clear();
        _clipsDevice = null;
    }

    private void Fault(Exception e)
    {
        if (_faultLogged) return;
        _faultLogged = true;
        Debug.LogWarning("The audio device failed; sound may be missing (further failures are not logged): " + e.Message);
    }
}
