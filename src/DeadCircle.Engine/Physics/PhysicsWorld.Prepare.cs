// Grows the physics world's contact tables once, before it has bodies, so contacts beginning in play reuse them.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    bool contactsPrepared;

    /// <summary>Whether <see cref="PrepareContacts"/> has grown this world's tables.</summary>
    public bool ContactsPrepared => contactsPrepared;

    /// <summary>
    /// The library has no capacity setting: its pair table, contact pool and island pool, and this layer's contact
    /// lists, grow the first time that many contacts exist at once, which in play is the moment bodies come to rest
    /// (tens of kilobytes for the first fallen body). This drops <paramref name="piles"/> piles of
    /// <paramref name="bodiesPerPile"/> touching boxes, spheres and capsules on a triangle-mesh floor far away, steps
    /// the library once so their contacts begin, and removes them all, ids included: what they grew stays, empty,
    /// for the bodies that come later. Only a world with no bodies can do this (a step would move them), and only
    /// once; returns whether it did.
    /// </summary>
    public bool PrepareContacts(int piles, int bodiesPerPile)
    {
        if (contactsPrepared || bodies.Count > 0 || stepping || piles <= 0 || bodiesPerPile <= 0) return false;
        contactsPrepared = true;

        const float far = -5000f, size = 0.5f, pitch = 0.49f, gap = 2f; // neighbours overlap by 1 cm
        int side = (int)MathF.Ceiling(MathF.Sqrt(bodiesPerPile));
        float pileWidth = side * pitch + gap;
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(piles));
        float width = perRow * pileWidth + gap;

        var floor = CreateBody(BodyMotion.Static, new Vector3(0, far, 0), Quaternion.Identity);
        var corners = new[] { new Vector3(-gap, 0, -gap), new Vector3(width, 0, -gap), new Vector3(width, 0, width), new Vector3(-gap, 0, width) };
        AddShape(floor, ShapeGeometry.Mesh(corners, [0, 2, 1, 0, 3, 2]), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var geometries = new[]
        {
            ShapeGeometry.Box(new Vector3(size)), ShapeGeometry.Sphere(size * 0.5f), ShapeGeometry.Capsule(size * 0.5f, size * 1.5f),
        };
        for (int i = 0; i < piles; i++)
        {
            float x0 = (i % perRow) * pileWidth, z0 = (i / perRow) * pileWidth;
            for (int k = 0; k < bodiesPerPile; k++)
            {
                var at = new Vector3(x0 + (k % side) * pitch, far + size * 0.5f - 0.01f, z0 + (k / side) * pitch);
                var body = CreateBody(BodyMotion.Dynamic, at, Quaternion.Identity);
                AddShape(body, geometries[k % geometries.Length], Vector3.Zero, Quaternion.Identity, Vector3.One);
            }
        }
        world.SubstepCount = 1;
        world.Step(0.02f, multiThread: false);
        CollectContacts();
        contactEvents.Clear();
        // Removing a body ends its contacts: the arbiters go back to the library's pool, the islands to its own.
        while (bodies.Count > 0) RemoveBody(bodies[^1]);
        shapesByPartId.Clear(); // the world had no shapes before, so every entry is the burst's
        nextBodyId = 0;
        nextShapeId = 0;
        SizeLibraryScratch();
        SizeIslandPool(SpareIslands * 4);
        return true;
    }
}
