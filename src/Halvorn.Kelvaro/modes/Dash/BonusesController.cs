namespace Halvorn.Kelvaro;

/// <summary>One kind of special pair and its chance of being the next grant.</summary>
public class BonusPosibility
{
    public TileType type;
    public float posibility;

    public BonusPosibility(TileType type, float posibility)
    {
        this.type = type;
        this.posibility = posibility;
    }
}

/// <summary>
/// Chooses the kind of each special pair granted at a speed-bonus milestone. Time, gem and wild start at a
/// third each; a gem grant makes the next gem impossible, and every later non-gem grant gives the gem
/// back 0.05 of chance, up to a third again. The other kinds share whatever the gem does not hold.
/// </summary>
public class BonusesController
{
    public const float POSIBILITY_INCREMENT = 0.05f;

    public readonly List<BonusPosibility> Posibilities = new()
    {
        new BonusPosibility(TileType.SpecialTime, 1f / 3f),
        new BonusPosibility(TileType.SpecialGem, 1f / 3f),
        new BonusPosibility(TileType.SpecialWild, 1f / 3f),
    };

    /// <summary>Draws from [0, 1); the engine's game source unless a test or a tool sets its own.</summary>
    public Func<double> Draw = static () => BoardRandom.Game.NextDouble();

    /// <summary>The kind of the next special pair.</summary>
    public TileType RequestForSpecialTile()
    {
        double v = Draw();
        var kind = TileType.Simple;
        double s = 0;
        foreach (var entry in Posibilities)
        {
            if (s <= v && v < s + entry.posibility)
            {
                kind = entry.type;
                break;
            }
            s += entry.posibility;
        }

        var gem = Find(TileType.SpecialGem);
        if (gem != null)
        {
            float value = kind == TileType.SpecialGem ? 0f : Math.Min(gem.posibility + POSIBILITY_INCREMENT, 1f / Posibilities.Count);
            SetAndRebalance(gem, value);
        }
        return kind;
    }

    public float GetPosibility(TileType type) => Find(type)?.posibility ?? 0f;

    /// <summary>Sets <paramref name="changed"/> and spreads what the sum lacks of 1 evenly over the other entries.</summary>
    private void SetAndRebalance(BonusPosibility changed, float value)
    {
        changed.posibility = value;
        if (Posibilities.Count < 2) return;
        float sum = 0f;
        foreach (var entry in Posibilities) sum += entry.posibility;
        float share = (1f - sum) / (Posibilities.Count - 1);
        foreach (var entry in Posibilities)
            if (!ReferenceEquals(entry, changed)) entry.posibility += share;
    }

    private BonusPosibility? Find(TileType type)
    {
        foreach (var entry in Posibilities)
            if (entry.type == type) return entry;
        return null;
    }
}
