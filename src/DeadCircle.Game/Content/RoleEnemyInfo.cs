// A role soldier and a scripted soldier as a level file describes them, and the checks that name the bad field.
using System.Numerics;
using System.Reflection;

namespace DeadCircle.Game.Content;

/// <summary>The trigger volume whose entry by the player wakes a soldier.</summary>
public sealed class WakeZoneInfo
{
    /// <summary>
    /// Read as required, so the zero default only stands in until the file's value arrives.
    /// </summary>
    [Field("metres", "centre of the box, world")]
    public Vector3 center { get; set; }
    /// <summary>
    /// The same 6 by 3 by 6 is written again as the fallback in ReadCommon, so a new default has to
    /// be changed in both places.
    /// </summary>
    [Field("metres", "full edge lengths")]
    public Vector3 size { get; set; } = new(6, 3, 6);
}

/// <summary>What both kinds of scripted-route soldier share: where he is, his health, his rifle and his wake zone.</summary>
public abstract class RouteSoldierInfo
{
    /// <summary>
    /// Required in the file; the default here is only a placeholder. Nothing in these readers
    /// compares names between soldiers, so uniqueness is not checked here.
    /// </summary>
    [Field("text", "object name, unique in the level")]
    public string name { get; set; } = "Gunman";
    [Field("metres", "feet at the start, world")]
    public Vector3 position { get; set; }
    [Field("degrees", "the way he faces before he sees the player, about Y (0 looks along -Z)")]
    public float facing { get; set; }
    /// <summary>
    /// ReadCommon passes a lower bound of 1, because a soldier at 0 or less counts as dead.
    /// </summary>
    [Field("health points", "a gun hit takes the weapon's damage; 0 or less dies")]
    public int HP { get; set; } = 100;
    [Field("seconds", "between shots of his firing cycle")]
    public float fireSpeed { get; set; } = 1f;
    [Field("yes/no", "dies as a physics ragdoll (bullets only; a grenade always plays a death animation)")]
    public bool hasRagdoll { get; set; }
    [Field("yes/no", "stands on a raised spot: fires from his chest and aims up or down at the player")]
    public bool isAboveGround { get; set; }
    [Field("box", "the trigger volume that wakes him when the player walks in (required)")]
    public WakeZoneInfo wakeZone { get; set; } = new();
    /// <summary>
    /// The comparison with SoldierInfo.Uniforms is exact, so 'Desert' does not match 'desert'. The
    /// empty string skips the check.
    /// </summary>
    [Field("desert, woodland, urban or night", "the jacket; empty takes the role's own colour")]
    public string uniform { get; set; } = "";
    /// <summary>
    /// Taken from where the soldier's YAML node starts, not from a key of that name.
    /// </summary>
    [Field("line", "the entry's line in the level file, for messages")]
    public int line { get; set; }

    /// <summary>
    /// Finds the public property by name and takes the unit from its Field attribute, so messages
    /// and declarations cannot drift apart. A missing property or attribute throws
    /// ArgumentException: that is a mistake in the code, not in the level file, so it is not
    /// reported through YamlFields.
    /// </summary>
    protected static string UnitOf(Type t, string field) =>
        t.GetProperty(field)?.GetCustomAttribute<FieldAttribute>()?.Unit ?? throw new ArgumentException($"{t.Name} has no field {field}");

