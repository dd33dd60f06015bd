// One terrorist soldier as a level file describes it under `terrorists:`, and the check that names the bad field.
using System.Globalization;
using System.Numerics;
using System.Reflection;
using DeadCircle.Game.Enemies.Terrorist;

namespace DeadCircle.Game.Content;

/// <summary>
/// A terrorist entry of a level, and the one place a terrorist's defaults live (the reader, the prefab and a soldier
/// made in code start from these). Keys are the soldier's own field names; only those that differ need writing.
/// </summary>
public sealed class TerroristInfo
{
    /// <summary>
    /// A level has to write this key: when it is missing, Read reports it and leaves empty text, so
    /// the default is for soldiers made in code.
    /// </summary>
    [Field("text", "object name, unique in the level")]
    public string name { get; set; } = "Terrorist";
    [Field("metres", "where the soldier stands at the start (feet, world)")]
    public Vector3 position { get; set; }
    [Field("degrees", "the way the soldier faces at the start, about Y (0 looks along -Z)")]
    public float facing { get; set; }
    /// <summary>
    /// Together with MyName this decides Group, and Group decides which of the lists below Check
    /// demands.
    /// </summary>
    [Field("Select, Chief, Commandor, Soldier, Ranger, Roof, rocketLauncher, Tactical, CustomCover or TacticalExpert", "the kind: its looks, its group name and the fight it starts when alerted")]
    public TerroristController.Enemies TypeOfEnemies { get; set; } = TerroristController.Enemies.Soldier;
    [Field("a per-frame mode", "what the soldier does before he is alerted (STANDING, AIMING_RANDOM, WALKING, ...)")]
    public TerroristController.Behave CurrentBehave { get; set; } = TerroristController.Behave.STANDING;
    [Field("text", "group name for Select and CustomCover soldiers; a group's name gives that group's fight")]
    public string MyName { get; set; } = "";
    [Field("metres", "patrol points of a WALKING soldier (world)")]
    public List<Vector3> WalkingPoints { get; set; } = new();
    [Field("metres", "attack positions, in order (world)")]
    public List<Vector3> AlertPoints { get; set; } = new();
    [Field("metres", "cover positions, in order (world)")]
    public List<Vector3> CoverPoints { get; set; } = new();
    [Field("metres", "firing positions of a TacticalExpert (world)")]
    public List<Vector3> MoveWhileFire { get; set; } = new();
    [Field("yes/no", "alert and cover points wrap around instead of stopping at the last")]
    public bool PingPong { get; set; }
    [Field("metres per second", "walking pace")]
    public float walkSpeed { get; set; } = 1.6f;
    [Field("metres per second", "running pace")]
    public float runSpeed { get; set; } = 3.8f;
    /// <summary>
    /// Read accepts 0 alone, which matches the single entry StandingAnim holds by default. Offering
    /// more poses means raising that limit along with the list.
    /// </summary>
    [Field("index", "which idle pose a STANDING soldier takes")]
    public int indexOfStandingAnim { get; set; }
    [Field("yes/no", "pick the idle pose at random")]
    public bool randomStanding { get; set; }
    [Field("pose units", "side-to-side amplitude of a random aim")]
    public float aimingX { get; set; }
    [Field("pose units", "up-and-down amplitude of a random aim")]
    public float aimingY { get; set; }
    /// <summary>
    /// The hold is on by default, but AlertTime defaults to 0, so it lasts no time until a level
    /// sets AlertTime.
    /// </summary>
    [Field("yes/no", "a tactical soldier first holds still for AlertTime")]
    public bool AlertDelayTime { get; set; } = true;
    [Field("seconds", "that hold")]
    public float AlertTime { get; set; }
    [Field("yes/no", "a tactical soldier fires while moving to a position")]
    public bool isFireWhileRunning { get; set; }
    [Field("yes/no", "a tactical soldier goes to cover first")]
    public bool OnStartGoCover { get; set; }
    [Field("yes/no", "after cover, a tactical soldier no longer goes to alert points")]
    public bool HideFireAfterCover { get; set; }
    [Field("yes/no", "after cover, run to the alert point and back to cover, over and over")]
    public bool AttackCoverThenAttack { get; set; }
    [Field("yes/no", "after cover, lean out of it and fire")]
    public bool AttackToCover_Hide { get; set; }
    [Field("yes/no", "lean out of cover after the first engagement")]
    public bool isCoverInOut { get; set; }
    [Field("yes/no", "a tactical soldier does not move to alert points")]
    public bool DontGoToAtack { get; set; }
    /// <summary>
    /// The upper end is excluded, so [2, 4] stands for 2 or 3 whole seconds. For a Tactical
    /// soldier, Check wants exactly two numbers, the first not above the second.
    /// </summary>
    [Field("seconds [min, max)", "wait between attacks")]
    public List<int> AttackDelay { get; set; } = [2, 4];
    [Field("seconds [min, max)", "time in cover")]
    public List<int> CoverDelay { get; set; } = [2, 4];
    [Field("seconds [min, max)", "length of a burst of fire")]
    public List<int> FireTime { get; set; } = [3, 5];
    /// <summary>
    /// The default contains a 0, so a Tactical soldier left at his defaults needs a cover point.
    /// Writing [1] lifts that demand unless OnStartGoCover is on.
    /// </summary>
    [Field("1 or 0 per engagement", "1 hides and fires in place, 0 runs to cover")]
    public List<int> Hide_And_Fire { get; set; } = [0];
    [Field("1 or 0 per cover arrival", "1 crouches there")]
    public List<int> Up_Down { get; set; } = [1];
    [Field("0 or 1 per lean", "0 leans out left, 1 right")]
    public List<int> CoverInOut { get; set; } = [0, 1];
    [Field("rounds", "shots before a reload")]
    public int FireClipSize { get; set; } = 15;
    [Field("health points", "the soldier dies at 0")]
    public float Health { get; set; } = 100f;
    [Field("health points", "what a head hit takes, whatever the weapon")]
    public float headDamage { get; set; } = 150f;
    /// <summary>
    /// This is a gap, not a rate: at 0.9, a full clip of 15 fired without a break takes 14 gaps, or
    /// 12.6 seconds, from first shot to last.
    /// </summary>
    [Field("seconds between shots", "while firing")]
    public float fireRate { get; set; } = 0.9f;
    [Field("hit points per bullet", "what a bullet that reaches the player takes")]
    public float bulletDamage { get; set; } = 4f;
    [Field("degrees", "largest angular spread of a shot")]
    public float bulletInaccuracy { get; set; } = 2.5f;
    [Field("metres", "largest extra offset of a shot per axis while dazed")]
    public int bulletInaccuracyWhileFlashed { get; set; } = 2;
    [Field("seconds", "length of the flash-bang daze")]
    public float flashTime { get; set; } = 5f;
    /// <summary>
    /// Read takes this from the start of the entry's mapping, so it is not a key a level can set.
    /// </summary>
    [Field("line", "the entry's line in the level file, for messages")]
    public int line { get; set; }

