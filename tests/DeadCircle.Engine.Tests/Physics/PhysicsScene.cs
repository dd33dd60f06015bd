// Small helpers that build physics test scenes on a headless engine.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

/// <summary>
/// Wraps a seeded headless engine with 0.02 s frames, in which tests build a scene, run it with
/// Seconds and query it through World. Each instance has its own host, so tests do not share a
/// world. TouchLog, below, is put on an object to record the hooks called on it.
/// </summary>
internal sealed class PhysicsScene
{
    public readonly HeadlessHost Host = new(seed: 1, frameTime: 0.02f);
    public PhysicsWorld World => PhysicsWorld.For(Host.Engine);

    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string tag = "Untagged")
    {
        var o = Host.Engine.Scenes.Active.Create(name);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.Position = position;
        // The size goes to the collider and the transform's scale is left alone. Without a rigid
        // body the box is fixed scenery.
        o.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = Box(name, position, size);
        return o.Add(new RigidBody { Mass = mass });
    }

    /// <summary>
    /// Here y is the height of the upper surface: the slab is 1 m thick, so its centre lies half a
    /// metre lower.
    /// </summary>
    public SceneObject Ground(float y = 0f) => Box("ground", new Vector3(0, y - 0.5f, 0), new Vector3(100, 1, 100));

    public void Seconds(double seconds) => Host.StepSeconds(seconds);
}

/// <summary>Counts trigger and contact hooks on its object.</summary>
internal sealed class TouchLog : Component
{
    /// <summary>
    /// Holds the hooks in the order they came, such as "enter zone" followed by "exit zone".
    /// </summary>
    public readonly List<string> Events = [];

    protected internal override void OnTriggerEntered(Collider other) => Events.Add("enter " + other.Name);
    protected internal override void OnTriggerExited(Collider other) => Events.Add("exit " + other.Name);
    protected internal override void OnCollisionEntered(in Collision collision) => Events.Add("hit " + collision.Other.Name);
}
