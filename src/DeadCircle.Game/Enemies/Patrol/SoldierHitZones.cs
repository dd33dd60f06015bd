// Keeps a soldier's hit-zone colliders on its animated bones, moving each only when its bone has really moved.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>
/// The zones sit in a holder beside the soldier rather than under it: every move of a collider costs the physics
/// world a tree update, and a soldier that only sways or turns a little would otherwise move all of them every
/// step. A zone follows its bone once it is <see cref="MoveTolerance"/> metres or <see cref="TurnTolerance"/>
/// radians away, which keeps it within a few centimetres of the body the player sees (a head is 28 cm across).
/// </summary>
public sealed class SoldierHitZones : Component
{
    public const float MoveTolerance = 0.04f;
    public const float TurnTolerance = 5f * MathF.PI / 180f;

    struct Tracked
    {
        public Transform Target;
        public ParkedZone? Parking;
        public int Bone;
        public Vector3 Position;
        public Vector3 Up, Back;    // the zone's Y and Z axes when it was last placed
    }

    readonly List<Tracked> zones = new(12);
    Animator? animator;

    // The rifle in his hand lives in the holder too, so its parked body is built with the level rather than at his
    // wave's start; it follows the hand exactly (it is seen) and is hidden while he is off.
    Transform? carried;
    MeshRenderer? carriedMesh;
    int carriedBone = -1;
    Vector3 carriedOffset;

    /// <summary>Holds the zone objects; it lives, switches and goes with the soldier.</summary>
    public SceneObject? Holder;

    public int Count => zones.Count;

    /// <summary>The zone object on <paramref name="bone"/>, or null.</summary>
    public SceneObject? Zone(string bone)
    {
        foreach (var z in zones)
            if (z.Target.Owner.Name == bone) return z.Target.Owner;
        return null;
    }

    /// <summary>Adds a zone object (a child of <see cref="Holder"/>) that follows <paramref name="bone"/>.</summary>
    public void Follow(SceneObject zone, int bone)
    {
        zones.Add(new Tracked { Target = zone.Transform, Parking = zone.Get<ParkedZone>(), Bone = bone, Position = new Vector3(float.NaN) });
    }

    /// <summary>Carries <paramref name="prop"/> (a child of <see cref="Holder"/>) at <paramref name="offset"/> in
    /// <paramref name="bone"/>'s frame until something takes it out of the holder (a death drops it).</summary>
    public void Carry(SceneObject prop, int bone, Vector3 offset)
    {
        carried = prop.Transform;
        carriedMesh = prop.Get<MeshRenderer>();
        carriedBone = bone;
        carriedOffset = offset;
        if (!IsActiveAndEnabled && carriedMesh != null) carriedMesh.Visible = false;
    }

    bool Carrying => carried != null && Holder != null && carried.Parent == Holder.Transform && !carried.Owner.IsRemoved;

    /// <summary>Takes every zone out of the world at once rather than with the soldier at the frame's end: his
    /// corpse comes on in his pose, and a step with both in the world pushes every limb against a zone.</summary>
    public void Withdraw()
    {
        foreach (var z in zones) z.Target.Owner.SetActive(false);
    }

    protected override void OnEnabled()
    {
        animator ??= Get<Animator>();
        Holder?.SetActive(true);
        // Zones waiting parked (built with the level) come into play; others were switched on with the holder.
        foreach (var z in zones) z.Parking?.Release();
        Place(force: true);
        if (Carrying && carriedMesh != null) carriedMesh.Visible = true;
    }

    protected override void OnDisabled()
    {
        bool parked = false;
        foreach (var z in zones)
            if (z.Parking != null) { z.Parking.Park(); parked = true; }
        if (Carrying && carriedMesh != null) carriedMesh.Visible = false;
        if (!parked) Holder?.SetActive(false);
    }

    protected override void OnRemoved() => Holder?.Remove();

    // After the animation system has posed the skeleton for this frame.
    protected override void OnLateFrame() => Place(force: false);

    void Place(bool force)
    {
        var skeleton = animator?.Skeleton;
        if (skeleton == null) return;
        var world = Transform.WorldMatrix;
        var model = skeleton.ModelMatrices;
        if (carriedBone >= 0 && Carrying)
        {
            var hand = model[carriedBone] * world;
            carried!.SetPositionAndRotation(Vector3.Transform(carriedOffset, hand), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(hand)));
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(zones);
        for (int i = 0; i < span.Length; i++)
        {
            ref var z = ref span[i];
            // Bones and soldiers are not scaled, so the matrix rows are the zone's axes.
            var m = model[z.Bone] * world;
            var position = m.Translation;
            var up = new Vector3(m.M21, m.M22, m.M23);
            var back = new Vector3(m.M31, m.M32, m.M33);
            if (!force && Vector3.DistanceSquared(position, z.Position) < MoveTolerance * MoveTolerance
                && Vector3.Dot(up, z.Up) >= CosTolerance && Vector3.Dot(back, z.Back) >= CosTolerance)
                continue;
            z.Position = position;
            z.Up = up;
            z.Back = back;
            z.Target.SetPositionAndRotation(position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
        }
    }

    // Two axes within the tolerance of where they were keep the whole zone within it.
    static readonly float CosTolerance = MathF.Cos(TurnTolerance);
}
