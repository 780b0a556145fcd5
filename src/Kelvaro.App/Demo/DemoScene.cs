using System.Numerics;
using Halvorn.Engine;

namespace Kelvaro.App.Demo;

/// <summary>
/// A demonstration scene: a 6×6×6 body of textured unit cubes turning slowly about Y, seen from a
/// camera at a three-quarter view, with a few sparkles rising above it. Cube sides show cells of a
/// generated picture atlas through the same texture offset/scale a tile style uses; the tops show
/// the plain cell.
/// </summary>
public sealed class DemoScene
{
    public const int Columns = 8, Rows = 7, CellPixels = 64, PlainCell = 48;

    public required Camera Camera { get; init; }
    public required GameObject Body { get; init; }
    public required Texture2D Atlas { get; init; }
    /// <summary>The 56 cell materials, in cell order.</summary>
    public required Material[] CellMaterials { get; init; }
    public required ParticleSystem Sparkles { get; init; }

    /// <summary>
    /// Hook for the demo's user interface (a text label and a button): called at the end of
    /// <see cref="Build"/> with the finished scene.
    /// </summary>
    public static Action<DemoScene>? AddUI { get; set; }

    public static DemoScene Build(Engine engine) => Build(engine, 6);

    public static DemoScene Build(Engine engine, int size)
    {
        // The game's own tile pictures when the assets are there; a generated checker atlas otherwise.
        var atlas = Resources.Load<Texture2D>("Textures/TileAtlas") ?? CreateAtlas();
        // The top-face cell's window runs below v = 0 and wraps round to the top band.
        atlas.WrapMode = TextureWrapMode.Repeat;
        var materials = new Material[Columns * Rows];
        for (int n = 0; n < materials.Length; n++) materials[n] = CellMaterial(atlas, n);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearColor = new Color(0.11f, 0.13f, 0.18f);
        float dist = 3.2f * size;
        camGo.Transform.Position = new Vector3(0.55f * dist, 0.62f * dist, -0.75f * dist);
        camGo.Transform.LookAt(Vector3.Zero);

        var body = new GameObject("Body");
        body.AddComponent<Spin>().DegreesPerSecond = 12f;
        float half = (size - 1) * 0.5f;
        int i = 0;
        for (int y = 0; y < size; y++)
            for (int z = 0; z < size; z++)
                for (int x = 0; x < size; x++, i++)
                {
                    var tile = new GameObject("Tile " + i);
                    tile.Transform.SetParent(body.Transform, false);
                    tile.Transform.LocalPosition = new Vector3(x - half, y - half, z - half);
                    tile.AddComponent<MeshFilter>().SharedMesh = Mesh.Cube;
                    var r = tile.AddComponent<MeshRenderer>();
                    r.SharedMaterials = new Material?[] { materials[PlainCell], materials[(i * 7) % PlainCell] };
                }

        // One brightened and one darkened tile on the +X face show the "_Bloom" property.
        int row = (size - 2) * size * size, right = size - 1;
        SetBloom(body, "Tile " + (row + (size / 2 - 1) * size + right), 0.3f);
        SetBloom(body, "Tile " + (row + (size / 2) * size + right), -0.3f);

        var sparkGo = new GameObject("Sparkles");
        sparkGo.Transform.Position = new Vector3(0, half + 1f, 0);
        sparkGo.Transform.Rotation = Quat.Euler(-90, 0, 0); // cone along +Y
        var sparks = sparkGo.AddComponent<ParticleSystem>();
        sparks.RateOverTime = 25f;
        sparks.StartLifetime = new FloatRange(1.2f, 2.2f);
        sparks.StartSpeed = new FloatRange(0.8f, 1.6f);
        sparks.StartSize = new FloatRange(0.15f, 0.3f);
        sparks.StartColor = new ColorRange(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.5f, 0.9f));
        sparks.ShapeRadius = half;
        sparks.ShapeAngle = 15f;
        sparks.GravityModifier = -0.05f;
        sparks.AlphaOverLifetimeEnd = 0f;
        sparks.SizeOverLifetimeEnd = 0.4f;
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.AdditiveBlending = true;

