// Keeps a role soldier's two hit boxes (body and head) on his animated chest and head, so a crouched hider's boxes
// sink behind his cover with him and a standing one's rise above it.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class RoleHitBoxes : Component
{
    /// <summary>Metres a box may lag its bone before it is moved (each move costs the physics world a tree update).</summary>
    public const float MoveTolerance = 0.03f;

    struct Box
    {
        public Transform Target;
        public int Bone;
        public Vector3 Offset;
        public Vector3 Placed;
    }

    readonly Box[] boxes = new Box[2];
    int count;
    Animator? animator;

    /// <summary>Keeps <paramref name="box"/> at <paramref name="offset"/> in <paramref name="bone"/>'s frame.</summary>
    public void Follow(Transform box, int bone, Vector3 offset) =>
        boxes[count++] = new Box { Target = box, Bone = bone, Offset = offset, Placed = new Vector3(float.NaN) };

    protected override void OnEnabled()
    {
        animator ??= Get<Animator>();
        Place(force: true);
    }

    protected override void OnLateFrame() => Place(force: false);

    void Place(bool force)
    {
        var skeleton = animator?.Skeleton;
        if (skeleton == null) return;
        var world = Transform.WorldMatrix;
        var model = skeleton.ModelMatrices;
        for (int i = 0; i < count; i++)
        {
            ref var b = ref boxes[i];
            // Upright boxes: only the bone's point is followed, the soldier's own turn gives their facing.
            var point = Vector3.Transform(Vector3.Transform(Vector3.Zero, model[b.Bone]) + b.Offset, world);
            if (!force && Vector3.DistanceSquared(point, b.Placed) < MoveTolerance * MoveTolerance
                && b.Target.Rotation == Transform.Rotation) continue;
            b.Placed = point;
            b.Target.SetPositionAndRotation(point, Transform.Rotation);
        }
    }
}
