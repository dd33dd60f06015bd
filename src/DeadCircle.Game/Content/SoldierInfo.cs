// One patrol soldier as a level file describes it, and the check that names the bad field, its line and why.
using System.Numerics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Content;

/// <summary>A soldier field the check rejected; the loader adds the file (the line is the entry's).</summary>
public readonly record struct SoldierProblem(string Field, string Message);

/// <summary>
/// A soldier entry of a level's enemy group. Only the fields that differ from these defaults need writing; the
/// defaults are tuned for the game's levels (the component's own defaults apply to soldiers made in code).
/// </summary>
public sealed class SoldierInfo
{
    /// <summary>Object name, unique in the level.</summary>
    public string name = "Soldier";
    /// <summary>Metres, world: where the soldier stands at the start (feet).</summary>
    public Vector3 position;
    /// <summary>Degrees about Y: the way the soldier faces at the start (0 looks along -Z).</summary>
    public float facing;
    /// <summary>IDLE stands guard, WALKER patrols the waypoints, OTHER stands like IDLE. A stander whose alert is not
    /// FOLLOWER holds its spot as a one-point walker, so it still fights.</summary>
    public ShipEnemy.Movement movement = ShipEnemy.Movement.IDLE;
    /// <summary>Once alerted: FOLLOWER chases, CROUCHER fires crouched, CHANGE_POSITIONS keeps patrolling, Idle_ fires standing.</summary>
    public ShipEnemy.AlertBehaviour alert = ShipEnemy.AlertBehaviour.FOLLOWER;
    /// <summary>Metres: radius of the sphere in which the soldier notices the player (and neighbours hear its alert).</summary>
    public float detectorRange = 15f;
    /// <summary>Metres per second while patrolling.</summary>
    public float walkSpeed = 1.5f;
    /// <summary>Metres per second once alerted.</summary>
    public float runSpeed = 3.5f;
    /// <summary>Seconds of patrol timer at each waypoint (walking there counts once, standing there twice).</summary>
    public float stayTime = 3f;
    /// <summary>Metres: the soldier fires when the player is closer.</summary>
    public float fireDistance = 25f;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.6f;
    /// <summary>Hit points of the player taken per shot that lands.</summary>
    public float damageToPlayer = 4f;
    /// <summary>Health points; the soldier dies below 0.</summary>
    public float health = 100f;
    /// <summary>Health points a head hit takes, whatever the weapon; above the health, so one head shot kills.</summary>
    public float headDamage = 120f;
    public bool canDetectPlayer = true;
    /// <summary>Alerts the soldiers near it once alerted.</summary>
    public bool canAlertOther = true;
    /// <summary>Seconds after the soldier appears before it alerts itself; negative for never.</summary>
    public float alertAfter = -1f;
    /// <summary>Metres, world: patrol route of a WALKER, in order.</summary>
    public List<Vector3> waypoints = new();
    /// <summary>Pick the next waypoint at random instead of in order (needs two or more).</summary>
    public bool randomizePoints;
    /// <summary>Turn rate factor towards the player, per second.</summary>
    public float speedOfLook = 120f;
    /// <summary>Rate of the "State_ID" animation blend, units per second.</summary>
    public float speedOfChangeState = 2f;
    /// <summary>Seconds before the dropped rifle (and, with removeBody, the corpse) is removed.</summary>
    public float destroyTime = 10f;
    /// <summary>The corpse removes itself after destroyTime; otherwise it stays for the level.</summary>
    public bool removeBody;
    /// <summary>Uniform: desert, woodland, urban or night; empty picks one at random.</summary>
    public string uniform = "";
    /// <summary>Line in the level file, for messages.</summary>
    public int line;

    public static readonly string[] Uniforms = ["desert", "woodland", "urban", "night"];

