using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.Xml;

namespace Kelvaro.Bench;

/// <summary>
/// A board as a game builds one, without the app: the classic style set, its reserved materials, a body
/// root with its controller, and levels made in code (full boxes of unit tiles).
/// </summary>
internal sealed class BoardSetup
{
    public const string StyleSetPath = "Styles/ClassicStyleSet";

    public readonly TileStyleSet StyleSet;
    public readonly Dictionary<Type, List<Material>> Reserved;
    public readonly GameObject Root;
    public readonly TilesGroupController Controller;
    public readonly TilesBuilder Builder;

    public BoardSetup()
    {
        // Same choices every run: which tile lands where decides how far the pair test has to look.
        Engine.Current.SeedRandom(7);
        StyleSet = Resources.Load<TileStyleSet>(StyleSetPath)
            ?? throw new InvalidOperationException($"The tile style set '{StyleSetPath}' is missing (is assets/Resources found from the working directory?).");
        Reserved = ReserveMaterials(StyleSet);
        Root = new GameObject("TilesRoot") { Tag = "TilesRoot" };
        Root.AddComponent<AudioSource>();
        Controller = Root.AddComponent<TilesGroupController>();
        Builder = new TilesBuilder(Root.Transform, StyleSet, Reserved, null);
    }

    /// <summary>Reserved materials of every style of the set, keyed by style class, made once as a game does.</summary>
    public static Dictionary<Type, List<Material>> ReserveMaterials(TileStyleSet set) => set.ReserveAllMaterials();

    /// <summary>
    /// A full w×d×h box. Pictures 1..<paramref name="pictures"/> share the tiles evenly (w·d·h must be a
    /// multiple of 2·pictures). With <paramref name="noFreePair"/> the twenty-odd free corner columns
    /// get distinct pictures whose partners sit inside, so the pair test must look at every tile.
    /// </summary>
    public static Level Box(int w, int d, int h, int pictures, bool noFreePair = false)
    {
        var level = new Level { Id = noFreePair ? "bench-box-nopair" : "bench-box", Name = "bench", Rotation = 0, Difficulty = 1 };
        level.TileStructure.X = w.ToString();
        level.TileStructure.Y = d.ToString();
        level.TileStructure.Z = h.ToString();
        int corner = 0;
        const string cornerCodes = "abcdefghijklmnopqrstuvwxyz";
        for (int y = 0; y < h; y++)
        {
            var layer = new LayerInfo { Id = y.ToString() };
            for (int z = 0; z < d; z++)
            {
                var row = new char[w];
                for (int x = 0; x < w; x++)
                {
                    bool isCorner = (x == 0 || x == w - 1) && (z == 0 || z == d - 1);
                    row[x] = noFreePair && isCorner ? cornerCodes[corner++] : '1';
                }
                layer.Rows.Add(new string(row));
            }
            level.TileStructure.Layers.Add(layer);
        }

        int total = w * d * h;
        if (!noFreePair)
        {
            if (total % (2 * pictures) != 0) throw new ArgumentException("tiles must split evenly into pairs of each picture");
            for (int p = 1; p <= pictures; p++)
                level.TileImages.Tile.Add(new TileInfo { Count = total / pictures, Type = "image", Url = p.ToString(), Value = p.ToString(), Code = "1" });
            return level;
        }

        // Each corner takes its own picture; the second tile of that picture goes to some inner cell.
        for (int c = 0; c < corner; c++)
        {
            level.TileImages.Tile.Add(new TileInfo { Count = 1, Type = "image", Url = (c + 1).ToString(), Code = cornerCodes[c].ToString() });
            level.TileImages.Tile.Add(new TileInfo { Count = 1, Type = "image", Url = (c + 1).ToString(), Code = "1" });
        }
        int rest = total - 2 * corner;
        int restPictures = pictures - corner;
        if (restPictures <= 0 || rest % (2 * restPictures) != 0) throw new ArgumentException("inner tiles must split evenly into pairs");
        for (int p = 0; p < restPictures; p++)
            level.TileImages.Tile.Add(new TileInfo { Count = rest / restPictures, Type = "image", Url = (corner + 1 + p).ToString(), Code = "1" });
        return level;
    }

    /// <summary>A builder on a root of its own at <paramref name="at"/>, away from the played body, sharing the pools and materials.</summary>
    public TilesBuilder BuilderAt(System.Numerics.Vector3 at, string name)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        return new TilesBuilder(root.Transform, StyleSet, Reserved, null);
    }

    /// <summary>Builds the level, puts it in the controller (turned as the level says) and opens it to taps.</summary>
    public TilesGroup BuildAndInsert(Level level)
    {
        var group = Builder.BuildLevelFromInfo(level);
        Controller.InsertTilesGroup(group);
        Controller.SetInteractionEnabled(true);
        return group;
    }
}
