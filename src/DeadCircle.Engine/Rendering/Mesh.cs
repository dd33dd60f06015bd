// Triangle meshes the renderer draws: positions, normals, texture coordinates, colours and indices.
using System.Numerics;

namespace DeadCircle.Engine.Rendering;

public sealed class Mesh
{
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    /// <summary>Per-vertex colour multiplied with the material colour (RGBA 0..1); null means white.</summary>
    public Vector4[]? Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>Bumped when the contents change, so the renderer re-uploads.</summary>
    public int Version { get; private set; }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Vector4[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException($"mesh '{name}': every vertex needs a position, normal and uv");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= positions.Length) throw new ArgumentException($"mesh '{name}': index {i} out of range");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void Touch() => Version++;
}

/// <summary>How a surface looks: colour, a procedural texture by name, tiling, and a few switches.</summary>
public sealed class Material
{
    public string Name { get; }
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>Name of a texture the desktop makes in code ("concrete", "brick", "sand", ...); null is plain colour.</summary>
    public string? Texture { get; set; }
    /// <summary>Texture repeats per metre of surface (world-space uvs on level geometry).</summary>
    public float Tiling { get; set; } = 1f;
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    public Vector3 Emissive { get; set; }

    public Material(string name, Vector4 color, string? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public override string ToString() => Name;
}
