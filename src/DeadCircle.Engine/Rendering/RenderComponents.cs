// What the renderer reads from the scene: mesh renderers, lights and cameras. Rules never draw.
using System.Numerics;

namespace DeadCircle.Engine.Rendering;

public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Never moves after level load: the renderer merges these per material.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Drawn in the first-person pass with its own field of view (the held weapon).</summary>
    public bool ViewModel { get; set; }
    public bool Visible { get; set; } = true;
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Vector3 Color { get; set; } = Vector3.One;
    public float Intensity { get; set; } = 1f;
    /// <summary>Metres, point lights only.</summary>
    public float Range { get; set; } = 8f;
}

public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Field of view of the first-person weapon pass, degrees.</summary>
    public float ViewModelFieldOfView { get; set; } = 55f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 400f;
    public bool IsMain { get; set; } = true;
}

/// <summary>Lighting mood of a level: sun, sky and ground ambient, fog.</summary>
public sealed class Environment : Component
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Vector3 SunColor { get; set; } = new(1f, 0.95f, 0.85f);
    public Vector3 SkyColor { get; set; } = new(0.55f, 0.7f, 0.9f);
    public Vector3 GroundColor { get; set; } = new(0.35f, 0.3f, 0.25f);
    public Vector3 FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);
    /// <summary>Metres where fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 180f;
    /// <summary>The level's lamps: drawn and lit by the renderer, not objects of the scene.</summary>
    public IReadOnlyList<Lamp> Lamps { get; set; } = [];
}

/// <summary>A lamp of a level: where its light sits (metres), its colour (RGB 0..1) and strength, how far it
/// reaches (metres), and whether it stands on a post rather than hanging from a wall or roof.</summary>
public readonly record struct Lamp(Vector3 Position, Vector3 Color, float Intensity, float Range, bool Post);
