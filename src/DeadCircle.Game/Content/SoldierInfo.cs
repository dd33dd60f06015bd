// One patrol soldier as a level file describes it, and the check that names the bad field, its line and why.
using System.Globalization;
using System.Numerics;
using System.Reflection;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Content;

/// <summary>A soldier field the check rejected; the loader adds the file (the line is the entry's).</summary>
public readonly record struct SoldierProblem(string Field, string Message);

/// <summary>
/// A soldier entry of a level's enemy group, and the one place a soldier's defaults live: the level reader, the
/// prefab and a soldier made in code all start from these. Only the fields that differ need writing in a level.
/// </summary>
public sealed class SoldierInfo
{
    /// <summary>
    /// The default serves soldiers made in code. Read requires the key and, when it is missing,
    /// reports that and leaves the name as empty text, not as "Soldier".
    /// </summary>
    [Field("text", "object name, unique in the level")]
    public string name { get; set; } = "Soldier";
    [Field("metres", "where the soldier stands at the start (feet, world)")]
    public Vector3 position { get; set; }
    [Field("degrees", "the way the soldier faces at the start, about Y (0 looks along -Z)")]
    public float facing { get; set; }
    [Field("IDLE, WALKER or OTHER", "WALKER patrols the waypoints; the others stand (a stander whose alert is not FOLLOWER holds its spot as a one-point walker, so it still fights)")]
    public ShipEnemy.Movement movement { get; set; } = ShipEnemy.Movement.IDLE;
    [Field("FOLLOWER, CROUCHER, CHANGE_POSITIONS, Idle_ or OTHER", "once alerted: chase, fire crouched, keep patrolling, or fire standing")]
    public ShipEnemy.AlertBehaviour alert { get; set; } = ShipEnemy.AlertBehaviour.FOLLOWER;
    /// <summary>
    /// A value of 0 passes the check when canDetectPlayer and alertsOthers are both off; with
    /// either on, the range must be above 0. Both are on by default.
    /// </summary>
    [Field("metres", "radius of the sphere in which the soldier notices the player and its alert reaches other soldiers")]
    public float detectorRange { get; set; } = 15f;
    [Field("metres per second", "walking pace between patrol points")]
    public float walkSpeed { get; set; } = 1.5f;
    [Field("metres per second", "running pace once alerted")]
    public float runSpeed { get; set; } = 3.5f;
    [Field("seconds", "patrol timer at each waypoint (walking there counts once, standing there twice)")]
    public float stayTime { get; set; } = 3f;
    [Field("metres", "the soldier fires when the player is closer")]
    public float fireDistance { get; set; } = 25f;
    /// <summary>
    /// This is an interval, so a smaller number fires faster: 0.6 gives 100 shots a minute, and the
    /// reader's lower limit of 0.05 gives 20 a second.
    /// </summary>
    [Field("seconds between shots", "time from one shot to the next while firing")]
    public float fireRate { get; set; } = 0.6f;
    [Field("hit points per shot", "the player's hit points a shot that lands takes")]
    public float damageToPlayer { get; set; } = 4f;
    [Field("health points", "the soldier dies below 0")]
    public float health { get; set; } = 100f;
    /// <summary>
    /// The check does not compare this with health, so a level that raises health to 200 has to
    /// raise this as well to keep the one-shot kill.
    /// </summary>
    [Field("health points", "what a head hit takes, whatever the weapon; above the health, so one head shot kills")]
    public float headDamage { get; set; } = 120f;
    [Field("health points", "what a hit on the body or legs takes when the caller names no damage of its own")]
    public float zoneDamage { get; set; } = 25f;
    [Field("yes/no", "the detection sphere is on and the soldier notices the player in it")]
    public bool canDetectPlayer { get; set; } = true;
    [Field("yes/no", "once alerted, this soldier alerts every other soldier within its detectorRange; no keeps the alarm to itself")]
    public bool alertsOthers { get; set; } = true;
    /// <summary>
    /// The reader sets no lower limit here, so any finite negative number means the same as -1.
    /// Zero is not negative and counts as a time.
    /// </summary>
    [Field("seconds (negative for never)", "after the soldier appears it alerts itself")]
    public float alertAfter { get; set; } = -1f;
    [Field("metres", "a WALKER's patrol route, in order (world)")]
    public List<Vector3> waypoints { get; set; } = new();
    [Field("yes/no", "pick the next waypoint at random instead of in order (needs two or more)")]
    public bool randomizePoints { get; set; }
    [Field("per second", "turn rate factor towards the player")]
    public float speedOfLook { get; set; } = 120f;
    [Field("units per second", "rate of the \"State_ID\" animation blend")]
    public float speedOfChangeState { get; set; } = 2f;
    [Field("seconds", "until the dropped rifle (and, with removeBody, the corpse) is removed")]
    public float destroyTime { get; set; } = 10f;
    [Field("yes/no", "the corpse removes itself after destroyTime; no leaves it for the level")]
    public bool removeBody { get; set; }
    [Field("kg·m/s", "push on the rifle the soldier drops as he dies")]
    public float hitForce { get; set; } = 0.2f;
    [Field("desert, woodland, urban or night", "the uniform; empty picks one from the seed")]
    public string uniform { get; set; } = "";
    /// <summary>
    /// Read fills this from the place where the entry's mapping starts, not from a key of that
    /// name. A soldier made in code keeps 0 unless it is set.
    /// </summary>
    [Field("line", "the entry's line in the level file, for messages")]
    public int line { get; set; }

