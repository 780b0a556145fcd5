namespace Halvorn.Engine;

/// <summary>
/// A mixing desk built in code: a tree of groups under "Master", each with a volume in decibels,
/// named parameters exposed to code (each drives one group's volume) and snapshots (stored sets of
/// group volumes the mixer can glide to over real time).
/// </summary>
/// <remarks>
/// A parameter set with <see cref="SetFloat"/> takes its group's volume out of snapshot control until
/// <see cref="ClearFloat"/>; that is how a player setting (music volume) survives a "paused" snapshot
/// that ducks another group.
/// </remarks>
public sealed class AudioMixer : ScriptableObject
{
    /// <summary>At or below this a group is silent.</summary>
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    // Snapshot glide state; the audio module ticks it with unscaled time.
    [NonSerialized] private float[] _fromDb = Array.Empty<float>();
    [NonSerialized] private float[] _toDb = Array.Empty<float>();
    [NonSerialized] private float _transitionElapsed, _transitionDuration;
    [NonSerialized] private bool _transitioning;

    public AudioMixer()
    {
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public static AudioMixer Create(string name)
    {
        var m = CreateInstance<AudioMixer>();
        m.Name = name;
        return m;
    }

    public AudioMixerGroup Master { get; }
    /// <summary>Every group, parents before their children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;
    /// <summary>The snapshot most recently transitioned to (null before any).</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }
    public bool IsTransitioning => _transitioning;

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A mixer group needs a name.", nameof(name));
        parent ??= Master;
        if (!ReferenceEquals(parent.Mixer, this)) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent);
        parent.ChildList.Add(g);
        // Keep parents before children so the listing reads like the tree.
        int at = _groups.IndexOf(parent) + 1;
        while (at < _groups.Count && _groups[at].IsUnder(parent)) at++;
        _groups.Insert(at, g);
        for (int i = 0; i < _snapshots.Count; i++) _snapshots[i].GroupAdded(g);
        return g;
    }

    /// <summary>Makes <paramref name="group"/>'s volume settable from code under <paramref name="name"/>.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (!ReferenceEquals(group.Mixer, this)) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[name] = group;
    }

    public AudioMixerGroup? GetExposedGroup(string name) => name != null && _exposed.TryGetValue(name, out var g) ? g : null;

    /// <summary>Sets an exposed parameter in decibels (clamped to -80..20); false when no such parameter.</summary>
    public bool SetFloat(string name, float decibels)
    {
        var g = GetExposedGroup(name);
        if (g is null || float.IsNaN(decibels)) return false;
        g.OverrideDb = Math.Clamp(decibels, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>The current value of an exposed parameter in decibels; false when no such parameter.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        var g = GetExposedGroup(name);
        decibels = g?.VolumeDb ?? 0f;
        return g is not null;
    }

    /// <summary>Hands an exposed parameter back to the snapshots; false when no such parameter.</summary>
    public bool ClearFloat(string name)
    {
        var g = GetExposedGroup(name);
        if (g is null) return false;
        g.OverrideDb = null;
        return true;
    }

    /// <summary>Adds a snapshot holding the groups' current volumes (change them with its SetVolume).</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var s = new AudioMixerSnapshot(this, name);
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        for (int i = 0; i < _snapshots.Count; i++) if (_snapshots[i].Name == name) return _snapshots[i];
        return null;
    }

    /// <summary>
    /// Groups whose path ("Master/Music/Jingles") contains <paramref name="subPath"/> as whole names in
    /// sequence: "Master" gives every group, "Music" gives Music and what is under it. Empty gives all.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var parts = (subPath ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<AudioMixerGroup>();
        foreach (var g in _groups) if (parts.Length == 0 || g.PathContains(parts)) result.Add(g);
        return result.ToArray();
    }

    public static float DecibelsToLinear(float decibels) => decibels <= MinDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float LinearToDecibels(float linear)
    {
        if (!(linear > 0f)) return MinDecibels;
        return Math.Clamp(20f * MathF.Log10(linear), MinDecibels, MaxDecibels);
    }

    internal void StartTransition(AudioMixerSnapshot snapshot, float seconds)
    {
        CurrentSnapshot = snapshot;
        int n = _groups.Count;
        if (_fromDb.Length != n) { _fromDb = new float[n]; _toDb = new float[n]; }
        for (int i = 0; i < n; i++)
        {
            var g = _groups[i];
            _fromDb[i] = g.BaseDb;
            _toDb[i] = snapshot.TryGetVolume(g, out var db) ? db : g.BaseDb;
        }
        _transitionElapsed = 0f;
        _transitionDuration = seconds;
        _transitioning = true;
        if (seconds > 0f && Engine.TryGetCurrent(out var engine)) engine.Module<AudioModule>().TrackTransition(this);
        else TickTransition(0f);
    }

    /// <summary>Advances the snapshot glide; false once it has arrived.</summary>
    internal bool TickTransition(float unscaledDt)
    {
        if (!_transitioning) return false;
        // Groups added mid-glide are not part of it.
        int n = Math.Min(_fromDb.Length, _groups.Count);
        _transitionElapsed += unscaledDt;
        float t = _transitionDuration > 0f ? Math.Clamp(_transitionElapsed / _transitionDuration, 0f, 1f) : 1f;
        for (int i = 0; i < n; i++) _groups[i].BaseDb = t >= 1f ? _toDb[i] : _fromDb[i] + (_toDb[i] - _fromDb[i]) * t;
        if (t >= 1f) _transitioning = false;
        return _transitioning;
    }
}

