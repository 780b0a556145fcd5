namespace Kelvaro.Tools.Levels;

/// <summary>
/// Families of level bodies. Footprints are symmetric about the body's centre wherever the family allows,
/// since the board is shown turned 45 degrees and symmetric bodies read best that way.
/// </summary>
public static class Shapes
{
    /// <summary>A solid block.</summary>
    public static Body Block(int w, int d, int h)
    {
        var b = new Body(w, d, h);
        for (int y = 0; y < h; y++) b.Layer(y, (_, _) => true);
        return b;
    }

    /// <summary>Each layer is inset by <paramref name="step"/> cells on every side.</summary>
    public static Body Pyramid(int w, int d, int layers, int step = 1, bool hollow = false)
    {
        var b = new Body(w, d, layers);
        for (int y = 0; y < layers; y++)
        {
            int k = y * step;
            b.Layer(y, (x, z) => x >= k && x < w - k && z >= k && z < d - k
                && (!hollow || y == layers - 1 || x == k || x == w - k - 1 || z == k || z == d - k - 1));
        }
        return b;
    }

    /// <summary>A flight of steps climbing towards the back: layer y starts <paramref name="tread"/>·y rows back.</summary>
    public static Body Stairs(int w, int d, int layers, int tread = 1)
    {
        var b = new Body(w, d, layers);
        for (int y = 0; y < layers; y++) b.Layer(y, (_, z) => z >= y * tread);
        return b;
    }

    /// <summary>A plus sign with arms of the given width; upper layers lose <paramref name="shrink"/> cells of arm each.</summary>
    public static Body Cross(int n, int arm, int layers, int shrink = 1, bool keepCentre = true)
    {
        var b = new Body(n, n, layers);
        int lo = (n - arm) / 2, hi = lo + arm;
        for (int y = 0; y < layers; y++)
        {
            int k = y * shrink;
            b.Layer(y, (x, z) =>
            {
                bool inX = x >= lo && x < hi, inZ = z >= lo && z < hi;
                bool reach = x >= k && x < n - k && z >= k && z < n - k;
                return reach && (inX || inZ) && (keepCentre || !(inX && inZ) || y == 0);
            });
        }
        return b;
    }

    /// <summary>Square walls <paramref name="thickness"/> thick, the same on every layer.</summary>
    public static Body Frame(int w, int d, int thickness, int layers)
    {
        var b = new Body(w, d, layers);
        for (int y = 0; y < layers; y++)
            b.Layer(y, (x, z) => x < thickness || z < thickness || x >= w - thickness || z >= d - thickness);
        return b;
    }

    /// <summary>A box with walls, a floor and a lid, empty inside.</summary>
    public static Body HollowBox(int w, int d, int h)
    {
        var b = new Body(w, d, h);
        for (int y = 0; y < h; y++)
            b.Layer(y, (x, z) => y == 0 || y == h - 1 || x == 0 || z == 0 || x == w - 1 || z == d - 1);
        return b;
    }

    /// <summary>An arch seen from the front: two pillars carrying a lintel, <paramref name="depth"/> rows deep.</summary>
    public static Body Arch(int w, int depth, int pillar, int layers, int lintel = 1)
    {
        var b = new Body(w, depth, layers);
        for (int y = 0; y < layers; y++)
        {
            bool top = y >= layers - lintel;
            // The inner corners of the opening step in one cell below the lintel, which rounds the arch.
            int inner = top ? w : y == layers - lintel - 1 && layers - lintel > 1 ? pillar + 1 : pillar;
            b.Layer(y, (x, _) => top || x < inner || x >= w - inner);
        }
        return b;
    }

    /// <summary>An eight-armed star: a plus and the two diagonals, each arm shortening on the layers above.</summary>
    public static Body Star(int radius, int layers, int shrink = 1, bool fatCore = true)
    {
        int n = 2 * radius + 1;
        var b = new Body(n, n, layers);
        for (int y = 0; y < layers; y++)
        {
            int r = radius - y * shrink;
            b.Layer(y, (x, z) =>
            {
                int dx = Math.Abs(x - radius), dz = Math.Abs(z - radius);
                if (dx > r || dz > r) return false;
                bool core = fatCore && dx <= 1 && dz <= 1;
                return core || dx == 0 || dz == 0 || dx == dz;
            });
        }
        return b;
    }

