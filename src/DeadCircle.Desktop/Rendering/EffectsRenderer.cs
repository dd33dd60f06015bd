// Turns the rules' effect records into pooled camera-facing billboards (flash, smoke, sparks, dust, blood, blast),
// tracer streaks and short point lights, and draws them.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

/// <summary>
/// Turns effect records from the engine's EffectsModel into fixed pools of particles and light
/// flashes, and draws them as textured quads through rlgl. Update runs first each frame: it spawns
/// from records added since the last call, copies the live records and ages both pools. Draw then
/// reads that state without changing it, painting blended particles, additive ones, and tracers
/// taken straight from the copied records. Flashes exposes the lights to other code. Warm draws
/// once in each of the two blend states that Draw uses, so that DrawStates can record them
/// beforehand.
/// </summary>
sealed class EffectsRenderer(TextureLibrary textures, DrawStates states) : IDisposable
{
    /// <summary>
    /// The look decides only the blend: Flash, Spark and Fire are additive, while Smoke, Dust and
    /// Blood are alpha blended. Size, colour and motion are set by Spawn.
    /// </summary>
    enum Look : byte { Flash, Smoke, Spark, Dust, Blood, Fire }

    struct Particle
    {
        public Look Look;
        public Vector3 Position, Velocity;   // metres, metres per second
        public Vector4 Color;
        /// <summary>
        /// Size is half the quad's side, so 0.18 draws 0.36 metres across. Growth is added to it
        /// every second.
        /// </summary>
        public float Size, Growth, Gravity;  // metres, metres per second, metres per second squared
        public float Age, Life;              // seconds
    }

    public struct LightFlash
    {
        public Vector3 Position;
        public Vector3 Color;
        public float Range, Age, Life;
    }

    const int MaxParticles = 2048, MaxFlashes = 4;
    const float StreakLength = 4f; // metres of a tracer lit at once
    readonly Texture2D dot = textures.Get("particle");
    readonly Particle[] particles = new Particle[MaxParticles];
    readonly LightFlash[] flashes = new LightFlash[MaxFlashes];
    readonly EffectRecord[] live = new EffectRecord[512];
    int particleCount, flashCount, liveCount;
    /// <summary>
    /// The model's Added count at the last Update; the difference from the current count is what
    /// still has to be spawned.
    /// </summary>
    long seen;
    EffectsModel? model;
    uint rng = 0x9E3779B9;
    Vector3 eye;

    /// <summary>
    /// This is a view into the pool, not a copy, so its contents change with the next Update.
    /// </summary>
    public ReadOnlySpan<LightFlash> Flashes => flashes.AsSpan(0, flashCount);

    /// <summary>Spawns what was added since the last frame and ages the rest by <paramref name="dt"/> scaled seconds.</summary>
    public void Update(GameEngine engine, float dt, Vector3 eye)
    {
        this.eye = eye;
        var m = engine.Services.Get<EffectsModel>();
        // When the engine supplies another model, counting starts from its current total, so
        // effects already in it are not replayed, and both pools are emptied.
        if (!ReferenceEquals(m, model)) { model = m; seen = m?.Added ?? 0; particleCount = flashCount = 0; }
        liveCount = 0;
        if (m == null) return;
        // Only records still held can be spawned, taken from the end of the list. With 10 added
        // and 50 held, indices 40 to 49 are read; with 6 held, just those 6. If the count has gone
        // down, the result is negative and the loop does not run.
        long fresh = Math.Min(m.Added - seen, m.Count);
        for (long i = m.Count - fresh; i < m.Count; i++) Spawn(m[(int)i]);
        seen = m.Added;
        liveCount = m.Live(m.ViewTime ?? engine.Time.UnscaledNow, live);
        // Ageing comes after spawning, so new particles have already moved one step when Draw
        // first sees them.
        Advance(dt);
    }

