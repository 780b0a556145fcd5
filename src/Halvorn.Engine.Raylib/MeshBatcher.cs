using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// Draws thousands of small meshes (the tiles) in a few draw calls. Submeshes are grouped by the
/// parent transform they hang from, their texture, their layer and whether they are see-through; each
/// group is cut into chunks of a few hundred pieces baked into one GPU mesh in the parent's space.
/// Turning or moving the parent therefore costs nothing; a chunk is rebuilt only when one of its pieces
/// moves relative to the parent or changes material, mesh or membership. Material tint, "_Bloom" and
/// texture offset/scale are baked into vertex attributes so pieces with different materials share a
/// chunk as long as they share the texture.
/// Unit cubes sitting on a half-unit grid of their parent ("grid cubes") leave out the faces that touch
/// an opaque grid cube next to them: in a tile body most faces are inside, and the software rasteriser
/// is bound by the pixels it fills.
/// </summary>
internal sealed unsafe class MeshBatcher : IDisposable
{
    private const int MaxPiecesPerChunk = 256;
    private const int MaxVerticesPerChunk = 65535; // raylib meshes use 16-bit indices

    internal readonly struct GroupKey : IEquatable<GroupKey>
    {
        public readonly Transform? Anchor;
        public readonly Texture2D? Texture;
        public readonly int Layer;
        public readonly bool Transparent;
        public GroupKey(Transform? anchor, Texture2D? texture, int layer, bool transparent) { Anchor = anchor; Texture = texture; Layer = layer; Transparent = transparent; }
        public bool Equals(GroupKey o) => ReferenceEquals(Anchor, o.Anchor) && ReferenceEquals(Texture, o.Texture) && Layer == o.Layer && Transparent == o.Transparent;
        public override bool Equals(object? obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Anchor?.InstanceId ?? 0, Texture?.InstanceId ?? 0, Layer, Transparent);
    }

    internal sealed class Group
    {
        public GroupKey Key;
        public readonly List<Chunk> Chunks = new();
    }

    internal struct Piece
    {
        public MeshRenderer Renderer;
        public int Submesh;
    }

    internal sealed class Chunk
    {
        public Group Group = null!;
        public readonly List<Piece> Pieces = new();
        public int VertexCount;
        /// <summary>Something changed; <see cref="Full"/> says whether more than placements did.</summary>
        public bool Dirty;
        /// <summary>Membership, a material, a mesh or a layer changed: the whole mesh is baked again.</summary>
        public bool Full = true;
        /// <summary>A piece turned or was scaled since the last bake, so its normals change too.</summary>
        public bool Turned;
        /// <summary>The hidden-face mask of each piece at the last bake: while it and the pieces stay, the layout does.</summary>
        public int[] BakedHidden = Array.Empty<int>();
        /// <summary>
        /// The layout of the last bake, so a refit rewrites placements without looking anything up: each
        /// piece's compact submesh, where its vertices start in the mesh (one entry more than pieces), and
        /// for each mesh vertex the piece-local vertex it was made from.
        /// </summary>
        public CompactSubmesh[] BakedMesh = Array.Empty<CompactSubmesh>();
        public int[] BakedFirst = Array.Empty<int>();
        public ushort[] BakedSource = Array.Empty<ushort>();
        public RMesh Gpu;
        public bool Uploaded;
    }

