using System.Numerics;
using System.Text.Json.Serialization;
using Halvorn.Configuration;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>The look of one kind of tile: its template and score cost, and (for plain tiles) the picture to show.</summary>
public class TileStyle : ScriptableObject
{
    public const string SHADER = "Custom/BloomedDiffuse";

    /// <summary>The tile object template; when unset, the template registered under <see cref="templatePath"/>.</summary>
    public GameObject? template;
    public int ScoreCost = 50;
    /// <summary>The picture number to show. Shared and mutable on the main style: use the style before asking again.</summary>
    public int? TargetID;
    public string templatePath = TileTemplates.TILE_IMAGED;

    /// <summary>The template in use, or null when neither the field nor the path gives one.</summary>
    [JsonIgnore]
    public GameObject? Template
    {
        get
        {
            if (template != null) return template;
            return string.IsNullOrEmpty(templatePath) ? null : PrefabRegistry.Load(templatePath);
        }
    }

    public virtual bool Legacy => false;

    /// <summary>
    /// How many pictures (0 .. count-1) this style can show, or null when it shows no numbered pictures.
    /// Levels are checked against it: a picture past the end shows another picture's look or none.
    /// </summary>
    [JsonIgnore]
    public virtual int? PictureCount => null;

    public virtual List<Material> GetStyleMaterials() => new();

    public virtual List<Material> LegacyGetMaterials() => new();

    /// <summary>Material slots of the template's first renderer.</summary>
    public int TemplateMaterialSlots => Template?.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.MaterialCount ?? 0;

    protected static Material NewMaterial(Texture2D? texture, Vector2 offset, Vector2 scale)
    {
        var material = new Material(SHADER) { MainTexture = texture, MainTextureOffset = offset, MainTextureScale = scale };
        return material;
    }
}

/// <summary>A list of sprites, one per material slot of a picture.</summary>
public class TileSprites
{
    public List<Sprite> Sprites = new();
}

/// <summary>Pictures from a texture: the legacy atlas of 8 × 7 cells, or sprites per picture.</summary>
public class TileImagedStyle : TileStyle
{
    public bool ReplaceUVs;
    public Texture2D? tileTexture;
    public string tileTexturePath = "";
    public Texture2D? tileBumpTexture;
    public string tileBumpTexturePath = "";
    public List<TileSprites> typeSprites = new();

    /// <summary>The tile texture, set to repeat: the atlas windows run below v = 0 and must wrap.</summary>
    [JsonIgnore]
    public Texture2D? TileTexture => Repeat(tileTexture ?? LoadTexture(LookChoices.TileTexturePath(tileTexturePath)));

    [JsonIgnore]
    public Texture2D? TileBumpTexture => Repeat(tileBumpTexture ?? LoadTexture(tileBumpTexturePath));

    public override bool Legacy => typeSprites.Count == 0;

    /// <summary>The atlas's picture cells (the top face and the cells after it are not pictures), or one picture per sprite list.</summary>
    public override int? PictureCount => Legacy ? TileAtlas.PICTURES : typeSprites.Count;

    public override List<Material> GetStyleMaterials()
    {
        if (Legacy) return LegacyGetMaterials();
        var result = new List<Material>();
        var creator = BrandAccess.Configuration?.materialCreator;
        foreach (var entry in typeSprites)
        {
            foreach (var sprite in entry.Sprites)
            {
                var material = creator != null ? creator.CreateMaterial() : new Material(SHADER);
                var texture = sprite?.Texture;
                material.MainTexture = Repeat(texture);
                if (sprite != null && texture != null)
                {
                    var size = new Vector2(texture.Width, texture.Height);
                    material.MainTextureOffset = new Vector2(sprite.Rect.X, sprite.Rect.Y) / size;
                    material.MainTextureScale = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / size;
                }
                result.Add(material);
            }
        }
        return result;
    }

    /// <summary>The 56 atlas cells in cell order; cell 48 is the top face of plain tiles.</summary>
    public override List<Material> LegacyGetMaterials()
    {
        var texture = TileTexture;
        var result = new List<Material>(TileAtlas.CELLS);
        for (int n = 0; n < TileAtlas.CELLS; n++) result.Add(NewMaterial(texture, TileAtlas.CellOffset(n), TileAtlas.CellScale));
        return result;
    }

    protected static Texture2D? LoadTexture(string path) => string.IsNullOrEmpty(path) ? null : Resources.Load<Texture2D>(path);

    protected static Texture2D? Repeat(Texture2D? texture)
    {
        if (texture != null) texture.WrapMode = TextureWrapMode.Repeat;
        return texture;
    }
}

/// <summary>Tiles told apart by colour (the colour-tint challenge).</summary>
public class TileColoredStyle : TileStyle
{
    public Color[] Colors = Array.Empty<Color>();

    public TileColoredStyle() { templatePath = TileTemplates.TILE_COLORED; }

    /// <summary>One picture per colour; with no colours the tiles keep their material and any picture looks alike.</summary>
    public override int? PictureCount => Colors.Length > 0 ? Colors.Length : null;

    /// <summary>For each colour, one material per material slot of the template.</summary>
    public override List<Material> GetStyleMaterials()
    {
        int slots = Math.Max(1, TemplateMaterialSlots);
        var result = new List<Material>(Colors.Length * slots);
        foreach (var color in Colors)
            for (int k = 0; k < slots; k++) result.Add(new Material(SHADER) { Color = color });
        return result;
    }
}

/// <summary>The time tile's look and the time a tile that was not given one carries.</summary>
public class TimeTileInfo : TileImagedStyle
{
    /// <summary>Seconds.</summary>
    public int BonusTime = 5;

