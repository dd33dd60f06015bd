// A soldier's hit zone ("Head", "Body", "Legs") or its detection sphere: forwards damage and raises alerts.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies.Patrol;

public sealed class HitPoint : Component
{
    /// <summary>The detector notices the player.</summary>
    public bool canDetectPlayer;
    /// <summary>The soldier's setting for passing the alarm on, as <see cref="doDetect"/> last gave it.</summary>
    public bool canAllowAlert;
    /// <summary>An alerted soldier alerts the others his detector reaches; taken from his setting as he is alerted,
    /// never switched on behind it, so a soldier set to keep the alarm to himself does.</summary>
    public bool canAlertOthers;

    /// <summary>The soldier this zone belongs to.</summary>
    public ShipEnemy? _Parent;

    /// <summary>Damage of a head hit, whatever the weapon passes; also the damage of the one-argument form.</summary>
    public float Damage = 25f;

    /// <summary>Set after a bomb blast: the zone ignores all further damage.</summary>
    public bool isBombDie;

    /// <summary>The detection sphere (detector only); found on the object when not set.</summary>
    public DetectionSphere? sphere;

    RigidBody? body;

    protected override void OnEnabled()
    {
        body = Get<RigidBody>();
        sphere ??= Get<DetectionSphere>();
    }

    /// <summary>Weapon, grenade or bomb damage through this zone.</summary>
    public void ApplyDamage(float weaponDamage, bool isGrenade)
    {
        if (isBombDie || _Parent == null) return;
        if (Tag == "Head")
        {
            // A head zone deals its own damage whatever the weapon passed, and counts as a head shot even if it does not kill.
            _Parent.getDamage(Damage, body, isGrenade);
            SoldierLinks.AddHeadShot();
        }
        else
        {
            _Parent.getDamage(weaponDamage, body, isGrenade);
        }
    }

    public void ApplyDamage(bool isGrenade) => _Parent?.getDamage(Damage, body, isGrenade);

    public void doDetect(float radius, bool value, bool alertOthers)
    {
        canDetectPlayer = value;
        canAllowAlert = alertOthers;
        var s = sphere ?? Get<DetectionSphere>();
        if (s == null) return;
        // A sphere of no size can hold nothing, so it stays out of the world rather than failing.
        if (radius > 0) s.Radius = radius;
        s.Enabled = value && radius > 0;
    }

    public void alertOthers(bool value) => canAlertOthers = value;

    /// <summary>Starts the sphere's contacts afresh, so whatever already stands inside it is seen as entering.</summary>
    internal void Reawaken() => sphere?.Restart();

    /// <summary>Something entered the detection sphere: the player, or another soldier's detector (tagged "NPC").</summary>
    internal void Sensed(SceneObject other)
    {
        var parent = _Parent;
        if (parent == null || parent.Dead) return;
        if (canDetectPlayer && other.Tag == "Player")
        {
            parent.CanAlert(true);
            return;
        }
        if (parent.Alerted && canAlertOthers && other.Tag == "NPC")
        {
            var neighbour = other.Get<HitPoint>()?._Parent;
            if (neighbour != null && neighbour != parent && !neighbour.Alerted && !neighbour.Dead) neighbour.CanAlert(true);
        }
    }
}