    /// <summary>
    /// Check compares with exact case, so "Desert" is rejected, and its message lists the names in
    /// this order.
    /// </summary>
    public static readonly string[] Uniforms = ["desert", "woodland", "urban", "night"];

    /// <summary>The old name of <see cref="alertsOthers"/>; a level that still writes it is told the new one.</summary>
    const string OldAlertsOthersKey = "canAlertOther";

    /// <summary>The unit a field's number is read in, as its declaration gives it.</summary>
    public static string UnitOf(string field) =>
        typeof(SoldierInfo).GetProperty(field)?.GetCustomAttribute<FieldAttribute>()?.Unit
        ?? throw new ArgumentException($"SoldierInfo has no field {field}", nameof(field));

    /// <summary>Reads one entry of a group's `soldiers` list; every fault goes to the report with its line and field.</summary>
    public static SoldierInfo Read(YamlFields f)
    {
        // A fresh instance supplies the fallbacks, so the numeric defaults are changed at their
        // properties and need no second edit here.
        var d = new SoldierInfo();
        // The key is also the property name from which UnitOf fetches the unit, so a key without a
        // matching property throws instead of being reported. A missing, malformed or out-of-range
        // value yields the fallback. The limits themselves are allowed, and an omitted limit
        // leaves that side open, as for facing.
        float F(string key, float fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity) =>
            f.Float(key, UnitOf(key), fallback, min: min, max: max);
        // Reading a key also marks it as known to f. A new property needs its own read here, or a
        // level that writes it gets an "unknown field" error when f is finished.
        var s = new SoldierInfo
        {
            line = (int)f.Node.Start.Line,
            name = f.String(nameof(name), required: true),
            position = f.Vector(nameof(position), UnitOf(nameof(position)), d.position, required: true),
            facing = F(nameof(facing), d.facing),
            movement = f.Enum(nameof(movement), d.movement),
            alert = f.Enum(nameof(alert), d.alert),
            detectorRange = F(nameof(detectorRange), d.detectorRange, min: 0f, max: 200f),
            walkSpeed = F(nameof(walkSpeed), d.walkSpeed, min: 0f, max: 10f),
            runSpeed = F(nameof(runSpeed), d.runSpeed, min: 0f, max: 12f),
            stayTime = F(nameof(stayTime), d.stayTime, min: 0f, max: 600f),
            fireDistance = F(nameof(fireDistance), d.fireDistance, min: 0f, max: 200f),
            fireRate = F(nameof(fireRate), d.fireRate, min: 0.05f, max: 60f),
            damageToPlayer = F(nameof(damageToPlayer), d.damageToPlayer, min: 0f, max: 100f),
            health = F(nameof(health), d.health, min: 1f, max: 100000f),
            headDamage = F(nameof(headDamage), d.headDamage, min: 0f, max: 100000f),
            zoneDamage = F(nameof(zoneDamage), d.zoneDamage, min: 0f, max: 100000f),
            canDetectPlayer = f.Bool(nameof(canDetectPlayer), d.canDetectPlayer),
            alertsOthers = f.Bool(nameof(alertsOthers), d.alertsOthers),
            alertAfter = F(nameof(alertAfter), d.alertAfter, max: 3600f),
            randomizePoints = f.Bool(nameof(randomizePoints), d.randomizePoints),
            speedOfLook = F(nameof(speedOfLook), d.speedOfLook, min: 0.01f, max: 10000f),
            speedOfChangeState = F(nameof(speedOfChangeState), d.speedOfChangeState, min: 0.01f, max: 100f),
            destroyTime = F(nameof(destroyTime), d.destroyTime, min: 0f, max: 3600f),
            removeBody = f.Bool(nameof(removeBody), d.removeBody),
            hitForce = F(nameof(hitForce), d.hitForce, min: 0f, max: 1000f),
            uniform = f.String(nameof(uniform)),
        };
        // An absent key gives an empty list. A malformed point is reported and dropped, so the
        // list can be shorter than the written one, and the indices in Check count the points that
        // were kept.
        s.waypoints = f.Vectors(nameof(waypoints), UnitOf(nameof(waypoints)));
        if (f.Has(OldAlertsOthersKey))
        {
            // The call marks the old key as read, so that Finish does not report it a second time
            // as unknown. The value is discarded: alertsOthers keeps what its own key or its
            // default gave.
            f.Bool(OldAlertsOthersKey);
            f.Error(OldAlertsOthersKey, $"is now called {nameof(alertsOthers)}: whether this soldier, once alerted, alerts the other soldiers within its detectorRange");
        }
        // Range faults are reported by the reader; the check adds what only the whole entry shows.
        foreach (var p in s.Check()) f.Error(FieldKey(p.Field), p.Message);
        // The soldier is returned even when faults were reported, so the caller has to consult the
        // report before building from it.
        return s;
    }

