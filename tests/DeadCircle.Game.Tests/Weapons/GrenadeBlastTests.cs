// What a blast does to what stands around it: fall-off, shielding, one hurt per soldier, the grenade-kill count,
// chained barrels, and a flash-bang that hurts nobody.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Tests.Enemies;
using DeadCircle.Game.Weapons;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Sets off explosives in a small soldier field and compares health, recorded damage, velocity and
/// level counters afterwards. Most tests place a bomb, push it over its hit points with GoOff,
/// which also steps past the blast delay, and then inspect soldiers and floating probe boxes. Going
/// off has two moments: detonated is set when the hit points run out, and the blast follows after
/// the delay. Tests that expect no harm also check that the bomb really went off, since otherwise
/// they would pass on a dud.
/// </summary>
public sealed class GrenadeBlastTests
{
    /// <summary>A loose box that records what a blast hands it.</summary>
    sealed class Probe : Component, IShotDamageReceiver
    {
        public float taken;
        public int hits;
        public ShotReceiverKind ReceiverKind => ShotReceiverKind.Breakable;
        public bool AIEnabled => true;
        public void ApplyDamage(float damage, Vector3 direction, Vector3 attackerPosition, bool isPlayer, bool isExplosion)
        {
            // Runs inside the blast, so damage not marked as an explosion fails the test at once.
            Assert.True(isExplosion);
            taken += damage;
            hits++;
        }
    }

    /// <summary>
    /// Gravity is off so the box hangs where it is put and any velocity comes from the blast alone.
    /// It is only 0.1 m wide, which keeps its distance from the blast close to that of its centre.
    /// </summary>
    static (Probe, RigidBody) AddProbe(SoldierField f, Vector3 at)
    {
        var o = f.Scene.Create("Crate");
        o.Transform.Position = at;
        var rb = o.Add(new RigidBody { Mass = 5f, UseGravity = false });
        o.Add(new BoxCollider { Size = new Vector3(0.1f, 0.1f, 0.1f) });
        return (o.Add(new Probe()), rb);
    }

    static ExplosiveObject Bomb(SoldierField f, Vector3 at, bool flash = false)
    {
        var o = f.Scene.Create("Bomb");
        o.Transform.Position = at;
        return o.Add(new ExplosiveObject { damageDelay = 0.2f, flashBang = flash });
    }

    /// <summary>
    /// One point more than it has left sets it off for certain. The 0.35 s covers the 0.2 s delay
    /// given in Bomb; a longer delay there needs a longer wait here.
    /// </summary>
    static void GoOff(SoldierField f, ExplosiveObject e)
    {
        e.ApplyDamage(e.hitPoints + 1f);
        f.Seconds(0.35);
    }

    [Fact]
    public void Damage_falls_off_linearly_to_the_radius_and_a_body_too_far_to_hurt_is_still_pushed()
    {
        var f = new SoldierField();
        var centre = new Vector3(0, 1.5f, 0);
        // Distance and expected damage for 200 over a 7 m radius: 200 × (1 − 3.5/7) = 100, while
        // 6.97 m leaves 0.86, which is too little to count as a hurt.
        var cases = new[] { (0f, 200f), (3.5f, 100f), (6.97f, 0f) };
        var probes = cases.Select(c => AddProbe(f, centre + new Vector3(c.Item1, 0, 0) + (c.Item1 == 0 ? Vector3.Zero : new Vector3(0, 0, 0)))).ToArray();
        f.Frames(1);
        GoOff(f, Bomb(f, centre));
        for (int i = 0; i < cases.Length; i++)
        {
            Assert.Equal(cases[i].Item2, probes[i].Item1.taken, 1);
            // The total alone would not show one blast arriving in several portions.
            Assert.True(probes[i].Item1.hits <= 1);
        }
        // the edge body (0.86 damage) is not hurt but moves away from the blast
        Assert.True(probes[2].Item2.Velocity.X > 0f, "the body at the edge was not pushed");
        // The push weakens with distance as the damage does.
        Assert.True(probes[1].Item2.Velocity.X > probes[2].Item2.Velocity.X);
    }

    /// <summary>
    /// Health is overwritten after the soldier is added, so his spawn value has no part in the
    /// result.
    /// </summary>
    static ShipEnemy Guard(SoldierField f, Vector3 at, float health)
    {
        var s = f.Add(SoldierField.Stander(at, range: 1f));
        s.TotalHelath = health;
        return s;
    }

    [Fact]
    public void One_blast_hurts_a_soldier_once_with_the_damage_of_his_nearest_zone_and_counts_a_grenade_kill()
    {
        var f = new SoldierField();
        f.AddPlayer(new Vector3(20, 0, 20));
        var level = new SoldierLevel(f, totalEnemies: 2, grenadeKills: true);
        // The first can outlive a blast so his loss can be read; the second dies of one, which
        // gives the single grenade kill.
        var tough = Guard(f, new Vector3(2, 0, 0), 5000f);
        var weak = Guard(f, new Vector3(-2, 0, 0), 50f);
        f.Seconds(0.5);
        var bomb = Bomb(f, new Vector3(0, 0.1f, 0));
        GoOff(f, bomb);
        // At 2 m one hurt is about 200 × (1 − 2/7) = 143, and no single hurt can pass 200.
        float lost = 5000f - tough.TotalHelath;
        // each of his zones in reach would have taken 100+ apiece: eleven of them once made a blast a sure kill
        Assert.InRange(lost, 100f, 200f);
        // Counts soldiers and not zones, so the one who survives is included.
        Assert.Equal(2, bomb.soldiersHurt);
        Assert.True(weak.Dead);
        Assert.Equal(1, level.Level.killedWithGrenade);
        Assert.True(level.Level.IsGrenadeTaskCompleted);
        Assert.Equal(0, level.Level.KilledByHeadShots);
    }

