// Head shots owed on a street gunman: a player who still needs them puts his sights on the head of a man he can
// see whole, as he does on a patrol soldier, instead of the chest he would otherwise take.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>The gunman's head, when head shots are owed, it shows, and the gun still lands rounds on a head at
    /// that distance; otherwise null and the chest is taken as before.</summary>
    Vector3? OwedGunmanHead(PhysicsWorld? world, Vector3 eye, Gunman g)
    {
        if (g.Head == null || !HeadShotsOwed()) return null;
        var head = Centre(g.Head);
        float distance = Vector3.Distance(eye, head);
        if (!WantsHead(distance) || distance > EngageRange(true) * 1.5f) return null;
        return GunmanInSight(world, eye, head, g) ? head : null;
    }
}
