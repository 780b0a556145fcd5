using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and colours, and one
/// or more submeshes of triangle indices (one material slot each). Front faces wind clockwise as seen
/// from outside, in our left-handed world. <see cref="Version"/> counts changes so the backend can
/// tell when uploaded or baked copies are stale.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[][] _submeshes = { Array.Empty<int>() };
    private bool _readOnly;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public int Version { get => _version; private set { _version = value; RenderChanges.Bump(); } }
    private int _version;
    public int VertexCount => _vertices.Length;

    /// <summary>Positions. Getting returns a copy; assign to change.</summary>
    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set { Check(); _vertices = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Version++; } }
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { Check(); _normals = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Version++; } }
    public Vector2[] UV { get => (Vector2[])_uv.Clone(); set { Check(); _uv = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Version++; } }
    public Color[] Colors { get => (Color[])_colors.Clone(); set { Check(); _colors = (Color[])(value ?? Array.Empty<Color>()).Clone(); Version++; } }

    /// <summary>Views without copying, for the backend and bakers; do not write through them.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> UVSpan => _uv;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> GetIndexSpan(int submesh) => _submeshes[submesh];

    public int SubMeshCount
    {
        get => _submeshes.Length;
        set
        {
            Check();
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            var old = _submeshes;
            _submeshes = new int[value][];
            for (int i = 0; i < value; i++) _submeshes[i] = i < old.Length ? old[i] : Array.Empty<int>();
            Version++;
        }
    }

    /// <summary>All triangles of all submeshes. Setting makes a single submesh.</summary>
    public int[] Triangles
    {
        get
        {
            int n = 0;
            foreach (var s in _submeshes) n += s.Length;
            var all = new int[n];
            int at = 0;
            foreach (var s in _submeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set { Check(); _submeshes = new[] { Validate(value) }; Version++; }
    }

    public int[] GetTriangles(int submesh) => (int[])_submeshes[submesh].Clone();

    public void SetTriangles(int[] triangles, int submesh)
    {
        Check();
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (submesh >= _submeshes.Length) SubMeshCount = submesh + 1;
        _submeshes[submesh] = Validate(triangles);
        Version++;
    }

    private int[] Validate(int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} is outside the {_vertices.Length} vertices.");
        return (int[])triangles.Clone();
    }

    public void Clear()
    {
        Check();
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>(); _colors = Array.Empty<Color>();
        _submeshes = new[] { Array.Empty<int>() };
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area-weighted face normals per vertex).</summary>
    public void RecalculateNormals()
    {
        Check();
        var n = new Vector3[_vertices.Length];
        foreach (var s in _submeshes)
            for (int i = 0; i + 2 < s.Length; i += 3)
            {
                var a = _vertices[s[i]]; var b = _vertices[s[i + 1]]; var c = _vertices[s[i + 2]];
                // Clockwise front faces in a left-handed world: (b - a) x (c - a) points outwards.
                var f = Vector3.Cross(b - a, c - a);
                n[s[i]] += f; n[s[i + 1]] += f; n[s[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    /// <summary>Smallest and largest vertex coordinates (zero for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    private void Check()
    {
        if (_readOnly) throw new InvalidOperationException($"The built-in mesh '{Name}' is shared and cannot be changed; make your own with Mesh.CreateCube() or new Mesh().");
    }

    private static Mesh? _cube, _quad;

    /// <summary>The shared unit cube (read-only). Submesh 0 = top and bottom faces, submesh 1 = the four sides.</summary>
    public static Mesh Cube => _cube ??= Lock(CreateCube());

    /// <summary>The shared unit quad in the XY plane, facing -Z (towards a camera looking along +Z); read-only.</summary>
    public static Mesh Quad => _quad ??= Lock(CreateQuad());

    private static Mesh Lock(Mesh m) { m._readOnly = true; return m; }

    /// <summary>
    /// A unit cube centred at the origin. Every face maps the whole texture with u to the right and v up
    /// as seen from outside; side faces have v = 1 at their top edge; the top face has v = 1 at its +Z
    /// edge, the bottom face at its -Z edge.
    /// </summary>
    public static Mesh CreateCube()
    {
        // (outward normal, up as seen from outside); right = Cross(up, viewing direction) as for a camera.
        ReadOnlySpan<(Vector3 n, Vector3 up)> sides = stackalloc (Vector3, Vector3)[]
        {
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
        };
        ReadOnlySpan<(Vector3 n, Vector3 up)> caps = stackalloc (Vector3, Vector3)[]
        {
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        var v = new List<Vector3>(24); var nor = new List<Vector3>(24); var uv = new List<Vector2>(24);
        var capTris = new List<int>(12); var sideTris = new List<int>(24);
        foreach (var f in caps) AddFace(f.n, f.up, capTris);
        foreach (var f in sides) AddFace(f.n, f.up, sideTris);
        var m = new Mesh("Cube") { _vertices = v.ToArray(), _normals = nor.ToArray(), _uv = uv.ToArray() };
        m._submeshes = new[] { capTris.ToArray(), sideTris.ToArray() };
        return m;

        void AddFace(Vector3 n, Vector3 up, List<int> tris)
        {
            var right = Vector3.Cross(up, -n);
            int b = v.Count;
            // Lower-left, upper-left, upper-right, lower-right as seen from outside: clockwise.
            v.Add((n - right - up) * 0.5f); uv.Add(new Vector2(0, 0));
            v.Add((n - right + up) * 0.5f); uv.Add(new Vector2(0, 1));
            v.Add((n + right + up) * 0.5f); uv.Add(new Vector2(1, 1));
            v.Add((n + right - up) * 0.5f); uv.Add(new Vector2(1, 0));
            for (int i = 0; i < 4; i++) nor.Add(n);
            tris.Add(b); tris.Add(b + 1); tris.Add(b + 2);
            tris.Add(b); tris.Add(b + 2); tris.Add(b + 3);
        }
    }

    public static Mesh CreateQuad()
    {
        return new Mesh("Quad")
        {
            _vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
            _normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            _uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            _submeshes = new[] { new[] { 0, 1, 2, 0, 2, 3 } },
        };
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _sharedMesh;
    [NonSerialized] private bool _ownsMesh;

    /// <summary>Increases whenever a different mesh is assigned.</summary>
    public int Version { get => _version; private set { _version = value; RenderChanges.Bump(); } }
    private int _version;

    public Mesh? SharedMesh
    {
        get => _sharedMesh is { IsDestroyed: false } m ? m : null;
        set { if (ReferenceEquals(_sharedMesh, value)) return; _sharedMesh = value; _ownsMesh = false; Version++; }
    }

    /// <summary>This object's own copy of the mesh, made on first use so changes do not reach other objects.</summary>
    public Mesh? Mesh
    {
        get
        {
            var shared = SharedMesh;
            if (shared == null || _ownsMesh) return shared;
            var copy = new Mesh(shared.Name + " Instance")
            {
                Vertices = shared.Vertices, Normals = shared.Normals, UV = shared.UV, Colors = shared.Colors,
            };
            copy.SubMeshCount = shared.SubMeshCount;
            for (int i = 0; i < shared.SubMeshCount; i++) copy.SetTriangles(shared.GetTriangles(i), i);
            _sharedMesh = copy; _ownsMesh = true; Version++;
            return copy;
        }
        set => SharedMesh = value;
    }
}
