// A soft dark patch on the ground under each soldier, corpse and the player: moving bodies get no share of the baked
// light, and without it they float over the floor.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies;
using Raylib_cs;
using EMaterial = DeadCircle.Engine.Rendering.Material;

namespace DeadCircle.Desktop.Rendering;

/// <summary>
/// Each frame Draw collects the walkers, corpses and cameras of the active scene and calls Put for
/// each enabled one, cameras only if main. Put measures the drop to the static ground and draws the
/// shared quad there, scaled and faded by height. One material serves all patches, its colour
/// rewritten before each draw.
/// </summary>
sealed class BlobShadows : IDisposable
{
    const float Radius = 0.55f, Reach = 2.5f;
    readonly EMaterial material = new("blob shadow", new Vector4(0f, 0f, 0f, 0.5f), "particle") { Unlit = true, Transparent = true };
    readonly GpuMesh quad;
    /// <summary>
    /// Kept as fields and cleared on each draw, so their storage is reused instead of allocated
    /// every frame.
    /// </summary>
    readonly List<Animator> walkers = new(64);
    readonly List<RagdolSettings> corpses = new(64);
    readonly List<DeadCircle.Engine.Rendering.Camera> eyes = new(4);

    int lastCorpses;

    public BlobShadows()
    {
        var b = new MeshBuilder();
        // Spans -1 to 1 on X and Z, so the scale applied in Put is the patch's half width in world
        // units.
        b.Quad(new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1), new Vector3(-1, 0, -1), new Vector2(0.5f), Vector4.One);
        quad = new GpuMesh(b.Build("blob shadow"));
    }

    public void Draw(SceneRenderer renderer, SceneManager scenes, StaticBatch ground)
    {
        walkers.Clear(); corpses.Clear(); eyes.Clear();
        scenes.Active.FindComponents(walkers);
        scenes.Active.FindComponents(corpses);
        scenes.Active.FindComponents(eyes);
        if (corpses.Count > lastCorpses) FrameLog.Note(FrameEvent.Corpse);
        // Updated even when nothing is drawn, so the count falls with a scene change and the next
        // corpse is noted again.
        lastCorpses = corpses.Count;
        if (walkers.Count + corpses.Count + eyes.Count == 0) return;
        // Flushes what raylib has batched so far, so that it is drawn with depth writes still on;
        // the second flush does the same for anything batched while they are off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var a in walkers) if (a.Enabled) Put(renderer, ground, a.Transform.Position, 1f);
        foreach (var c in corpses) if (c.Enabled && c.bodyMesh != null) Put(renderer, ground, c.bodyMesh.Transform.Position, 1.3f);
        foreach (var e in eyes) if (e.Enabled && e.IsMain) Put(renderer, ground, e.Transform.Position, 0.8f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void Put(SceneRenderer renderer, StaticBatch ground, Vector3 at, float size)
    {
        // The probe starts 0.4 above the body so that feet level with or slightly under the floor
        // still find it; the same 0.4 is added to the reach and taken off the result.
        float below = ground.DistanceDown(at + new Vector3(0, 0.4f, 0), Reach + 0.4f);
        if (below < 0) return;
        below -= 0.4f;
        // Fainter and wider the higher the body is over the floor (a jump, a man on a roof edge).
        float k = Math.Clamp(1f - MathF.Max(below - 0.1f, 0f) / Reach, 0f, 1f);
        if (k <= 0.02f) return;
        var floor = at - new Vector3(0, below - 0.02f, 0);
        // At 1.35 above the floor k is 1 - 1.25 / 2.5 = 0.5, so a size 1 patch has radius 0.55 *
        // 1.3 = 0.715 and opacity 0.275. The 0.02 lift above keeps the patch from flickering
        // against the floor.
        float r = Radius * size * (1f + (1f - k) * 0.6f);
        material.Color = new Vector4(0, 0, 0, 0.55f * k);
        var world = Matrix4x4.CreateScale(r, 1f, r) * Matrix4x4.CreateTranslation(floor);
        renderer.DrawLoose(quad, material, world);
    }

    public void Dispose() => quad.Dispose();
}