/// <summary>One channel of a mixer. Its volume multiplies with its parents' on the way to Master.</summary>
public sealed class AudioMixerGroup : Object
{
    internal readonly List<AudioMixerGroup> ChildList = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer; Name = name; Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => ChildList;
    /// <summary>Names from Master down, separated by '/'.</summary>
    public string Path { get; }

    /// <summary>The snapshot-controlled volume.</summary>
    internal float BaseDb;
    /// <summary>Set by an exposed parameter; wins over snapshots while set.</summary>
    internal float? OverrideDb;

    /// <summary>The group's own volume in decibels now. Setting it changes the snapshot-controlled value.</summary>
    public float VolumeDb
    {
        get => OverrideDb ?? BaseDb;
        set => BaseDb = Math.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
    }

    /// <summary>This group's own linear gain.</summary>
    public float Gain => AudioMixer.DecibelsToLinear(VolumeDb);

    /// <summary>Product of the linear gains from this group up to Master: what a source routed here gets.</summary>
    public float ChainGain
    {
        get
        {
            float g = 1f;
            for (var cur = this; cur is not null && g > 0f; cur = cur.Parent) g *= cur.Gain;
            return g;
        }
    }

    internal bool IsUnder(AudioMixerGroup ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent) if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    internal bool PathContains(string[] parts)
    {
        var mine = Path.Split('/');
        for (int start = 0; start + parts.Length <= mine.Length; start++)
        {
            int k = 0;
            while (k < parts.Length && mine[start + k] == parts[k]) k++;
            if (k == parts.Length) return true;
        }
        return false;
    }
}

/// <summary>A stored set of group volumes; <see cref="TransitionTo"/> glides the mixer to it.</summary>
public sealed class AudioMixerSnapshot : Object
{
    private readonly Dictionary<AudioMixerGroup, float> _volumes = new(ReferenceEqualityComparer.Instance);

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        AudioMixer = mixer; Name = name;
        foreach (var g in mixer.Groups) _volumes[g] = g.BaseDb;
    }

    public AudioMixer AudioMixer { get; }

    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float decibels)
    {
        if (!ReferenceEquals(group.Mixer, AudioMixer)) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _volumes[group] = Math.Clamp(decibels, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
        return this;
    }

    /// <summary>Sets the volume of the group that an exposed parameter, a group path or a group name names.</summary>
    public AudioMixerSnapshot SetVolume(string parameterOrGroup, float decibels)
    {
        var g = AudioMixer.GetExposedGroup(parameterOrGroup);
        if (g is null)
        {
            foreach (var cand in AudioMixer.Groups)
                if (cand.Path == parameterOrGroup || cand.Name == parameterOrGroup) { g = cand; break; }
        }
        if (g is null) throw new ArgumentException($"Mixer '{AudioMixer.Name}' has no parameter or group '{parameterOrGroup}'.", nameof(parameterOrGroup));
        return SetVolume(g, decibels);
    }

    public bool TryGetVolume(AudioMixerGroup group, out float decibels) => _volumes.TryGetValue(group, out decibels);

    /// <summary>Moves every group's volume to this snapshot's over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) seconds = 0f;
        AudioMixer.StartTransition(this, seconds);
    }

    internal void GroupAdded(AudioMixerGroup g) => _volumes.TryAdd(g, g.BaseDb);
}
