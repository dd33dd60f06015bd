// Puts a character body on a scene object with a capsule collider and a rigid body, and moves it each fixed step.
using System.Numerics;
using DeadCircle.Engine.Navigation;

namespace DeadCircle.Engine.Physics;

/// <summary>
/// Give it a wish with <see cref="Move"/> in a fixed step (or let a <see cref="NavAgent"/> on the same object steer
/// it); the move is applied when the physics world steps.
/// </summary>
public sealed class CharacterMotor : Component
{
    CharacterBody? body;
    Vector3 wish;
    bool wished;

    public float StepHeight { get; set; } = 0.35f;
    /// <summary>Radians.</summary>
    public float SlopeLimit { get; set; } = 45f * MathF.PI / 180f;
    public int LayerMask { get; set; } = Layers.All;

    public CharacterBody? Body => Bind();
    public bool IsGrounded => body?.IsGrounded ?? false;
    public Vector3 GroundNormal => body?.GroundNormal ?? Vector3.UnitY;
    public string GroundTag => body?.GroundTag ?? "Untagged";

    /// <summary>The wished velocity for the coming physics step, metres per second.</summary>
    public void Move(Vector3 desiredVelocity)
    {
        wish = desiredVelocity;
        wished = true;
    }

    protected internal override void OnEnabled() => PhysicsWorld.For(Engine).Components.AddMotor(this);

    protected internal override void OnDisabled()
    {
        PhysicsWorld.For(Engine).Components.RemoveMotor(this);
        body = null;
    }

    internal void Apply(float dt)
    {
        var b = Bind();
        if (b == null) return;
        if (!wished)
        {
            var agent = Owner.Get<NavAgent>();
            if (agent != null && agent.IsActiveAndEnabled) wish = agent.Velocity;
        }
        b.StepHeight = StepHeight;
        b.SlopeLimit = SlopeLimit;
        b.LayerMask = LayerMask;
        b.Move(wish, dt);
        wished = false;
    }

    CharacterBody? Bind()
    {
        var rb = Owner.Get<RigidBody>();
        var capsule = Owner.Get<CapsuleCollider>();
        if (rb?.Body == null || capsule?.Shape == null || !rb.Body.IsDynamic) return body = null;
        if (body != null && body.Body == rb.Body) return body;
        var s = Transform.LossyScale;
        body = new CharacterBody(rb.Body, capsule.Radius * MathF.Max(s.X, s.Z), capsule.Height * s.Y);
        rb.FreezeRotation = true;
        return body;
    }
}
