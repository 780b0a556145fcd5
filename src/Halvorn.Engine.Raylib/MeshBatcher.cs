using System.Numerics;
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
        public bool Dirty;
        public RMesh Gpu;
        public bool Uploaded;
    }

    private sealed class RendererState
    {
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
    }

    /// <summary>A submesh with only the vertices it uses, so a cube's caps and sides bake separately.</summary>
    private sealed class CompactSubmesh
    {
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] UVs = Array.Empty<Vector2>();
        public Color[]? Colors;
        public ushort[] Indices = Array.Empty<ushort>();
        public int Version;
    }

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _groupList = new();
    private readonly Dictionary<(Mesh, int), CompactSubmesh> _compact = new();
    private readonly List<(Mesh, int)> _compactDead = new();
    private int _stamp, _lastRegistryVersion = -1;
    private bool _anyDirty;

    public IReadOnlyList<Group> Groups => _groupList;
    public int ChunkRebuildsLastFrame { get; private set; }

    /// <summary>Brings the chunks up to date with the registered renderers (once per frame).</summary>
    public void Sync(RenderModule registry)
    {
        _stamp++;
        ChunkRebuildsLastFrame = 0;
        var list = registry.MeshRenderers;
        for (int i = 0; i < list.Count; i++) SyncRenderer(list[i]);
        if (registry.MeshRenderersVersion != _lastRegistryVersion)
        {
            _lastRegistryVersion = registry.MeshRenderersVersion;
            DropUnseen();
        }
        if (_anyDirty) RebuildDirty();
    }

    private void SyncRenderer(MeshRenderer r)
    {
        var st = r.BackendState as RendererState;
        if (st == null) { st = new RendererState(); r.BackendState = st; }
        st.Seen = _stamp;
        var t = r.Transform;
        var filter = r.Filter;
        var mesh = filter?.SharedMesh;
        bool changed = !ReferenceEquals(st.Anchor, t.Parent) || st.Position != t.LocalPosition || st.Rotation != t.LocalRotation || st.Scale != t.LocalScale
            || st.RendererVersion != r.Version || st.FilterVersion != (filter?.Version ?? -2) || !ReferenceEquals(st.Mesh, mesh)
            || st.MeshVersion != (mesh?.Version ?? -2) || st.Layer != r.GameObject.Layer || st.Materials.Length != r.MaterialCount;
        if (!changed)
        {
            var mats = st.Materials;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = r.GetSharedMaterial(i);
                if (!ReferenceEquals(m, mats[i]) || (m != null && m.Version != st.MaterialVersions[i])) { changed = true; break; }
            }
        }
        if (!changed) return;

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

    private void MarkDirty(Chunk c) { c.Dirty = true; _anyDirty = true; }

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
                        Leave(r, st, pieces[p].Submesh);
                        // Force a full re-check if it comes back.
                        st.RendererVersion = -1;
                    }
                }
            }
        }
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
        if (chunk.Uploaded) { RL.UnloadMesh(chunk.Gpu); chunk.Uploaded = false; chunk.Gpu = default; }
        int vCount = 0, iCount = 0;
        foreach (var piece in chunk.Pieces)
        {
            var st = (RendererState)piece.Renderer.BackendState!;
            var cs = Compact(st.Mesh!, piece.Submesh);
            vCount += cs.Positions.Length; iCount += cs.Indices.Length;
        }
        chunk.VertexCount = vCount;
        if (vCount == 0 || iCount == 0) return;

        var m = new RMesh(vCount, iCount / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocTexCoords2(); m.AllocColors(); m.AllocIndices();
        var verts = m.VerticesAs<Vector3>(); var norms = m.NormalsAs<Vector3>(); var uvs = m.TexCoordsAs<Vector2>();
        var extra = m.TexCoords2As<Vector2>(); var cols = m.ColorsAs<Raylib_cs.Color>(); var inds = m.IndicesAs<ushort>();
        int vAt = 0, iAt = 0;
        foreach (var piece in chunk.Pieces)
        {
            var st = (RendererState)piece.Renderer.BackendState!;
            var cs = Compact(st.Mesh!, piece.Submesh);
            var mat = st.Materials[piece.Submesh]!;
            var tint = mat.Color;
            float bloom = mat.GetFloat(Material.BloomProperty);
            var scale = mat.MainTextureScale; var offset = mat.MainTextureOffset;
            var local = Matrix4x4.CreateScale(st.Scale) * Matrix4x4.CreateFromQuaternion(st.Rotation) * Matrix4x4.CreateTranslation(st.Position);
            var inv = new Vector3(Inv(st.Scale.X), Inv(st.Scale.Y), Inv(st.Scale.Z));
            for (int v = 0; v < cs.Positions.Length; v++)
            {
                verts[vAt + v] = Vector3.Transform(cs.Positions[v], local);
                var nn = Vector3.Transform(cs.Normals[v] * inv, st.Rotation);
                norms[vAt + v] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uvs[vAt + v] = cs.UVs[v] * scale + offset;
                extra[vAt + v] = new Vector2(bloom, 0);
                var c = cs.Colors != null ? cs.Colors[v] * tint : tint;
                cols[vAt + v] = Conv.ToRaylib(c);
            }
            for (int i = 0; i < cs.Indices.Length; i++) inds[iAt + i] = (ushort)(cs.Indices[i] + vAt);
            vAt += cs.Positions.Length; iAt += cs.Indices.Length;
        }
        RL.UploadMesh(ref m, false);
        chunk.Gpu = m;
        chunk.Uploaded = true;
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