    /// <summary>A diamond footprint (|dx| + |dz| ≤ r) shrinking by one on each layer; optionally with an open centre.</summary>
    public static Body Diamond(int radius, int layers, bool openCentre = false, int shrink = 1)
    {
        int n = 2 * radius + 1;
        var b = new Body(n, n, layers);
        for (int y = 0; y < layers; y++)
        {
            int r = radius - y * shrink;
            b.Layer(y, (x, z) =>
            {
                int s = Math.Abs(x - radius) + Math.Abs(z - radius);
                return s <= r && !(openCentre && s == 0);
            });
        }
        return b;
    }

    /// <summary>A round footprint (cells whose centres lie within the radius), as a tower or, shrinking, as a dome.</summary>
    public static Body Round(int n, double radius, int layers, double shrink = 0, double hole = -1)
    {
        var b = new Body(n, n, layers);
        double c = (n - 1) / 2.0;
        for (int y = 0; y < layers; y++)
        {
            double r = radius - y * shrink;
            b.Layer(y, (x, z) =>
            {
                double dist = Math.Sqrt((x - c) * (x - c) + (z - c) * (z - c));
                return dist <= r && dist > hole;
            });
        }
        return b;
    }

    /// <summary>A castle: a wall ring with a tower of <paramref name="tower"/>² cells at each corner rising above it.</summary>
    public static Body Castle(int n, int wallLayers, int towerLayers, int tower = 2, bool keep = false)
    {
        var b = new Body(n, n, towerLayers);
        for (int y = 0; y < towerLayers; y++)
            b.Layer(y, (x, z) =>
            {
                bool cornerTower = (x < tower || x >= n - tower) && (z < tower || z >= n - tower);
                bool wall = x == 0 || z == 0 || x == n - 1 || z == n - 1;
                int c0 = n / 2 - 1, c1 = n - n / 2;
                bool centre = keep && x >= c0 && x <= c1 && z >= c0 && z <= c1;
                return cornerTower || (wall && y < wallLayers) || centre;
            });
        return b;
    }

    /// <summary>Cells of a layer from a picture: one string per row, front row first, any non-'0' is a tile.</summary>
    public static Func<int, int, bool> Pattern(params string[] rows) => (x, z) => z < rows.Length && x < rows[z].Length && rows[z][x] != '0';

    /// <summary>A body made of pattern layers, bottom first; an empty layer is allowed (and needed below overhangs).</summary>
    public static Body FromPatterns(params string[][] layers)
    {
        int w = layers.Max(l => l.Length == 0 ? 0 : l.Max(r => r.Length)), d = layers.Max(l => l.Length);
        var b = new Body(w, d, layers.Length);
        for (int y = 0; y < layers.Length; y++) b.Layer(y, Pattern(layers[y]));
        return b;
    }

    /// <summary>A front view (rows from the TOP layer down) pushed back through <paramref name="depth"/> rows.</summary>
    public static Body Extrude(int depth, params string[] frontTopDown)
    {
        int h = frontTopDown.Length, w = frontTopDown[0].Length;
        var b = new Body(w, depth, h);
        for (int y = 0; y < h; y++)
        {
            string row = frontTopDown[h - 1 - y];
            b.Layer(y, (x, _) => row[x] != '0');
        }
        return b;
    }

    /// <summary>Sets the code of the given cells (x, layer, z), so chosen pictures go there.</summary>
    public static Body Code(this Body b, char code, params (int X, int Y, int Z)[] cells)
    {
        foreach (var (x, y, z) in cells)
        {
            if (!b.Has(x, y, z)) throw new InvalidOperationException($"No tile at ({x}, {y}, {z}) to code.");
            b[x, y, z] = code;
        }
        return b;
    }

    /// <summary>Cells of several bodies of the same size together.</summary>
    public static Body Merge(params Body[] parts)
    {
        var first = parts[0];
        int h = parts.Max(p => p.Layers);
        var b = new Body(first.Width, first.Depth, h);
        foreach (var p in parts)
            for (int x = 0; x < p.Width; x++)
            for (int y = 0; y < p.Layers; y++)
            for (int z = 0; z < p.Depth; z++)
                if (p.Has(x, y, z)) b[x, y, z] = p[x, y, z];
        return b;
    }
}
