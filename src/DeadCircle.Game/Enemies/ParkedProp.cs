// A prop a soldier carries (his rifle), its body parked until he drops it.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies;

/// <summary>On a prop a soldier carries (his rifle): its body waits parked, following the hand, until it is dropped.
/// Parked again whenever its object is switched on, since switching on rebuilds the shapes.</summary>
public sealed class ParkedProp : Component
{
    public bool Released { get; private set; }

    protected override void OnEnabled()
    {
        if (!Released) BodyParking.Park(Owner, hide: false);
    }

    public void Release()
    {
        if (Released) return;
        Released = true;
        BodyParking.Release(Owner, show: false);
    }
}