    /// <summary>Reads one entry of a group's `soldiers` list; every fault goes to the report with its line and field.</summary>
    public static SoldierInfo Read(YamlFields f)
    {
        var d = new SoldierInfo();
        var s = new SoldierInfo
        {
            line = (int)f.Node.Start.Line,
            name = f.String("name", required: true),
            position = f.Vector("position", "metres", Vector3.Zero, required: true),
            facing = f.Float("facing", "degrees", 0f),
            movement = f.Enum("movement", ShipEnemy.Movement.IDLE),
            alert = f.Enum("alert", ShipEnemy.AlertBehaviour.FOLLOWER),
            detectorRange = f.Float("detectorRange", "metres", d.detectorRange, min: 0f, max: 200f),
            walkSpeed = f.Float("walkSpeed", "metres per second", d.walkSpeed, min: 0f, max: 10f),
            runSpeed = f.Float("runSpeed", "metres per second", d.runSpeed, min: 0f, max: 12f),
            stayTime = f.Float("stayTime", "seconds", d.stayTime, min: 0f, max: 600f),
            fireDistance = f.Float("fireDistance", "metres", d.fireDistance, min: 0f, max: 200f),
            fireRate = f.Float("fireRate", "seconds between shots", d.fireRate, min: 0.05f, max: 60f),
            damageToPlayer = f.Float("damageToPlayer", "hit points per shot", d.damageToPlayer, min: 0f, max: 100f),
            health = f.Float("health", "health points", d.health, min: 1f, max: 100000f),
            headDamage = f.Float("headDamage", "health points", d.headDamage, min: 0f, max: 100000f),
            canDetectPlayer = f.Bool("canDetectPlayer", true),
            canAlertOther = f.Bool("canAlertOther", true),
            alertAfter = f.Float("alertAfter", "seconds (negative for never)", d.alertAfter, max: 3600f),
            randomizePoints = f.Bool("randomizePoints", false),
            speedOfLook = f.Float("speedOfLook", "per second", d.speedOfLook, min: 0.01f, max: 10000f),
            speedOfChangeState = f.Float("speedOfChangeState", "units per second", d.speedOfChangeState, min: 0.01f, max: 100f),
            destroyTime = f.Float("destroyTime", "seconds", d.destroyTime, min: 0f, max: 3600f),
            removeBody = f.Bool("removeBody", false),
            uniform = f.String("uniform"),
        };
        s.waypoints = f.Vectors("waypoints", "metres");
        // Range faults are reported by the reader; the check adds what only the whole entry shows.
        foreach (var p in s.Check()) f.Error(FieldKey(p.Field), p.Message);
        return s;
    }

    // "waypoints[1]" is reported against its list.
    static string FieldKey(string field) => field.IndexOf('[') is int i and > 0 ? field[..i] : field;

    /// <summary>Every problem of this entry; empty when the soldier can be built as written.</summary>
    public List<SoldierProblem> Check()
    {
        var problems = new List<SoldierProblem>();
        void Bad(string field, string message) => problems.Add(new SoldierProblem(field, message));

        if (string.IsNullOrWhiteSpace(name)) Bad(nameof(name), "must not be empty");
        if (!Finite(position)) Bad(nameof(position), "must hold three finite numbers of metres");
        if (!float.IsFinite(facing)) Bad(nameof(facing), "must be a number of degrees");
        if (!Enum.IsDefined(movement)) Bad(nameof(movement), $"{(int)movement} is not IDLE, WALKER or OTHER");
        if (!Enum.IsDefined(alert)) Bad(nameof(alert), $"{(int)alert} is not FOLLOWER, CROUCHER, CHANGE_POSITIONS, Idle_ or OTHER");
        for (int i = 0; i < waypoints.Count; i++)
            if (!Finite(waypoints[i])) Bad($"{nameof(waypoints)}[{i}]", "must hold three finite numbers of metres");
        if (movement == ShipEnemy.Movement.WALKER && waypoints.Count == 0) Bad(nameof(waypoints), "a WALKER needs at least one waypoint");
        if (randomizePoints && waypoints.Count < 2)
            Bad(nameof(randomizePoints), $"needs two waypoints or more to choose between (has {waypoints.Count})");
        if ((canDetectPlayer || canAlertOther) && !Positive(detectorRange))
            Bad(nameof(detectorRange), "must be more than 0 metres while the soldier detects the player or alerts others");
        else if (!NonNegative(detectorRange)) Bad(nameof(detectorRange), "must be 0 metres or more");
        if (!float.IsFinite(alertAfter)) Bad(nameof(alertAfter), "must be a number of seconds (negative for never)");

        Need(nameof(walkSpeed), walkSpeed, "metres per second");
        Need(nameof(runSpeed), runSpeed, "metres per second");
        AtLeastZero(nameof(stayTime), stayTime, "seconds");
        AtLeastZero(nameof(fireDistance), fireDistance, "metres");
        Need(nameof(fireRate), fireRate, "seconds");
        AtLeastZero(nameof(damageToPlayer), damageToPlayer, "hit points");
        Need(nameof(health), health, "health points");
        AtLeastZero(nameof(headDamage), headDamage, "health points");
        Need(nameof(speedOfLook), speedOfLook, "per second");
        Need(nameof(speedOfChangeState), speedOfChangeState, "units per second");
        AtLeastZero(nameof(destroyTime), destroyTime, "seconds");
        if (!string.IsNullOrEmpty(uniform) && Array.IndexOf(Uniforms, uniform) < 0)
            Bad(nameof(uniform), $"'{uniform}' is not one of {string.Join(", ", Uniforms)}");
        return problems;

        void Need(string field, float v, string unit)
        {
            if (!Positive(v)) Bad(field, $"must be more than 0 {unit} (is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }

        void AtLeastZero(string field, float v, string unit)
        {
            if (!NonNegative(v)) Bad(field, $"must be 0 {unit} or more (is {v.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
    }

    static bool Positive(float v) => v > 0 && float.IsFinite(v);
    static bool NonNegative(float v) => v >= 0 && float.IsFinite(v);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
