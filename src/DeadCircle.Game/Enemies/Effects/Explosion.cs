// The push of a blast: every loose body within reach is thrown out from the centre, once, as the object comes into
// play. Damage is the blast's own business (the explosive that raised it); this only moves things.
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies.Effects;

public sealed class Explosion : Component
{
    public int Force;
    public int Radius;
    public AudioClip[] Sounds = [];

    /// <summary>Bodies pushed by the last run (tests read it).</summary>
    public int pushedCount;

    const int MaxShapes = 128;
    readonly PhysicsShape[] shapes = new PhysicsShape[MaxShapes];
    readonly PhysicsBody[] pushed = new PhysicsBody[MaxShapes];

    // Pooled: every take from the pool is a new blast, so it runs each time it comes into play, not once per life.
    protected override void OnEnabled() => Go();

    void Go()
    {
        var pos = Transform.Position;
        var phys = PhysicsWorld.For(Engine);
        int n = phys.OverlapSphere(pos, Radius, shapes, Layers.All, QueryTriggers.Ignore);
        if (Sounds.Length > 0) AudioSystem.For(Engine).PlayAtPoint(Sounds[Random.Range(0, Sounds.Length)], pos, 1f, 4f, 300f);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var body = shapes[i].Body;
            shapes[i] = null!;
            // A body with several colliders in reach is pushed once.
            if (!body.IsDynamic || Array.IndexOf(pushed, body, 0, count) >= 0) continue;
            pushed[count++] = body;
            body.AddExplosionForce(Force, pos, Radius, 3f);
        }
        Array.Clear(pushed, 0, count);
        pushedCount = count;
    }
}