    /// <summary>
    /// Fills the shared fields from the reader. Most reads pass the property's present value as the
    /// fallback, so the initialisers above are the defaults for omitted keys. The keys come from
    /// nameof, so renaming a property also renames its key in every level file. Both Read methods
    /// call this first because they need position afterwards.
    /// </summary>
    protected void ReadCommon(YamlFields f)
    {
        // The runtime type is the derived class; GetProperty also finds inherited public
        // properties, so UnitOf works for the shared fields of either kind.
        var t = GetType();
        line = (int)f.Node.Start.Line;
        name = f.String(nameof(name), required: true);
        position = f.Vector(nameof(position), UnitOf(t, nameof(position)), position, required: true);
        facing = f.Float(nameof(facing), UnitOf(t, nameof(facing)), facing, min: -3600f, max: 3600f);
        HP = f.Int(nameof(HP), UnitOf(t, nameof(HP)), HP, min: 1, max: 100000);
        fireSpeed = f.Float(nameof(fireSpeed), UnitOf(t, nameof(fireSpeed)), fireSpeed, min: 0.05f, max: 60f);
        hasRagdoll = f.Bool(nameof(hasRagdoll), hasRagdoll);
        isAboveGround = f.Bool(nameof(isAboveGround), isAboveGround);
        uniform = f.String(nameof(uniform), uniform);
        // Empty means no choice was made and must pass, so only a non-empty name is looked up.
        if (uniform.Length > 0 && Array.IndexOf(SoldierInfo.Uniforms, uniform) < 0)
            f.Error(nameof(uniform), $"'{uniform}' is not one of {string.Join(", ", SoldierInfo.Uniforms)}");
        // The nested reader z handles the keys inside the box, so its errors name center or size
        // rather than the soldier's own fields. If Mapping gives null, a default zone takes its
        // place and wakeZone is not left null.
        wakeZone = f.Mapping(nameof(wakeZone), z =>
        {
            var w = new WakeZoneInfo
            {
                center = z.Vector(nameof(WakeZoneInfo.center), "metres", Vector3.Zero, required: true),
                size = z.Vector(nameof(WakeZoneInfo.size), "metres", new Vector3(6, 3, 6)),
            };
            // Written as a negated "all greater than 0" so that NaN fails too, since every
            // comparison with NaN is false. A size of (6, 0, 6) is reported as well.
            if (!(w.size.X > 0 && w.size.Y > 0 && w.size.Z > 0)) z.Error(nameof(WakeZoneInfo.size), "every edge must be longer than 0 metres");
            return w;
        }, required: true) ?? new WakeZoneInfo();
    }

    /// <summary>
    /// Checks one shortest/longest pair and reports against the longest key. Equal values pass and
    /// give a fixed time. The values include defaults: a file with only hideTimeMin: 4 is reported
    /// at hideTimeMax, because 4 is more than the default 3.5.
    /// </summary>
    protected static void Pair(YamlFields f, string minKey, float min, string maxKey, float max)
    {
        if (min > max) f.Error(maxKey, $"must not be less than {minKey}");
    }
}

/// <summary>A soldier of the role family: exactly one of the four role flags, and the numbers of that role.</summary>
public sealed class RoleEnemyInfo : RouteSoldierInfo
{
    [Field("yes/no", "role: stands and fires every fireSpeed seconds")]
    public bool isStationary { get; set; }
    [Field("yes/no", "role: walks sideways between where he stands and maxMoveToPos while aiming, fires when he stops")]
    public bool isStraffer { get; set; }
    [Field("yes/no", "role: runs between moveToPoints and fires at each")]
    public bool isRunner { get; set; }
    [Field("yes/no", "role: crouches behind cover and stands up to fire")]
    public bool isHider { get; set; }
    /// <summary>
    /// Belongs to no single role, so it is absent from RoleOnly and may be set on any soldier. The
    /// lower bound passed is 0.
    /// </summary>
    [Field("hit points", "what a shot that reaches the player takes")]
    public int fireStrength { get; set; } = 3;
    [Field("seconds", "hider: shortest time crouched")]
    public float hideTimeMin { get; set; } = 2f;
    [Field("seconds", "hider: longest time crouched")]
    public float hideTimeMax { get; set; } = 3.5f;
    [Field("seconds", "hider: shortest time standing (the first shot comes 1 s after he stands)")]
    public float fireTimeMin { get; set; } = 2f;
    [Field("seconds", "hider: longest time standing")]
    public float fireTimeMax { get; set; } = 3f;
    /// <summary>
    /// One point is enough, because his start already counts as point 0.
    /// </summary>
    [Field("metres", "runner: the points after his start, in order (world); his start is point 0")]
    public List<Vector3> moveToPoints { get; set; } = new();
    [Field("seconds", "runner: from waking to the first run")]
    public float startDelay { get; set; } = 0.5f;
    [Field("seconds", "runner: shortest stay at a point")]
    public float stayTimeMin { get; set; } = 2f;
    [Field("seconds", "runner: longest stay at a point")]
    public float stayTimeMax { get; set; } = 3f;
    [Field("yes/no", "runner: stays at the last point and fires from there for good")]
    public bool stopAtLast { get; set; }
    [Field("metres per second", "strafer: walking pace")]
    public float strafeSpeed { get; set; } = 1f;
    /// <summary>
    /// Falls back to position when omitted, so Read asks f.Has to tell an omitted value from a
    /// given one.
    /// </summary>
    [Field("metres", "strafer: the far end of his walk (world)")]
    public Vector3 maxMoveToPos { get; set; }
    [Field("yes/no", "strafer: his first steps are to his right")]
    public bool isMoveRight { get; set; }
    [Field("seconds", "strafer: from waking to the first steps")]
    public float startWait { get; set; } = 0.5f;
    [Field("seconds", "strafer: shortest walk")]
    public float strafIntervalMin { get; set; } = 1.5f;
    [Field("seconds", "strafer: longest walk")]
    public float strafIntervalMax { get; set; } = 2.5f;
    [Field("seconds", "strafer: shortest stop to fire")]
    public float fireIntervalMin { get; set; } = 1.5f;
    [Field("seconds", "strafer: longest stop to fire")]
    public float fireIntervalMax { get; set; } = 2.5f;