    void Spawn(in EffectRecord r)
    {
        var n = SafeNormal(r.Normal);
        // The record's seed is mixed into the running state, so the scatter depends on the effects
        // before it as well as on this one.
        rng ^= (uint)r.Seed * 2654435761u;
        // Kinds without a case here spawn nothing. Tracers are among them: Draw builds those from
        // the live records.
        switch (r.Kind)
        {
            case EffectKind.MuzzleFlash:
                // The one metre check below covers only the particles; the light is added at any
                // distance.
                FrameLog.Note(FrameEvent.MuzzleFlash);
                // The player's own flash sits at the eye: the held weapon draws its flame at its real muzzle instead,
                // and smoke there would only haze the whole view.
                if (Vector3.DistanceSquared(r.Position, eye) > 1f)
                {
                    Add(new Particle { Look = Look.Flash, Position = r.Position, Velocity = n * 2f, Color = new(1f, 0.85f, 0.5f, 1f), Size = 0.18f * MathF.Max(r.Size, 0.3f), Growth = 1.5f, Life = MathF.Max(r.Lifetime, 0.05f) });
                    for (int i = 0; i < 2; i++)
                        Add(new Particle { Look = Look.Smoke, Position = r.Position, Velocity = n * 0.8f + Sphere() * 0.3f + Vector3.UnitY * 0.3f, Color = new(0.7f, 0.7f, 0.7f, 0.3f), Size = 0.06f, Growth = 0.5f, Life = 0.6f });
                }
                // Bright enough to light the shooter and the ground at his feet, not to wash a whole patch of it white.
                AddFlash(r.Position + n * 0.2f, new Vector3(1.5f, 1.1f, 0.6f), 4f, 0.06f);
                break;
            case EffectKind.Impact:
                FrameLog.Note(r.Surface == SurfaceKind.Flesh ? FrameEvent.Blood : FrameEvent.Impact);
                // This factor scales particle sizes for flesh and for the default surfaces, not
                // their number or speed. Metal and water use fixed sizes.
                float s = MathF.Max(r.Size, 0.3f);
                switch (r.Surface)
                {
                    case SurfaceKind.Flesh:
                        for (int i = 0; i < 6; i++)
                            Add(new Particle { Look = Look.Blood, Position = r.Position, Velocity = (n + Sphere() * 0.6f) * 1.5f, Color = new(0.45f, 0.02f, 0.02f, 0.9f), Size = 0.05f * s, Growth = 0.2f, Gravity = 6f, Life = 0.5f });
                        break;
                    case SurfaceKind.Metal:
                        for (int i = 0; i < 7; i++)
                            Add(new Particle { Look = Look.Spark, Position = r.Position, Velocity = (n + Sphere() * 0.8f) * 5f, Color = new(1f, 0.8f, 0.4f, 1f), Size = 0.025f, Gravity = 9.8f, Life = 0.3f });
                        Add(new Particle { Look = Look.Smoke, Position = r.Position, Velocity = n * 0.4f, Color = new(0.6f, 0.6f, 0.6f, 0.35f), Size = 0.08f, Growth = 0.4f, Life = 0.6f });
                        break;
                    case SurfaceKind.Water:
                        // Water ignores the surface normal and throws its drops upward.
                        for (int i = 0; i < 6; i++)
                            Add(new Particle { Look = Look.Dust, Position = r.Position, Velocity = (Vector3.UnitY * 2f + Sphere() * 0.7f), Color = new(0.8f, 0.85f, 0.9f, 0.6f), Size = 0.05f, Gravity = 9.8f, Life = 0.5f });
                        break;
                    default:
                        // Lighter than the surface it came off, or a puff on concrete or sand cannot be seen at all.
                        var (dust, chip) = r.Surface switch
                        {
                            SurfaceKind.Wood => (new Vector4(0.72f, 0.58f, 0.4f, 0.65f), new Vector4(0.42f, 0.27f, 0.13f, 1f)),
                            SurfaceKind.Stone => (new Vector4(0.84f, 0.82f, 0.78f, 0.7f), new Vector4(0.3f, 0.29f, 0.27f, 1f)),
                            SurfaceKind.Glass => (new Vector4(0.85f, 0.9f, 0.95f, 0.5f), new Vector4(0.8f, 0.88f, 0.95f, 0.9f)),
                            _ => (new Vector4(0.82f, 0.72f, 0.55f, 0.65f), new Vector4(0.36f, 0.28f, 0.18f, 1f)),
                        };
                        for (int i = 0; i < 4; i++)
                            Add(new Particle { Look = Look.Dust, Position = r.Position, Velocity = (n + Sphere() * 0.8f) * 1.2f, Color = dust, Size = 0.07f * s, Growth = 0.45f, Gravity = 0.6f, Life = 0.9f });
                        // Chips thrown off the face, falling.
                        for (int i = 0; i < 5; i++)
                            Add(new Particle { Look = Look.Dust, Position = r.Position, Velocity = (n + Sphere() * 0.7f) * 3.5f, Color = chip, Size = 0.012f * s, Gravity = 9.8f, Life = 0.45f });
                        Add(new Particle { Look = Look.Spark, Position = r.Position, Velocity = n, Color = new(1f, 0.9f, 0.7f, 0.8f), Size = 0.05f, Life = 0.05f });
                        break;
                }
                break;
            case EffectKind.Blast:
                FrameLog.Note(FrameEvent.Blast);
                // Sizes, speeds and light range follow the radius. For a radius of 4, a fire quad
                // starts at 1.4, grows by 4 per second to about 3.2 in its 0.45 seconds, and the
                // light reaches 20 metres.
                float radius = MathF.Max(r.Size, 1f);
                for (int i = 0; i < 14; i++)
                    Add(new Particle { Look = Look.Fire, Position = r.Position, Velocity = Sphere() * radius * 2f, Color = new(1f, 0.6f, 0.2f, 1f), Size = radius * 0.35f, Growth = radius, Life = 0.45f });
                for (int i = 0; i < 12; i++)
                    Add(new Particle { Look = Look.Smoke, Position = r.Position, Velocity = Sphere() * radius + Vector3.UnitY * 1.5f, Color = new(0.22f, 0.2f, 0.18f, 0.7f), Size = radius * 0.45f, Growth = radius * 0.5f, Life = 2.5f });
                for (int i = 0; i < 10; i++)
                    Add(new Particle { Look = Look.Spark, Position = r.Position, Velocity = (Sphere() + Vector3.UnitY) * radius * 4f, Color = new(1f, 0.75f, 0.35f, 1f), Size = 0.05f, Gravity = 9.8f, Life = 0.8f });
                AddFlash(r.Position + Vector3.UnitY * 0.5f, new Vector3(6f, 4f, 2f), radius * 5f, 0.3f);
                break;
        }
    }

