using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

/// <summary>
/// A headless engine with a body root, its controller and a small style set built in code (the classic
/// templates, no sounds), plus helpers that put tiles on grid places by hand.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public readonly HeadlessHost Host = new(new EngineOptions { Seed = 1234 });
    public readonly GameObject Root;
    public readonly TilesGroupController Controller;
    public readonly TileStyleSet StyleSet;
    public readonly TilesBuilder Builder;
    public readonly List<LogEntry> Log = new();

    public BoardFixture(bool withSounds = false, Dictionary<Type, List<Material>>? reserved = null)
    {
        Debug.AddSink(Log.Add);
        Root = new GameObject("TilesRoot") { Tag = "TilesRoot" };
        Root.AddComponent<AudioSource>();
        Controller = Root.AddComponent<TilesGroupController>();
        StyleSet = withSounds ? Resources.Load<TileStyleSet>("Styles/ClassicStyleSet")! : CodeStyleSet();
        Builder = new TilesBuilder(Root.Transform, StyleSet, reserved, null);
    }

    public static TileStyleSet CodeStyleSet()
    {
        var set = ScriptableObject.CreateInstance<TileStyleSet>();
        var main = ScriptableObject.CreateInstance<TileImagedStyle>();
        main.ReplaceUVs = true;
        main.tileTexturePath = TileTemplates.ATLAS_TEXTURE;
        set.MainStyle = main;
        set.SpecialTimeTileInfo = ScriptableObject.CreateInstance<TimeTileInfo>();
        set.SpecialWildTileInfo = ScriptableObject.CreateInstance<WildTileInfo>();
        var gem = ScriptableObject.CreateInstance<GemTileInfo>();
        var replacement = ScriptableObject.CreateInstance<TileStyle>();
        replacement.templatePath = TileTemplates.GEM_REPLACEMENT_TILE;
        gem.GemReplacementTileStyle = replacement;
        set.SpecialGemTileInfo = gem;
        set.TileImagedGoldenInfo = ScriptableObject.CreateInstance<TileImagedGoldenInfo>();
        set.TileImagedGoldenInfo.tileTexturePath = TileTemplates.GOLDEN_TEXTURE;
        set.ParticlesPath = "";
        return set;
    }

    /// <summary>A new empty group, inserted and open to taps.</summary>
    public TilesGroup NewGroup(float initialRotation = 45f)
    {
        var group = new TilesGroup(StyleSet, Builder.ReservedMaterials) { InitialRotation = initialRotation, CurrentRotation = initialRotation };
        Controller.InsertTilesGroup(group);
        Controller.SetInteractionEnabled(true);
        return group;
    }

    /// <summary>A tile of a kind at a local grid place of the (unturned) root.</summary>
    public Tile Place(TilesGroup group, int value, float x, float y, float z, TileType type = TileType.Simple)
    {
        var tile = Builder.InstantiateByType(StyleSet, value, type);
        tile.Init();
        tile.Value = type is TileType.Simple or TileType.Golden ? value : tile is SpecialTile s ? s.SpecialValue : 0;
        tile.Transform.LocalPosition = new Vector3(x, y, z);
        group.AddTile(tile);
        return tile;
    }

    /// <summary>Tiles in a row along x at y = 0, z = 0 with the given values.</summary>
    public List<Tile> Row(TilesGroup group, params int[] values)
    {
        var tiles = new List<Tile>();
        for (int i = 0; i < values.Length; i++) tiles.Add(Place(group, values[i], i, 0, 0));
        return tiles;
    }

    public bool Logged(string text) => Log.Exists(e => e.Message.Contains(text));

    public void Dispose()
    {
        Debug.RemoveSink(Log.Add);
        Host.Dispose();
    }
}
