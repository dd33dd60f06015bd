// The settings of one weapon as read from content/weapons: data only, never changed while the game runs.
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;

namespace DeadCircle.Game.Weapons;

/// <summary>
/// Holds the tunable values of one weapon, with a nested record for the tone of its sounds. Each
/// setting carries a Field attribute that gives its unit and meaning, and its initialiser is the
/// value a new instance starts with. WeaponSettings.CopyTo then moves the values onto a
/// WeaponBehavior, pairing property and field by reflection, so the names here are part of the
/// contract between the two classes. Layer lists are the exception: they are folded into a bit
/// mask, one bit per layer, before the weapon gets them.
/// </summary>
public enum WeaponKind
{
    /// <summary>The empty hands of slot 0.</summary>
    Hands,
    Gun,
    Melee,
    Throwable,
}

/// <summary>Tone colour of a weapon's synthesised sounds (presentation only).</summary>
public sealed class WeaponSoundInfo
{
    [Field("hertz", "base pitch of the shot's body")] public float shotPitch { get; set; } = 110f;
    [Field("seconds", "length of the shot's noise tail")] public float shotDecay { get; set; } = 0.25f;
    [Field("0..1", "share of low thump against high crack")] public float shotBody { get; set; } = 0.5f;
    [Field("hertz", "pitch of the dry-fire click")] public float clickPitch { get; set; } = 2200f;
    [Field("seconds", "ring of the dry-fire click: a hammer snaps, a bolt rattles")] public float clickLength { get; set; } = 0.05f;
    [Field("seconds", "from the magazine out to the magazine in")] public float reloadLength { get; set; } = 0.6f;
}

/// <summary>
/// A property reaches the weapon only if WeaponBehavior has a public instance field with exactly
/// the same name and type. Any other property is skipped without an error, so rename or retype both
/// sides together. The copy happens when CopyTo is called; a later change here does not alter the
/// values already copied, though code that reads through the weapon's info, as WeaponSights does
/// for scopeOverlay, sees it.
/// </summary>
public sealed class WeaponInfo
{
    [Field("text", "object name of the weapon under the holder")] public string name { get; set; } = "";
    /// <summary>
    /// Left out of the copy by name, because CopyTo writes it to the component's weaponNumber
    /// instead.
    /// </summary>
    [Field("slot", "position in the player's weapon list (the gun-id table fixes the guns' slots)")] public int slot { get; set; }
    /// <summary>
    /// The initialiser matters: Hands is the enum's zero value, so without it a new record would
    /// start as empty hands rather than a gun.
    /// </summary>
    [Field("kind", "Hands, Gun, Melee or Throwable")] public WeaponKind kind { get; set; } = WeaponKind.Gun;
    [Field("text", "what the weapon is for, shown in the controls help")] public string description { get; set; } = "";

    [Field("flag", "the empty-hands slot: never fires, never reloads")] public bool unarmed { get; set; }
    [Field("flag", "owned at level start without the level or the shop giving it")] public bool haveWeapon { get; set; }
    [Field("rounds", "carried outside the magazine (the only counter without a magazine)")] public int ammo { get; set; } = 150;
    [Field("rounds", "in the magazine at start")] public int bulletsLeft { get; set; }
    [Field("rounds", "magazine capacity")] public int bulletsPerClip { get; set; } = 30;
    [Field("rounds", "loaded per reload step; equal to the magazine for a magazine weapon, smaller for shells")] public int bulletsToReload { get; set; } = 50;
    [Field("rounds", "upper bound of carried ammunition")] public int maxAmmo { get; set; } = 999;
    [Field("flag", "has a magazine; false spends carried ammunition directly")] public bool doReload { get; set; } = true;
    [Field("flag", "needs no ammunition at all")] public bool nonReloadWeapon { get; set; }

