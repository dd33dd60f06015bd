// A hit zone parked and untagged while its soldier is off.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies;

/// <summary>On a hit-zone object: while its soldier is off, the zone is parked and untagged, so it is neither hit
/// nor counted among the level's bodies ("Body" tags are what the level counts its living soldiers by); a wave
/// start then only switches it, instead of building its body and shape in that frame.</summary>
public sealed class ParkedZone : Component
{
    string? tag;
    bool released;
    BodyParking.Parts? parts;

    // Added after the zone's body and collider, so they are in the world by now.
    protected override void OnEnabled()
    {
        if (!released) Park();
    }

    public void Park()
    {
        released = false;
        if (tag != null || !Owner.ActiveInHierarchy) return;
        tag = Owner.Tag;
        parts ??= new BodyParking.Parts(Owner);
        BodyParking.Park(parts, hide: false);
        Owner.Tag = "Untagged";
    }

    public void Release()
    {
        released = true;
        if (tag == null) return;
        Owner.Tag = tag;
        tag = null;
        BodyParking.Release(parts!, show: false); // gathered by the park that set the tag
    }
}