        var scene = new DemoScene { Camera = cam, Body = body, Atlas = atlas, CellMaterials = materials, Sparkles = sparks };
        AddUI?.Invoke(scene);
        return scene;
    }

    private static void SetBloom(GameObject body, string name, float bloom)
    {
        var t = body.Transform.Find(name);
        var r = t?.GameObject.GetComponent<MeshRenderer>();
        if (r == null) return;
        var mats = r.Materials; // this tile's own copies
        mats[1]?.SetFloat(Material.BloomProperty, bloom);
    }

    /// <summary>The material that shows atlas cell n: 8 columns, 7 rows, v flipped, rows counted from the top.</summary>
    public static Material CellMaterial(Texture2D atlas, int n)
    {
        var m = new Material("Custom/BloomedDiffuse") { Name = "Cell " + n, MainTexture = atlas };
        m.MainTextureScale = new Vector2(0.125f, -1f / 7f);
        m.MainTextureOffset = new Vector2(0.125f * (n % 8), 0.8571f - (n / 8) / 7f);
        return m;
    }

    /// <summary>
    /// Paints each cell through the cell material's own mapping (offset, negative scale, wrap), so
    /// a face that shows cell n sees its picture upright: a coloured card with the number n and a
    /// marker at its top edge.
    /// </summary>
    public static Texture2D CreateAtlas()
    {
        const int w = Columns * CellPixels, h = Rows * CellPixels;
        var tex = new Texture2D(w, h) { Name = "Demo atlas", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        for (int n = 0; n < Columns * Rows; n++)
        {
            var scale = new Vector2(0.125f, -1f / 7f);
            var offset = new Vector2(0.125f * (n % 8), 0.8571f - (n / 8) / 7f);
            var bg = Hue(n);
            for (int py = 0; py < CellPixels; py++)
                for (int px = 0; px < CellPixels; px++)
                {
                    // Face coordinates of this picture pixel (v up), sampled at the pixel centre.
                    float fu = (px + 0.5f) / CellPixels, fv = (py + 0.5f) / CellPixels;
                    float tu = fu * scale.X + offset.X, tv = fv * scale.Y + offset.Y;
                    int tx = Wrap((int)MathF.Floor(tu * w), w), ty = Wrap((int)MathF.Floor(tv * h), h);
                    tex.SetPixel(tx, ty, CellPixel(n, px, py, bg));
                }
        }
        tex.Apply();
        return tex;
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    private static Color32 Hue(int n)
    {
        if (n == PlainCell) return new Color32(205, 196, 178);
        float hue = (n * 0.137f) % 1f;
        var c = HsvToRgb(hue, 0.55f, 0.9f);
        return c.ToColor32();
    }

    private static Color HsvToRgb(float h, float s, float v)
    {
        float r = MathF.Abs(h * 6 - 3) - 1, g = 2 - MathF.Abs(h * 6 - 2), b = 2 - MathF.Abs(h * 6 - 4);
        r = Mathf.Clamp01(r); g = Mathf.Clamp01(g); b = Mathf.Clamp01(b);
        return new Color(((r - 1) * s + 1) * v, ((g - 1) * s + 1) * v, ((b - 1) * s + 1) * v);
    }

    private static Color32 CellPixel(int n, int x, int y, Color32 bg)
    {
        var ink = new Color32(30, 30, 40);
        int edge = Math.Min(Math.Min(x, y), Math.Min(CellPixels - 1 - x, CellPixels - 1 - y));
        if (edge < 3) return new Color32((byte)(bg.R * 0.6f), (byte)(bg.G * 0.6f), (byte)(bg.B * 0.6f));
        if (n == PlainCell) return bg;
        // A small triangle at the top edge tells up from down.
        if (y >= CellPixels - 14 && y < CellPixels - 6 && Math.Abs(x - CellPixels / 2) <= (CellPixels - 6 - y))
            return ink;
        // The number in a 3×5 pixel font, each font pixel 6×6, two digits side by side.
        const int cell = 6, digitW = 3 * cell, gap = 4;
        int totalW = n >= 10 ? digitW * 2 + gap : digitW;
        int left = (CellPixels - totalW) / 2, bottom = 14;
        int lx = x - left, ly = y - bottom;
        if (lx < 0 || ly < 0 || lx >= totalW || ly >= 5 * cell) return bg;
        int digit, dx;
        if (n >= 10)
        {
            if (lx < digitW) { digit = n / 10; dx = lx; }
            else if (lx >= digitW + gap) { digit = n % 10; dx = lx - digitW - gap; }
            else return bg;
        }
        else { digit = n; dx = lx; }
        int col = dx / cell, row = 4 - ly / cell; // font rows from the top
        return (Font[digit * 5 + row] >> (2 - col) & 1) != 0 ? ink : bg;
    }

    private static readonly int[] Font =
    {
        7,5,5,5,7, 2,6,2,2,7, 7,1,7,4,7, 7,1,7,1,7, 5,5,7,1,1,
        7,4,7,1,7, 7,4,7,5,7, 7,1,2,2,2, 7,5,7,5,7, 7,5,7,1,7,
    };
}

/// <summary>Turns its object about the world's vertical axis at a steady rate of game time.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 10f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}
