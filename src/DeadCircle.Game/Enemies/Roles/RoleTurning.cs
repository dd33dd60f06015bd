// The turn every role makes towards its target: a smooth swing, level unless the soldier shoots from above.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Roles;

internal static class RoleTurning
{
    public static void Turn(Transform self, EnemyBase b, float deltaTime)
    {
        var target = b.target;
        if (target == null) return;
        var dir = target.Position - self.Position;
        if (!b.isAboveGround) dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var look = MathUtil.LookRotation(dir, Vector3.UnitY);
        self.Rotation = Quaternion.Normalize(Quaternion.Slerp(self.Rotation, look, MathUtil.Clamp01(10f * deltaTime)));
    }
}
