// Corpses fall like bodies: knees and elbows bend one way only and not past a fold, hips, shoulders and neck swing
// and twist within a cone, and no shin, forearm or head ends up inside the torso, whatever pose a soldier died in
// and however hard he was thrown.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

public class RagdollLimitTests
{
    // Slack over each limit: the solver's joints are soft and a hard landing overshoots by a few degrees.
    const float SlackDegrees = 20f;
    // A twist limit gives more: a limb landed on turns past it by up to some 35 degrees before it comes back.
    const float TwistSlackDegrees = 35f;

    sealed record Link(string Child, string Parent, bool Hinge, float Low, float High, float Twist, Quaternion Bind);

    static Quaternion Relative(Transform parent, Transform child) => Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * child.Rotation);

    /// <summary>Splits <paramref name="q"/> into a swing off <paramref name="axis"/> and a twist about it; both in degrees,
    /// the twist signed by the right-hand rule about the axis.</summary>
    static (float Swing, float Twist) SwingTwist(Quaternion q, Vector3 axis)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        var p = Vector3.Dot(v, axis) * axis;
        var twist = Quaternion.Normalize(new Quaternion(p, q.W));
        if (twist.W < 0) twist = -twist;
        float t = 2f * MathF.Atan2(Vector3.Dot(new Vector3(twist.X, twist.Y, twist.Z), axis), twist.W) * MathUtil.Rad2Deg;
        var swing = q * Quaternion.Inverse(twist);
        float s = 2f * MathF.Acos(Math.Clamp(MathF.Abs(swing.W), 0f, 1f)) * MathUtil.Rad2Deg;
        return (s, t);
    }

    static Transform Piece(SceneObject corpse, string bone) => corpse.Transform.Find(bone)!;

    /// <summary>Whether <paramref name="point"/> lies more than <paramref name="depth"/> inside the torso's box.</summary>
    static bool InsideTorso(SceneObject corpse, Vector3 point, float depth)
    {
        var spine = Piece(corpse, SoldierPrefab.Spine);
        var box = spine.Owner.Get<BoxCollider>()!;
        var local = Vector3.Transform(point - spine.Position, Quaternion.Inverse(spine.Rotation)) - box.Center;
        var half = box.Size * 0.5f - new Vector3(depth);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    [Fact]
    public void Corpses_thrown_from_many_deaths_keep_their_joints_in_range_and_their_limbs_out_of_the_torso()
    {
        var f = new SoldierField(23);
        var player = f.AddPlayer(new Vector3(0, 0, 0));
        var rng = new Random(4242);
        var dead = new List<(ShipEnemy Soldier, SceneObject Corpse, List<Link> Links, double DiesAt, bool Blast)>();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var spec = SoldierField.Stander(new Vector3(MathF.Cos(a) * 7f, 0, MathF.Sin(a) * 7f), range: i % 2 == 0 ? 12f : 1f);
            spec.name = "Soldier " + i;
            var s = f.Add(spec);
            var corpse = s.deadReplacement!(f.Scene);
            // The corpse stands in the bind pose its limits are measured from.
            var links = RagdollJoints.Links.Select(l => new Link(l.Child, l.Parent, l.Hinge, l.Low, l.High, l.Twist,
                Relative(Piece(corpse, l.Parent), Piece(corpse, l.Child)))).ToList();
            dead.Add((s, corpse, links, 0.6 + rng.NextDouble() * 3.0, i % 3 == 0));
        }
        f.Seconds(0.1);

        var failures = new List<string>();
        double start = f.Now;
        while (f.Now - start < 8.0)
        {
            f.Frames(1);
            foreach (var (s, corpse, links, diesAt, blast) in dead)
            {
                if (!s.Dead && f.Now - start >= diesAt)
                {
                    var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0.2f, (float)rng.NextDouble() - 0.5f));
                    var bone = rng.Next(3) switch { 0 => SoldierPrefab.Spine, 1 => SoldierPrefab.LeftUpLeg, _ => SoldierPrefab.Head };
                    SoldierField.Entry(s, bone).ApplyDamage(5000f, dir, s.Transform.Position - dir * 10f + Vector3.UnitY, null, true, blast, false);
                    // And a seeded shove on every piece, as a blast beside him would give.
                    var pieces = new List<RigidBody>();
                    corpse.GetAllInChildren(pieces);
                    foreach (var rb in pieces)
                        rb.AddForce(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 0.6f, (float)rng.NextDouble() - 0.5f) * rb.Mass * (blast ? 14f : 5f), ForceMode.Impulse);
                }
                if (!s.Dead || !corpse.ActiveInHierarchy) continue;
                foreach (var l in links)
                {
                    var d = Quaternion.Normalize(Quaternion.Inverse(l.Bind) * Relative(Piece(corpse, l.Parent), Piece(corpse, l.Child)));
                    if (l.Hinge)
                    {
                        // Bend about the limb's own X; anything off that axis is the hinge giving way.
                        var (off, bend) = SwingTwist(d, Vector3.UnitX);
                        if (bend < l.Low - SlackDegrees || bend > l.High + SlackDegrees || off > SlackDegrees * 1.5f)
                            failures.Add($"{corpse.Name} {s.Name} {l.Child}: bent {bend:0} (allowed {l.Low}..{l.High}), off the hinge {off:0}");
                    }
                    else
                    {
                        // How much of a turn counts as twist depends on how it is read once a limb swings far out, so
                        // the twist is checked only within 60 degrees of rest, where every reading agrees.
                        var (swing, _) = SwingTwist(d, -Vector3.UnitY);
                        // The twist about the axis halfway between the two pieces' own: the same either way round.
                        var half = Vector3.Normalize(-Vector3.UnitY + Vector3.Transform(-Vector3.UnitY, d));
                        var (_, twist) = SwingTwist(d, half);
                        if (swing > l.High + SlackDegrees || (swing < 60f && MathF.Abs(twist) > l.Twist + TwistSlackDegrees))
                            failures.Add($"{s.Name} {l.Child}: swung {swing:0} (cone {l.High}), twisted {twist:0} (limit {l.Twist})");
                    }
                }
                foreach (var limb in new[] { SoldierPrefab.LeftLeg, SoldierPrefab.RightLeg, SoldierPrefab.LeftForeArm, SoldierPrefab.RightForeArm, SoldierPrefab.Head })
                {
                    var t = Piece(corpse, limb);
                    var c = t.Owner.Get<Collider>()!;
                    var (lo, hi) = c.Bounds;
                    if (InsideTorso(corpse, (lo + hi) * 0.5f, 0.05f))
                        failures.Add($"{s.Name} {limb}: inside the torso at {f.Now - start:0.00} s");
                }
            }
            if (failures.Count > 20) break;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(20)));
        Assert.All(dead, d => Assert.True(d.Soldier.Dead));
        // Come to rest: a corpse that still jitters after seconds on the ground costs the physics every step.
        foreach (var (_, corpse, _, _, _) in dead)
        {
            var pieces = new List<RigidBody>();
            corpse.GetAllInChildren(pieces);
            Assert.All(pieces, rb => Assert.True(rb.Velocity.Length() < 0.3f, $"{rb.Owner.Name} still moving at {rb.Velocity.Length():0.00} m/s"));
        }
    }
}
