namespace Kelvaro.Tools.Levels;

/// <summary>
/// A level body on the unit grid: column x (left to right), layer y (bottom up), row z (front to back).
/// Each cell holds '0' (empty) or the placement code of the tile there.
/// </summary>
public sealed class Body
{
    private readonly char[,,] _cells;

    public Body(int width, int depth, int layers)
    {
        Width = width; Depth = depth; Layers = layers;
        _cells = new char[width, layers, depth];
        for (int x = 0; x < width; x++)
        for (int y = 0; y < layers; y++)
        for (int z = 0; z < depth; z++) _cells[x, y, z] = '0';
    }

    public int Width { get; }
    public int Depth { get; }
    public int Layers { get; }

    public char this[int x, int y, int z]
    {
        get => Inside(x, y, z) ? _cells[x, y, z] : '0';
        set => _cells[x, y, z] = value;
    }

    public bool Inside(int x, int y, int z) => x >= 0 && x < Width && y >= 0 && y < Layers && z >= 0 && z < Depth;
    public bool Has(int x, int y, int z) => this[x, y, z] != '0';

    public int Count
    {
        get
        {
            int n = 0;
            foreach (char c in _cells) if (c != '0') n++;
            return n;
        }
    }

    /// <summary>Fills the cells of one layer where the footprint holds.</summary>
    public Body Layer(int y, Func<int, int, bool> footprint, char code = '1')
    {
        for (int x = 0; x < Width; x++)
        for (int z = 0; z < Depth; z++)
            if (footprint(x, z)) _cells[x, y, z] = code;
        return this;
    }

    public Body Clear(int x, int y, int z) { _cells[x, y, z] = '0'; return this; }

    /// <summary>Row z of layer y as it is written in a level file: one character per column.</summary>
    public string Row(int y, int z)
    {
        var chars = new char[Width];
        for (int x = 0; x < Width; x++) chars[x] = _cells[x, y, z];
        return new string(chars);
    }
}
