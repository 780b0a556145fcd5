using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// Templates built in code and found by a resources-like path ("Tiles/TimeTile"). Each is built once per
/// engine on first use, since its materials hold that engine's textures and its pools live there.
/// </summary>
public static class PrefabRegistry
{
    private static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, GameObject> Built = new(StringComparer.OrdinalIgnoreCase);
    private static Engine? _builtFor;

    static PrefabRegistry() => TileTemplates.RegisterDefaults();

    /// <summary>Registers (or replaces) the builder of a path; a template already built for it is dropped.</summary>
    public static void Register(string path, Func<GameObject> builder)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(builder);
        Builders[path] = builder;
        Built.Remove(path);
    }

    public static bool IsRegistered(string path) => Builders.ContainsKey(path);

    /// <summary>The template of <paramref name="path"/>, or null when nothing is registered there.</summary>
    public static GameObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var engine = Engine.TryGetCurrent(out var e) ? e : null;
        if (!ReferenceEquals(engine, _builtFor))
        {
            Built.Clear();
            _builtFor = engine;
        }
        if (Built.TryGetValue(path, out var template) && Object.IsAlive(template)) return template;
        if (!Builders.TryGetValue(path, out var builder)) return null;
        template = builder();
        Built[path] = template;
        return template;
    }
}