    [Field("hit points", "damage of one hit")] public int damage { get; set; } = 10;
    [Field("newtons x 100", "push given to a hit loose object")] public int force { get; set; } = 200;
    [Field("metres", "longest shot ray")] public float range { get; set; } = 100f;
    /// <summary>
    /// An interval, not a frequency, so a smaller value fires faster: 0.097 s is about 10.3 shots a
    /// second, or roughly 619 a minute.
    /// </summary>
    [Field("seconds", "between shots")] public float fireRate { get; set; } = 0.097f;
    [Field("rays", "pellets per shot")] public int projectileCount { get; set; } = 1;
    [Field("pool slot", "0 fires rays; otherwise the pool slot of the thrown projectile")] public int projectilePoolIndex { get; set; }
    [Field("flag", "fires when the trigger is released after a pull (throwables)")] public bool fireOnRelease { get; set; }
    [Field("seconds", "pull time of a fire-on-release weapon")] public float pullTime { get; set; } = 0.5f;
    [Field("seconds", "release time of a fire-on-release weapon")] public float releaseTime { get; set; } = 0.5f;
    [Field("seconds", "longest hold of a pulled throwable")] public float maxHoldTime { get; set; } = 3f;
    [Field("impulse", "launch push of a thrown projectile")] public float projectileForce { get; set; } = 12f;
    [Field("flag", "the launch push grows with the pull time, from minimumProjForce")] public bool pullProjectileForce { get; set; }
    [Field("impulse", "smallest launch push with pullProjectileForce")] public float minimumProjForce { get; set; } = 1.5f;
    [Field("metres", "ahead of the eye a projectile leaves from")] public float projSpawnForward { get; set; } = 0.5f;
    [Field("torque", "least spin about a projectile's right axis")] public float projRotUp { get; set; }
    [Field("torque", "least spin about a projectile's up axis")] public float projRotSide { get; set; }
    [Field("flag", "the projectile's blast is a flash-bang: it blinds and hurts nobody")] public bool flashBang { get; set; }
    [Field("flag", "one shot per trigger press")] public bool semiAuto { get; set; }
    [Field("flag", "a trigger press fires a burst")] public bool burstFire { get; set; }
    [Field("shots", "per burst")] public int burstShots { get; set; } = 3;
    [Field("flag", "the fire-mode control cycles semi/auto")] public bool fireModeSelectable { get; set; }
    [Field("flag", "the fire-mode control also offers burst")] public bool burstAndAuto { get; set; }

    [Field("units at 1 m", "half-width of the spray square")] public float shotSpread { get; set; }
    [Field("flag", "spread and view climb grow in sustained fire")] public bool useRecoilIncrease { get; set; }
    [Field("shots", "of a string before the growth starts")] public int shotsBeforeRecoil { get; set; } = 4;
    [Field("divisor", "growth exponent divisor for spread")] public float aimDirRecoilIncrease { get; set; } = 2f;
    [Field("divisor", "growth exponent divisor for view climb")] public float viewKickIncrease { get; set; } = 1.75f;
    [Field("flag", "play the fire clip and kick the camera per shot")] public bool useWeaponKick { get; set; } = true;
    [Field("degrees", "camera kick up per shot")] public float kickUp { get; set; } = 7f;
    [Field("degrees", "camera kick sideways per shot")] public float kickSide { get; set; } = 2f;
    [Field("degrees", "camera roll per shot")] public float kickRoll { get; set; } = 15f;
    [Field("flag", "recoil also moves the look angles")] public bool useViewClimb { get; set; }
    [Field("factor", "vertical view climb")] public float viewClimbUp { get; set; } = 1f;
    [Field("factor", "sideways view climb")] public float viewClimbSide { get; set; } = 1f;
    [Field("degrees", "steady drift to the right per shot")] public float viewClimbRight { get; set; } = 0.75f;

    [Field("seconds", "one magazine change or one shell step")] public float reloadTime { get; set; } = 1.75f;
    [Field("factor", "speed of the Reload clip for a magazine")] public float reloadAnimSpeed { get; set; } = 1.15f;
    [Field("factor", "speed of the Reload clip for a shell step")] public float shellRldAnimSpeed { get; set; } = 0.7f;
    [Field("seconds", "length of the last shell step's clip")] public float reloadLastTime { get; set; } = 1.2f;
    [Field("seconds", "after selection before the weapon can fire")] public float readyTime { get; set; } = 0.6f;
    [Field("factor", "speed of the Ready clip")] public float readyAnimSpeed { get; set; } = 1f;
    [Field("factor", "on the ready time when raised again after an off-hand throw")] public float offhandThrowReadyMod { get; set; } = 0.4f;

