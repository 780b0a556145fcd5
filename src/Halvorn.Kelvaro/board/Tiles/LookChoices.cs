using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The player's choice of tile set and environment theme, kept in the preferences. "Classic" leaves every
/// mode as its data says; another tile set replaces the plain-tile atlas wherever a style uses it, another
/// theme replaces the skies of the environments that cycle pictures. Read when a board or an environment is
/// made, so a change shows from the next board on.
/// </summary>
public static class LookChoices
{
    public const string TileSetKey = "tileSet";
    public const string ThemeKey = "environmentTheme";
    public const string Classic = "Classic";
    public const string TileSetFolder = "Textures/TileSets/";

    /// <summary>The tile sets in the order the settings list them; each but the classic is an atlas in <see cref="TileSetFolder"/>.</summary>
    public static readonly string[] TileSets = { Classic, "Contrast", "Jade" };

    /// <summary>The themes in the order the settings list them, with their skies (none: the environment's own).</summary>
    public static readonly (string Name, string[]? Skies)[] Themes =
    {
        (Classic, null),
        ("Evening", new[] { "Backgrounds/Dusk", "Backgrounds/Night", "Backgrounds/Violet" }),
        ("Coast", new[] { "Backgrounds/Lagoon", "Backgrounds/Harbor", "Backgrounds/Day" }),
    };

    /// <summary>The chosen tile set; an unknown stored name (an older or edited file) counts as the classic one.</summary>
    public static string TileSet
    {
        get => Stored(TileSetKey, TileSets);
        set => Store(TileSetKey, TileSets, value);
    }

    public static string Theme
    {
        get => Stored(ThemeKey, Themes.Select(t => t.Name).ToArray());
        set => Store(ThemeKey, Themes.Select(t => t.Name).ToArray(), value);
    }

    /// <summary>The texture a style asks for by <paramref name="path"/>, after the tile set: only the plain atlas is replaced.</summary>
    public static string TileTexturePath(string path)
        => path == TileTemplates.ATLAS_TEXTURE && TileSet is var set && set != Classic ? TileSetFolder + set : path;

    /// <summary>The skies of the chosen theme, or null to keep the environment's own.</summary>
    public static string[]? ThemeSkies() => Array.Find(Themes, t => t.Name == Theme).Skies;

    private static string Stored(string key, string[] names)
    {
        if (!Halvorn.Engine.Engine.HasCurrent) return Classic;
        var name = PlayerPrefs.GetString(key, Classic);
        return Array.IndexOf(names, name) >= 0 ? name : Classic;
    }

    private static void Store(string key, string[] names, string value)
    {
        if (Array.IndexOf(names, value) < 0) throw new ArgumentException($"'{value}' is not one of {string.Join(", ", names)}.", nameof(value));
        PlayerPrefs.SetString(key, value);
        PlayerPrefs.Save();
    }
}