    /// <summary>
    /// The order matters: Read lists the set flags in this order and reports the error against the
    /// second of them.
    /// </summary>
    public static readonly string[] RoleFlags = [nameof(isStationary), nameof(isStraffer), nameof(isRunner), nameof(isHider)];

    /// <summary>
    /// Ranges from 0 to 4; Read accepts only 1.
    /// </summary>
    public int RoleCount => (isStationary ? 1 : 0) + (isStraffer ? 1 : 0) + (isRunner ? 1 : 0) + (isHider ? 1 : 0);

    /// <summary>
    /// Reads the fields of every role whatever the flags say, and only then checks them: first that
    /// there is one role, then that role's own rules, then keys that belong to another role.
    /// </summary>
    public static RoleEnemyInfo Read(YamlFields f)
    {
        var e = new RoleEnemyInfo();
        var t = typeof(RoleEnemyInfo);
        e.ReadCommon(f);
        // One key serves as both the file key and the property name for the unit, so the two must
        // stay the same.
        float F(string key, float fallback, float min, float max) => f.Float(key, UnitOf(t, key), fallback, min: min, max: max);
        e.isStationary = f.Bool(nameof(isStationary));
        e.isStraffer = f.Bool(nameof(isStraffer));
        e.isRunner = f.Bool(nameof(isRunner));
        e.isHider = f.Bool(nameof(isHider));
        e.fireStrength = f.Int(nameof(fireStrength), UnitOf(t, nameof(fireStrength)), e.fireStrength, min: 0, max: 100);
        e.hideTimeMin = F(nameof(hideTimeMin), e.hideTimeMin, 0.1f, 600f);
        e.hideTimeMax = F(nameof(hideTimeMax), e.hideTimeMax, 0.1f, 600f);
        e.fireTimeMin = F(nameof(fireTimeMin), e.fireTimeMin, 0.1f, 600f);
        e.fireTimeMax = F(nameof(fireTimeMax), e.fireTimeMax, 0.1f, 600f);
        e.moveToPoints = f.Vectors(nameof(moveToPoints), UnitOf(t, nameof(moveToPoints)));
        e.startDelay = F(nameof(startDelay), e.startDelay, 0f, 600f);
        e.stayTimeMin = F(nameof(stayTimeMin), e.stayTimeMin, 0f, 600f);
        e.stayTimeMax = F(nameof(stayTimeMax), e.stayTimeMax, 0f, 600f);
        e.stopAtLast = f.Bool(nameof(stopAtLast));
        e.strafeSpeed = F(nameof(strafeSpeed), e.strafeSpeed, 0.05f, 10f);
        // Needs e.position, which ReadCommon has already filled.
        e.maxMoveToPos = f.Vector(nameof(maxMoveToPos), UnitOf(t, nameof(maxMoveToPos)), e.position);
        e.isMoveRight = f.Bool(nameof(isMoveRight));
        e.startWait = F(nameof(startWait), e.startWait, 0f, 600f);
        e.strafIntervalMin = F(nameof(strafIntervalMin), e.strafIntervalMin, 0.1f, 600f);
        e.strafIntervalMax = F(nameof(strafIntervalMax), e.strafIntervalMax, 0.1f, 600f);
        e.fireIntervalMin = F(nameof(fireIntervalMin), e.fireIntervalMin, 0.1f, 600f);
        e.fireIntervalMax = F(nameof(fireIntervalMax), e.fireIntervalMax, 0.1f, 600f);

        if (e.RoleCount != 1)
        {
            var set = RoleFlags.Where(k => f.Peek(k) == "true").ToList();
            // With two or more flags the second is blamed, since the first alone would be valid:
            // isStraffer and isHider both true gives isHider. With none set there is no line to
            // point at, so isStationary stands for the group.
            var key = set.Count > 1 ? set[1] : nameof(isStationary);
            f.Error(key, e.RoleCount == 0
                ? "sets no role: exactly one of isStationary, isStraffer, isRunner, isHider must be true"
                : $"sets {e.RoleCount} roles ({string.Join(", ", set)}): exactly one of isStationary, isStraffer, isRunner, isHider must be true");
        }
        // Pairs are compared only for the soldier's own role; keys of other roles are reported
        // further down.
        if (e.isHider)
        {
            Pair(f, nameof(hideTimeMin), e.hideTimeMin, nameof(hideTimeMax), e.hideTimeMax);
            Pair(f, nameof(fireTimeMin), e.fireTimeMin, nameof(fireTimeMax), e.fireTimeMax);
        }
        if (e.isRunner)
        {
            if (e.moveToPoints.Count == 0) f.Error(nameof(moveToPoints), "a runner needs at least one point to run to");
            Pair(f, nameof(stayTimeMin), e.stayTimeMin, nameof(stayTimeMax), e.stayTimeMax);
        }
        if (e.isStraffer)
        {
            // Has is tested first because an omitted end equals position. The distance would then
            // be 0, and the message would speak of 0.2 metres instead of the missing key.
            if (!f.Has(nameof(maxMoveToPos))) f.Error(nameof(maxMoveToPos), "a strafer needs the far end of his walk");
            else if (Vector3.Distance(e.maxMoveToPos, e.position) <= EnemiesArrival) f.Error(nameof(maxMoveToPos), "must lie more than 0.2 metres from position");
            Pair(f, nameof(strafIntervalMin), e.strafIntervalMin, nameof(strafIntervalMax), e.strafIntervalMax);
            Pair(f, nameof(fireIntervalMin), e.fireIntervalMin, nameof(fireIntervalMax), e.fireIntervalMax);
        }
        // Fields of another role are a mistake in the file (a runner's points on a hider do nothing).
        foreach (var (flag, keys) in RoleOnly)
            if (!(bool)t.GetProperty(flag)!.GetValue(e)!)
                foreach (var k in keys)
                    if (f.Has(k)) f.Error(k, $"belongs to {flag} soldiers only");
        return e;
    }