    // "waypoints[1]" is reported against its list.
    static string FieldKey(string field) => field.IndexOf('[') is int i and > 0 ? field[..i] : field;

    /// <summary>Every problem of this entry; empty when the soldier can be built as written.</summary>
    public List<SoldierProblem> Check()
    {
        // Faults are gathered instead of thrown, so one call shows them together. Lower limits
        // that Read also sets are tested again because a soldier made in code does not pass
        // through the reader.
        var problems = new List<SoldierProblem>();
        void Bad(string field, string message) => problems.Add(new SoldierProblem(field, message));

        if (string.IsNullOrWhiteSpace(name)) Bad(nameof(name), "must not be empty");
        if (!Finite(position)) Bad(nameof(position), "must hold three finite numbers of metres");
        if (!float.IsFinite(facing)) Bad(nameof(facing), "must be a number of degrees");
        // C# lets any integer be cast to an enum, so code can bring in an undefined value. The
        // reader accepts defined names alone.
        if (!Enum.IsDefined(movement)) Bad(nameof(movement), $"{(int)movement} is not IDLE, WALKER or OTHER");
        if (!Enum.IsDefined(alert)) Bad(nameof(alert), $"{(int)alert} is not FOLLOWER, CROUCHER, CHANGE_POSITIONS, Idle_ or OTHER");
        // The reader has already dropped points that are not finite, so this catches points set in
        // code.
        for (int i = 0; i < waypoints.Count; i++)
            if (!Finite(waypoints[i])) Bad($"{nameof(waypoints)}[{i}]", "must hold three finite numbers of metres");
        if (movement == ShipEnemy.Movement.WALKER && waypoints.Count == 0) Bad(nameof(waypoints), "a WALKER needs at least one waypoint");
        // This applies to every movement, not just to a WALKER: a stander with the flag on and no
        // waypoints is reported too.
        if (randomizePoints && waypoints.Count < 2)
            Bad(nameof(randomizePoints), $"needs two waypoints or more to choose between (has {waypoints.Count})");
        // The stricter test comes first, and the else keeps a bad range to one message. With both
        // switches off, 0 passes and -1 gets the second message; with either on, 0 and -1 both get
        // the first.
        if ((canDetectPlayer || alertsOthers) && !Positive(detectorRange))
            Bad(nameof(detectorRange), "must be more than 0 metres while the soldier detects the player or alerts other soldiers");
        else if (!NonNegative(detectorRange)) Bad(nameof(detectorRange), "must be 0 metres or more");
        // Negative numbers pass because they mean never; NaN and the infinities are rejected.
        if (!float.IsFinite(alertAfter)) Bad(nameof(alertAfter), "must be a number of seconds (negative for never)");

        // The reader's range for both speeds includes 0, so a walkSpeed of 0 in a level passes
        // there and is rejected here. Upper limits are not tested: Read's 10 for walking does not
        // bind a soldier made in code.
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
        AtLeastZero(nameof(zoneDamage), zoneDamage, "health points");
        AtLeastZero(nameof(destroyTime), destroyTime, "seconds");
        AtLeastZero(nameof(hitForce), hitForce, "kg·m/s");
        // Null or empty text passes as no choice made, but a blank such as " " does not.
        if (!string.IsNullOrEmpty(uniform) && Array.IndexOf(Uniforms, uniform) < 0)
            Bad(nameof(uniform), $"'{uniform}' is not one of {string.Join(", ", Uniforms)}");
        return problems;

        // The invariant culture prints 0.5 with a point whatever the machine's settings, which is
        // also how the YAML reader expects numbers.
        void Need(string field, float v, string unit)
        {
            if (!Positive(v)) Bad(field, $"must be more than 0 {unit} (is {v.ToString(CultureInfo.InvariantCulture)})");
        }

        // This differs from Need at zero: a destroyTime of 0 passes, a walkSpeed of 0 does not.
        void AtLeastZero(string field, float v, string unit)
        {
            if (!NonNegative(v)) Bad(field, $"must be 0 {unit} or more (is {v.ToString(CultureInfo.InvariantCulture)})");
        }
    }

    /// <summary>
    /// NaN makes any comparison false and so fails the first test; positive infinity passes that
    /// one and is stopped by IsFinite.
    /// </summary>
    static bool Positive(float v) => v > 0 && float.IsFinite(v);
    static bool NonNegative(float v) => v >= 0 && float.IsFinite(v);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
