// A frame of earlier play to draw instead of the live one (a replay): the camera then, and every moving mesh where
// it was. The renderer keeps the level's fixed geometry and draws these in place of the scene's moving objects.
using System.Numerics;

namespace DeadCircle.Engine.Rendering;

public sealed class RecordedView
{
    public bool Showing { get; set; }
    public Vector3 CameraPosition { get; set; }
    public Quaternion CameraRotation { get; set; } = Quaternion.Identity;
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The meshes of the frame and their world matrices; the first <see cref="Count"/> are used.</summary>
    public MeshRenderer[] Renderers { get; private set; } = [];
    public Matrix4x4[] Worlds { get; private set; } = [];
    public int Count { get; set; }

    /// <summary>Room for <paramref name="capacity"/> meshes, made once at load.</summary>
    public void Reserve(int capacity)
    {
        if (Renderers.Length >= capacity) return;
        Renderers = new MeshRenderer[capacity];
        Worlds = new Matrix4x4[capacity];
    }

    public static RecordedView For(GameEngine engine)
    {
        if (engine.Services.Get<RecordedView>() is { } v) return v;
        v = new RecordedView();
        engine.Services.Set(v);
        return v;
    }
}
