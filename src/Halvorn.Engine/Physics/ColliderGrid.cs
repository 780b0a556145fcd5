using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halvorn.Engine;

/// <summary>Receives the colliders whose boxes meet a query region; returns false to stop the walk.</summary>
internal interface ICandidateVisitor { bool Visit(Collider c); }

/// <summary>Receives the colliders whose boxes a ray crosses; returns the distance beyond which nothing matters any more.</summary>
internal interface IRayVisitor { float Visit(Collider c); }

/// <summary>
/// A loose uniform hash grid of collider boxes. Each collider lives in exactly one cell, the one holding
/// the centre of its world box, so moving a collider costs one removal and one insertion and a query never
/// meets the same collider twice. A query widens its region by the largest half size of the stored boxes
/// to reach colliders whose centres lie in neighbouring cells. Boxes wider than a cell (floors, large
/// trigger volumes) or placed absurdly far out live in a short list that every query checks.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>Two unit tiles per cell side: a sphere of radius 1.2 around a tile touches 8 to 27 cells.</summary>
    public const float CellSize = 2f;
    private const float InvCell = 1f / CellSize;
    /// <summary>Largest half size kept in cells; it keeps a box within one cell of the cell of its centre.</summary>
    private const float MaxHalfSize = CellSize;
    private const float MaxCoordinate = 1e6f;

    internal struct Item
    {
        public Vector3 Min, Max;
        public Collider Collider;
    }

    internal sealed class Cell
    {
        public int X, Y, Z;
        public Item[] Items = new Item[4];
        public int Count;
        public int ListIndex;
        /// <summary>Covers every item's box (it may be larger after removals until the next recompute).</summary>
        public Vector3 Min, Max;
    }

    // Only occupied cells exist: a cell that empties goes back to the spare stack at once, so colliders
    // falling through new space reuse cells instead of allocating (and the table never fills with husks).
    private Cell[] _cells = new Cell[64];
    private int _cellCount;
    private Cell?[] _table = new Cell?[128]; // open addressing, linear probing
    private int _shift = 32 - 7;
    private readonly List<Collider> _big = new();
    private readonly Stack<Cell> _spare = new();
    private Vector3 _margin;
    private int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;
    private bool _hasBounds;
    private int _stamp;

    /// <summary>Colliders held in cells (not counting the list of large ones).</summary>
    public int GridCount { get; private set; }
    public int BigCount => _big.Count;
    public int CellCount => _cellCount;

    public void Insert(Collider c)
    {
        var b = c.WorldBounds;
        if (!Fits(b)) { c.BigSlot = _big.Count; _big.Add(c); return; }
        var center = b.Center;
        var cell = GetOrCreate(Coord(center.X), Coord(center.Y), Coord(center.Z));
        if (cell.Count == cell.Items.Length) Array.Resize(ref cell.Items, cell.Items.Length * 2);
        if (cell.Count == 0) { cell.Min = b.Min; cell.Max = b.Max; }
        else { cell.Min = Vector3.Min(cell.Min, b.Min); cell.Max = Vector3.Max(cell.Max, b.Max); }
        ref var item = ref cell.Items[cell.Count];
        item.Min = b.Min; item.Max = b.Max; item.Collider = c;
        c.GridCell = cell;
        c.GridSlot = cell.Count;
        cell.Count++;
        GridCount++;
        _margin = Vector3.Max(_margin, b.Extents);
        GrowBounds(cell.X, cell.Y, cell.Z);
    }

    /// <summary>
    /// Keeps a spare cell for every stored collider, so colliders that move into new space (a collapsing
    /// body) never allocate during a frame; the cost is paid when colliders join, not per frame.
    /// </summary>
    public void ReserveCells(int colliders)
    {
        while (_cellCount + _spare.Count < colliders) _spare.Push(new Cell());
    }

    /// <summary>Re-files a collider after its world box changed.</summary>
    public void Update(Collider c)
    {
        var cell = c.GridCell;
        if (cell != null)
        {
            var b = c.WorldBounds;
            var center = b.Center;
            if (Fits(b) && cell.X == Coord(center.X) && cell.Y == Coord(center.Y) && cell.Z == Coord(center.Z))
            {
                ref var item = ref cell.Items[c.GridSlot];
                item.Min = b.Min; item.Max = b.Max;
                cell.Min = Vector3.Min(cell.Min, item.Min); cell.Max = Vector3.Max(cell.Max, item.Max);
                _margin = Vector3.Max(_margin, b.Extents);
                return;
            }
        }
        Remove(c);
        Insert(c);
    }

    public void Remove(Collider c)
    {
        if (c.BigSlot >= 0)
        {
            int last = _big.Count - 1;
            var moved = _big[last];
            _big[c.BigSlot] = moved;
            moved.BigSlot = c.BigSlot;
            _big.RemoveAt(last);
            c.BigSlot = -1;
            return;
        }
        var cell = c.GridCell;
        if (cell == null) return;
        int slot = c.GridSlot, end = cell.Count - 1;
        if (slot != end)
        {
            cell.Items[slot] = cell.Items[end];
            cell.Items[slot].Collider.GridSlot = slot;
        }
        cell.Items[end] = default;
        cell.Count = end;
        GridCount--;
        c.GridCell = null;
        c.GridSlot = -1;
        if (end == 0) RemoveCell(cell);
    }

    /// <summary>Shrinks the query margin and the occupied region back to what the stored boxes need (O(n)).</summary>
    public void RecomputeExtent()
    {
        _margin = Vector3.Zero;
        _hasBounds = false;
        for (int i = 0; i < _cellCount; i++)
        {
            var cell = _cells[i];
            if (cell.Count == 0) continue;
            GrowBounds(cell.X, cell.Y, cell.Z);
            var items = cell.Items;
            Vector3 lo = items[0].Min, hi = items[0].Max;
            for (int k = 0; k < cell.Count; k++)
            {
                _margin = Vector3.Max(_margin, (items[k].Max - items[k].Min) * 0.5f);
                lo = Vector3.Min(lo, items[k].Min);
                hi = Vector3.Max(hi, items[k].Max);
            }
            cell.Min = lo; cell.Max = hi;
        }
    }

    public void Clear()
    {
        foreach (var c in _big) c.BigSlot = -1;
        _big.Clear();
        for (int i = 0; i < _cellCount; i++)
        {
            var cell = _cells[i];
            for (int k = 0; k < cell.Count; k++) { cell.Items[k].Collider.GridCell = null; cell.Items[k].Collider.GridSlot = -1; }
            Array.Clear(cell.Items);
            cell.Count = 0;
            _cells[i] = null!;
        }
        _cellCount = 0; GridCount = 0;
        Array.Clear(_table);
        _margin = Vector3.Zero;
        _hasBounds = false;
    }

    /// <summary>Visits every collider whose stored box meets [min, max] (touching counts), each once.</summary>
    public void VisitAabb<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ICandidateVisitor
    {
        for (int i = 0; i < _big.Count; i++)
        {
            var c = _big[i];
            var b = c.WorldBounds;
            if (Meets(b.Min, b.Max, min, max) && !visitor.Visit(c)) return;
        }
        if (GridCount == 0) return;
        var qMin = min - _margin;
        var qMax = max + _margin;
        int x0 = Math.Max(Coord(qMin.X), _minX), x1 = Math.Min(Coord(qMax.X), _maxX);
        int y0 = Math.Max(Coord(qMin.Y), _minY), y1 = Math.Min(Coord(qMax.Y), _maxY);
        int z0 = Math.Max(Coord(qMin.Z), _minZ), z1 = Math.Min(Coord(qMax.Z), _maxZ);
        if (x0 > x1 || y0 > y1 || z0 > z1) return;
        long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (span > _cellCount)
        {
            // A huge region: walking the cells that exist is cheaper than probing every coordinate in it.
            for (int i = 0; i < _cellCount; i++)
            {
                var cell = _cells[i];
                if (cell.X < x0 || cell.X > x1 || cell.Y < y0 || cell.Y > y1 || cell.Z < z0 || cell.Z > z1) continue;
                if (!VisitCell(cell, min, max, ref visitor)) return;
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    var cell = Find(x, y, z);
                    if (cell != null && cell.Count > 0 && !VisitCell(cell, min, max, ref visitor)) return;
                }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool VisitCell<T>(Cell cell, Vector3 min, Vector3 max, ref T visitor) where T : struct, ICandidateVisitor
    {
        if (!Meets(cell.Min, cell.Max, min, max)) return true;
        var items = cell.Items;
        for (int k = 0; k < cell.Count; k++)
        {
            ref var item = ref items[k];
            if (Meets(item.Min, item.Max, min, max) && !visitor.Visit(item.Collider)) return false;
        }
        return true;
    }

    /// <summary>
    /// Walks the cells along the ray in order (a 3D DDA) and offers each collider whose box the ray
    /// crosses within the visitor's current cut-off. A box reaches at most one cell past the cell of
    /// its centre, so the walk offers the 3×3×3 block around each visited cell; it stops once the
    /// next cell starts beyond the cut-off, because any nearer hit point lies in a visited cell.
    /// </summary>
    public void VisitRay<T>(Vector3 o, Vector3 d, float maxDistance, ref T visitor) where T : struct, IRayVisitor
    {
        float cutoff = maxDistance;
        for (int i = 0; i < _big.Count; i++)
        {
            var c = _big[i];
            var b = c.WorldBounds;
            if (ShapeMath.RayAabb(o, d, b.Min, b.Max, cutoff, out _)) cutoff = visitor.Visit(c);
        }
        if (GridCount == 0 || !_hasBounds) return;

        int loX = _minX - 1, loY = _minY - 1, loZ = _minZ - 1, hiX = _maxX + 1, hiY = _maxY + 1, hiZ = _maxZ + 1;
        var lo = new Vector3(loX, loY, loZ) * CellSize;
        var hi = new Vector3(hiX + 1, hiY + 1, hiZ + 1) * CellSize;
        if (!ShapeMath.RayAabb(o, d, lo, hi, cutoff, out float t0)) return;

        int stamp = ++_stamp;
        var p = o + d * t0;
        int ix = Math.Clamp(Coord(p.X), loX, hiX), iy = Math.Clamp(Coord(p.Y), loY, hiY), iz = Math.Clamp(Coord(p.Z), loZ, hiZ);
        int sx = d.X > 0 ? 1 : -1, sy = d.Y > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float tMaxX = Boundary(o.X, d.X, ix), tMaxY = Boundary(o.Y, d.Y, iy), tMaxZ = Boundary(o.Z, d.Z, iz);
        float dX = d.X != 0 ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float dY = d.Y != 0 ? CellSize / MathF.Abs(d.Y) : float.PositiveInfinity;
        float dZ = d.Z != 0 ? CellSize / MathF.Abs(d.Z) : float.PositiveInfinity;

        for (int x = ix - 1; x <= ix + 1; x++)
            for (int y = iy - 1; y <= iy + 1; y++)
                for (int z = iz - 1; z <= iz + 1; z++)
                    cutoff = RayCell(x, y, z, o, d, cutoff, stamp, ref visitor);

        while (true)
        {
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ)
            {
                if (tMaxX > cutoff) return;
                ix += sx; tMaxX += dX;
                if (ix < loX || ix > hiX) return;
                int x = ix + sx;
                for (int y = iy - 1; y <= iy + 1; y++)
                    for (int z = iz - 1; z <= iz + 1; z++)
                        cutoff = RayCell(x, y, z, o, d, cutoff, stamp, ref visitor);
            }
            else if (tMaxY <= tMaxZ)
            {
                if (tMaxY > cutoff) return;
                iy += sy; tMaxY += dY;
                if (iy < loY || iy > hiY) return;
                int y = iy + sy;
                for (int x = ix - 1; x <= ix + 1; x++)
                    for (int z = iz - 1; z <= iz + 1; z++)
                        cutoff = RayCell(x, y, z, o, d, cutoff, stamp, ref visitor);
            }
            else
            {
                if (tMaxZ > cutoff) return;
                iz += sz; tMaxZ += dZ;
                if (iz < loZ || iz > hiZ) return;
                int z = iz + sz;
                for (int x = ix - 1; x <= ix + 1; x++)
                    for (int y = iy - 1; y <= iy + 1; y++)
                        cutoff = RayCell(x, y, z, o, d, cutoff, stamp, ref visitor);
            }
        }
    }

    /// <summary>Ray distance to the next cell boundary along one axis.</summary>
    private static float Boundary(float o, float d, int cell)
    {
        if (d > 0) return ((cell + 1) * CellSize - o) / d;
        if (d < 0) return (cell * CellSize - o) / d;
        return float.PositiveInfinity;
    }

    private float RayCell<T>(int x, int y, int z, Vector3 o, Vector3 d, float cutoff, int stamp, ref T visitor) where T : struct, IRayVisitor
    {
        if (x < _minX || x > _maxX || y < _minY || y > _maxY || z < _minZ || z > _maxZ) return cutoff;
        var cell = Find(x, y, z);
        if (cell == null || cell.Count == 0 || !ShapeMath.RayAabb(o, d, cell.Min, cell.Max, cutoff, out _)) return cutoff;
        var items = cell.Items;
        for (int k = 0; k < cell.Count; k++)
        {
            ref var item = ref items[k];
            var c = item.Collider;
            if (c.Stamp == stamp) continue;
            c.Stamp = stamp;
            if (ShapeMath.RayAabb(o, d, item.Min, item.Max, cutoff, out _)) cutoff = visitor.Visit(c);
        }
        return cutoff;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Meets(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private static bool Fits(Bounds b)
    {
        var e = b.Extents;
        var c = b.Center;
        return e.X <= MaxHalfSize && e.Y <= MaxHalfSize && e.Z <= MaxHalfSize
            && MathF.Abs(c.X) < MaxCoordinate && MathF.Abs(c.Y) < MaxCoordinate && MathF.Abs(c.Z) < MaxCoordinate;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Coord(float v)
    {
        // Clamping keeps query regions that reach far out (or are not numbers) inside the int range.
        if (!(v > -2 * MaxCoordinate)) v = -2 * MaxCoordinate;
        else if (v > 2 * MaxCoordinate) v = 2 * MaxCoordinate;
        return (int)MathF.Floor(v * InvCell);
    }

    private void GrowBounds(int x, int y, int z)
    {
        if (!_hasBounds)
        {
            _minX = _maxX = x; _minY = _maxY = y; _minZ = _maxZ = z;
            _hasBounds = true;
            return;
        }
        if (x < _minX) _minX = x; else if (x > _maxX) _maxX = x;
        if (y < _minY) _minY = y; else if (y > _maxY) _maxY = y;
        if (z < _minZ) _minZ = z; else if (z > _maxZ) _maxZ = z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(int x, int y, int z)
    {
        uint h = unchecked((uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791));
        return (int)((h * 2654435769u) >> _shift);
    }

    private Cell? Find(int x, int y, int z)
    {
        var table = _table;
        int mask = table.Length - 1;
        int i = Slot(x, y, z);
        while (true)
        {
            var cell = table[i];
            if (cell == null) return null;
            if (cell.X == x && cell.Y == y && cell.Z == z) return cell;
            i = (i + 1) & mask;
        }
    }

    private Cell GetOrCreate(int x, int y, int z)
    {
        var found = Find(x, y, z);
        if (found != null) return found;
        if ((_cellCount + 1) * 2 > _table.Length) Rehash(_table.Length * 2);
        var cell = _spare.Count > 0 ? _spare.Pop() : new Cell();
        cell.X = x; cell.Y = y; cell.Z = z; cell.Count = 0;
        if (_cellCount == _cells.Length) Array.Resize(ref _cells, _cells.Length * 2);
        cell.ListIndex = _cellCount;
        _cells[_cellCount++] = cell;
        Place(cell);
        return cell;
    }

    private void Place(Cell cell)
    {
        int mask = _table.Length - 1;
        int i = Slot(cell.X, cell.Y, cell.Z);
        while (_table[i] != null) i = (i + 1) & mask;
        _table[i] = cell;
    }

    private void Rehash(int size)
    {
        _table = new Cell?[size];
        _shift = 32 - BitOperations.Log2((uint)size);
        for (int i = 0; i < _cellCount; i++) Place(_cells[i]);
    }

    /// <summary>Takes an empty cell out of the table (backward-shift deletion keeps probe chains intact) and the list.</summary>
    private void RemoveCell(Cell cell)
    {
        var table = _table;
        int mask = table.Length - 1;
        int i = Slot(cell.X, cell.Y, cell.Z);
        while (!ReferenceEquals(table[i], cell)) i = (i + 1) & mask;
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            var next = table[j];
            if (next == null) break;
            int home = Slot(next.X, next.Y, next.Z);
            // Leave entries whose home lies cyclically within (i, j]; move the others into the hole.
            bool stays = i <= j ? (i < home && home <= j) : (i < home || home <= j);
            if (stays) continue;
            table[i] = next;
            i = j;
        }
        table[i] = null;

        int last = _cellCount - 1;
        var moved = _cells[last];
        _cells[cell.ListIndex] = moved;
        moved.ListIndex = cell.ListIndex;
        _cells[last] = null!;
        _cellCount = last;
        _spare.Push(cell);
    }
}