    [Theory]
    [InlineData("wall between")]
    [InlineData("inside the wall")]
    [InlineData("under the floor")]
    public void Something_solid_between_blast_and_soldier_shields_him_wherever_the_grenade_lies(string where)
    {
        var f = new SoldierField();
        f.AddPlayer(new Vector3(20, 0, 20));
        // Spans X 1.3 to 1.7 from the floor to 3 m, between the origin and the soldier at X 3.
        var wall = f.Wall(new Vector3(1.5f, 1.5f, 0), new Vector3(0.4f, 3f, 6f));
        var soldier = Guard(f, new Vector3(3, 0, 0), 500f);
        var (probe, rb) = AddProbe(f, new Vector3(3, 1f, 1f));
        f.Seconds(0.5);
        // The last case lies at X 2.5, already past the wall, so only the floor is left to shield
        // him.
        var at = where switch
        {
            "wall between" => new Vector3(0, 0.1f, 0),
            "inside the wall" => new Vector3(1.5f, 0.5f, 0),
            _ => new Vector3(2.5f, -0.3f, 0),
        };
        var bomb = Bomb(f, at);
        GoOff(f, bomb);
        // Shows the blast took place, so the untouched health and velocity below are due to the
        // shielding.
        Assert.True(bomb.audioPlayed, "the grenade did not go off where it lay");
        Assert.Equal(500f, soldier.TotalHelath);
        Assert.Equal(0f, probe.taken);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        _ = wall;
    }

    [Fact]
    public void A_flash_bang_hurts_and_pushes_nobody_and_shows_no_blast()
    {
        var f = new SoldierField();
        f.AddPlayer(new Vector3(20, 0, 20));
        var soldier = Guard(f, new Vector3(1, 0, 0), 100f);
        var (probe, rb) = AddProbe(f, new Vector3(-1, 0.5f, 0));
        f.Seconds(0.5);
        var bomb = Bomb(f, new Vector3(0, 0.1f, 0), flash: true);
        var effects = f.Scene.Create("Effects").Add(new WeaponEffects());
        // Given its own effects component so that its explosion count can only come from this
        // bomb.
        bomb.WeaponEffectsComponent = effects;
        GoOff(f, bomb);
        Assert.True(bomb.audioPlayed);
        Assert.Equal(100f, soldier.TotalHelath);
        Assert.False(soldier.Dead);
        Assert.Equal(0f, probe.taken);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(0, effects.explosionCount);
    }

    [Fact]
    public void A_barrel_set_off_by_a_shot_sets_off_the_next_after_its_own_delay_and_both_are_cleared_away()
    {
        var f = new SoldierField();
        // The barrels are 3 m apart with 4 m radii, so each blast reaches the other barrel.
        var near = GrenadePrefab.Scenery(f.Scene, new ExplosiveInfo { Position = new Vector3(0, 0, 0), radius = 4f, hitPoints = 40f, delay = 0.2f });
        var far = GrenadePrefab.Scenery(f.Scene, new ExplosiveInfo { Position = new Vector3(3, 0, 0), radius = 4f, hitPoints = 40f, delay = 0.5f, kind = ExplosiveKind.GasBottle });
        // 6.5 m from the first barrel but 3.5 m from the second, so damage here proves the second
        // blast.
        var (beyond, _) = AddProbe(f, new Vector3(6.5f, 0.5f, 0));
        f.Frames(2);
        var a = near.Get<ExplosiveObject>()!;
        var b = far.Get<ExplosiveObject>()!;
        double blastA = -1, blastB = -1;
        // The event reports every explosive, so other instances are ignored by comparing
        // references.
        void Seen(ExplosiveObject e, Vector3 _) { if (e == a) blastA = f.Now; if (e == b) blastB = f.Now; }
        // The event is static and outlives this test; the finally block must take the handler off
        // again, even after a failed assertion.
        ExplosiveObject.Exploded += Seen;
        try
        {
            ((IShotDamageReceiver)a).ApplyDamage(25f, Vector3.UnitX, Vector3.Zero, true, false);
            f.Seconds(0.3);
            Assert.False(a.detonated);       // 15 hit points left
            ((IShotDamageReceiver)a).ApplyDamage(25f, Vector3.UnitX, Vector3.Zero, true, false);
            // Longer than the first delay of 0.2 s and shorter than that plus the second's 0.5 s,
            // so exactly one blast has happened.
            f.Seconds(0.3);
            Assert.True(blastA > 0);
            Assert.True(b.detonated);
            Assert.True(blastB < 0, "the second barrel went off with the first instead of after its own delay");
            f.Seconds(0.5);
            // The second delay of 0.5 s counts from the first blast, with some room for frame
            // steps.
            Assert.InRange(blastB - blastA, 0.45, 0.6);
            // only the second blast reaches 6.5 m from the first barrel
            Assert.True(beyond.taken > 0f);
            f.Seconds(4);
            Assert.True(near.IsRemoved && far.IsRemoved);
        }
        finally { ExplosiveObject.Exploded -= Seen; }
    }
}