    /// <summary>Idle poses of "StandingPose"; a level does not set them.</summary>
    public List<float> StandingAnim { get; set; } = [0f];

    /// <summary>
    /// The name must match a public property exactly, case included. An unknown name and a property
    /// without a Field attribute, such as StandingAnim, both end in the exception, because a wrong
    /// name here is a mistake in code and not in a level.
    /// </summary>
    public static string UnitOf(string field) =>
        typeof(TerroristInfo).GetProperty(field)?.GetCustomAttribute<FieldAttribute>()?.Unit
        ?? throw new ArgumentException($"TerroristInfo has no field {field}", nameof(field));

    /// <summary>The group name the soldier fights by (the kind's, or the configured one).</summary>
    public string Group => TerroristController.GroupName(TypeOfEnemies, MyName);

    /// <summary>
    /// The keys are read one by one, then Check judges the assembled entry. Finish is left to the
    /// caller, as YamlFields.List does after each item; it turns keys not read here into errors.
    /// </summary>
    public static TerroristInfo Read(YamlFields f)
    {
        // A new instance for each call matters for the lists: Ints hands back the fallback list
        // itself when a key is absent, so a shared instance would let two soldiers hold the same
        // list.
        var d = new TerroristInfo();
        float F(string key, float fallback, float min, float max) => f.Float(key, UnitOf(key), fallback, min: min, max: max);
        // The limits apply to each number in the list. A bad number is reported and left out while
        // the good ones stay; the length is judged later by Check.
        List<int> L(string key, List<int> fallback, int min, int max) => f.Ints(key, UnitOf(key), fallback, min, max);
        // Where no d value is passed, as for PingPong, MyName and indexOfStandingAnim, the
        // fallback is false, empty text or 0, equal to the property's default today. Changing such
        // a default at the property reaches levels only if d's value is passed here too.
        var t = new TerroristInfo
        {
            line = (int)f.Node.Start.Line,
            name = f.String(nameof(name), required: true),
            position = f.Vector(nameof(position), UnitOf(nameof(position)), d.position, required: true),
            facing = F(nameof(facing), d.facing, -3600f, 3600f),
            TypeOfEnemies = f.Enum(nameof(TypeOfEnemies), d.TypeOfEnemies),
            CurrentBehave = f.Enum(nameof(CurrentBehave), d.CurrentBehave),
            MyName = f.String(nameof(MyName)),
            WalkingPoints = f.Vectors(nameof(WalkingPoints), UnitOf(nameof(WalkingPoints))),
            AlertPoints = f.Vectors(nameof(AlertPoints), UnitOf(nameof(AlertPoints))),
            CoverPoints = f.Vectors(nameof(CoverPoints), UnitOf(nameof(CoverPoints))),
            MoveWhileFire = f.Vectors(nameof(MoveWhileFire), UnitOf(nameof(MoveWhileFire))),
            PingPong = f.Bool(nameof(PingPong)),
            walkSpeed = F(nameof(walkSpeed), d.walkSpeed, 0.1f, 10f),
            runSpeed = F(nameof(runSpeed), d.runSpeed, 0.1f, 12f),
            indexOfStandingAnim = f.Int(nameof(indexOfStandingAnim), UnitOf(nameof(indexOfStandingAnim)), 0, min: 0, max: 0),
            randomStanding = f.Bool(nameof(randomStanding)),
            aimingX = F(nameof(aimingX), d.aimingX, -90f, 90f),
            aimingY = F(nameof(aimingY), d.aimingY, -90f, 90f),
            AlertDelayTime = f.Bool(nameof(AlertDelayTime), d.AlertDelayTime),
            AlertTime = F(nameof(AlertTime), d.AlertTime, 0f, 600f),
            isFireWhileRunning = f.Bool(nameof(isFireWhileRunning)),
            OnStartGoCover = f.Bool(nameof(OnStartGoCover)),
            HideFireAfterCover = f.Bool(nameof(HideFireAfterCover)),
            AttackCoverThenAttack = f.Bool(nameof(AttackCoverThenAttack)),
            AttackToCover_Hide = f.Bool(nameof(AttackToCover_Hide)),
            isCoverInOut = f.Bool(nameof(isCoverInOut)),
            DontGoToAtack = f.Bool(nameof(DontGoToAtack)),
            AttackDelay = L(nameof(AttackDelay), d.AttackDelay, 0, 600),
            CoverDelay = L(nameof(CoverDelay), d.CoverDelay, 0, 600),
            FireTime = L(nameof(FireTime), d.FireTime, 0, 600),
            Hide_And_Fire = L(nameof(Hide_And_Fire), d.Hide_And_Fire, 0, 1),
            Up_Down = L(nameof(Up_Down), d.Up_Down, 0, 1),
            CoverInOut = L(nameof(CoverInOut), d.CoverInOut, 0, 1),
            FireClipSize = f.Int(nameof(FireClipSize), UnitOf(nameof(FireClipSize)), d.FireClipSize, min: 1, max: 1000),
            Health = F(nameof(Health), d.Health, 1f, 100000f),
            headDamage = F(nameof(headDamage), d.headDamage, 0f, 100000f),
            fireRate = F(nameof(fireRate), d.fireRate, 0.05f, 60f),
            bulletDamage = F(nameof(bulletDamage), d.bulletDamage, 0f, 100f),
            bulletInaccuracy = F(nameof(bulletInaccuracy), d.bulletInaccuracy, 0f, 45f),
            bulletInaccuracyWhileFlashed = f.Int(nameof(bulletInaccuracyWhileFlashed), UnitOf(nameof(bulletInaccuracyWhileFlashed)), d.bulletInaccuracyWhileFlashed, min: 0, max: 20),
            flashTime = F(nameof(flashTime), d.flashTime, 0.1f, 120f),
        };
        // Error places the message on the line of the named key, or on the entry's first line when
        // the key is absent, as when a Tactical soldier has no CoverPoints key.
        foreach (var p in t.Check()) f.Error(FieldKey(p.Field), p.Message);
        return t;
    }