    void Add(in Particle p)
    {
        if (particleCount < particles.Length) { particles[particleCount++] = p; return; }
        // Full: the particle nearest its end makes room.
        int worst = 0;
        // The scan over the pool runs only when it is full, and compares the time left rather than
        // the age, so long-lived smoke outlasts nearly finished sparks.
        float best = float.MaxValue;
        for (int i = 0; i < particleCount; i++)
        {
            float left = particles[i].Life - particles[i].Age;
            if (left < best) { best = left; worst = i; }
        }
        particles[worst] = p;
    }

    void AddFlash(Vector3 position, Vector3 color, float range, float life)
    {
        if (flashCount == flashes.Length)
        {
            // Flashes are kept oldest first, so shifting down by one drops the oldest to make
            // room.
            Array.Copy(flashes, 1, flashes, 0, flashCount - 1);
            flashCount--;
        }
        flashes[flashCount++] = new LightFlash { Position = position, Color = color, Range = range, Life = life };
    }

    void Advance(float dt)
    {
        // With time stopped, both pools keep their state and are still drawn.
        if (dt <= 0) return;
        for (int i = particleCount - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            // The last particle fills the hole. Walking backward means that one has already been
            // advanced this frame, so none is skipped or aged twice.
            if (p.Age >= p.Life) { particles[i] = particles[--particleCount]; continue; }
            p.Velocity.Y -= p.Gravity * dt;
            // Drag takes 1.5 times dt off the speed, a factor of 0.975 at 1/60 second. The floor
            // of zero keeps a step longer than 2/3 second from reversing the motion.
            p.Velocity *= MathF.Max(0, 1 - dt * 1.5f);
            p.Position += p.Velocity * dt;
            p.Size = MathF.Max(0, p.Size + p.Growth * dt);
        }
        for (int i = flashCount - 1; i >= 0; i--)
            if ((flashes[i].Age += dt) >= flashes[i].Life)
            {
                // Unlike the particles, flashes are closed up in order, because AddFlash relies on
                // the first being the oldest.
                Array.Copy(flashes, i + 1, flashes, i, flashCount - i - 1);
                flashCount--;
            }
    }

