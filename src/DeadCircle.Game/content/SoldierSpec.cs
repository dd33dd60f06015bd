// One patrol soldier as a level file describes it. The enemies side owns these fields and their checks; the level
// loader calls Read for every entry of a group's `soldiers` list and the soldier prefab turns it into a soldier.
using System.Numerics;

namespace DeadCircle.Game.Content;

public sealed class SoldierSpec
{
    public enum MovementKind { IDLE, WALKER }
    public enum AlertKind { FOLLOWER, CROUCHER, CHANGE_POSITIONS, Idle_ }

    /// <summary>Object name, unique in the level.</summary>
    public string name = "";
    /// <summary>Metres, world: where the soldier stands at the start (feet).</summary>
    public Vector3 position;
    /// <summary>Degrees about Y: the way the soldier faces at the start (0 looks along -Z).</summary>
    public float facing;
    /// <summary>IDLE stands guard, WALKER patrols the waypoints.</summary>
    public MovementKind movement = MovementKind.IDLE;
    /// <summary>What the soldier does once alerted.</summary>
    public AlertKind alert = AlertKind.FOLLOWER;
    /// <summary>Metres: radius of the sphere in which the soldier notices the player.</summary>
    public float detectorRange = 15f;
    /// <summary>Metres per second while patrolling.</summary>
    public float walkSpeed = 1.5f;
    /// <summary>Metres per second once alerted.</summary>
    public float runSpeed = 3.5f;
    /// <summary>Seconds spent at each waypoint.</summary>
    public float stayTime = 3f;
    /// <summary>Metres: the soldier fires when the player is closer.</summary>
    public float fireDistance = 25f;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.6f;
    /// <summary>Hit points of the player taken per shot that lands.</summary>
    public float damageToPlayer = 4f;
    /// <summary>Health points.</summary>
    public float health = 100f;
    public bool canDetectPlayer = true;
    /// <summary>Alerts the soldiers near it when it notices the player.</summary>
    public bool canAlertOther = true;
    /// <summary>Metres, world: patrol route of a WALKER, in order.</summary>
    public List<Vector3> waypoints = new();
    /// <summary>Line in the level file, for messages.</summary>
    public int line;

    public static SoldierSpec Read(YamlFields f)
    {
        var s = new SoldierSpec
        {
            line = (int)f.Node.Start.Line,
            name = f.String("name", required: true),
            position = f.Vector("position", "metres", Vector3.Zero, required: true),
            facing = f.Float("facing", "degrees", 0f),
            movement = f.Enum("movement", MovementKind.IDLE),
            alert = f.Enum("alert", AlertKind.FOLLOWER),
            detectorRange = f.Float("detectorRange", "metres", 15f, min: 0f, max: 200f),
            walkSpeed = f.Float("walkSpeed", "metres per second", 1.5f, min: 0f, max: 10f),
            runSpeed = f.Float("runSpeed", "metres per second", 3.5f, min: 0f, max: 12f),
            stayTime = f.Float("stayTime", "seconds", 3f, min: 0f, max: 600f),
            fireDistance = f.Float("fireDistance", "metres", 25f, min: 0f, max: 300f),
            fireRate = f.Float("fireRate", "seconds between shots", 0.6f, min: 0.05f, max: 60f),
            damageToPlayer = f.Float("damageToPlayer", "hit points per shot", 4f, min: 0f, max: 100f),
            health = f.Float("health", "health points", 100f, min: 1f, max: 100000f),
            canDetectPlayer = f.Bool("canDetectPlayer", true),
            canAlertOther = f.Bool("canAlertOther", true),
        };
        s.waypoints = f.Vectors("waypoints", "metres");
        if (s.movement == MovementKind.WALKER && s.waypoints.Count == 0)
            f.Error("waypoints", "a WALKER needs at least one waypoint");
        return s;
    }
}