    /// <summary>
    /// Error looks a key up by its exact text, so an index has to go first: "AlertPoints[1]"
    /// becomes "AlertPoints". A name without a bracket gives -1 and is returned whole.
    /// </summary>
    static string FieldKey(string field) => field.IndexOf('[') is int i and > 0 ? field[..i] : field;

    /// <summary>What only the whole entry shows: the lists the soldier's fight needs, as his group uses them.</summary>
    public List<SoldierProblem> Check()
    {
        var problems = new List<SoldierProblem>();
        void Bad(string field, string message) => problems.Add(new SoldierProblem(field, message));
        if (string.IsNullOrWhiteSpace(name)) Bad(nameof(name), "must not be empty");
        // The rules go by the group, not by the kind alone, so a soldier who gets his group
        // through MyName is held to the lists that group needs.
        string group = Group;
        bool tactical = group == TerroristController.TacticalGroup;
        bool expert = group == TerroristController.TacticalExpertGroup;
        // The length is tested before the numbers because r[0] and r[1] would throw on a shorter
        // list. Equal ends such as [3, 3] pass; [5, 3] is reported.
        void Range(string field, List<int> r)
        {
            if (r.Count != 2) Bad(field, $"must be two whole seconds [min, max) (has {r.Count})");
            else if (r[0] > r[1]) Bad(field, $"the first number must not be above the second ({r[0]} > {r[1]})");
        }
        // Both groups need a burst length; the two delays below are demanded of the Tactical group
        // alone.
        if (tactical || expert) Range(nameof(FireTime), FireTime);
        if (tactical)
        {
            Range(nameof(AttackDelay), AttackDelay);
            Range(nameof(CoverDelay), CoverDelay);
            // An absent key keeps its default of one entry, so an empty list comes from a level
            // that writes [] or nothing but bad numbers, or from code.
            if (Hide_And_Fire.Count == 0) Bad(nameof(Hide_And_Fire), "needs at least one entry for a Tactical soldier");
            if (Up_Down.Count == 0) Bad(nameof(Up_Down), "needs at least one entry for a Tactical soldier");
            // Either switch makes the soldier lean out, so either one makes the list necessary;
            // with both off it may be empty.
            if ((isCoverInOut || AttackToCover_Hide) && CoverInOut.Count == 0)
                Bad(nameof(CoverInOut), "needs at least one entry for a soldier who leans out of cover");
            if (AttackCoverThenAttack && AlertPoints.Count == 0)
                Bad(nameof(AlertPoints), "AttackCoverThenAttack needs at least one alert point to attack from");
            // One 0 anywhere in Hide_And_Fire is enough to send him to cover: [1, 0] needs a cover
            // point, while [1, 1] needs none unless OnStartGoCover is on.
            if ((OnStartGoCover || Hide_And_Fire.Contains(0)) && CoverPoints.Count == 0)
                Bad(nameof(CoverPoints), "a Tactical soldier who takes cover needs at least one cover point");
        }
        if (expert && MoveWhileFire.Count == 0) Bad(nameof(MoveWhileFire), "a TacticalExpert needs at least one firing position");
        // This depends on the behaviour before the alert, so it holds for every group.
        if (CurrentBehave == TerroristController.Behave.WALKING && WalkingPoints.Count == 0)
            Bad(nameof(WalkingPoints), "a WALKING soldier needs at least one patrol point");
        // The reader already keeps this at 0.1 or more, so the test is for soldiers made in code.
        // NaN is not <= 0, which is why IsFinite is needed as well.
        if (walkSpeed <= 0 || !float.IsFinite(walkSpeed)) Bad(nameof(walkSpeed), $"must be more than 0 metres per second (is {walkSpeed.ToString(CultureInfo.InvariantCulture)})");
        return problems;
    }

    /// <summary>Every point list of the entry by field name, for the level's placement check.</summary>
    public IEnumerable<(string Field, List<Vector3> Points)> PointLists()
    {
        // The lists are handed out themselves, not as copies, one at a time as the caller
        // enumerates. The names equal the level keys, so a fault found in a point can be reported
        // against its field. A new point list has to be added here to be covered.
        yield return (nameof(WalkingPoints), WalkingPoints);
        yield return (nameof(AlertPoints), AlertPoints);
        yield return (nameof(CoverPoints), CoverPoints);
        yield return (nameof(MoveWhileFire), MoveWhileFire);
    }
}
