using System.Numerics;

namespace Quenmoor.Engine.Rendering;

/// <summary>An axis-aligned box: centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;

    public Vector3 Min => Center - Size / 2f;

    public Vector3 Max => Center + Size / 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    /// <summary>The smallest box holding this one and <paramref name="other"/>.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The world box around this local box placed by <paramref name="world"/>.</summary>
    public Bounds Transform(in Matrix4x4 world)
    {
        Vector3 c = Vector3.Transform(Center, world);
        Vector3 e = Extents;
        // Each world extent sums the absolute contributions of the local axes.
        var x = new Vector3(world.M11, world.M12, world.M13) * e.X;
        var y = new Vector3(world.M21, world.M22, world.M23) * e.Y;
        var z = new Vector3(world.M31, world.M32, world.M33) * e.Z;
        Vector3 half = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return new Bounds(c, half * 2f);
    }
}

/// <summary>Triangles with positions, normals and texture coordinates (v counted from the top), uploaded to a backend on first draw.</summary>
public sealed class Mesh
{
    private IRenderBackend? _backend;
    private MeshHandle _handle;
    private int _version, _uploaded;

    public Mesh(string name, Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices)
    {
        if (normals is not null && normals.Length != positions.Length) throw new ArgumentException($"mesh \"{name}\": {normals.Length} normals for {positions.Length} positions", nameof(normals));
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException($"mesh \"{name}\": {uvs.Length} texture coordinates for {positions.Length} positions", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh \"{name}\": {indices.Length} indices is not a whole number of triangles", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"mesh \"{name}\": index {i} is past its {positions.Length} positions", nameof(indices));
        }
        Name = name;
        Positions = positions;
        Normals = normals ?? ComputeNormals(positions, indices);
        Uvs = uvs ?? new Vector2[positions.Length];
        Indices = indices;
        Bounds = BoundsOf(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    /// <summary>The colour a renderer without a material draws it in.</summary>
    public Color BaseColor { get; init; } = Color.White;

    /// <summary>The box around the positions, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The picture a renderer without a material texture shows on it (a model's own texture), or null.</summary>
    public TextureBase? Texture { get; init; }

    public MeshHandle GetHandle(IRenderBackend backend)
    {
        if (_backend != backend)
        {
            _backend = backend;
            _handle = default;
        }
        if (!_handle.IsValid)
        {
            _handle = backend.CreateMesh(this);
            _uploaded = _version;
        }
        else if (_uploaded != _version)
        {
            backend.UpdateMesh(_handle, this);
            _uploaded = _version;
        }
        return _handle;
    }

    /// <summary>After its positions and normals were changed in place: new bounds, uploaded again at the next draw.</summary>
    internal void VerticesChanged()
    {
        Bounds = BoundsOf(Positions);
        _version++;
    }

    /// <summary>A copy with positions and normals of its own, sharing texture coordinates and triangles.</summary>
    internal Mesh CopyForDeforming() => new(Name, (Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), Uvs, Indices) { BaseColor = BaseColor, Texture = Texture, Deforming = true };

    /// <summary>Its vertices move every frame (a skinned renderer's own copy).</summary>
    public bool Deforming { get; private init; }

    public void Release()
    {
        if (_backend is not null && _handle.IsValid) _backend.DestroyMesh(_handle);
        _handle = default;
        _backend = null;
    }

    /// <summary>A unit square in the X-Z plane, facing up, texture v growing along -Z.</summary>
    public static Mesh Quad(string name = "Quad") => new(name,
        [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)],
        [0, 2, 1, 0, 3, 2]);

    private static Bounds BoundsOf(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        Vector3 min = positions[0], max = positions[0];
        foreach (Vector3 p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    private static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = positions[indices[i]], b = positions[indices[i + 1]], c = positions[indices[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            normals[indices[i]] += n;
            normals[indices[i + 1]] += n;
            normals[indices[i + 2]] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        return normals;
    }
}