    /// <summary>
    /// A walk of exactly this length is rejected too. The error text spells out 0.2 itself, so
    /// change both together.
    /// </summary>
    const float EnemiesArrival = 0.2f;

    /// <summary>
    /// Maps each flag to the keys only that role may set. Read looks the flag up by reflection and
    /// casts it to bool, so it must name a public bool property. For example, stayTimeMin on a
    /// hider is reported as belonging to isRunner soldiers only. A new role field must be added
    /// here, or other roles can set it unnoticed. isStationary has no keys of its own.
    /// </summary>
    static readonly (string Flag, string[] Keys)[] RoleOnly =
    [
        (nameof(isHider), [nameof(hideTimeMin), nameof(hideTimeMax), nameof(fireTimeMin), nameof(fireTimeMax)]),
        (nameof(isRunner), [nameof(moveToPoints), nameof(startDelay), nameof(stayTimeMin), nameof(stayTimeMax), nameof(stopAtLast)]),
        (nameof(isStraffer), [nameof(strafeSpeed), nameof(maxMoveToPos), nameof(isMoveRight), nameof(startWait), nameof(strafIntervalMin), nameof(strafIntervalMax), nameof(fireIntervalMin), nameof(fireIntervalMax)]),
    ];
}

/// <summary>How a scripted soldier moves: not at all, side to side, or running to points.</summary>
public enum ScriptedMovement { none, side, run }

