// An upright capsule body for the player and soldiers: walks on slopes, climbs steps, slides along walls.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

/// <summary>
/// Drives a dynamic capsule whose rotation is locked. Contacts do the wall sliding (the capsule has no friction);
/// sweeps find the ground, lift the body over steps and keep it from climbing or sliding on slopes it should not.
/// </summary>
public sealed class CharacterBody
{
    const float Skin = 0.04f;        // metres the probes start above the surfaces they look for
    const float GroundedGap = 0.06f; // metres of air under the feet that still count as standing

    readonly PhysicsWorld world;

    public CharacterBody(PhysicsBody body, float radius, float height)
    {
        if (!body.IsDynamic) throw new ArgumentException("A character body must be dynamic.", nameof(body));
        world = body.World;
        Body = body;
        Radius = radius;
        Height = MathF.Max(height, 2 * radius);
        body.FreezeRotation = true;
        body.Friction = 0f;
        body.Restitution = 0f;
        body.AngularVelocity = Vector3.Zero;
    }

    public PhysicsBody Body { get; }
    /// <summary>Capsule radius and total height, metres; the body's origin is the capsule's centre.</summary>
    public float Radius { get; }
    public float Height { get; }
    /// <summary>Highest ledge climbed without a ramp, metres.</summary>
    public float StepHeight { get; set; } = 0.35f;
    /// <summary>Steepest walkable slope, radians.</summary>
    public float SlopeLimit { get; set; } = 45f * MathF.PI / 180f;
    /// <summary>How quickly the horizontal velocity follows the wish in the air, 1/s.</summary>
    public float AirControl { get; set; } = 2f;
    /// <summary>Layers the character stands on and bumps into.</summary>
    public int LayerMask { get; set; } = Layers.All;

    public bool IsGrounded { get; private set; }
    /// <summary>Standing on ground no steeper than the slope limit.</summary>
    public bool OnWalkableGround => IsGrounded && GroundNormal.Y >= MathF.Cos(SlopeLimit);
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public PhysicsShape? Ground { get; private set; }
    /// <summary>Tag of the ground collider (its object's tag), "Untagged" in the air.</summary>
    public string GroundTag => Ground?.Owner is Collider c ? c.Tag : Ground?.Tag ?? "Untagged";
    public Vector3 Position => Body.Position;
    public Vector3 Velocity => Body.Velocity;
    /// <summary>Height of the feet, metres.</summary>
    public float FootY => Body.Position.Y - Height * 0.5f;

    /// <summary>
    /// One fixed step of movement: <paramref name="desired"/> is the wished velocity (its vertical part is ignored on
    /// the ground). Call before the physics step.
    /// </summary>
    public void Move(Vector3 desired, float dt)
    {
        if (dt <= 0) return;
        var wish = SlideAlongWalls(new Vector3(desired.X, 0, desired.Z), dt);
        bool wasGrounded = IsGrounded;
        ProbeGround(wasGrounded ? StepHeight + GroundedGap : GroundedGap, out float gap);

        if (OnWalkableGround)
        {
            if (wish != Vector3.Zero) TryStepUp(wish, dt, ref gap);
            var n = GroundNormal;
            // Along the ground plane, so the horizontal speed is the wish on any walkable slope.
            var along = wish + Vector3.UnitY * (-(n.X * wish.X + n.Z * wish.Z) / n.Y);
            // Down steps and slope changes: close the gap to the ground within this step.
            if (gap > 0.005f) along.Y -= gap / dt;
            Body.UseGravity = false;
            Body.Velocity = along;
            IsGrounded = true;
        }
        else
        {
            Body.UseGravity = true;
            var v = Body.Velocity;
            var horizontal = new Vector3(v.X, 0, v.Z);
            if (IsGrounded)
            {
                // Too steep: the wish may not push up the slope.
                var uphill = -new Vector3(GroundNormal.X, 0, GroundNormal.Z);
                if (uphill.LengthSquared() > 1e-6f)
                {
                    uphill = Vector3.Normalize(uphill);
                    float up = Vector3.Dot(wish, uphill);
                    if (up > 0) wish -= uphill * up;
                }
                horizontal = wish;
            }
            else
            {
                float t = 1f - MathF.Exp(-AirControl * dt);
                horizontal = Vector3.Lerp(horizontal, wish, t);
            }
            Body.Velocity = new Vector3(horizontal.X, v.Y, horizontal.Z);
        }
    }

    /// <summary>Whether the capsule fits at the body's position with the given total height (standing up from a crouch).</summary>
    public bool HasRoom(float height)
    {
        var (p0, p1) = Caps(Body.Position + Vector3.UnitY * ((height - Height) * 0.5f), height, Radius * 0.95f);
        return !world.CheckCapsule(p0 + Vector3.UnitY * Skin, p1, Radius * 0.95f, LayerMask, QueryTriggers.Ignore, Body);
    }

