// One patrol soldier as a level file describes it, with the check that names the bad field and why.
using System.Globalization;
using System.Numerics;

namespace DeadCircle.Game.Enemies;

/// <summary>A soldier field the content check rejected; the level loader adds the file and line.</summary>
public readonly record struct SoldierProblem(string Field, string Message);

/// <summary>
/// A soldier entry of a level file (YAML, camelCase keys). Enumerations are words so a level reads plainly;
/// vectors are [x, y, z] in metres. Every field has the game's default, so an entry names only what differs.
/// </summary>
public sealed class SoldierSpec
{
    /// <summary>Object name in the scene.</summary>
    public string Name { get; set; } = "Soldier";

    /// <summary>Where it stands at level start, metres [x, y, z] in the level root's frame.</summary>
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>Heading at start, degrees, counter-clockwise from above; 0 faces -Z.</summary>
    public float Yaw { get; set; }

    /// <summary>"walker" patrols its points; "stander" and "other" hold their ground.</summary>
    public string Behavior { get; set; } = "stander";

    /// <summary>Once alerted: "follower" chases, "croucher" fires crouched, "change_positions" keeps patrolling, "idle" fires standing still, "other".</summary>
    public string Alert { get; set; } = "follower";

    /// <summary>Patrol points, metres [x, y, z] in the level root's frame.</summary>
    public List<float[]> Points { get; set; } = [];

    /// <summary>Pick the next patrol point at random (needs two points or more).</summary>
    public bool RandomizePoints { get; set; }

    /// <summary>Radius of the detection sphere, metres.</summary>
    public float DetectorRange { get; set; } = 8f;

    public bool CanDetectPlayer { get; set; } = true;
    public bool CanAlertOther { get; set; } = true;

    /// <summary>Alert itself this many seconds after the level starts; null for never.</summary>
    public float? AlertAfter { get; set; }

    /// <summary>Metres per second.</summary>
    public float WalkSpeed { get; set; } = 2f;

    /// <summary>Metres per second.</summary>
    public float RunSpeed { get; set; } = 2f;

    /// <summary>Seconds of patrol timer at each point.</summary>
    public float StayTime { get; set; } = 3f;

    /// <summary>Metres: it fires once the player is closer than this.</summary>
    public float FireDistance { get; set; } = 5f;

    /// <summary>Seconds between shots.</summary>
    public float FireRate { get; set; } = 0.2f;

    /// <summary>Damage per shot that hits the player.</summary>
    public float DamageToPlayer { get; set; } = 0.5f;

    public float Health { get; set; } = 100f;

    /// <summary>Damage of a head hit, whatever the weapon.</summary>
    public float HeadDamage { get; set; } = 25f;

    /// <summary>Turn rate factor towards the player, per second.</summary>
    public float SpeedOfLook { get; set; } = 120f;

    /// <summary>"State_ID" blend rate, units per second.</summary>
    public float SpeedOfChangeState { get; set; } = 0.5f;

    /// <summary>Seconds before the dropped weapon and (with RemoveBody) the corpse go.</summary>
    public float DestroyTime { get; set; } = 5f;

    /// <summary>The corpse removes itself after DestroyTime; otherwise it stays.</summary>
    public bool RemoveBody { get; set; }

    /// <summary>Uniform colour scheme: "desert", "woodland", "urban", "night"; empty picks one at random.</summary>
    public string Uniform { get; set; } = "";

    public static readonly string[] Uniforms = ["desert", "woodland", "urban", "night"];

    static readonly Dictionary<string, ShipEnemy.Movement> Behaviors = new(StringComparer.Ordinal)
    {
        ["stander"] = ShipEnemy.Movement.IDLE,
        ["walker"] = ShipEnemy.Movement.WALKER,
        ["other"] = ShipEnemy.Movement.OTHER,
    };

    static readonly Dictionary<string, ShipEnemy.AlertBehaviour> Alerts = new(StringComparer.Ordinal)
    {
        ["follower"] = ShipEnemy.AlertBehaviour.FOLLOWER,
        ["croucher"] = ShipEnemy.AlertBehaviour.CROUCHER,
        ["change_positions"] = ShipEnemy.AlertBehaviour.CHANGE_POSITIONS,
        ["idle"] = ShipEnemy.AlertBehaviour.Idle_,
        ["other"] = ShipEnemy.AlertBehaviour.OTHER,
    };