/// <summary>A soldier of the older scripted kind: one component, walking side to side, running to points, or firing
/// where he stands.</summary>
public sealed class ScriptedEnemyInfo : RouteSoldierInfo
{
    [Field("hit points", "what a shot that reaches the player takes")]
    public int bulletDamage { get; set; } = 3;
    [Field("none, side or run", "none fires where he stands; side walks to maxMoveTo and back between bursts; run runs to the next of moveToPoints")]
    public ScriptedMovement movement { get; set; } = ScriptedMovement.none;
    /// <summary>
    /// Also frees a side soldier from having to give maxMoveTo.
    /// </summary>
    [Field("yes/no", "a side walker that holds his spot (fires in place)")]
    public bool cantMove { get; set; }
    [Field("metres", "side: the far end of his walk (world)")]
    public Vector3 maxMoveTo { get; set; }
    [Field("metres per second", "side: walking pace")]
    public float movementSpeed { get; set; } = 1f;
    [Field("seconds", "side: from waking to the first steps")]
    public float startWait { get; set; }
    /// <summary>
    /// The start is not counted as a point here, unlike for a role runner, so two entries are
    /// needed before there is a second one to run to.
    /// </summary>
    [Field("metres", "run: his points (world); he runs to the second one first")]
    public List<Vector3> moveToPoints { get; set; } = new();
    [Field("seconds", "run: from waking to the run")]
    public float firstRunDelay { get; set; }
    [Field("seconds", "side: shortest burst")]
    public float fireDurationMin { get; set; } = 1.0f;
    [Field("seconds", "side: longest burst")]
    public float fireDurationMax { get; set; } = 1.5f;
    [Field("seconds", "side: shortest walk between bursts")]
    public float moveDurationMin { get; set; } = 1.5f;
    [Field("seconds", "side: longest walk between bursts")]
    public float moveDurationMax { get; set; } = 2.0f;

    /// <summary>
    /// Follows the same plan as RoleEnemyInfo.Read, but a single movement value takes the place of
    /// the flags, so there is no count of roles to check.
    /// </summary>
    public static ScriptedEnemyInfo Read(YamlFields f)
    {
        var e = new ScriptedEnemyInfo();
        var t = typeof(ScriptedEnemyInfo);
        e.ReadCommon(f);
        float F(string key, float fallback, float min, float max) => f.Float(key, UnitOf(t, key), fallback, min: min, max: max);
        e.bulletDamage = f.Int(nameof(bulletDamage), UnitOf(t, nameof(bulletDamage)), e.bulletDamage, min: 0, max: 100);
        e.movement = f.Enum(nameof(movement), e.movement);
        e.cantMove = f.Bool(nameof(cantMove));
        // The fallback is the start position, so ReadCommon must have run; the checks below use
        // f.Has to see whether the key was given.
        e.maxMoveTo = f.Vector(nameof(maxMoveTo), UnitOf(t, nameof(maxMoveTo)), e.position);
        e.movementSpeed = F(nameof(movementSpeed), e.movementSpeed, 0.05f, 10f);
        e.startWait = F(nameof(startWait), e.startWait, 0f, 600f);
        e.moveToPoints = f.Vectors(nameof(moveToPoints), UnitOf(t, nameof(moveToPoints)));
        e.firstRunDelay = F(nameof(firstRunDelay), e.firstRunDelay, 0f, 600f);
        e.fireDurationMin = F(nameof(fireDurationMin), e.fireDurationMin, 0.1f, 600f);
        e.fireDurationMax = F(nameof(fireDurationMax), e.fireDurationMax, 0.1f, 600f);
        e.moveDurationMin = F(nameof(moveDurationMin), e.moveDurationMin, 0.1f, 600f);
        e.moveDurationMax = F(nameof(moveDurationMax), e.moveDurationMax, 0.1f, 600f);
        // Both pairs are checked for every movement, even none. The defaults pass, but
        // fireDurationMin: 2 alone is reported, because 2 is more than the default longest burst
        // of 1.5.
        Pair(f, nameof(fireDurationMin), e.fireDurationMin, nameof(fireDurationMax), e.fireDurationMax);
        Pair(f, nameof(moveDurationMin), e.moveDurationMin, nameof(moveDurationMax), e.moveDurationMax);
        if (e.movement == ScriptedMovement.side && !e.cantMove && !f.Has(nameof(maxMoveTo)))
            f.Error(nameof(maxMoveTo), "a side walker needs the far end of his walk");
        // An omitted list is caught here as well, with a count of 0 in the message.
        if (e.movement == ScriptedMovement.run && e.moveToPoints.Count < 2)
            f.Error(nameof(moveToPoints), $"a runner needs two points or more (he runs to the second first; has {e.moveToPoints.Count})");
        // Only the two route keys are tied to a movement; speeds, delays and durations are
        // accepted with any of them.
        if (e.movement != ScriptedMovement.run && f.Has(nameof(moveToPoints))) f.Error(nameof(moveToPoints), "belongs to movement: run only");
        // Tests movement alone, so a side soldier with cantMove may still give maxMoveTo.
        if (e.movement != ScriptedMovement.side && f.Has(nameof(maxMoveTo))) f.Error(nameof(maxMoveTo), "belongs to movement: side only");
        return e;
    }
}
