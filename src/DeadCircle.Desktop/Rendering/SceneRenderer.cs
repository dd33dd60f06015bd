// Draws what the engine holds: sky, merged static level geometry, instanced and single meshes, effects, the held weapon.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using Raylib_cs;
using Camera = DeadCircle.Engine.Rendering.Camera;
using EMaterial = DeadCircle.Engine.Rendering.Material;
using EMesh = DeadCircle.Engine.Rendering.Mesh;
using Environment = DeadCircle.Engine.Rendering.Environment;
using RMaterial = Raylib_cs.Material;

namespace DeadCircle.Desktop.Rendering;

sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Below three copies, or with a mesh in several parts, or without a valid instanced program,
    /// DrawGroup issues a call per copy and part.
    /// </summary>
    const int InstanceThreshold = 3;

    readonly TextureLibrary textures;
    // The programs of this frame: with the point-light loop only while a light is on (see Shaders).
    LitShader lit, litInstanced;
    /// <summary>
    /// These four stay loaded for the renderer's life, while lit and litInstanced point at one pair
    /// of them per frame. Dispose therefore frees these four and leaves the two aliases alone.
    /// </summary>
    readonly LitShader litPlain, litInstancedPlain, litLights, litInstancedLights;
    readonly Shader skyShader;
    readonly int skySunDir, skySunColor, skySky, skyGround, skyFog, skyTime;
    readonly Raylib_cs.Mesh skyCube;
    RMaterial skyMaterial;
    /// <summary>
    /// Keyed by texture name alone, so materials that differ in colour but share a texture share an
    /// entry. MaterialFor rewrites the colour and the shader on each request for that reason.
    /// </summary>
    readonly Dictionary<string, RMaterial> materialsLit = new(), materialsInstanced = new();
    /// <summary>
    /// Looked up by reference, so two meshes with equal contents are uploaded separately. The
    /// renderer owns the uploads: Gpu disposes one when its version is out of date, Sweep when its
    /// mesh is no longer held, and Dispose frees the rest.
    /// </summary>
    readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly StaticBatch statics;
    readonly EffectsRenderer effects;
    readonly LampFixtures lampFixtures = new();
    readonly BlobShadows blobs = new();

    // Per-frame scratch, kept to stay free of allocation.
    readonly List<MeshRenderer> renderers = new(1024);
    readonly List<MeshRenderer> viewModels = new(16);
    readonly List<MeshRenderer> transparent = new(64);
    // A replay's moving meshes, where they were then.
    readonly List<(MeshRenderer R, Matrix4x4 World)> replayOpaque = new(512), replayTransparent = new(64), replayViewModels = new(16);
    readonly List<Camera> cameras = new(4);
    readonly List<Light> lights = new(16);
    readonly List<Environment> environments = new(2);
    /// <summary>
    /// One group per mesh and material pair, kept between frames so its matrix arrays are reused.
    /// Between draws both counts of a group must be zero, since DrawDynamic takes a zero sum to
    /// mean the group is not yet listed for this frame.
    /// </summary>
    readonly Dictionary<(EMesh, EMaterial), InstanceGroup> groups = new();
    readonly List<InstanceGroup> activeGroups = new(256);
    readonly Vector4[] lightPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] lightColor = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] lampPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] lampColor = new Vector4[Shaders.MaxPointLights];
    /// <summary>
    /// Six planes facing inward with unit normals, so the dot product with a point plus W is its
    /// distance in world units, negative outside. ExtractFrustum must fill them before a visibility
    /// test in the same frame.
    /// </summary>
    readonly Vector4[] frustum = new Vector4[6];

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    float pixelsPerMetre;
    /// <summary>
    /// Holds its last value through a frame without a camera. UpdateEffects runs before Draw, so it
    /// sees the position of the last frame drawn.
    /// </summary>
    public Vector3 CameraPosition { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public bool HasCamera { get; private set; }

    public SceneRenderer(TextureLibrary textures)
    {
        this.textures = textures;
        // Both aliases are set here because Prepare and Warm run ahead of the frame's choice of
        // program, and MaterialFor already reads lit.Shader and litInstanced.Shader during
        // Prepare.
        lit = litPlain = new LitShader(Shaders.LitVertex, Shaders.LitFragment, instanced: false);
        litInstanced = litInstancedPlain = new LitShader(Shaders.LitInstancedVertex, Shaders.LitFragment, instanced: true);
        litLights = new LitShader(Shaders.LitVertex, Shaders.LitFragmentWithLights, instanced: false);
        litInstancedLights = new LitShader(Shaders.LitInstancedVertex, Shaders.LitFragmentWithLights, instanced: true);
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skySunDir = Raylib.GetShaderLocation(skyShader, "sunDir");
        skySunColor = Raylib.GetShaderLocation(skyShader, "sunColor");
        skySky = Raylib.GetShaderLocation(skyShader, "skyColor");
        skyGround = Raylib.GetShaderLocation(skyShader, "groundColor");
        skyFog = Raylib.GetShaderLocation(skyShader, "fogColor");
        skyTime = Raylib.GetShaderLocation(skyShader, "time");
        skyCube = Raylib.GenMeshCube(2, 2, 2);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = skyShader;
        statics = new StaticBatch(this);
        // The effects share this renderer's DrawStates. It is declared further down with an
        // initializer, and field initializers run before the constructor body, so it already
        // exists here.
        effects = new EffectsRenderer(textures, states);
    }

    /// <summary>Draws the 3D part of a frame into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(GameEngine engine, int width, int height, float fovScale)
    {
        DrawCalls = 0;
        Triangles = 0;
        var scenes = engine.Scenes;
        // The active scene is compared by reference, so preparation happens once per scene change.
        // It comes before the search for a camera, so a scene that has none yet is still made
        // ready.
        if (!ReferenceEquals(scenes.Active, preparedFor)) Prepare(scenes);
        if (!warmed) Warm();
        var env = FindEnvironment(scenes);
        var cam = FindCamera(scenes);
        HasCamera = cam != null;
        var fog = env?.FogColor ?? new Vector3(0.7f, 0.75f, 0.8f);
        Raylib.ClearBackground(ToColor(fog, 1));
        // A frame without a camera ends as a plain fill of the fog colour. ViewProjection and
        // CameraPosition keep their old values, so HasCamera tells whether they belong to this
        // frame.
        if (cam == null) return;

        // A recorded view replaces position, rotation and field of view while it is showing. The
        // near and far distances and the weapon's own field of view still come from the live
        // camera.
        var recorded = engine.Services.Get<RecordedView>() is { Showing: true } rv ? rv : null;
        var camPos = recorded?.CameraPosition ?? cam.Transform.Position;
        var camRot = recorded?.CameraRotation ?? cam.Transform.Rotation;
        float fieldOfView = recorded?.FieldOfView ?? cam.FieldOfView;
        CameraPosition = camPos;
        var view = Matrix4x4.CreateLookAt(camPos, camPos + Vector3.Transform(-Vector3.UnitZ, camRot), Vector3.Transform(Vector3.UnitY, camRot));
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        // The clamp keeps the half angle away from 0 and 90 degrees, where the tangent in
        // Perspective is zero or unbounded: a field of 90 with a scale of 2 asks for 180 and gets
        // 150.
        var proj = Perspective(Math.Clamp(fieldOfView * fovScale, 5f, 150f), aspect, cam.Near, cam.Far);
        var viewProj = view * proj;
        // Uses the same clamped angle as the projection, so the size test in DrawDynamic agrees
        // with what is seen. At 60 degrees and 720 pixels high this is 360 / tan 30, about 624
        // pixels.
        pixelsPerMetre = MeshLod.PixelsPerMetre(Math.Clamp(fieldOfView * fovScale, 5f, 150f), height);
        ViewProjection = viewProj;
        ExtractFrustum(viewProj);

        // Lighting for this frame.
        var (sunDir, sunColor) = Sun(env, scenes);
        var sky = env?.SkyColor ?? new Vector3(0.55f, 0.7f, 0.9f);
        var ground = env?.GroundColor ?? new Vector3(0.35f, 0.3f, 0.25f);
        var fogRange = new Vector2(env?.FogStart ?? 30f, env?.FogEnd ?? 180f);
        int lightCount = GatherFlashes();
        int lampCount = GatherLamps(env, camPos);
        float exposure = Exposure(sunColor, sky);
        // The lit and the instanced program change together, so both light versions must be valid.
        // If either is not, the frame uses the plain pair and the flashes are not lit per pixel.
        bool lights = lightCount > 0 && litLights.Valid && litInstancedLights.Valid;
        if (lights) FrameLog.Note(FrameEvent.LightsProgram);
        lit = lights ? litLights : litPlain;
        litInstanced = lights ? litInstancedLights : litInstancedPlain;
        // Both programs of the pair need the frame's values, because DrawGroup picks between them
        // by the number of copies and both can be used within one frame.
        lit.SetFrame(sunDir, sunColor, sky, ground, fog, fogRange, camPos, lightPos, lightColor, lightCount, lampPos, lampColor, lampCount, exposure);
        litInstanced.SetFrame(sunDir, sunColor, sky, ground, fog, fogRange, camPos, lightPos, lightColor, lightCount, lampPos, lampColor, lampCount, exposure);

        // This camera serves to enter raylib's 3D mode, which turns depth testing on. Its target
        // and angle do not shape the picture, as the next two calls replace both matrices it sets
        // up.
        var raylibCam = new Camera3D(camPos, camPos - Vector3.UnitZ, Vector3.UnitY, fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(raylibCam);
        // The matrices here are built for row vectors and raylib works with column vectors, so
        // each is transposed as it is handed over. The same holds for the world matrices passed to
        // the mesh draws.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        GatherRenderers(scenes);
        // Must follow GatherRenderers, which empties the replay lists and fills the live ones that
        // UseRecorded prunes. It must also precede the draws, or live and recorded soldiers would
        // both appear.
        if (recorded != null) { UseRecorded(recorded); FrameLog.Note(FrameEvent.Replay); }
        statics.Refresh(renderers, sunDir, engine.Services.Get<DeadCircle.Engine.Navigation.NavGridCache>()?.Folder);
        FrameLog.Begin(FrameLog.Part.Statics);
        statics.Draw(camPos);
        lampFixtures.Draw(this, env);
        FrameLog.Begin(FrameLog.Part.Dynamic);
        DrawDynamic();
        // Recorded meshes are drawn singly with the matrix stored in the recording, so they bypass
        // the instance groups and the coarse copies.
        foreach (var (r, w) in replayOpaque) if (Visible(Gpu(r.Mesh!), w)) DrawOne(r, w);
        // The sky goes after the opaque world so the depth test skips every pixel already covered (software GL is fill-bound).
        FrameLog.Begin(FrameLog.Part.Sky);
        DrawSky(camPos, cam.Far, sunDir, sunColor, sky, ground, fog, (float)engine.Time.UnscaledNow);
        FrameLog.Begin(FrameLog.Part.Blobs);
        blobs.Draw(this, scenes, statics);
        FrameLog.Begin(FrameLog.Part.Transparent);
        DrawTransparent();
        // Handled like DrawTransparent. The flush on each side makes sure that draws queued in
        // raylib's batch are issued under the depth mask they were queued for.
        if (replayTransparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, w) in replayTransparent) if (Visible(Gpu(r.Mesh!), w)) DrawOne(r, w);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        FrameLog.Begin(FrameLog.Part.Particles);
        effects.Draw(camPos, camRot, engine.Services.Get<EffectsModel>()?.ViewTime ?? engine.Time.UnscaledNow);

        FrameLog.Begin(FrameLog.Part.ViewModel);
        if (viewModels.Count > 0 || replayViewModels.Count > 0)
        {
            // Queued draws still need the world's depth and projection, so they are flushed before
            // either is changed.
            Rlgl.DrawRenderBatchActive();
            // With the depth cleared, a wall closer than the weapon's barrel cannot cut into it.
            // OpenGL's clear obeys the depth mask, so depth writes have to be on at this point.
            ClearDepth();
            // The weapon gets its own field of view, so fovScale does not stretch it, and a near
            // plane of 0.01 so that parts close to the eye are not clipped. The view matrix stays
            // the world's.
            var vmProj = Perspective(Math.Clamp(cam.ViewModelFieldOfView, 5f, 150f), aspect, 0.01f, 10f);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(vmProj));
            foreach (var r in viewModels) DrawOne(r, r.Transform.WorldMatrix, viewModel: true);
            foreach (var (r, w) in replayViewModels) DrawOne(r, w, viewModel: true);
        }
        Raylib.EndMode3D();
        FrameLog.Begin(FrameLog.Part.Post);
    }

    /// <summary>OpenGL projection (depth -1..1) for row vectors: System.Numerics' own maps depth to 0..1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Dividing by 360 and not 180 gives half the angle in radians. A field of 90 degrees makes
        // tan 45 = 1, so f is 1.
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        // The -1 puts the distance in front of the eye into W. With near 1 and far 3 the depth
        // terms are -2 and -3: a point at Z = -1 gives -1 / 1 = -1, and one at Z = -3 gives 3 / 3
        // = 1.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    void DrawSky(Vector3 camPos, float far, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground, Vector3 fog, float time)
    {
        // The clock wraps, so 10005 reaches the shader as 5. A negative location means the program
        // has no such uniform, and setting it is skipped.
        if (skyTime >= 0) Raylib.SetShaderValue(skyShader, skyTime, time % 10000f, ShaderUniformDataType.Float);
        SetVec3(skyShader, skySunDir, sunDir);
        SetVec3(skyShader, skySunColor, sunColor);
        SetVec3(skyShader, skySky, sky);
        SetVec3(skyShader, skyGround, ground);
        SetVec3(skyShader, skyFog, fog);
        states.Use(skyShader.Id, default, false, false);
        // The sky leaves no depth behind, so blended things drawn later are not hidden by the
        // cube. Culling goes off as well because the camera sits inside the cube and sees the
        // backs of its faces.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The cube is 2 wide, so its faces end up half the far distance from the camera and its
        // corners about 0.87 of it. With a far plane of 200 that is 100 and 173, so no corner is
        // clipped.
        var m = Matrix4x4.CreateScale(far * 0.5f) * Matrix4x4.CreateTranslation(camPos);
        Raylib.DrawMesh(skyCube, skyMaterial, Matrix4x4.Transpose(m));
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void GatherRenderers(SceneManager scenes)
    {
        replayOpaque.Clear();
        replayTransparent.Clear();
        replayViewModels.Clear();
        renderers.Clear();
        viewModels.Clear();
        transparent.Clear();
        scenes.Active.FindComponents(renderers);
        scenes.Persistent.FindComponents(renderers);
        // Walked from the end so that RemoveAt shifts entries already seen. What is left
        // afterwards is the opaque renderers plus the transparent static ones, which are left for
        // the static batch.
        for (int i = renderers.Count - 1; i >= 0; i--)
        {
            var r = renderers[i];
            if (!r.Enabled || !r.Visible || r.Mesh == null || r.Material == null) { renderers.RemoveAt(i); continue; }
            // Tested before transparency, so a see-through part of the held weapon is drawn with
            // the weapon, after the depth clear, and not among the world's transparent meshes.
            if (r.ViewModel) { viewModels.Add(r); renderers.RemoveAt(i); continue; }
            if (r.Material.Transparent && !r.IsStatic) { transparent.Add(r); renderers.RemoveAt(i); }
        }
    }

    // The live moving meshes give way to the recorded ones; the fixed level stays as it is.
    void UseRecorded(RecordedView view)
    {
        for (int i = renderers.Count - 1; i >= 0; i--) if (!renderers[i].IsStatic) renderers.RemoveAt(i);
        viewModels.Clear();
        transparent.Clear();
        for (int i = 0; i < view.Count; i++)
        {
            var r = view.Renderers[i];
            if (r.Mesh == null || r.Material == null) continue;
            // Same order of tests as in GatherRenderers: the weapon first, then transparency. The
            // recorded matrix travels with the renderer because its Transform describes the
            // present, not the replayed moment.
            var list = r.ViewModel ? replayViewModels : r.Material.Transparent ? replayTransparent : replayOpaque;
            list.Add((r, view.Worlds[i]));
        }
    }

    void DrawDynamic()
    {
        activeGroups.Clear();
        foreach (var r in renderers)
        {
            // A static renderer that the batch does not contain falls through and is drawn here
            // like a moving one, so it does not vanish from the picture.
            if (r.IsStatic && statics.Contains(r)) continue;
            var world = r.Transform.WorldMatrix;
            var gpu = Gpu(r.Mesh!);
            if (!Visible(gpu, world, out var centre, out float radius)) continue;
            var key = (r.Mesh!, r.Material!);
            if (!groups.TryGetValue(key, out var g)) { groups[key] = g = new InstanceGroup(r.Mesh!, r.Material!); FrameLog.Note(FrameEvent.GroupMade); }
            // Has to run before the matrix is added: a sum of zero marks the group's first copy
            // this frame, so the group enters the list once however many copies follow.
            if (g.Count + g.FarCount == 0) activeGroups.Add(g);
            // Radius times pixelsPerMetre over distance is the radius in pixels. Multiplying the
            // limit by the distance avoids a division by zero at the eye. With 624 pixels per
            // metre, a radius of 0.3 gives 187: at 20 metres the limit is 200 and the coarse copy
            // is used, at 15 it is 150 and the full mesh is.
            bool far = gpu.Far != null && radius * pixelsPerMetre < MeshLod.ScreenRadius * Vector3.Distance(centre, CameraPosition);
            if (far) g.AddFar(Matrix4x4.Transpose(world));
            else g.Add(Matrix4x4.Transpose(world));
        }
        foreach (var g in activeGroups)
        {
            var gpu = Gpu(g.Mesh);
            if (g.Count > 0) DrawGroup(gpu, g.Material, g.Transforms, g.Count);
            if (g.FarCount > 0) DrawGroup(gpu.Far!, g.Material, g.FarTransforms, g.FarCount);
            // Resetting the counts empties the group but keeps its arrays. Without this the next
            // frame would draw the old copies again and not list the group.
            g.Count = g.FarCount = 0;
        }
    }

    void DrawGroup(GpuMesh gpu, EMaterial material, Matrix4x4[] transforms, int count)
    {
        // An instanced call takes a single mesh, so a mesh split into parts goes through the loop
        // below, as do groups too small to gain from instancing.
        if (count >= InstanceThreshold && gpu.Parts.Count == 1 && litInstanced.Valid)
        {
            var mat = MaterialFor(material, instanced: true);
            litInstanced.SetMaterial(material);
            states.Use(mat.Shader.Id, mat.Maps[0].Texture, true, false);
            // The array is pinned because native code reads it through the pointer. It may be
            // longer than the group, so count limits the call to the entries filled this frame.
            fixed (Matrix4x4* p = transforms) Raylib.DrawMeshInstanced(gpu.Parts[0], mat, p, count);
            DrawCalls++; Triangles += gpu.Parts[0].TriangleCount * count;
        }
        else
        {
            var mat = MaterialFor(material, instanced: false);
            lit.SetMaterial(material);
            states.Use(mat.Shader.Id, mat.Maps[0].Texture, true, false);
            for (int i = 0; i < count; i++)
                foreach (var part in gpu.Parts) { Raylib.DrawMesh(part, mat, transforms[i]); DrawCalls++; Triangles += part.TriangleCount; }
        }
    }

    void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        FrameLog.Note(FrameEvent.Transparent);
        Rlgl.DrawRenderBatchActive();
        // Blended surfaces test depth but do not write it, so one pane does not hide another
        // behind it, whichever comes first in the list.
        Rlgl.DisableDepthMask();
        foreach (var r in transparent)
        {
            var world = r.Transform.WorldMatrix;
            if (Visible(Gpu(r.Mesh!), world)) DrawOne(r, world);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Does no visibility test: callers with world meshes test first, and the weapon is drawn
    /// regardless. It does not touch the depth mask either, so for a transparent world mesh the
    /// caller has to turn depth writes off.
    /// </summary>
    void DrawOne(MeshRenderer r, Matrix4x4 world, bool viewModel = false)
    {
        var gpu = Gpu(r.Mesh!);
        var mat = MaterialFor(r.Material!, instanced: false);
        lit.SetMaterial(r.Material!, viewModel);
        states.Use(mat.Shader.Id, mat.Maps[0].Texture, !r.Material!.Transparent, false);
        if (viewModel) FrameLog.Note(FrameEvent.ViewModel);
        var t = Matrix4x4.Transpose(world);
        foreach (var part in gpu.Parts) { Raylib.DrawMesh(part, mat, t); DrawCalls++; Triangles += part.TriangleCount; }
    }

    /// <summary>
    /// Merged vertices are already in world space, which is why the bounding sphere is tested as it
    /// stands and the matrix is the identity.
    /// </summary>
    internal void DrawMerged(GpuMesh gpu, EMaterial material)
    {
        if (!SphereVisible(gpu.Center, gpu.Radius)) return;
        var mat = MaterialFor(material, instanced: false);
        lit.SetMaterial(material);
        // The flag belongs to the program, not to the mesh, so it is switched off again below.
        // Left on, it would carry over to the next thing drawn with lit.
        lit.SetBaked(gpu.Baked);
        states.Use(mat.Shader.Id, mat.Maps[0].Texture, !material.Transparent, false);
        if (material.Transparent) Rlgl.DisableDepthMask();
        foreach (var part in gpu.Parts) { Raylib.DrawMesh(part, mat, Matrix4x4.Identity); DrawCalls++; Triangles += part.TriangleCount; }
        Rlgl.DrawRenderBatchActive();
        lit.SetBaked(false);
        if (material.Transparent) Rlgl.EnableDepthMask();
    }

    /// <summary>A mesh of the renderer's own (not the scene's) with a world matrix.</summary>
    internal void DrawLoose(GpuMesh gpu, EMaterial material, in Matrix4x4 world)
    {
        // Visibility and the depth mask are left to the caller here; the method sets up the
        // material and program and draws the parts.
        var mat = MaterialFor(material, instanced: false);
        lit.SetMaterial(material);
        states.Use(mat.Shader.Id, mat.Maps[0].Texture, !material.Transparent, false);
        var t = Matrix4x4.Transpose(world);
        foreach (var part in gpu.Parts) { Raylib.DrawMesh(part, mat, t); DrawCalls++; Triangles += part.TriangleCount; }
    }

    /// <summary>
    /// Uploads on first request and again whenever the mesh's version has moved on. The outdated
    /// upload is disposed at that point, so callers should ask again each time and not hold on to
    /// the result.
    /// </summary>
    internal GpuMesh Gpu(EMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g;
            g.Dispose();
        }
        g = new GpuMesh(mesh);
        FrameLog.Note(FrameEvent.MeshUpload);
        meshes[mesh] = g;
        return g;
    }

    bool warmed;
    readonly DrawStates states = new();
    GpuMesh? warmMesh;
    RMaterial warmMaterial;

    /// <summary>Draws a speck with every program and draw state the world will use (lit with and without the light
    /// loop, single and instanced, a mipmapped texture and the plain white one, depth writes on and off, the sky and
    /// the effects' two blends), before the frame's clear wipes it. Software GL compiles its pixel code for each such
    /// combination the first time it is drawn, 10-30 ms apiece, which was the first muzzle flash's frame.</summary>
    void Warm()
    {
        warmed = true;
        FrameLog.Note(FrameEvent.Warm);
        states.Warming = true;
        if (warmMesh == null)
        {
            var b = new MeshBuilder();
            // Wound counter-clockwise as seen from the eye at the origin looking down -Z, so
            // backface culling does not drop it. A culled speck would warm nothing.
            b.Triangle(new Vector3(-0.01f, -0.01f, -1f), new Vector3(0.01f, -0.01f, -1f), new Vector3(0f, 0.01f, -1f), Vector4.One);
            warmMesh = new GpuMesh(b.Build("warm-up speck"));
            warmMaterial = Raylib.LoadMaterialDefault();
        }
        var speck = warmMesh.Parts[0];
        var eye = new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(eye);
        var mipmapped = textures.Get(Shaders.WarmTexture);
        foreach (var program in (ReadOnlySpan<LitShader>)[litPlain, litLights, litInstancedPlain, litInstancedLights])
        {
            if (!program.Valid) continue;
            warmMaterial.Shader = program.Shader;
            foreach (var tex in (ReadOnlySpan<Texture2D>)[mipmapped, textures.White])
                for (int depthWrites = 0; depthWrites < 2; depthWrites++)
                {
                    // Two textures by two depth settings make four specks per valid program, so 16
                    // with four programs, before the sky's and the effects' own.
                    warmMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                    if (depthWrites == 0) Rlgl.DisableDepthMask();
                    states.Use(program.Shader.Id, tex, depthWrites == 1, false);
                    var identity = Matrix4x4.Identity;
                    // The instanced programs read their matrix from a per-instance attribute,
                    // which a plain DrawMesh does not feed, so they are drawn as one instance.
                    if (ReferenceEquals(program, litInstancedPlain) || ReferenceEquals(program, litInstancedLights))
                        Raylib.DrawMeshInstanced(speck, warmMaterial, &identity, 1);
                    else Raylib.DrawMesh(speck, warmMaterial, identity);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                }
        }
        warmMaterial.Shader = skyShader;
        states.Use(skyShader.Id, default, false, false);
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(speck, warmMaterial, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        effects.Warm();
        Raylib.EndMode3D();
        states.Warming = false;
    }

    DeadCircle.Engine.Scene? preparedFor;
    readonly List<MeshRenderer> held = new(1024);

    /// <summary>A new scene's meshes go to the card, and its instance lists and materials are made, before its first
    /// frame: a level keeps what appears later (corpses, dropped rifles, later waves) hidden until then, and showing
    /// one mid-fight must not upload or allocate.</summary>
    void Prepare(SceneManager scenes)
    {
        preparedFor = scenes.Active;
        Held(scenes);
        // Held must have run just before, as Sweep judges by that list. Sweeping ahead of the loop
        // below frees the old level's meshes before the new ones are uploaded.
        Sweep();
        foreach (var r in held)
        {
            var gpu = Gpu(r.Mesh!);
            // Moving meshes get their coarse copy now: made in play it would allocate mid-fight.
            if (!r.IsStatic && !r.ViewModel) gpu.MakeFar(r.Mesh!);
            var key = (r.Mesh!, r.Material!);
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new InstanceGroup(r.Mesh!, r.Material!);
            g.Count++; // counted here for the room below, emptied before the first draw
            // Called for the side effect: the first request for a texture name creates the entry
            // and fetches the texture, and the returned material is dropped. Both tables are
            // filled because the number of copies in view decides which is used.
            MaterialFor(r.Material!, instanced: false);
            MaterialFor(r.Material!, instanced: true);
        }
        // Room for every copy the scene holds, hidden ones too: a later wave drawn for the first time must not grow it.
        foreach (var g in groups.Values)
        {
            // Both arrays get room for the full count, since the copies may be all near or all
            // far: 40 soldiers need 40 places in each. A longer array from an earlier scene is
            // kept.
            if (g.Transforms.Length < g.Count) Array.Resize(ref g.Transforms, g.Count);
            if (g.FarTransforms.Length < g.Count) Array.Resize(ref g.FarTransforms, g.Count);
            g.Count = 0;
        }
        if (activeGroups.Capacity < groups.Count) activeGroups.Capacity = groups.Count;
        // The sweep's sets and the frame's lists sized for this scene, so none of them grows in play.
        heldGroups.EnsureCapacity(held.Count);
        if (staleGroups.Capacity < groups.Count) staleGroups.Capacity = groups.Count;
        if (stale.Capacity < meshes.Count) stale.Capacity = meshes.Count;
        if (renderers.Capacity < held.Count) renderers.Capacity = held.Count;
        if (transparent.Capacity < held.Count) transparent.Capacity = held.Count;
    }

    readonly HashSet<EMesh> heldMeshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every renderer of the loaded scenes with something to draw, hidden and switched-off ones too.</summary>
    void Held(SceneManager scenes)
    {
        held.Clear();
        scenes.Active?.FindComponents(held, includeInactive: true);
        scenes.Persistent.FindComponents(held, includeInactive: true);
        for (int i = held.Count - 1; i >= 0; i--)
            if (held[i].Mesh == null || held[i].Material == null) held.RemoveAt(i);
    }

    /// <summary>When a scene comes in, frees what no loaded object holds (<see cref="held"/>, just gathered): a
    /// restarted or left level's meshes would otherwise stay on the card (and their instance lists in memory) for the
    /// rest of the run. Done with the new scene's own preparation, not every few seconds in play, where walking every
    /// object cost a frame 15 ms on software GL's busy thread.</summary>
    void Sweep()
    {
        FrameLog.Note(FrameEvent.Sweep);
        heldMeshes.Clear();
        // Collected in two steps, first the set of meshes in use and then the list of those to
        // drop, so that the dictionary is not changed while it is being walked.
        foreach (var r in held) heldMeshes.Add(r.Mesh!);
        stale.Clear();
        foreach (var (mesh, _) in meshes)
            if (!heldMeshes.Contains(mesh)) stale.Add(mesh);
        // Emptied straight after use so that the set does not keep meshes alive until the next
        // scene change.
        heldMeshes.Clear();
        foreach (var mesh in stale)
        {
            meshes.Remove(mesh, out var gpu);
            gpu!.Dispose();
        }
        // A shared mesh (a soldier's limb, a crate) outlives every level, but each build brings materials of its
        // own: a group is kept while some loaded renderer still pairs its mesh and material, else every restart
        // left a group, its matrices and its material behind.
        heldGroups.Clear();
        foreach (var r in held) heldGroups.Add((r.Mesh!, r.Material!));
        // Runs after the stale meshes are gone, so the lookup already reports them as off the
        // card. The delegate is kept in a field to avoid allocating one per sweep, and stays right
        // because meshes is not reassigned.
        DropUnheld(groups, heldGroups, onCard ??= meshes.ContainsKey, staleGroups);
        heldGroups.Clear();
    }

    Func<EMesh, bool>? onCard;

    /// <summary>What the renderer holds, for the memory trace.</summary>
    internal string Counts() =>
        $"meshes {meshes.Count}, groups {groups.Count}, batches {statics.BatchCount}, materials {materialsLit.Count + materialsInstanced.Count}";

    /// <summary>Removes the groups whose mesh has left the card or whose mesh and material no held renderer pairs
    /// any more; <paramref name="scratch"/> is a reused list.</summary>
    internal static void DropUnheld<TMesh, TMaterial, TGroup>(Dictionary<(TMesh, TMaterial), TGroup> groups,
        HashSet<(TMesh, TMaterial)> held, Func<TMesh, bool> onCard, List<(TMesh, TMaterial)> scratch)
    {
        scratch.Clear();
        // If a restart pairs the shared mesh M with a new material B, the old pair (M, A) is
        // dropped although M is still on the card, and (M, B) stays.
        foreach (var key in groups.Keys)
            if (!onCard(key.Item1) || !held.Contains(key)) scratch.Add(key);
        foreach (var key in scratch) groups.Remove(key);
        scratch.Clear();
    }

    readonly HashSet<(EMesh, EMaterial)> heldGroups = new();

    readonly List<EMesh> stale = new(1024);
    readonly List<(EMesh, EMaterial)> staleGroups = new(1024);

    /// <summary>
    /// Use the result before asking again for the same texture. The struct is copied, but its Maps
    /// pointer leads to one shared block, so a later call with another colour also changes a
    /// material returned earlier.
    /// </summary>
    RMaterial MaterialFor(EMaterial m, bool instanced)
    {
        var map = instanced ? materialsInstanced : materialsLit;
        string key = m.Texture ?? "";
        if (!map.TryGetValue(key, out var mat))
        {
            mat = Raylib.LoadMaterialDefault();
            FrameLog.Note(FrameEvent.MaterialMade);
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(m.Texture);
            map[key] = mat;
        }
        // Set on the copy at each call and not stored in the table, because lit and litInstanced
        // can point at other programs from one frame to the next.
        mat.Shader = instanced ? litInstanced.Shader : lit.Shader;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(new Vector3(m.Color.X, m.Color.Y, m.Color.Z), m.Color.W);
        return mat;
    }

    bool Visible(GpuMesh gpu, in Matrix4x4 world) => Visible(gpu, world, out _, out _);

    bool Visible(GpuMesh gpu, in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform(gpu.Center, world);
        // The rows are the mesh's axes after the transform, so their lengths are the scale along
        // each. The longest is taken so that the sphere still encloses the mesh: a scale of 1, 2,
        // 1 doubles the radius.
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        radius = gpu.Radius * scale;
        return SphereVisible(centre, radius);
    }

    bool SphereVisible(Vector3 c, float r)
    {
        // One plane with the whole sphere behind it is enough to reject. A centre 3 outside with
        // radius 2 is dropped, one 1 outside is kept. A sphere past a corner can pass although it
        // is out of view, which costs a draw but loses nothing.
        foreach (var p in frustum)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }

    void ExtractFrustum(in Matrix4x4 m)
    {
        // Row-vector clip = v * M: each plane is a sum of M's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -W <= X <= W, which is the same as W + X >= 0 and W - X >= 0,
        // hence the sum and the difference. The depth pair follows the same pattern because
        // Perspective maps depth to -1..1.
        frustum[0] = Norm(c4 + c1); frustum[1] = Norm(c4 - c1);
        frustum[2] = Norm(c4 + c2); frustum[3] = Norm(c4 - c2);
        frustum[4] = Norm(c4 + c3); frustum[5] = Norm(c4 - c3);
        // W is divided along with the normal. Without this the plane's result would not be in
        // world units and could not be compared with a radius.
        static Vector4 Norm(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();
    }

    Environment? FindEnvironment(SceneManager scenes)
    {
        environments.Clear();
        scenes.Active.FindComponents(environments);
        // The persistent scene is asked when the active one has no environment at all. If the
        // active scene has some but they are switched off, the result is null and Draw uses its
        // default colours.
        if (environments.Count == 0) scenes.Persistent.FindComponents(environments);
        foreach (var e in environments) if (e.Enabled) return e;
        return null;
    }

    Camera? FindCamera(SceneManager scenes)
    {
        cameras.Clear();
        scenes.Active.FindComponents(cameras);
        scenes.Persistent.FindComponents(cameras);
        Camera? any = null;
        foreach (var c in cameras)
        {
            if (!c.Enabled) continue;
            // The first enabled main camera wins, otherwise the first enabled one of any kind.
            // Null means that neither scene has an enabled camera.
            if (c.IsMain) return c;
            any ??= c;
        }
        return any;
    }

    (Vector3 dir, Vector3 color) Sun(Environment? env, SceneManager scenes)
    {
        // GatherLamps reads this list later in the frame, so Sun has to run first even when the
        // sun comes from the environment.
        lights.Clear();
        scenes.Active.FindComponents(lights);
        foreach (var l in lights)
            if (l.Enabled && l.Kind == LightKind.Directional)
                return (Vector3.Normalize(l.Transform.Forward), l.Color * l.Intensity);
        // Without an enabled directional light in the active scene, the environment's sun is used,
        // and without an environment a fixed warm daylight.
        return (Vector3.Normalize(env?.SunDirection ?? new Vector3(-0.4f, -1f, -0.3f)), env?.SunColor ?? new Vector3(1f, 0.95f, 0.85f));
    }

    /// <summary>The effects' short flashes: lit per pixel, by the program with the light loop.</summary>
    int GatherFlashes()
    {
        int n = 0;
        foreach (ref readonly var f in effects.Flashes)
        {
            // The shader's arrays have a fixed length, so flashes beyond it are left out in list
            // order, without regard to distance.
            if (n == lightPos.Length) break;
            // Fades in a straight line with age: 0.02 into a life of 0.08 leaves 0.75 of the
            // colour. The lower bound on life prevents a division by zero.
            float k = 1f - f.Age / MathF.Max(f.Life, 1e-4f);
            lightPos[n] = new Vector4(f.Position, f.Range);
            lightColor[n++] = new Vector4(f.Color * k, 1);
        }
        return n;
    }

    /// <summary>The level's lamps nearest the camera, up to what the vertex shader takes (lights was filled by Sun()).</summary>
    int GatherLamps(Environment? env, Vector3 camPos)
    {
        int n = 0;
        var levelLamps = env?.Lamps ?? [];
        while (n < lampPos.Length)
        {
            Vector4 bestPos = default, bestColor = default;
            // Each round finds the best lamp not yet chosen. If this start value is still there
            // afterwards, no candidate was left and the search ends with fewer lamps than the
            // arrays could hold.
            float bestD = float.MaxValue;
            foreach (var l in lights)
            {
                if (!l.Enabled || l.Kind != LightKind.Point || l.Intensity <= 0) continue;
                Consider(new Vector4(l.Transform.Position, l.Range), l.Color * l.Intensity);
            }
            for (int i = 0; i < levelLamps.Count; i++)
                if (levelLamps[i].Intensity > 0) Consider(new Vector4(levelLamps[i].Position, levelLamps[i].Range), levelLamps[i].Color * levelLamps[i].Intensity);
            if (bestD == float.MaxValue) break;
            lampPos[n] = bestPos;
            lampColor[n++] = bestColor;

            void Consider(Vector4 p, Vector3 c)
            {
                // Nearest by the edge of its reach, so a strong far lamp beats a weak near one.
                float d = Vector3.Distance(new Vector3(p.X, p.Y, p.Z), camPos) - p.W;
                // A lamp 20 away reaching 15 scores 5 and beats one 8 away reaching 2, which
                // scores 6. Lamps are recognised by position and range together, so two that match
                // in both count as one.
                if (d >= bestD || Taken(p, n)) return;
                bestD = d; bestPos = p; bestColor = new Vector4(c, 1);
            }
        }
        return n;

        bool Taken(Vector4 p, int count)
        {
            for (int i = 0; i < count; i++) if (lampPos[i] == p) return true;
            return false;
        }
    }

    /// <summary>The eye's adaptation: a night scene is drawn brighter than its light, as eyes used to the dark see it,
    /// a bright day a little darker so the filmic curve keeps its highlights.</summary>
    internal static float Exposure(Vector3 sunColor, Vector3 sky)
    {
        static float Lum(Vector3 c) => c.X * 0.3f + c.Y * 0.55f + c.Z * 0.15f;
        // A sun and sky both at brightness 0.1 give 0.55 / 0.116, about 4.7, held to 2.4. The
        // default daylight gives about 0.58, raised to 0.7. The small constant keeps a black scene
        // from dividing by zero.
        return Math.Clamp(0.55f / (Lum(sunColor) * 0.6f + Lum(sky) * 0.55f + 1e-3f), 0.7f, 2.4f);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128. The clamp catches
    /// colours brighter than 1: 1.2 comes to 306 and is stored as 255, where a bare byte cast would
    /// wrap.
    /// </summary>
    internal static Color ToColor(Vector3 c, float a) =>
        new((byte)Math.Clamp((int)(c.X * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.Y * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.Z * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(a * 255 + 0.5f), 0, 255));

    internal static void SetVec3(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    static void ClearDepth()
    {
        // 0x100 is OpenGL's depth buffer bit, so the picture drawn so far is kept. The three
        // imports differ in the library that holds the function on each system.
        if (OperatingSystem.IsWindows()) glClearWin(0x100);
        else if (OperatingSystem.IsMacOS()) glClearMac(0x100);
        else glClear(0x100);
    }

    /// <summary>
    /// A native import is resolved when it is first called, so the libraries of the other systems
    /// need not exist on this one.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glClear")] private static partial void glClear(uint mask);
    [LibraryImport("opengl32.dll", EntryPoint = "glClear")] private static partial void glClearWin(uint mask);
    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")] private static partial void glClearMac(uint mask);

    /// <summary>Spawns and ages the effects' particles; once a frame, before <see cref="Draw"/>.</summary>
    public void UpdateEffects(GameEngine engine) => effects.Update(engine, engine.Time.FrameDeltaTime, CameraPosition);

    /// <summary>
    /// Unloading calls into OpenGL, so this must run while the window and its context still exist.
    /// The texture library was handed in and is not freed here.
    /// </summary>
    public void Dispose()
    {
        warmMesh?.Dispose();
        statics.Dispose();
        effects.Dispose();
        lampFixtures.Dispose();
        blobs.Dispose();
        foreach (var g in meshes.Values) g.Dispose();
        meshes.Clear();
        Raylib.UnloadMesh(skyCube);
        Raylib.UnloadShader(skyShader);
        litPlain.Dispose();
        litInstancedPlain.Dispose();
        litLights.Dispose();
        litInstancedLights.Dispose();
    }

    /// <summary>
    /// Holds matrices already transposed for raylib. The first Count and FarCount entries are valid
    /// and the rest are leftovers from earlier frames. Prepare also borrows Count as a tally and
    /// zeroes it before drawing.
    /// </summary>
    sealed class InstanceGroup(EMesh mesh, EMaterial material)
    {
        public readonly EMesh Mesh = mesh;
        public readonly EMaterial Material = material;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        // The copies drawn coarse this frame (small on screen).
        public Matrix4x4[] FarTransforms = new Matrix4x4[8];
        public int FarCount;

        public void AddFar(in Matrix4x4 m)
        {
            if (FarCount == FarTransforms.Length) Array.Resize(ref FarTransforms, FarCount * 2);
            FarTransforms[FarCount++] = m;
        }

        public void Add(in Matrix4x4 m)
        {
            // Doubling keeps growth rare, 8 to 16 to 32. After Prepare it happens for copies added
            // to the scene later, since those already held have room.
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }
}

/// <summary>The lit shader and its uniform locations.</summary>
sealed class LitShader : IDisposable
{
    public Shader Shader;
    /// <summary>
    /// A location is negative when the program lacks the uniform or the compiler dropped it as
    /// unused. The setters check for that, so programs with different sets of uniforms can share
    /// this class.
    /// </summary>
    readonly int sunDir, sunColor, sky, ground, fog, fogRange, viewPos, emissive, unlit, uvScale, specular, lightPos, lightColor, lightCount;
    readonly int lampPos, lampColor, lampCount, exposure, baked;

    public bool Valid => Shader.Id != 0;

    public unsafe LitShader(string vs, string fs, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); sky = Loc("skyColor"); ground = Loc("groundColor");
        fog = Loc("fogColor"); fogRange = Loc("fogRange"); viewPos = Loc("viewPos"); emissive = Loc("emissive");
        lampPos = Loc("lampPos"); lampColor = Loc("lampColor"); lampCount = Loc("lampCount"); exposure = Loc("exposure"); baked = Loc("baked");
        unlit = Loc("unlit"); uvScale = Loc("uvScale"); specular = Loc("specular"); lightPos = Loc("lightPos"); lightColor = Loc("lightColor"); lightCount = Loc("lightCount");
        // raylib's mesh draws look up where to send their matrices in this table. It is reached
        // through a pointer, so the copies of Shader kept in materials see the same entries.
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Loc("mvp");
        // The window library feeds the per-instance matrix through the model-matrix slot, as an attribute.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform") : Loc("matModel");
    }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 sunDirV, Vector3 sunColorV, Vector3 skyV, Vector3 groundV, Vector3 fogV, Vector2 fogRangeV, Vector3 viewPosV,
        Vector4[] lightPosV, Vector4[] lightColorV, int count, Vector4[] lampPosV, Vector4[] lampColorV, int lamps, float exposureV)
    {
        if (exposure >= 0) Raylib.SetShaderValue(Shader, exposure, exposureV, ShaderUniformDataType.Float);
        SetBaked(false);
        if (lampCount >= 0) Raylib.SetShaderValue(Shader, lampCount, lamps, ShaderUniformDataType.Int);
        // The count is sent even when it is zero, replacing last frame's number. The arrays are
        // then skipped, as there is nothing to send.
        if (lamps > 0)
        {
            if (lampPos >= 0) Raylib.SetShaderValueV(Shader, lampPos, lampPosV.AsSpan(0, lamps), ShaderUniformDataType.Vec4, lamps);
            if (lampColor >= 0) Raylib.SetShaderValueV(Shader, lampColor, lampColorV.AsSpan(0, lamps), ShaderUniformDataType.Vec4, lamps);
        }
        SceneRenderer.SetVec3(Shader, sunDir, sunDirV);
        SceneRenderer.SetVec3(Shader, sunColor, sunColorV);
        SceneRenderer.SetVec3(Shader, sky, skyV);
        SceneRenderer.SetVec3(Shader, ground, groundV);
        SceneRenderer.SetVec3(Shader, fog, fogV);
        SceneRenderer.SetVec3(Shader, viewPos, viewPosV);
        if (fogRange >= 0) Raylib.SetShaderValue(Shader, fogRange, fogRangeV, ShaderUniformDataType.Vec2);
        if (lightCount >= 0) Raylib.SetShaderValue(Shader, lightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            if (lightPos >= 0) Raylib.SetShaderValueV(Shader, lightPos, lightPosV.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            if (lightColor >= 0) Raylib.SetShaderValueV(Shader, lightColor, lightColorV.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
        }
    }

    public void SetBaked(bool on)
    {
        float v = on ? 1f : 0f;
        if (baked >= 0 && v != bakedNow) Raylib.SetShaderValue(Shader, baked, v, ShaderUniformDataType.Float);
        bakedNow = v;
    }

    // What the program holds now: software GL revalidates its state on every uniform set, so a draw that changes
    // nothing sets nothing.
    float bakedNow = float.NaN;
    /// <summary>
    /// NaN equals nothing, itself included, so the first comparison fails and the first value is
    /// sent whatever it is. These uniforms must be set through this class alone, or the remembered
    /// values no longer match the program.
    /// </summary>
    Vector3 emissiveNow = new(float.NaN);
    float unlitNow = float.NaN, uvScaleNow = float.NaN, specularNow = float.NaN;

    public void SetMaterial(EMaterial m, bool viewModel = false)
    {
        // Each LitShader remembers its own values, because uniforms belong to a program: a
        // material set on lit says nothing about what litInstanced holds.
        if (m.Emissive != emissiveNow) { SceneRenderer.SetVec3(Shader, emissive, m.Emissive); emissiveNow = m.Emissive; }
        float u = m.Unlit ? 1f : 0f, shine = Shininess(m, viewModel);
        if (unlit >= 0 && u != unlitNow) Raylib.SetShaderValue(Shader, unlit, u, ShaderUniformDataType.Float);
        if (uvScale >= 0 && m.Tiling != uvScaleNow) Raylib.SetShaderValue(Shader, uvScale, m.Tiling, ShaderUniformDataType.Float);
        if (specular >= 0 && shine != specularNow) Raylib.SetShaderValue(Shader, specular, shine, ShaderUniformDataType.Float);
        unlitNow = u; uvScaleNow = m.Tiling; specularNow = shine;
    }

    /// <summary>How glossy a surface is drawn (0 matt .. 1 polished): the held weapon is oiled steel and polymer
    /// seen from a hand's length, so it shines most; bare metal and glass a little; everything else not at all.</summary>
    internal static float Shininess(EMaterial m, bool viewModel)
    {
        // The order decides: an unlit part of the held weapon gets 0, not 0.6. The same metal
        // rifle shines at 0.6 in the hand and 0.35 lying in the world, where viewModel is false.
        if (m.Unlit) return 0f;
        if (viewModel) return 0.6f;
        return m.Texture switch
        {
            "metal" or "glass" => 0.35f,
            "tiles" => 0.15f,
            _ => 0f,
        };
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
