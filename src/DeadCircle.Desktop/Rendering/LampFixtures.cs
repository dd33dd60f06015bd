// The level's lamps as things to see: a post or a wall fitting with a glowing face, built once per level.
using System.Numerics;
using DeadCircle.Engine.Rendering;
using EMaterial = DeadCircle.Engine.Rendering.Material;
using Environment = DeadCircle.Engine.Rendering.Environment;

namespace DeadCircle.Desktop.Rendering;

/// <summary>
/// Shows an environment's lamps as two merged meshes, one of metal bodies and one of glowing
/// lenses, since each needs its own material. Draw rebuilds both when it is handed a different
/// environment object and otherwise just submits them. The meshes belong to this class, and Dispose
/// both frees them and resets it for the next build.
/// </summary>
sealed class LampFixtures : IDisposable
{
    readonly EMaterial metal = new("lamp metal", new Vector4(0.24f, 0.25f, 0.26f, 1f), "metal");
    readonly EMaterial glow = new("lamp glow", new Vector4(1f, 0.95f, 0.85f, 1f)) { Unlit = true };
    Environment? builtFor;
    GpuMesh? posts, glows;

    public void Draw(SceneRenderer renderer, Environment? env)
    {
        // Compared by reference, so lamps changed inside the same environment do not cause a
        // rebuild.
        if (!ReferenceEquals(env, builtFor)) Build(env);
        if (posts != null) renderer.DrawMerged(posts, metal);
        if (glows != null) renderer.DrawMerged(glows, glow);
    }

    void Build(Environment? env)
    {
        // Must come before builtFor is set, because Dispose clears it. Setting it before the early
        // return stops an environment without lamps from being rebuilt on every draw.
        Dispose();
        builtFor = env;
        if (env == null || env.Lamps.Count == 0) return;
        var body = new MeshBuilder();
        var face = new MeshBuilder();
        foreach (var l in env.Lamps)
        {
            var p = l.Position;
            // Lifts dark lamps and caps bright ones per channel: 0 gives 0.45, 0.5 gives 0.75 and
            // 1 is cut to 1.
            var tint = new Vector4(Vector3.Min(l.Color * 0.6f + new Vector3(0.45f), Vector3.One), 1f);
            // A shallow hood over a glowing lens that faces down.
            body.Box(p + new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.14f, 0.36f), Matrix4x4.Identity);
            face.Box(p + new Vector3(0, 0.01f, 0), new Vector3(0.5f, 0.04f, 0.28f), Matrix4x4.Identity, 1f, tint);
            if (l.Post && p.Y > 0.5f)
            {
                // The post stands on height 0, half a unit behind the lamp. For a lamp at height 4
                // it is 4.2 long and centred at 2.1, and the arm below spans the half unit between
                // them.
                var foot = new Vector3(p.X, 0, p.Z - 0.5f);
                body.Cylinder(foot + new Vector3(0, (p.Y + 0.2f) * 0.5f, 0), 0.07f, p.Y + 0.2f, 10, Matrix4x4.Identity);
                body.Box(new Vector3(p.X, p.Y + 0.15f, p.Z - 0.25f), new Vector3(0.08f, 0.08f, 0.5f), Matrix4x4.Identity);
                body.Cylinder(foot + new Vector3(0, 0.2f, 0), 0.16f, 0.4f, 10, Matrix4x4.Identity);
            }
            else
            {
                // A bracket back to the wall or roof it hangs from.
                body.Box(p + new Vector3(0, 0.3f, 0), new Vector3(0.06f, 0.4f, 0.06f), Matrix4x4.Identity);
            }
        }
        posts = new GpuMesh(body.Build("lamp bodies"));
        glows = new GpuMesh(face.Build("lamp lenses"));
    }

    public void Dispose()
    {
        posts?.Dispose(); glows?.Dispose();
        posts = glows = null;
        builtFor = null;
    }
}
