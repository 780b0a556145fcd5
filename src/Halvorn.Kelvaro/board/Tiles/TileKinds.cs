using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>A tile whose picture is a material: the side faces show <see cref="Tile.InitMaterial"/>, top and bottom <see cref="TopMaterial"/>.</summary>
public class TileImaged : Tile
{
    public Material? TopMaterial;
    protected Material? _secondaryMaterial;

    protected override bool KeepsOwnMaterials => InitMaterials.Count == 0 && (InitMaterial == null || TopMaterial == null);

    public override void Init()
    {
        bool assigned = InitMaterial != null;
        base.Init();
        if (!assigned && Style is TileImagedStyle { ReplaceUVs: true } imaged)
        {
            var main = GetPictureMaterial();
            if (main != null)
            {
                var texture = imaged.TileTexture;
                if (texture != null) main.MainTexture = texture;
                TileAtlas.ApplyCell(main, imaged.TargetID ?? 0);
            }
        }
    }

    public override void SetInitMaterial()
    {
        if (InitMaterials.Count > 0) { base.SetInitMaterial(); return; }
        if (cachedRender == null) return;
        // Without both rest materials the tile keeps the ones it was made with (a board built without reserved materials).
        if (TopMaterial != null && InitMaterial != null)
        {
            cachedRender.SharedMaterials = new Material?[] { TopMaterial, InitMaterial };
            _secondaryMaterial = TopMaterial;
        }
        _mainMaterial = InitMaterial;
    }
}

/// <summary>A tile shown by colour only (the colour-tint style).</summary>
public class TileColored : Tile
{
    public const string COLOR_ID_ERROR = "Target color ID greater that Colors count";

    public override void Init()
    {
        bool assigned = InitMaterial != null;
        base.Init();
        if (assigned || Style is not TileColoredStyle colored || colored.Colors.Length == 0) return;
        int id = colored.TargetID ?? 0;
        if (id >= colored.Colors.Length)
        {
            Debug.LogError(COLOR_ID_ERROR);
            id %= colored.Colors.Length;
        }
        var main = cachedRender?.Material;
        if (main != null) main.Color = colored.Colors[id];
    }
}

/// <summary>Base of the tiles that give a bonus when matched; all tiles of one kind share <see cref="SpecialValue"/>.</summary>
public class SpecialTile : TileImaged
{
    public event Action<SpecialTile> OnBonusEvent = static _ => { };

    public virtual int SpecialValue => 100;

    public virtual void GetBonus() { }

    public void OnBonus() => OnBonusEvent(this);
}

/// <summary>Shows the seconds it gives; its countdown runs on the current mode's clock.</summary>
public class TimeTile : SpecialTile
{
    [NonSerialized] protected List<TileTextMesh> _textMeshes = new();
    protected float _timeLeft;
    protected float _timeExpend;
    protected GameTimer.SubTimer? _subTimer;

    public override TileType Type => TileType.SpecialTime;
    public override int SpecialValue => 101;

    public IReadOnlyList<TileTextMesh> TextMeshes => _textMeshes;
    public GameTimer.SubTimer? SubTimer => _subTimer;

    protected override void Awake()
    {
        base.Awake();
        GameObject.GetComponentsInChildren(_textMeshes, includeInactive: true);
    }

    public override void Init()
    {
        base.Init();
        if (Style is TimeTileInfo info && _timeLeft == 0f) _timeLeft = info.BonusTime;
        _subTimer = new GameTimer.SubTimer { StartTime = _timeLeft, Time = _timeLeft, Active = true };
        BoardModeLink.CurrentTimer?.AddSubTimer(_subTimer);
        _timeLeft = _subTimer.Time;
        UpdateTexts();
    }

    public void SetTime(float seconds) => _timeLeft = seconds;

    public float GetTimeBonus() => _timeLeft;

    /// <summary>Writes the time left as "m:ss" on every text mesh of the tile.</summary>
    public void UpdateTexts()
    {
        var text = FormatSeconds(_timeLeft);
        for (int i = 0; i < _textMeshes.Count; i++)
            if (_textMeshes[i] != null) _textMeshes[i].Text = text;
    }

    public static string FormatSeconds(float seconds)
    {
        int total = Math.Max(0, (int)MathF.Floor(seconds));
        return $"{total / 60}:{total % 60:00}";
    }

