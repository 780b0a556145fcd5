using System.Globalization;
using System.Text.Json.Nodes;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Xml;

/// <summary>
/// The holder of the one loaded level catalogue, one per engine (the game runs one engine; tests run several
/// at once, and a catalogue one of them loads must not become another's). The holder is created on the
/// first load; every load replaces the whole catalogue, so there is never more than one.
/// The JSON form is taken as an already parsed <see cref="JsonArray"/> (System.Text.Json.Nodes),
/// the DOM the challenge records are read into.
/// </summary>
public sealed class LevelInfoParser
{
    private const string NOT_LOADED = "Levels info wasn't loaded...";

    // Without an engine (tools reading catalogues) one holder serves the process.
    private static LevelInfoParser? _withoutEngine;

    private static LevelInfoParser? _instance
    {
        get => Halvorn.Engine.Engine.TryGetCurrent(out var engine) ? engine.GetService<LevelInfoParser>() : _withoutEngine;
        set
        {
            if (Halvorn.Engine.Engine.TryGetCurrent(out var engine)) engine.SetService(value!);
            else _withoutEngine = value;
        }
    }

    /// <summary>The catalogue loaded last.</summary>
    private LevelsInfo? infos;

    private LevelInfoParser() { }

    /// <summary>The current catalogue, or null before any successful load.</summary>
    public static LevelsInfo? Infos => _instance?.infos;

    /// <summary>
    /// Reads the asset's bytes as the XML form and makes the result the catalogue. The catalogue is
    /// replaced only after a complete read: when the deserializer fails, its error propagates and the
    /// previous catalogue stays.
    /// </summary>
    public static void LoadLevelsInfo(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var holder = _instance ??= new LevelInfoParser();
        holder.infos = LevelsInfo.FromXml(asset.Bytes);
    }

    /// <summary>
    /// Makes a new empty catalogue current at once, then appends one level per array element. A bad
    /// element throws <see cref="LevelFormatException"/> and the catalogue keeps the levels before it.
    /// </summary>
    public static void LoadLevelsInfoJSON(JsonArray levelsData)
    {
        ArgumentNullException.ThrowIfNull(levelsData);
        var holder = _instance ??= new LevelInfoParser();
        var fresh = new LevelsInfo();
        holder.infos = fresh;
        fresh.AppendJson(levelsData);
    }

    /// <summary>The level whose id is the decimal text of <paramref name="id"/>, or null.</summary>
    public static Level? GetLevelInfo(int id) => GetLevelInfo(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The first level whose id equals <paramref name="id"/> exactly, or null.</summary>
    /// <exception cref="NullReferenceException">No catalogue was ever loaded.</exception>
    public static Level? GetLevelInfo(string id) => Current.GetLevel(id);

    /// <summary>A level of exactly this difficulty (see <see cref="LevelsInfo.GetLevelByDifficulty(int)"/>), or null.</summary>
    /// <exception cref="NullReferenceException">No catalogue was ever loaded.</exception>
    public static Level? GetLevelByDifficulty(int diff) => Current.GetLevelByDifficulty(diff);

    private static LevelsInfo Current => _instance?.infos ?? throw new NullReferenceException(NOT_LOADED);

    /// <summary>Forgets the holder, as at process start (tests only).</summary>
    internal static void Reset()
    {
        if (Halvorn.Engine.Engine.TryGetCurrent(out var engine)) engine.SetService(new LevelInfoParser());
        _withoutEngine = null;
    }
}
