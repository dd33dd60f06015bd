// Trigger enter/exit by geometry after each step, so kinematic and sleeping bodies are seen like any other.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace DeadCircle.Engine.Physics;

/// <summary>
/// The library's narrow phase skips kinematic–static, kinematic–kinematic and sleeping pairs, and a soldier's
/// kinematic detection sphere must still see the colliders of its neighbours; so trigger pairs are found here by an
/// overlap test of each trigger against the tree, and their contacts never reach the solver.
/// </summary>
internal sealed class TriggerTracker
{
    readonly PhysicsWorld owner;
    readonly World world;
    readonly PhysicsWorld.ProxySink candidates;
    readonly List<PhysicsShape> triggers = [];
    // Sized for a level's triggers and what stands in them, so the first pair to touch in play does not grow them.
    List<TriggerPair> touching = new(64);
    List<TriggerPair> touchingNext = new(64);
    readonly HashSet<long> seenPairs = new(64);

    readonly record struct TriggerPair(long Key, PhysicsShape A, PhysicsShape B);

    public TriggerTracker(PhysicsWorld owner, World world, PhysicsWorld.ProxySink candidates)
    {
        this.owner = owner;
        this.world = world;
        this.candidates = candidates;
    }

    /// <summary>Watches a trigger shape; kept in id order so pairs are found, and reported, in the same order each run.</summary>
    public void Watch(PhysicsShape trigger)
    {
        if (triggers.Contains(trigger)) return;
        int i = triggers.Count;
        while (i > 0 && triggers[i - 1].Id > trigger.Id) i--;
        triggers.Insert(i, trigger);
    }

    public void Forget(PhysicsShape trigger) => triggers.Remove(trigger);

    /// <summary>Trigger pairs touching after the last step.</summary>
    public int TouchingPairs => touching.Count;

    public bool AreTouching(PhysicsShape a, PhysicsShape b)
    {
        long key = PhysicsWorld.PairKey(a.Id, b.Id);
        foreach (var p in touching)
            if (p.Key == key) return true;
        return false;
    }

    /// <summary>Finds the pairs touching now and reports those that began and ended since the last step.</summary>
    public void Update()
    {
        touchingNext.Clear();
        seenPairs.Clear();
        foreach (var trigger in triggers)
        {
            if (!trigger.Attached) continue;
            foreach (var part in trigger.Parts)
            {
                var sink = candidates;
                sink.Clear();
                var box = part.WorldBoundingBox;
                world.DynamicTree.Query(ref sink, box);
                for (int i = 0; i < sink.Count; i++)
                {
                    if (sink[i] is not RigidBodyShape otherPart || otherPart is not IOwnedShape owned) continue;
                    var other = owned.Owner;
                    if (other == trigger || !other.Attached || other.Body == trigger.Body) continue;
                    if (!trigger.Body.IsDynamic && !trigger.Body.IsKinematic && !other.Body.IsDynamic && !other.Body.IsKinematic) continue;
                    if (!owner.LayersCollide(trigger.Layer, other.Layer) || owner.IsIgnored(trigger, other)) continue;
                    long key = PhysicsWorld.PairKey(trigger.Id, other.Id);
                    if (seenPairs.Contains(key)) continue;
                    var a = trigger.Body.J;
                    var b = other.Body.J;
                    if (!NarrowPhase.Overlap(part, otherPart, a.Orientation, b.Orientation, a.Position, b.Position)) continue;
                    seenPairs.Add(key);
                    touchingNext.Add(trigger.Id < other.Id ? new TriggerPair(key, trigger, other) : new TriggerPair(key, other, trigger));
                }
                sink.Clear();
            }
        }
        touchingNext.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        (touching, touchingNext) = (touchingNext, touching);

        // touchingNext now holds the previous step's pairs; walk both sorted lists once.
        int i0 = 0, i1 = 0;
        var previous = touchingNext;
        var current = touching;
        while (i0 < previous.Count || i1 < current.Count)
        {
            if (i1 >= current.Count || (i0 < previous.Count && previous[i0].Key < current[i1].Key))
            {
                var p = previous[i0++];
                owner.RaiseTriggerExited(p.A, p.B);
            }
            else if (i0 >= previous.Count || current[i1].Key < previous[i0].Key)
            {
                var c = current[i1++];
                owner.RaiseTriggerEntered(c.A, c.B);
            }
            else
            {
                i0++;
                i1++;
            }
        }
    }
}