    public override void PrepareToPreview()
    {
        foreach (var mesh in _textMeshes) if (mesh != null) Destroy(mesh.GameObject);
        _textMeshes.Clear();
        var particles = Transform.Find("Particles");
        if (particles != null) Destroy(particles.GameObject);
    }

    public override void OnAnimationDestroyDone()
    {
        base.OnAnimationDestroyDone();
        _timeLeft = 0f;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subTimer != null) _subTimer.Active = false;
    }
}

/// <summary>The wild tile: any two match each other.</summary>
public class WildTile : SpecialTile
{
    public override TileType Type => TileType.SpecialWild;
    public override int SpecialValue => 102;

    public override void PrepareToPreview()
    {
        var particles = Transform.Find("Particles");
        if (particles != null) Destroy(particles.GameObject);
    }
}

/// <summary>The gem tile: matching a pair starts the gem bonus.</summary>
public class GemTile : SpecialTile
{
    public override TileType Type => TileType.SpecialGem;
    public override int SpecialValue => 103;

    public override void PrepareToPreview()
    {
        var particles = Transform.Find("Particles");
        if (particles != null) Destroy(particles.GameObject);
    }
}

/// <summary>
/// A golden copy of a plain tile: it keeps the value (the picture) of the tile it replaced and matches
/// plain tiles of that picture. Its materials are the ones it was made with; its picture is shown by
/// moving the picture material's window over the golden texture, which has the plain atlas's layout.
/// </summary>
public class GoldenTile : SpecialTile
{
    public ParticleSystem? explosion;

    public override TileType Type => TileType.Golden;
    public override int SpecialValue => 111;

    protected override bool KeepsOwnMaterials => true;

    public override void SetInitMaterial() { }

    public override void Explode(float delay)
    {
        if (explosion != null)
        {
            explosion.GameObject.SetActive(true);
            explosion.Play();
        }
        base.Explode(delay);
    }

    public override void PrepareToPreview()
    {
        var effects = Transform.Find("Effects");
        if (effects != null) Destroy(effects.GameObject);
    }

    /// <summary>Shows picture <paramref name="picture"/>: the picture material reads that cell of the golden texture.</summary>
    public void ShowPicture(int picture)
    {
        var main = GetPictureMaterial();
        if (main != null) TileAtlas.ApplyCell(main, picture);
    }

    /// <summary>Shows the same picture as a material of the plain atlas (its texture window is copied).</summary>
    public void ShowPictureOf(Material pictureMaterial)
    {
        var main = GetPictureMaterial();
        if (main == null) return;
        main.MainTextureOffset = pictureMaterial.MainTextureOffset;
        main.MainTextureScale = pictureMaterial.MainTextureScale;
    }
}

/// <summary>Stands in for a tile during the gem bonus; all of them match each other and remember whom they replaced.</summary>
public class GemReplacementTile : Tile
{
    public Tile? ParentTile;
    public TileStyle? ParentStyle;
    public int ParentValue;
    public Material? MainMaterial;

    public override TileType Type => TileType.SpecialGemReplaced;

    protected override void Awake()
    {
        base.Awake();
        MainMaterial = InitMaterial;
    }

    public void SetParentTile(Tile tile)
    {
        ParentTile = tile;
        ParentStyle = tile.Style;
        ParentValue = tile.Value;
    }
}

/// <summary>
/// Text on a tile face (the time tile's seconds): an engine text mesh, so whatever writes
/// <see cref="TextMesh.Text"/> is what the face shows. Dark by default, since the tiles' text plates are pale.
/// </summary>
public sealed class TileTextMesh : TextMesh
{
    public TileTextMesh()
    {
        Color = new Color(0.12f, 0.09f, 0.07f);
    }
}

/// <summary>The picture atlas layout: 8 columns and 7 rows of cells; cell 48 is the top face of plain tiles.</summary>
public static class TileAtlas
{
    public const int COLUMNS = 8;
    public const int ROWS = 7;
    public const int CELLS = COLUMNS * ROWS;
    public const int TOP_CELL = 48;
    /// <summary>Cells 0 .. 47 hold the pictures; from the top face on, the cells are not pictures.</summary>
    public const int PICTURES = TOP_CELL;

    public static Vector2 CellScale => new(0.125f, -1f / 7f);

    public static Vector2 CellOffset(int n) => new(0.125f * (n % COLUMNS), 0.8571f - (n / COLUMNS) / 7f);

    public static void ApplyCell(Material material, int n)
    {
        material.MainTextureScale = CellScale;
        material.MainTextureOffset = CellOffset(n);
    }
}
