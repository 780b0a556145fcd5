using System.Globalization;

namespace Halvorn.Engine;

/// <summary>What one graphics quality level asks of the renderer.</summary>
public sealed record QualityLevel(string Name, int AntiAliasing, bool VSync, float ParticleDensity);

/// <summary>
/// The graphics quality levels and the one in force, per engine. The window backend listens to
/// <see cref="LevelChanged"/> and applies what it can (anti-aliasing needs a new drawing surface, which it makes at
/// once when the change says so).
/// </summary>
public static class QualitySettings
{
    /// <summary>From the lightest to the heaviest; index 4 is the desktop default.</summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels = new[]
    {
        new QualityLevel("Very Low", 0, true, 0.25f),
        new QualityLevel("Low", 0, true, 0.5f),
        new QualityLevel("Medium", 2, true, 0.75f),
        new QualityLevel("High", 4, true, 1f),
        new QualityLevel("Very High", 4, true, 1f),
        new QualityLevel("Ultra", 8, true, 1f),
    };

    private sealed class State
    {
        public IReadOnlyList<QualityLevel> Levels = DefaultLevels;
        public int Current = 4;
        public Action<int, bool>? Changed;
    }

    private static State S => Of(Engine.Current);

    private static State Of(Engine engine)
    {
        var s = engine.GetService<State>();
        if (s == null) { s = new State(); engine.SetService(s); }
        return s;
    }

    /// <summary>For modules that join an engine which need not be the current one yet.</summary>
    internal static void Listen(Engine engine, Action<int, bool> handler, bool add)
    {
        var s = Of(engine);
        if (add) s.Changed += handler; else s.Changed -= handler;
    }

    internal static IReadOnlyList<QualityLevel> LevelsOf(Engine engine) => Of(engine).Levels;

    public static IReadOnlyList<QualityLevel> Levels
    {
        get => S.Levels;
        set
        {
            if (value == null || value.Count == 0) throw new ArgumentException("At least one quality level is needed.", nameof(value));
            S.Levels = value;
            S.Current = Math.Clamp(S.Current, 0, value.Count - 1);
        }
    }

    public static string[] Names => S.Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => S.Current;

    public static QualityLevel Current => S.Levels[S.Current];

    /// <summary>Raised with the new level and whether expensive changes (anti-aliasing) are to be made now.</summary>
    public static event Action<int, bool>? LevelChanged { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>Makes <paramref name="index"/> the level in force; an index outside the list is clamped to it.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        var s = S;
        index = Math.Clamp(index, 0, s.Levels.Count - 1);
        bool changed = index != s.Current;
        s.Current = index;
        if (changed || applyExpensiveChanges) s.Changed?.Invoke(index, applyExpensiveChanges);
    }
}

/// <summary>What the machine offers, for choosing a quality level. Replaced in tests.</summary>
public interface ISystemInfo
{
    /// <summary>System memory in megabytes.</summary>
    int SystemMemorySize { get; }
    /// <summary>Graphics memory in megabytes; 0 when the driver does not say (most desktop drivers do not).</summary>
    int GraphicsMemorySize { get; }
    int ProcessorCount { get; }
    /// <summary>Processor frequency in megahertz; 0 when unknown.</summary>
    int ProcessorFrequency { get; }
}

/// <summary>The running machine, read from the runtime and, on Linux, /proc.</summary>
public sealed class MachineSystemInfo : ISystemInfo
{
    public int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public int GraphicsMemorySize => 0;
    public int ProcessorCount => Environment.ProcessorCount;
    public int ProcessorFrequency => ReadCpuMhz("/proc/cpuinfo");

    /// <summary>The highest "cpu MHz" line of a cpuinfo file, or 0 when there is none or it cannot be read.</summary>
    public static int ReadCpuMhz(string path)
    {
        try
        {
            if (!File.Exists(path)) return 0;
            double best = 0;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0 && double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz))
                    best = Math.Max(best, mhz);
            }
            return (int)Math.Min(int.MaxValue, best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }
}

public static class SystemInfo
{
    private static ISystemInfo Source => Engine.Current.GetService<ISystemInfo>() ?? Default;
    private static readonly ISystemInfo Default = new MachineSystemInfo();

    public static int SystemMemorySize => Source.SystemMemorySize;
    public static int GraphicsMemorySize => Source.GraphicsMemorySize;
    public static int ProcessorCount => Source.ProcessorCount;
    public static int ProcessorFrequency => Source.ProcessorFrequency;
}