    /// <summary>
    /// While this is false on the weapon, WeaponSights keeps the default field of view and full
    /// look sensitivity even if the player's zoomed flag is set.
    /// </summary>
    [Field("flag", "can aim down the sights")] public bool canZoom { get; set; } = true;
    /// <summary>
    /// WeaponSights moves the camera towards this angle at a fixed rate instead of jumping. From
    /// its default 65 to 55 degrees at 240 degrees a second takes about 0.04 s.
    /// </summary>
    [Field("degrees", "vertical field of view while zoomed")] public float zoomFOV { get; set; } = 55f;
    /// <summary>
    /// Multiplied with the look component's base sensitivity afresh each frame, so it does not
    /// compound: 0.3 leaves 30 per cent for as long as the zoom lasts.
    /// </summary>
    [Field("factor", "on look sensitivity while zoomed")] public float zoomSensitivity { get; set; } = 0.3f;
    /// <summary>
    /// The picture waits until the view has covered three quarters of the way to zoomFOV. With 65
    /// degrees unzoomed and 55 zoomed, it appears at 55 + 10 * 0.25 = 57.5 degrees or less.
    /// </summary>
    [Field("flag", "draw the scope picture over the view while zoomed")] public bool scopeOverlay { get; set; }
    [Field("flag", "pistol-type: shorter sprint recovery and pistol camera clips")] public bool PistolSprintAnim { get; set; }
    [Field("factor", "speed of the Fire clip")] public float fireAnimSpeed { get; set; } = 1f;
    [Field("seconds", "cross-fade of the Fire clip")] public float fireAnimFadeSpeed { get; set; } = 0.35f;
    [Field("0..1", "volume of the shot sound")] public float fireVol { get; set; } = 0.9f;

    /// <summary>
    /// Holds layer numbers, not a ready mask. An empty list does not mean "hits nothing": CopyTo
    /// then gives the weapon Layers.All.
    /// </summary>
    [Field("layers", "physics layers a shot ray can hit", Min = 0, Max = 31)] public List<int> bulletMask { get; set; } = new();
    [Field("flag", "eject a shell case per shot")] public bool spawnShell { get; set; }
    [Field("flag", "draw a tracer per ray")] public bool useTracers { get; set; } = true;
    [Field("seconds", "non-zero marks a swing weapon: delay before its short sphere cast")] public float meleeSwingDelay { get; set; }
    [Field("metres", "reach of a swing weapon's sphere cast")] public float meleeRange { get; set; } = 1.6f;

    [Field("flag", "reachable by cycling and plain selection")] public bool cycleSelect { get; set; } = true;
    [Field("flag", "can be dropped")] public bool droppable { get; set; } = true;
    [Field("flag", "counts toward the owned-weapon total")] public bool addsToTotalWeaps { get; set; } = true;

    /// <summary>
    /// A reference type, so copying the property's value passes on this same object, not a clone.
    /// </summary>
    [Field("sound", "tone of the synthesised shot, click and reload")] public WeaponSoundInfo sound { get; set; } = new();

    /// <summary>The layer mask made from <see cref="bulletMask"/>.</summary>
    public int BulletLayerMask
    {
        // Rebuilt from the list on each read, so it follows changes to bulletMask. An empty list
        // gives 0; the fallback to every layer is made in CopyTo, not here.
        get
        {
            int m = 0;
            // Layers 0 and 11 give 1 | 2048 = 2049. OR makes order and duplicates irrelevant,
            // where adding would carry into a neighbouring bit. Layer 31 sets the sign bit, so a
            // valid mask can be negative; test it against 0 with != and not >.
            foreach (int l in bulletMask) m |= 1 << l;
            return m;
        }
    }

    /// <summary>
    /// Same folding for any sequence of layer numbers, without needing a WeaponInfo. An empty
    /// sequence returns 0, and a null one throws at the loop.
    /// </summary>
    public static int MaskOf(IEnumerable<int> layers)
    {
        int m = 0;
        // The & 31 spells out what C# does anyway when shifting an int: only the low five bits of
        // the count are used. A number outside 0 to 31 therefore wraps instead of failing: 35
        // becomes 3 and sets bit value 8, and -1 becomes 31.
        foreach (int l in layers) m |= 1 << (l & 31);
        return m;
    }

    /// <summary>
    /// Equal to the mask CopyTo uses for an empty bulletMask, but CopyTo reads Layers.All directly,
    /// so changing this field alone leaves that fallback as it is.
    /// </summary>
    internal static readonly int DefaultMask = Layers.All;
}