    /// <summary>
    /// What the batcher last baked for one renderer. It listens to the renderer's transform so a frame
    /// in which nothing moved skips reading placements: with thousands of tiles the per-frame check
    /// is most of the render phase's CPU time.
    /// </summary>
    private sealed class RendererState : ITransformListener
    {
        /// <summary>Set when the transform (or a parent) changed since the last check.</summary>
        public bool Moved = true;
        public Transform? Listening;
        public readonly MeshRenderer Renderer;
        private readonly MeshBatcher _owner;
        public RendererState(MeshBatcher owner, MeshRenderer renderer) { _owner = owner; Renderer = renderer; }
        public void OnTransformChanged(Transform t)
        {
            if (Moved) return; // already queued, or the next full check will compare it
            Moved = true;
            _owner._moved.Add(this);
        }
        public Transform? Anchor;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public int RendererVersion = -1, FilterVersion = -1, MeshVersion = -1, Layer;
        public Mesh? Mesh;
        public Material?[] Materials = Array.Empty<Material?>();
        public int[] MaterialVersions = Array.Empty<int>();
        public Chunk?[] Chunks = Array.Empty<Chunk?>();
        public int[] PieceIndex = Array.Empty<int>();
        public int Seen;
        // Grid cube bookkeeping: the cell it occupies and whether it hides its neighbours' faces.
        public bool InCell, Occluder;
        public CellKey Cell;
        // Whether mesh, scale, turn and materials make it a grid cube and an occluder wherever it stands;
        // kept while only its position changes (a moving tile re-checks just its cell).
        public bool ShapeKnown, GridShape, OccluderShape;
        /// <summary>Anchor-space axis (0..5: +X, -X, +Y, -Y, +Z, -Z) of each mesh-local axis.</summary>
        public readonly sbyte[] AxisMap = new sbyte[6];
    }

