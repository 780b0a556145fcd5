using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The tile templates, built in code: a unit cube with a box collider, two material slots (0: top and
/// bottom, 1: the four sides with the picture), an animator with the "shake" and "destroy" triggers and
/// an audio source, plus the kind's component and its effect children.
/// </summary>
public static class TileTemplates
{
    public const string TILE_IMAGED = "Tiles/TileImaged";
    public const string TILE_COLORED = "Tiles/TileColored";
    public const string TIME_TILE = "Tiles/TimeTile";
    public const string WILD_TILE = "Tiles/WildTile";
    public const string GEM_TILE = "Tiles/GemTile";
    public const string GOLDEN_TILE = "Tiles/GoldenTile";
    public const string GEM_REPLACEMENT_TILE = "Tiles/GemReplacementTile";
    public const string TILE_PARTICLES = "Effects/TileParticles";

    public const string ATLAS_TEXTURE = "Textures/TileAtlas";
    public const string GOLDEN_TEXTURE = "Textures/TileGolden";
    public const string TIME_TEXTURE = "Textures/TileTime";
    public const string WILD_TEXTURE = "Textures/TileWild";
    public const string GEM_TEXTURE = "Textures/TileGem";
    public const string GEM_REPLACED_TEXTURE = "Textures/TileGemReplaced";

    /// <summary>Length of the destroy animation in seconds; its end returns the tile to its pool.</summary>
    public const float DESTROY_LENGTH = 0.3f;
    public const float SHAKE_LENGTH = 0.32f;

    /// <summary>Pixel size of the time tile's seconds: sharp enough for a face filling a fifth of the screen.</summary>
    public const int TEXT_FONT_SIZE = 48;
    /// <summary>World height of one line of the time tile's seconds on a unit face.</summary>
    public const float TEXT_HEIGHT = 0.24f;

    private static AnimatorController? _controller;

    internal static void RegisterDefaults()
    {
        PrefabRegistry.Register(TILE_IMAGED, () => Cube<TileImaged>("TileImaged", AtlasTop(ATLAS_TEXTURE), AtlasCell(ATLAS_TEXTURE, 0)));
        PrefabRegistry.Register(TILE_COLORED, () => Cube<TileColored>("TileColored", new Material(TileStyle.SHADER), new Material(TileStyle.SHADER)));
        PrefabRegistry.Register(TIME_TILE, BuildTimeTile);
        PrefabRegistry.Register(WILD_TILE, () =>
        {
            var go = Cube<WildTile>("WildTile",
                Window(WILD_TEXTURE, new Vector2(0.5f, 0.875f), new Vector2(0.125f, 0.125f)),
                Window(WILD_TEXTURE, new Vector2(0.375f, 0.86f), new Vector2(0.125f, -0.1428571f)));
            AddParticles(go, "Particles", loop: true);
            return go;
        });
        PrefabRegistry.Register(GEM_TILE, () =>
        {
            var go = Cube<GemTile>("GemTile", GemTop(GEM_TEXTURE), GemSide(GEM_TEXTURE));
            AddParticles(go, "Particles", loop: true);
            return go;
        });
        PrefabRegistry.Register(GEM_REPLACEMENT_TILE, () => Cube<GemReplacementTile>("GemReplacementTile", GemTop(GEM_REPLACED_TEXTURE), GemSide(GEM_REPLACED_TEXTURE)));
        PrefabRegistry.Register(GOLDEN_TILE, () =>
        {
            var go = Cube<GoldenTile>("GoldenTile", AtlasTop(GOLDEN_TEXTURE), AtlasCell(GOLDEN_TEXTURE, 0));
            var effects = AddParticles(go, "Effects", loop: false);
            effects.PlayOnAwake = false;
            effects.GameObject.SetActive(false);
            go.GetComponent<GoldenTile>()!.explosion = effects;
            return go;
        });
        PrefabRegistry.Register(TILE_PARTICLES, () =>
        {
            var go = GameObject.CreateTemplate("TileParticles");
            var ps = go.AddComponent<ParticleSystem>();
            ps.Loop = false;
            ps.Duration = 0.3f;
            ps.StartLifetime = new FloatRange(0.3f, 0.6f);
            ps.StartSpeed = new FloatRange(1f, 2.5f);
            ps.StartSize = new FloatRange(0.05f, 0.12f);
            ps.RateOverTime = 60f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.4f;
            ps.SimulationSpace = ParticleSimulationSpace.World;
            ps.AlphaOverLifetimeEnd = 0f;
            go.AddComponent<ReleaseSceneObjectTimer>().ReleaseTime = 1f;
            return go;
        });
    }

    /// <summary>The animator controller every tile shares: idle, a short wobble and the shrinking exit.</summary>
    public static AnimatorController Controller => _controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        var c = AnimatorController.Create("TileAnimator");
        c.AddTrigger(Tile.SHAKE_TRIGGER).AddTrigger(Tile.DESTROY_TRIGGER);
        var idle = c.AddState("idle", 1f, loop: true);
        var shake = c.AddState("shake", SHAKE_LENGTH);
        // A refused tile must be seen to refuse, among its neighbours and from above: a wide twist with a
        // tilt. The state is left before its last instant is drawn, so both curves settle at 0 well before the
        // end; a tile left a few degrees askew would stay so for the rest of the board.
        shake.AddCurve(AnimatedProperty.LocalRotationY, AnimationCurve.Polyline(0f, 0f, 0.05f, 15f, 0.11f, -14f, 0.17f, 9f, 0.22f, -4f, 0.26f, 0f, SHAKE_LENGTH, 0f));
        shake.AddCurve(AnimatedProperty.LocalRotationZ, AnimationCurve.Polyline(0f, 0f, 0.05f, -6f, 0.11f, 6f, 0.17f, -4f, 0.22f, 2f, 0.26f, 0f, SHAKE_LENGTH, 0f));
        var destroy = c.AddState("destroy", DESTROY_LENGTH);
        var shrink = AnimationCurve.Polyline(0f, 1f, 0.1f, 1.12f, DESTROY_LENGTH, 0f);
        destroy.AddCurve(AnimatedProperty.LocalScaleX, shrink).AddCurve(AnimatedProperty.LocalScaleY, shrink).AddCurve(AnimatedProperty.LocalScaleZ, shrink);
        destroy.AddEvent(Tile.DESTROY_DONE_EVENT, DESTROY_LENGTH);
        c.DefaultState = idle;
        c.AddAnyStateTransition(destroy).WhenTrigger(Tile.DESTROY_TRIGGER);
        c.AddAnyStateTransition(shake).WhenTrigger(Tile.SHAKE_TRIGGER).CanTransitionToSelf = true;
        shake.AddTransition(idle).WithExitTime(1f);
        return c;
    }

    private static GameObject Cube<T>(string name, Material top, Material picture) where T : Tile, new()
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<BoxCollider>();
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Cube;
        go.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { top, picture };
        go.AddComponent<Animator>().Controller = Controller;
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        go.AddComponent<T>();
        return go;
    }

    private static GameObject BuildTimeTile()
    {
        var go = Cube<TimeTile>("TimeTile",
            Window(TIME_TEXTURE, new Vector2(0.25f, 0.86f), new Vector2(0.125f, 0.1428f)),
            Window(TIME_TEXTURE, new Vector2(0.125f, 0.859f), new Vector2(0.125f, 0.15f)));
        // One text per side face, just outside it (far enough not to fight the face for depth), its -Z
        // turned outwards so it reads from outside; centred on the dial's pale plate.
        var faces = new (Vector3 Position, float Turn)[]
        {
            (new Vector3(0, 0, -0.501f), 0f), (new Vector3(0.501f, 0, 0), -90f),
            (new Vector3(0, 0, 0.501f), 180f), (new Vector3(-0.501f, 0, 0), 90f),
        };
        foreach (var (position, turn) in faces)
        {
            var text = GameObject.CreateTemplate("Text");
            text.Transform.SetParent(go.Transform, false);
            text.Transform.LocalPosition = position;
            text.Transform.LocalRotation = Quat.Euler(0, turn, 0);
            var mesh = text.AddComponent<TileTextMesh>();
            mesh.Anchor = TextAnchor.MiddleCenter;
            mesh.FontSize = TEXT_FONT_SIZE;
            // "0:00" then spans about 0.54 of the face's width, inside the plate (0.6 wide, 0.28 high).
            mesh.SetWorldFontHeight(TEXT_HEIGHT);
        }
        return go;
    }

    private static ParticleSystem AddParticles(GameObject parent, string name, bool loop)
    {
        var child = GameObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.5f;
        ps.StartLifetime = new FloatRange(0.5f, 1f);
        ps.StartSpeed = new FloatRange(0.1f, 0.4f);
        ps.StartSize = new FloatRange(0.04f, 0.1f);
        ps.RateOverTime = loop ? 8f : 40f;
        ps.Duration = loop ? 1f : 0.5f;
        ps.AlphaOverLifetimeEnd = 0f;
        return ps;
    }

    private static Texture2D? Texture(string path)
    {
        var texture = Resources.Load<Texture2D>(path);
        // The atlas windows run below v = 0; they must wrap round instead of smearing the edge row.
        if (texture != null) texture.WrapMode = TextureWrapMode.Repeat;
        return texture;
    }

    private static Material Window(string texture, Vector2 offset, Vector2 scale) =>
        new(TileStyle.SHADER) { MainTexture = Texture(texture), MainTextureOffset = offset, MainTextureScale = scale };

    private static Material AtlasCell(string texture, int n) => Window(texture, TileAtlas.CellOffset(n), TileAtlas.CellScale);

    private static Material AtlasTop(string texture) => AtlasCell(texture, TileAtlas.TOP_CELL);

    private static Material GemTop(string texture) => Window(texture, new Vector2(0.75f, 0.875f), new Vector2(0.125f, 0.125f));

    private static Material GemSide(string texture) => Window(texture, new Vector2(0.625f, 0.86f), new Vector2(0.125f, 0.1428f));
}