    public TimeTileInfo() { templatePath = TileTemplates.TIME_TILE; }

    /// <summary>The side, then the top.</summary>
    public override List<Material> LegacyGetMaterials()
    {
        var texture = TileTexture;
        return new List<Material>
        {
            NewMaterial(texture, new Vector2(0.125f, 0.859f), new Vector2(0.125f, 0.15f)),
            NewMaterial(texture, new Vector2(0.25f, 0.86f), new Vector2(0.125f, 0.1428f)),
        };
    }
}

public class WildTileInfo : TileImagedStyle
{
    public WildTileInfo() { templatePath = TileTemplates.WILD_TILE; }

    public override List<Material> GetStyleMaterials() => LegacyGetMaterials();

    public override List<Material> LegacyGetMaterials()
    {
        var texture = TileTexture;
        return new List<Material>
        {
            NewMaterial(texture, new Vector2(0.375f, 0.86f), new Vector2(0.125f, -0.1428571f)),
            NewMaterial(texture, new Vector2(0.5f, 0.875f), new Vector2(0.125f, 0.125f)),
        };
    }
}

public class GemTileInfo : TileImagedStyle
{
    /// <summary>The style of the tiles that stand in for the others during the gem bonus.</summary>
    public TileStyle? GemReplacementTileStyle;

    public GemTileInfo() { templatePath = TileTemplates.GEM_TILE; }

    public override List<Material> GetStyleMaterials() => LegacyGetMaterials();

    public override List<Material> LegacyGetMaterials()
    {
        var texture = TileTexture;
        return new List<Material>
        {
            NewMaterial(texture, new Vector2(0.625f, 0.86f), new Vector2(0.125f, 0.1428f)),
            NewMaterial(texture, new Vector2(0.75f, 0.875f), new Vector2(0.125f, 0.125f)),
        };
    }
}

/// <summary>
/// The golden tile's look. Its materials are copies of the template's; the golden texture has the plain
/// atlas's layout, so a golden tile of picture p reads cell p.
/// </summary>
public class TileImagedGoldenInfo : TileImagedStyle
{
    public TileStyle? GemReplacementTileStyle;

    public TileImagedGoldenInfo() { templatePath = TileTemplates.GOLDEN_TILE; }

    public override List<Material> GetStyleMaterials() => LegacyGetMaterials();

    public override List<Material> LegacyGetMaterials()
    {
        var renderer = Template?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var result = new List<Material>(2);
        for (int slot = 0; slot < 2; slot++)
        {
            var source = renderer?.GetSharedMaterial(slot);
            result.Add(source != null ? new Material(source) : new Material(SHADER));
        }
        return result;
    }
}

/// <summary>The styles of one mode: plain tiles, the special kinds, the match effect and the tile sounds.</summary>
public class TileStyleSet : ScriptableObject
{
    public TileStyle? MainStyle;
    public TimeTileInfo? SpecialTimeTileInfo;
    public WildTileInfo? SpecialWildTileInfo;
    public GemTileInfo? SpecialGemTileInfo;
    public TileImagedGoldenInfo? TileImagedGoldenInfo;
    /// <summary>The effect shown where a tile is removed; when unset, the template registered under <see cref="ParticlesPath"/>.</summary>
    public GameObject? Particles;
    public string ParticlesPath = TileTemplates.TILE_PARTICLES;
    public TileAudioClips? AudioClips;

    /// <summary>The pictures a level of this set may use: those of the main style (null when it has no numbered pictures).</summary>
    [JsonIgnore]
    public int? PictureCount => MainStyle?.PictureCount;

    [JsonIgnore]
    public GameObject? ParticlesTemplate => Particles ?? (string.IsNullOrEmpty(ParticlesPath) ? null : PrefabRegistry.Load(ParticlesPath));

    /// <summary>The main style showing picture <paramref name="id"/>. The one plain style is shared: use it before asking again.</summary>
    /// <summary>
    /// The materials of every style of the set, keyed by style class, made once as a game does before its
    /// first board (for a board played without a game mode, and for measuring).
    /// </summary>
    public Dictionary<Type, List<Material>> ReserveAllMaterials()
    {
        var reserved = new Dictionary<Type, List<Material>>();
        void Reserve(TileStyle? style) { if (style != null) reserved[style.GetType()] = style.GetStyleMaterials(); }
        Reserve(MainStyle);
        Reserve(SpecialTimeTileInfo);
        Reserve(SpecialWildTileInfo);
        Reserve(SpecialGemTileInfo);
        Reserve(TileImagedGoldenInfo);
        Reserve(SpecialGemTileInfo?.GemReplacementTileStyle);
        return reserved;
    }

    public TileStyle GetStyleById(int id)
    {
        var style = MainStyle ?? throw new InvalidOperationException($"Tile style set {Name} has no main style.");
        style.TargetID = id;
        return style;
    }

    public TileStyle? GetSpecialTileInfo(TileType type) => type switch
    {
        TileType.SpecialTime => SpecialTimeTileInfo,
        TileType.SpecialWild => SpecialWildTileInfo,
        TileType.SpecialGem => SpecialGemTileInfo,
        TileType.Golden => TileImagedGoldenInfo,
        _ => null,
    };
}

/// <summary>Reads the active brand's data without failing when there is none (a board shown on its own).</summary>
internal static class BrandAccess
{
    public static BrandConfiguration? Configuration
    {
        get
        {
            try { return AppConfiguration.Instance.ActiveBrandConfiguration; }
            catch (Exception e) when (e is InvalidOperationException or ResourceLoadException) { return null; }
        }
    }
}