    internal readonly struct CellKey : IEquatable<CellKey>
    {
        public readonly Transform? Anchor;
        public readonly int Layer, X, Y, Z;
        public CellKey(Transform? anchor, int layer, int x, int y, int z) { Anchor = anchor; Layer = layer; X = x; Y = y; Z = z; }
        public CellKey Step(int axis) => axis switch
        {
            0 => new(Anchor, Layer, X + 2, Y, Z), 1 => new(Anchor, Layer, X - 2, Y, Z),
            2 => new(Anchor, Layer, X, Y + 2, Z), 3 => new(Anchor, Layer, X, Y - 2, Z),
            4 => new(Anchor, Layer, X, Y, Z + 2), _ => new(Anchor, Layer, X, Y, Z - 2),
        };
        public bool Equals(CellKey o) => ReferenceEquals(Anchor, o.Anchor) && Layer == o.Layer && X == o.X && Y == o.Y && Z == o.Z;
        public override bool Equals(object? obj) => obj is CellKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Anchor?.InstanceId ?? 0, Layer, X, Y, Z);
    }

    /// <summary>A submesh with only the vertices it uses, so a cube's caps and sides bake separately.</summary>
    internal sealed class CompactSubmesh
    {
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] UVs = Array.Empty<Vector2>();
        public Color[]? Colors;
        public ushort[] Indices = Array.Empty<ushort>();
        /// <summary>Mesh-local axis (0..5) each triangle faces, or -1 when it faces no axis.</summary>
        public sbyte[] TriangleAxis = Array.Empty<sbyte>();
        public int Version;
    }

    private static readonly Vector3[] Axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    private static int AxisOf(Vector3 n)
    {
        for (int a = 0; a < 6; a++) if (Vector3.Dot(n, Axes[a]) > 0.999f) return a;
        return -1;
    }

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _groupList = new();
    private readonly Dictionary<(Mesh, int), CompactSubmesh> _compact = new();
    private readonly List<(Mesh, int)> _compactDead = new();
    private readonly Dictionary<CellKey, List<RendererState>> _cells = new();
    private readonly Stack<List<RendererState>> _cellListPool = new();
    private int[] _hiddenScratch = new int[MaxPiecesPerChunk];
    private readonly List<RendererState> _moved = new();
    private int _stamp, _lastRegistryVersion = -1, _lastChangeStamp = -1;
    private bool _anyDirty;

    public IReadOnlyList<Group> Groups => _groupList;
    public int ChunkRebuildsLastFrame { get; private set; }

    /// <summary>Brings the chunks up to date with the registered renderers (once per frame).</summary>
    public void Sync(RenderModule registry)
    {
        ChunkRebuildsLastFrame = 0;
        int changeStamp = RenderChanges.Stamp;
        if (registry.MeshRenderersVersion == _lastRegistryVersion && changeStamp == _lastChangeStamp)
        {
            // Nothing but placements changed: look only at the renderers whose transforms spoke up.
            for (int i = 0; i < _moved.Count; i++)
            {
                var st = _moved[i];
                if (st.Renderer.RegistryIndex >= 0) SyncRenderer(st.Renderer, fullCheck: false);
                else st.Moved = false; // not drawn; the full check when it comes back compares its placement
            }
            _moved.Clear();
            if (_anyDirty) RebuildDirty();
            return;
        }
        _lastChangeStamp = changeStamp;
        for (int i = 0; i < _moved.Count; i++) _moved[i].Moved = false;
        _moved.Clear();
        _stamp++;
        var list = registry.MeshRenderers;
        for (int i = 0; i < list.Count; i++) SyncRenderer(list[i], fullCheck: true);
        if (registry.MeshRenderersVersion != _lastRegistryVersion)
        {
            _lastRegistryVersion = registry.MeshRenderersVersion;
            DropUnseen();
        }
        if (_anyDirty) RebuildDirty();
    }

    private void SyncRenderer(MeshRenderer r, bool fullCheck)
    {
        var st = r.BackendState as RendererState;
        if (st == null) { st = new RendererState(this, r); r.BackendState = st; }
        st.Seen = _stamp;
        var t = r.Transform;
        if (!ReferenceEquals(st.Listening, t))
        {
            // A new renderer, or its object swapped its transform for another kind.
            st.Listening?.RemoveListener(st);
            t.AddListener(st);
            st.Listening = t;
            st.Moved = true;
        }
        bool moved = st.Moved || fullCheck;
        st.Moved = false;
        bool reparented = !ReferenceEquals(st.Anchor, t.Parent);
        // A piece that only moved keeps its mesh; the filter is read when it may have changed or the
        // piece is filed again under a new parent.
        var filter = fullCheck || reparented ? r.Filter : null;
        var mesh = fullCheck || reparented ? filter?.SharedMesh : st.Mesh;
        bool turned = st.Rotation != t.LocalRotation || st.Scale != t.LocalScale;
        bool placed = moved && (reparented || turned || st.Position != t.LocalPosition);
        // Everything "other" compares moves RenderChanges.Stamp, so a renderer reached only through its
        // transform's notification (same stamp) cannot have changed there; with thousands of moving
        // tiles the material walk would be most of the work.
        bool other = fullCheck && (st.RendererVersion != r.Version || st.FilterVersion != (filter?.Version ?? -2) || !ReferenceEquals(st.Mesh, mesh)
            || st.MeshVersion != (mesh?.Version ?? -2) || st.Layer != r.GameObject.Layer || st.Materials.Length != r.MaterialCount);
        if (fullCheck && !other)
        {
            var mats = st.Materials;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = r.GetSharedMaterial(i);
                if (!ReferenceEquals(m, mats[i]) || (m != null && m.Version != st.MaterialVersions[i])) { other = true; break; }
            }
        }
        if (!placed && !other) return;
        // A piece that only moved within its parent keeps its place in the chunk's mesh: the chunk can
        // rewrite positions (and normals) in place instead of baking and uploading a new mesh.
        bool placementOnly = !other && !reparented;
        if (placementOnly)
        {
            // Groups depend only on parent, materials and layer, none of which changed: the pieces stay.
            st.Position = t.LocalPosition; st.Rotation = t.LocalRotation; st.Scale = t.LocalScale;
            UpdateCell(st, r.MaterialCount, shapeChanged: turned);
            for (int s = 0; s < st.Chunks.Length; s++) if (st.Chunks[s] is { } chunk) MarkMoved(chunk, turned);
            return;
        }

        var meshBefore = st.Mesh; int meshVersionBefore = st.MeshVersion;
        st.Anchor = t.Parent; st.Position = t.LocalPosition; st.Rotation = t.LocalRotation; st.Scale = t.LocalScale;
        st.RendererVersion = r.Version; st.FilterVersion = filter?.Version ?? -2; st.Mesh = mesh; st.MeshVersion = mesh?.Version ?? -2;
        st.Layer = r.GameObject.Layer;
        int slots = r.MaterialCount;
        if (st.Materials.Length != slots) { st.Materials = new Material?[slots]; st.MaterialVersions = new int[slots]; }
        for (int i = 0; i < slots; i++)
        {
            var m = r.GetSharedMaterial(i);
            st.Materials[i] = m;
            st.MaterialVersions[i] = m?.Version ?? 0;
        }

        UpdateCell(st, r.MaterialCount, shapeChanged: true);
        bool geometryChanged = !ReferenceEquals(meshBefore, mesh) || meshVersionBefore != st.MeshVersion;
        int subs = mesh?.SubMeshCount ?? 0;
        if (st.Chunks.Length < subs) { Array.Resize(ref st.Chunks, subs); Array.Resize(ref st.PieceIndex, subs); }
        for (int s = 0; s < st.Chunks.Length; s++)
        {
            var mat = s < subs && s < slots ? st.Materials[s] : null;
            if (mat == null || mesh == null || mesh.GetIndexSpan(s).Length == 0) { Leave(r, st, s); continue; }
            var c = mat.Color;
            var key = new GroupKey(st.Anchor, mat.MainTexture, st.Layer, c.A < 0.999f || mat.RenderQueue > 2500);
            var current = st.Chunks[s];
            if (current != null && !geometryChanged && current.Group.Key.Equals(key))
            {
                MarkDirty(current);
                continue;
            }
            Leave(r, st, s);
            Join(r, st, s, key, Compact(mesh, s).Positions.Length);
        }
    }

    private void Join(MeshRenderer r, RendererState st, int s, GroupKey key, int vertices)
    {
        if (vertices > MaxVerticesPerChunk) return; // too big to batch with 16-bit indices; not drawn
        if (!_groups.TryGetValue(key, out var g))
        {
            g = new Group { Key = key };
            _groups[key] = g;
            _groupList.Add(g);
        }
        Chunk? target = null;
        for (int i = 0; i < g.Chunks.Count; i++)
        {
            var c = g.Chunks[i];
            if (c.Pieces.Count < MaxPiecesPerChunk && c.VertexCount + vertices <= MaxVerticesPerChunk) { target = c; break; }
        }
        if (target == null) { target = new Chunk { Group = g }; g.Chunks.Add(target); }
        st.Chunks[s] = target;
        st.PieceIndex[s] = target.Pieces.Count;
        target.Pieces.Add(new Piece { Renderer = r, Submesh = s });
        target.VertexCount += vertices;
        MarkDirty(target);
    }

    private void Leave(MeshRenderer r, RendererState st, int s)
    {
        var c = st.Chunks[s];
        if (c == null) return;
        int i = st.PieceIndex[s];
        int last = c.Pieces.Count - 1;
        var moved = c.Pieces[last];
        c.Pieces[i] = moved;
        if (moved.Renderer.BackendState is RendererState ms) ms.PieceIndex[moved.Submesh] = i;
        c.Pieces.RemoveAt(last);
        st.Chunks[s] = null;
        MarkDirty(c);
    }

    private void MarkDirty(Chunk c) { c.Dirty = true; c.Full = true; _anyDirty = true; }

    private void MarkMoved(Chunk c, bool turned)
    {
        c.Dirty = true;
        c.Turned |= turned;
        _anyDirty = true;
    }

    /// <summary>Renderers that left the registry (disabled, deactivated, destroyed) leave their chunks.</summary>
    private void DropUnseen()
    {
        for (int g = 0; g < _groupList.Count; g++)
        {
            var chunks = _groupList[g].Chunks;
            for (int c = 0; c < chunks.Count; c++)
            {
                var pieces = chunks[c].Pieces;
                for (int p = pieces.Count - 1; p >= 0; p--)
                {
                    var r = pieces[p].Renderer;
                    if (r.BackendState is RendererState st && st.Seen != _stamp)
                    {
                        if (st.InCell) LeaveCell(st);
                        Leave(r, st, pieces[p].Submesh);
                        // Force a full re-check if it comes back.
                        st.RendererVersion = -1;
                    }
                }
            }
        }
    }

    /// <summary>Keeps the grid-cell map in step with a renderer whose placement, mesh or materials changed.</summary>
    private void UpdateCell(RendererState st, int slots, bool shapeChanged)
    {
        if (shapeChanged || !st.ShapeKnown)
        {
            st.ShapeKnown = true;
            st.GridShape = IsGridShape(st);
            bool opaque = st.GridShape && slots >= st.Mesh!.SubMeshCount;
            for (int i = 0; opaque && i < st.Mesh!.SubMeshCount; i++)
            {
                var m = st.Materials[i];
                opaque = m != null && m.Color.A >= 0.999f && m.RenderQueue <= 2500;
            }
            st.OccluderShape = opaque;
        }
        var cell = default(CellKey);
        bool grid = st.GridShape && TryGridPosition(st, out cell);
        bool occluder = grid && st.OccluderShape;
        if (st.InCell && (!grid || !st.Cell.Equals(cell) || st.Occluder != occluder)) LeaveCell(st);
        if (grid && !st.InCell)
        {
            st.InCell = true; st.Cell = cell; st.Occluder = occluder;
            if (!_cells.TryGetValue(cell, out var list))
            {
                list = _cellListPool.Count > 0 ? _cellListPool.Pop() : new List<RendererState>(1);
                _cells[cell] = list;
            }
            list.Add(st);
            if (occluder) DirtyNeighbours(cell);
        }
    }

    private void LeaveCell(RendererState st)
    {
        st.InCell = false;
        if (_cells.TryGetValue(st.Cell, out var list))
        {
            list.Remove(st);
            if (list.Count == 0) { _cells.Remove(st.Cell); _cellListPool.Push(list); }
        }
        if (st.Occluder) DirtyNeighbours(st.Cell);
    }

    private void DirtyNeighbours(CellKey cell)
    {
        for (int a = 0; a < 6; a++)
        {
            if (!_cells.TryGetValue(cell.Step(a), out var list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var chunks = list[i].Chunks;
                // Their own vertices did not change; a face that hides or shows changes the chunk's
                // hidden masks, which the rebuild compares.
                for (int c = 0; c < chunks.Length; c++) if (chunks[c] != null) MarkMoved(chunks[c]!, turned: false);
            }
        }
    }

    private bool HasOccluder(CellKey cell)
    {
        if (!_cells.TryGetValue(cell, out var list)) return false;
        for (int i = 0; i < list.Count; i++) if (list[i].Occluder) return true;
        return false;
    }

    /// <summary>A shared unit cube, unscaled and turned by whole quarter turns (fills <see cref="RendererState.AxisMap"/>).</summary>
    private static bool IsGridShape(RendererState st)
    {
        if (!ReferenceEquals(st.Mesh, Mesh.Cube)) return false;
        var s = st.Scale;
        if (MathF.Abs(s.X - 1) > 1e-3f || MathF.Abs(s.Y - 1) > 1e-3f || MathF.Abs(s.Z - 1) > 1e-3f) return false;
        for (int a = 0; a < 6; a++)
        {
            int mapped = AxisOf(Vector3.Transform(Axes[a], st.Rotation));
            if (mapped < 0) return false;
            st.AxisMap[a] = (sbyte)mapped;
        }
        return true;
    }

    /// <summary>A grid-shaped piece centred on the half-unit grid: the cell it fills.</summary>
    private static bool TryGridPosition(RendererState st, out CellKey cell)
    {
        cell = default;
        var p = st.Position * 2f;
        float rx = MathF.Round(p.X), ry = MathF.Round(p.Y), rz = MathF.Round(p.Z);
        if (MathF.Abs(p.X - rx) > 0.02f || MathF.Abs(p.Y - ry) > 0.02f || MathF.Abs(p.Z - rz) > 0.02f) return false;
        cell = new CellKey(st.Anchor, st.Layer, (int)rx, (int)ry, (int)rz);
        return true;
    }

    /// <summary>Bit per anchor-space axis whose face is covered by an opaque neighbour.</summary>
    private int HiddenFaces(RendererState st)
    {
        if (!st.InCell) return 0;
        int mask = 0;
        for (int a = 0; a < 6; a++) if (HasOccluder(st.Cell.Step(a))) mask |= 1 << a;
        return mask;
    }

    private CompactSubmesh Compact(Mesh mesh, int submesh)
    {
        if (_compact.TryGetValue((mesh, submesh), out var cs) && cs.Version == mesh.Version) return cs;
        cs ??= new CompactSubmesh();
        cs.Version = mesh.Version;
        var idx = mesh.GetIndexSpan(submesh);
        var pos = mesh.VertexSpan; var nor = mesh.NormalSpan; var uv = mesh.UVSpan; var col = mesh.ColorSpan;
        var map = new int[pos.Length];
        Array.Fill(map, -1);
        var p = new List<Vector3>(); var n = new List<Vector3>(); var u = new List<Vector2>(); var c = new List<Color>();
        var indices = new ushort[idx.Length];
        for (int i = 0; i < idx.Length; i++)
        {
            int v = idx[i];
            if (map[v] < 0)
            {
                map[v] = p.Count;
                p.Add(pos[v]);
                n.Add(v < nor.Length ? nor[v] : Vector3.UnitY);
                u.Add(v < uv.Length ? uv[v] : Vector2.Zero);
                c.Add(v < col.Length ? col[v] : Color.White);
            }
            indices[i] = (ushort)Math.Min(map[v], ushort.MaxValue);
        }
        // Our front faces wind clockwise in a left-handed world; on screen that is the reverse of
        // OpenGL's counter-clockwise front faces, so every triangle is flipped.
        for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        cs.Positions = p.ToArray(); cs.Normals = n.ToArray(); cs.UVs = u.ToArray();
        cs.Colors = col.Length > 0 ? c.ToArray() : null;
        cs.Indices = indices;
        cs.TriangleAxis = new sbyte[indices.Length / 3];
        for (int t = 0; t < cs.TriangleAxis.Length; t++)
        {
            var nrm = cs.Normals[indices[t * 3]] + cs.Normals[indices[t * 3 + 1]] + cs.Normals[indices[t * 3 + 2]];
            cs.TriangleAxis[t] = (sbyte)(nrm.LengthSquared() > 0 ? AxisOf(Vector3.Normalize(nrm)) : -1);
        }
        _compact[(mesh, submesh)] = cs;
        return cs;
    }

    private void RebuildDirty()
    {
        _anyDirty = false;
        for (int g = 0; g < _groupList.Count; g++)
        {
            var chunks = _groupList[g].Chunks;
            for (int c = 0; c < chunks.Count; c++)
                if (chunks[c].Dirty) Rebuild(chunks[c]);
        }
    }

    private void Rebuild(Chunk chunk)
    {
        chunk.Dirty = false;
        ChunkRebuildsLastFrame++;
        int count = chunk.Pieces.Count;
        if (_hiddenScratch.Length < count) _hiddenScratch = new int[count];
        for (int pi = 0; pi < count; pi++) _hiddenScratch[pi] = HiddenFaces((RendererState)chunk.Pieces[pi].Renderer.BackendState!);
        bool sameLayout = chunk.Uploaded && !chunk.Full && chunk.BakedHidden.Length == count
            && _hiddenScratch.AsSpan(0, count).SequenceEqual(chunk.BakedHidden);
        bool turned = chunk.Turned;
        chunk.Full = false;
        chunk.Turned = false;
        if (sameLayout)
        {
            Refit(chunk, turned);
            return;
        }

        if (chunk.Uploaded) { RL.UnloadMesh(chunk.Gpu); chunk.Uploaded = false; chunk.Gpu = default; }
        chunk.BakedHidden = _hiddenScratch.AsSpan(0, count).ToArray();
        // Capacity is counted in whole pieces (see Join); only the vertices of faces that show are baked,
        // because the vertex stage runs on every vertex of the mesh whether or not a triangle uses it.
        int capacity = 0, vCount = 0, iCount = 0;
        for (int pi = 0; pi < count; pi++)
        {
            var piece = chunk.Pieces[pi];
            var st = (RendererState)piece.Renderer.BackendState!;
            var cs = Compact(st.Mesh!, piece.Submesh);
            capacity += cs.Positions.Length;
            vCount += PieceRemap(st, cs, _hiddenScratch[pi], vCount, out int indices);
            iCount += indices;
        }
        chunk.VertexCount = capacity;
        if (vCount == 0 || iCount == 0) return; // every face hidden: nothing to draw

        var m = new RMesh(vCount, iCount / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocTexCoords2(); m.AllocColors(); m.AllocIndices();
        var verts = m.VerticesAs<Vector3>(); var norms = m.NormalsAs<Vector3>(); var uvs = m.TexCoordsAs<Vector2>();
        var extra = m.TexCoords2As<Vector2>(); var cols = m.ColorsAs<Raylib_cs.Color>(); var inds = m.IndicesAs<ushort>();
        if (chunk.BakedMesh.Length != count) { chunk.BakedMesh = new CompactSubmesh[count]; chunk.BakedFirst = new int[count + 1]; }
        if (chunk.BakedSource.Length != vCount) chunk.BakedSource = new ushort[vCount];
        var source = chunk.BakedSource;
        int vAt = 0, iAt = 0;
        for (int pi = 0; pi < count; pi++)
        {
            var piece = chunk.Pieces[pi];
            int hidden = _hiddenScratch[pi];
            var st = (RendererState)piece.Renderer.BackendState!;
            var cs = Compact(st.Mesh!, piece.Submesh);
            var mat = st.Materials[piece.Submesh]!;
            var tint = mat.Color;
            float bloom = mat.GetFloat(Material.BloomProperty);
            var scale = mat.MainTextureScale; var offset = mat.MainTextureOffset;
            int used = PieceRemap(st, cs, hidden, vAt, out _);
            var remap = _remap;
            chunk.BakedMesh[pi] = cs;
            chunk.BakedFirst[pi] = vAt;
            for (int v = 0; v < cs.Positions.Length; v++)
            {
                int at = remap[v];
                if (at < 0) continue;
                source[at] = (ushort)v;
                uvs[at] = cs.UVs[v] * scale + offset;
                extra[at] = new Vector2(bloom, 0);
                var c = cs.Colors != null ? cs.Colors[v] * tint : tint;
                cols[at] = Conv.ToRaylib(c);
            }
            for (int t = 0; t < cs.TriangleAxis.Length; t++)
            {
                if (IsHidden(st, cs, t, hidden)) continue;
                inds[iAt++] = (ushort)remap[cs.Indices[t * 3]];
                inds[iAt++] = (ushort)remap[cs.Indices[t * 3 + 1]];
                inds[iAt++] = (ushort)remap[cs.Indices[t * 3 + 2]];
            }
            WritePlacement(st, cs, source.AsSpan(vAt, used), verts.Slice(vAt, used), norms.Slice(vAt, used));
            vAt += used;
        }
        chunk.BakedFirst[count] = vAt;
        RL.UploadMesh(ref m, false);
        chunk.Gpu = m;
        chunk.Uploaded = true;
    }

    /// <summary>
    /// Pieces moved but the chunk's layout (pieces, shown faces, materials) is what was baked: the new
    /// positions, and normals when something turned, are written into the uploaded mesh's own arrays and
    /// only those buffers are sent again. A build animation moves every tile every frame; baking and
    /// uploading whole meshes for that was most of its frame time.
    /// </summary>
    private void Refit(Chunk chunk, bool turned)
    {
        var m = chunk.Gpu;
        var verts = m.VerticesAs<Vector3>(); var norms = m.NormalsAs<Vector3>();
        var first = chunk.BakedFirst; var source = chunk.BakedSource; var meshes = chunk.BakedMesh;
        var pieces = CollectionsMarshal.AsSpan(chunk.Pieces);
        for (int pi = 0; pi < pieces.Length; pi++)
        {
            var st = (RendererState)pieces[pi].Renderer.BackendState!;
            int at = first[pi], n = first[pi + 1] - at;
            WritePlacement(st, meshes[pi], source.AsSpan(at, n), verts.Slice(at, n), turned ? norms.Slice(at, n) : default);
        }
        RL.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * sizeof(Vector3), 0);
        if (turned) RL.UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * sizeof(Vector3), 0);
    }

    /// <summary>
    /// Fills <see cref="_remap"/> with where each of the piece's vertices goes in the chunk (from
    /// <paramref name="first"/> on, -1 for vertices only hidden faces use); returns how many are used.
    /// </summary>
    private int PieceRemap(RendererState st, CompactSubmesh cs, int hidden, int first, out int indices)
    {
        if (_remap.Length < cs.Positions.Length) _remap = new int[Math.Max(cs.Positions.Length, _remap.Length * 2)];
        var remap = _remap;
        if (hidden == 0)
        {
            for (int v = 0; v < cs.Positions.Length; v++) remap[v] = first + v;
            indices = cs.Indices.Length;
            return cs.Positions.Length;
        }
        Array.Fill(remap, -1, 0, cs.Positions.Length);
        int next = first;
        indices = 0;
        for (int t = 0; t < cs.TriangleAxis.Length; t++)
        {
            if (IsHidden(st, cs, t, hidden)) continue;
            indices += 3;
            for (int k = 0; k < 3; k++)
            {
                int v = cs.Indices[t * 3 + k];
                if (remap[v] < 0) remap[v] = next++;
            }
        }
        return next - first;
    }

    /// <summary>
    /// Places the piece's vertices <paramref name="source"/> (piece-local indices) in the parent's space
    /// into <paramref name="verts"/>, and their normals unless <paramref name="norms"/> is empty.
    /// </summary>
    private static void WritePlacement(RendererState st, CompactSubmesh cs, ReadOnlySpan<ushort> source, Span<Vector3> verts, Span<Vector3> norms)
    {
        var positions = cs.Positions;
        if (st.Rotation.IsIdentity && st.Scale == Vector3.One)
        {
            // A tile standing straight, the usual case of a build animation: a translation of the
            // baked cube is three additions a vertex where the full transform is a matrix product.
            var p = st.Position;
            for (int k = 0; k < verts.Length; k++) verts[k] = positions[source[k]] + p;
        }
        else
        {
            var local = Matrix4x4.CreateScale(st.Scale) * Matrix4x4.CreateFromQuaternion(st.Rotation) * Matrix4x4.CreateTranslation(st.Position);
            for (int k = 0; k < verts.Length; k++) verts[k] = Vector3.Transform(positions[source[k]], local);
        }
        if (norms.IsEmpty) return;
        var inv = new Vector3(Inv(st.Scale.X), Inv(st.Scale.Y), Inv(st.Scale.Z));
        for (int k = 0; k < norms.Length; k++)
        {
            var nn = Vector3.Transform(cs.Normals[source[k]] * inv, st.Rotation);
            norms[k] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
        }
    }

    private int[] _remap = new int[64];

    private static bool IsHidden(RendererState st, CompactSubmesh cs, int triangle, int hidden)
    {
        if (hidden == 0) return false;
        int local = cs.TriangleAxis[triangle];
        return local >= 0 && (hidden & (1 << st.AxisMap[local])) != 0;
    }

    private static float Inv(float s) => MathF.Abs(s) < 1e-12f ? 0f : 1f / s;

    /// <summary>Frees empty chunks and groups (parents that went away) and compact copies of destroyed meshes.</summary>
    public void Sweep()
    {
        for (int g = _groupList.Count - 1; g >= 0; g--)
        {
            var group = _groupList[g];
            for (int c = group.Chunks.Count - 1; c >= 0; c--)
            {
                var chunk = group.Chunks[c];
                if (chunk.Pieces.Count > 0) continue;
                if (chunk.Uploaded) { RL.UnloadMesh(chunk.Gpu); chunk.Uploaded = false; }
                group.Chunks.RemoveAt(c);
            }
            if (group.Chunks.Count == 0) { _groups.Remove(group.Key); _groupList.RemoveAt(g); }
        }
        foreach (var kv in _compact) if (kv.Key.Item1.IsDestroyed) _compactDead.Add(kv.Key);
        foreach (var k in _compactDead) _compact.Remove(k);
        _compactDead.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _groupList)
            foreach (var c in g.Chunks)
                if (c.Uploaded) { RL.UnloadMesh(c.Gpu); c.Uploaded = false; }
        _groupList.Clear();
        _groups.Clear();
    }
}