    /// <summary>Inside the 3D pass, after the opaque geometry.</summary>
    public void Draw(Vector3 camPos, Quaternion camRot, double now)
    {
        if (particleCount == 0 && liveCount == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        // Rlgl draws queued vertices with the state in force when the batch is flushed, so earlier
        // geometry must go out before depth writes are turned off. With them off, overlapping
        // quads do not cut holes in one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Particles(right, up, additive: false);
        Rlgl.DrawRenderBatchActive();
        // The additive pass comes second, so glow brightens the smoke instead of being covered by
        // it.
        Raylib.BeginBlendMode(BlendMode.Additive);
        FrameLog.Note(FrameEvent.Additive);
        Particles(right, up, additive: true);
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < liveCount; i++)
        {
            ref readonly var tr = ref live[i];
            if (tr.Kind != EffectKind.Tracer) continue;
            FrameLog.Note(FrameEvent.Tracer);
            // A streak of at most StreakLength flying from the muzzle to the hit over the record's lifetime.
            var path = tr.End - tr.Position;
            float total = path.Length();
            if (total < 1e-4f) continue;
            var unit = path / total;
            // Progress from 0 to 1 over the lifetime; now must be on the same clock as the
            // record's StartTime.
            float u = Math.Clamp((float)((now - tr.StartTime) / MathF.Max(tr.Lifetime, 1e-4f)), 0f, 1f);
            // Short paths get a shorter streak so that it still travels: 3 metres on a 5 metre
            // path. On 100 metres the streak is 4, and halfway through its head is at 52 and its
            // tail at 48.
            float streak = MathF.Min(StreakLength, total * 0.6f);
            float head = streak + (total - streak) * u;
            var tail = tr.Position + unit * (head - streak);
            var mid = tail + unit * (streak * 0.5f);
            // The cross product is perpendicular to both the path and the view, which turns the
            // flat strip toward the camera. Looking straight along the path it shrinks to zero,
            // and the tracer is skipped before the division.
            var side = Vector3.Cross(unit, camPos - mid);
            float len = side.Length();
            if (len < 1e-5f) continue;
            side *= MathF.Max(tr.Size, 0.005f) / len;
            Quad(mid, side, unit * (streak * 0.5f), new Vector4(1f, 0.86f, 0.58f, 0.9f * (1f - 0.5f * u)));
        }
        Rlgl.End();
        // Leaving the blend mode flushes the queued quads, so it has to happen before depth writes
        // return.
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    /// <summary>One speck in each of the two blends, depth writes off, for <see cref="SceneRenderer"/>'s warm-up.</summary>
    static uint DefaultProgram => Rlgl.GetShaderIdDefault();

    public void Warm()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < 2; i++)
        {
            if (i == 1) Raylib.BeginBlendMode(BlendMode.Additive);
            // The arguments must stay equal to those Particles passes, or play would meet a state
            // that was never recorded. Recording happens only while the shared DrawStates has
            // Warming set.
            states.Use(DefaultProgram, dot, false, i == 1);
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            Quad(new Vector3(0, 0, -1f), new Vector3(0.01f, 0, 0), new Vector3(0, 0.01f, 0), Vector4.One);
            Rlgl.End();
            // Flushing inside the loop makes each blend reach the driver as its own draw.
            Rlgl.DrawRenderBatchActive();
            if (i == 1) Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    void Particles(Vector3 right, Vector3 up, bool additive)
    {
        states.Use(DefaultProgram, dot, false, additive);
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particleCount; i++)
        {
            ref readonly var p = ref particles[i];
            // The two passes split the pool by look, so each particle is drawn exactly once per
            // frame.
            bool add = p.Look is Look.Flash or Look.Spark or Look.Fire;
            if (add != additive) continue;
            // Opacity falls in a straight line with age: 0.3 seconds into a life of 0.6, half of
            // it is left.
            float k = 1 - p.Age / MathF.Max(p.Life, 1e-4f);
            Quad(p.Position, right * p.Size, up * p.Size, p.Color with { W = p.Color.W * k });
        }
        Rlgl.End();
    }

    /// <summary>
    /// Takes a centre and two half edges, and emits the corners anticlockwise as seen with x to the
    /// right and y up. It must be called between Begin and End in quad mode.
    /// </summary>
    static void Quad(Vector3 c, Vector3 x, Vector3 y, Vector4 color)
    {
        Rlgl.Color4ub(B(color.X), B(color.Y), B(color.Z), B(color.W));
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - x.X + y.X, c.Y - x.Y + y.Y, c.Z - x.Z + y.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - x.X - y.X, c.Y - x.Y - y.Y, c.Z - x.Z - y.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + x.X - y.X, c.Y + x.Y - y.Y, c.Z + x.Z - y.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + x.X + y.X, c.Y + x.Y + y.Y, c.Z + x.Z + y.Z);
    }

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);

    /// <summary>A unit-ball direction from the effects' own stream, so effects never touch the rules' random source.</summary>
    Vector3 Sphere()
    {
        // The three components are drawn independently and not normalised, so the length varies
        // from 0 to about 1.73, which spreads speeds as well as directions.
        float x = Next(), y = Next(), z = Next();
        return new Vector3(x, y, z);
    }

    float Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        // The low 24 bits fit a float exactly and are mapped to a range of about -1 to 1.
        return (rng & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        // A zero, infinite or NaN normal becomes straight up, so no bad value reaches a particle's
        // velocity.
        return l > 1e-6f && float.IsFinite(l) ? v / l : Vector3.UnitY;
    }

    public void Dispose() { }
}