    public ShipEnemy.Movement Movement => Behaviors.TryGetValue(Behavior ?? "", out var m) ? m : ShipEnemy.Movement.IDLE;
    public ShipEnemy.AlertBehaviour AlertBehaviour => Alerts.TryGetValue(Alert ?? "", out var a) ? a : ShipEnemy.AlertBehaviour.FOLLOWER;

    public Vector3 StartPosition => ToVector(Position);
    public IEnumerable<Vector3> PatrolPoints => (Points ?? []).Select(ToVector);

    static Vector3 ToVector(float[]? v) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    /// <summary>Every problem of this entry; empty when the soldier can be built as written.</summary>
    public List<SoldierProblem> Check()
    {
        var problems = new List<SoldierProblem>();
        void Bad(string field, string message) => problems.Add(new SoldierProblem(field, message));

        if (string.IsNullOrWhiteSpace(Name)) Bad(Key(nameof(Name)), "must not be empty");
        CheckVector(Key(nameof(Position)), Position, Bad);
        if (!float.IsFinite(Yaw)) Bad(Key(nameof(Yaw)), "must be a number of degrees");
        if (!Behaviors.ContainsKey(Behavior ?? ""))
            Bad(Key(nameof(Behavior)), $"\"{Behavior}\" is not one of {string.Join(", ", Behaviors.Keys)}");
        if (!Alerts.ContainsKey(Alert ?? ""))
            Bad(Key(nameof(Alert)), $"\"{Alert}\" is not one of {string.Join(", ", Alerts.Keys)}");

        var pts = Points ?? [];
        for (int i = 0; i < pts.Count; i++) CheckVector($"points[{i}]", pts[i], Bad);
        if (Movement == ShipEnemy.Movement.WALKER && pts.Count == 0)
            Bad(Key(nameof(Points)), "a walker needs at least one patrol point");
        if (RandomizePoints && pts.Count < 2)
            Bad(Key(nameof(RandomizePoints)), $"needs two patrol Points or more to choose between (has {pts.Count})");

        if ((CanDetectPlayer || CanAlertOther) && !Positive(DetectorRange))
            Bad(Key(nameof(DetectorRange)), "must be more than 0 metres while the soldier detects or alerts");
        else if (!(DetectorRange >= 0) || !float.IsFinite(DetectorRange)) Bad(Key(nameof(DetectorRange)), "must be 0 metres or more");
        if (AlertAfter is { } delay && !(delay >= 0 && float.IsFinite(delay))) Bad(Key(nameof(AlertAfter)), "must be 0 seconds or more");

        Need(Key(nameof(WalkSpeed)), WalkSpeed, "metres per second");
        Need(Key(nameof(RunSpeed)), RunSpeed, "metres per second");
        NonNegative(Key(nameof(StayTime)), StayTime, "seconds");
        NonNegative(Key(nameof(FireDistance)), FireDistance, "metres");
        Need(Key(nameof(FireRate)), FireRate, "seconds");
        NonNegative(Key(nameof(DamageToPlayer)), DamageToPlayer, "hit Points");
        Need(Key(nameof(Health)), Health, "hit Points");
        NonNegative(Key(nameof(HeadDamage)), HeadDamage, "hit Points");
        Need(Key(nameof(SpeedOfLook)), SpeedOfLook, "per second");
        Need(Key(nameof(SpeedOfChangeState)), SpeedOfChangeState, "units per second");
        NonNegative(Key(nameof(DestroyTime)), DestroyTime, "seconds");
        if (!string.IsNullOrEmpty(Uniform) && Array.IndexOf(Uniforms, Uniform) < 0)
            Bad(Key(nameof(Uniform)), $"\"{Uniform}\" is not one of {string.Join(", ", Uniforms)}");
        return problems;

        void Need(string field, float v, string unit)
        {
            if (!Positive(v)) Bad(field, $"must be more than 0 {unit} (is {Show(v)})");
        }

        void NonNegative(string field, float v, string unit)
        {
            if (!(v >= 0) || !float.IsFinite(v)) Bad(field, $"must be 0 {unit} or more (is {Show(v)})");
        }
    }

    /// <summary>The key as a level file writes it (camelCase).</summary>
    public static string Key(string property) => char.ToLowerInvariant(property[0]) + property[1..];

    static bool Positive(float v) => v > 0 && float.IsFinite(v);

    static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    static void CheckVector(string field, float[]? v, Action<string, string> bad)
    {
        if (v is not { Length: 3 }) bad(field, "must be three numbers [x, y, z] in metres");
        else if (!float.IsFinite(v[0]) || !float.IsFinite(v[1]) || !float.IsFinite(v[2])) bad(field, "must hold finite numbers");
    }
}