    void ProbeGround(float reach, out float gap)
    {
        float r = Radius * 0.9f;
        var foot = Body.Position - Vector3.UnitY * (Height * 0.5f - r);
        var start = foot + Vector3.UnitY * Skin;
        gap = float.PositiveInfinity;
        if (world.SphereCast(start, r, -Vector3.UnitY, out var hit, Skin + reach, LayerMask, QueryTriggers.Ignore, Body))
        {
            gap = MathF.Max(0, hit.Distance - Skin - (Radius - r));
            IsGrounded = gap <= reach;
            GroundNormal = hit.Normal.Y > 0 ? hit.Normal : Vector3.UnitY;
            Ground = hit.Shape;
            if (gap > GroundedGap && GroundNormal.Y < MathF.Cos(SlopeLimit)) IsGrounded = false;
        }
        else
        {
            IsGrounded = false;
            GroundNormal = Vector3.UnitY;
            Ground = null;
        }
    }

    // Walls ahead take away the part of the wish that walks into them, so the body slides instead of sticking;
    // the sweep starts above step height so steps are left to the step-up.
    Vector3 SlideAlongWalls(Vector3 wish, float dt)
    {
        var (p0, p1) = Caps(Body.Position, Height, Radius);
        var low = p0 + Vector3.UnitY * MathF.Min(StepHeight + Skin, MathF.Max(0, p1.Y - p0.Y));
        float cosLimit = MathF.Cos(SlopeLimit);
        for (int pass = 0; pass < 3; pass++)
        {
            float speed = wish.Length();
            if (speed < 1e-5f) break;
            var dir = wish / speed;
            if (!world.CapsuleCast(low, p1, Radius, dir, out var hit, speed * dt + Skin * 2, LayerMask, QueryTriggers.Ignore, Body)) break;
            var n = hit.Normal;
            if (hit.Distance <= 0 || n.Y >= cosLimit) break;
            var flat = new Vector3(n.X, 0, n.Z);
            if (flat.LengthSquared() < 1e-6f) break;
            flat = Vector3.Normalize(flat);
            float into = Vector3.Dot(wish, flat);
            if (into >= 0) break;
            // Close the gap this step, but no further.
            float approach = MathF.Max(0, hit.Distance - Skin) * -Vector3.Dot(dir, flat) / dt;
            if (-into <= approach) break;
            wish -= flat * (into + approach);
        }
        return wish;
    }

    // Blocked low by something steep, free at step height, and ground to stand on beyond: lift onto it.
    void TryStepUp(Vector3 wish, float dt, ref float gap)
    {
        float speed = wish.Length();
        var dir = wish / speed;
        float ahead = speed * dt + Skin;
        var pos = Body.Position;
        var (p0, p1) = Caps(pos + Vector3.UnitY * Skin, Height, Radius);
        if (!world.CapsuleCast(p0, p1, Radius, dir, out var low, ahead, LayerMask, QueryTriggers.Ignore, Body)) return;
        if (low.Distance <= 0 || low.Normal.Y >= MathF.Cos(SlopeLimit)) return;

        var lifted = Vector3.UnitY * (StepHeight + Skin);
        if (world.CapsuleCast(p0 + lifted, p1 + lifted, Radius, Vector3.UnitY, out _, 0.001f, LayerMask, QueryTriggers.Ignore, Body)) return;
        if (world.CapsuleCast(p0 + lifted, p1 + lifted, Radius, dir, out var high, ahead + Radius * 0.5f, LayerMask, QueryTriggers.Ignore, Body)
            && high.Distance < ahead + Radius * 0.25f)
            return;

        float r = Radius * 0.9f;
        var over = pos + dir * MathF.Min(ahead + Radius * 0.5f, low.Distance + Radius * 0.5f);
        var foot = over - Vector3.UnitY * (Height * 0.5f - r) + lifted;
        if (!world.SphereCast(foot, r, -Vector3.UnitY, out var top, StepHeight + Skin * 2, LayerMask, QueryTriggers.Ignore, Body)) return;
        if (top.Normal.Y < MathF.Cos(SlopeLimit)) return;
        float rise = StepHeight + Skin - (top.Distance - (Radius - r));
        if (rise <= 0.005f || rise > StepHeight + Skin) return;
        Body.Position = pos + Vector3.UnitY * (rise + 0.005f);
        GroundNormal = top.Normal;
        Ground = top.Shape;
        gap = 0;
    }

    static (Vector3, Vector3) Caps(Vector3 centre, float height, float radius)
    {
        float half = MathF.Max(0, height * 0.5f - radius);
        return (centre - Vector3.UnitY * half, centre + Vector3.UnitY * half);
    }
}
