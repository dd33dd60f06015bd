// Hit resolution: hit zones through the damage manager, the role family through the gameplay controller, layer
// masks, pushes, water, flesh impacts and bullet marks, with real rays from the real weapon.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Tests.Player;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Builds a fresh PlayerWorld in each test, places a tagged target on the line of fire, fires
/// through the held-fire input and reads back what the hit changed. The tag and the layer of the
/// target choose the outcome: soldier health through a HitPoint, a call on an IShotDamageReceiver,
/// a push, an impact or a mark. Zone and OneShot carry the shared setup and the trigger pull.
/// WeaponEffects counters run on through a test, so several tests note them before the shot and
/// compare the difference. ReceiverLayerTests covers which receivers on an object take the hit, and
/// the hit marker.
/// </summary>
public sealed class HitTests
{
    /// <summary>
    /// Keeps one list entry per ApplyDamage call, so a test can check both the number of hits and
    /// the amount of each. The defaults describe a character whose AI is on, which the pellet test
    /// relies on.
    /// </summary>
    sealed class Receiver : Component, IShotDamageReceiver
    {
        public ShotReceiverKind ReceiverKind { get; set; } = ShotReceiverKind.Character;
        public bool AIEnabled { get; set; } = true;
        public readonly List<float> Damage = new();
        public void ApplyDamage(float damage, Vector3 direction, Vector3 attackerPosition, bool isPlayer, bool isExplosion) => Damage.Add(damage);
    }

    /// <summary>A soldier's hit zone in front of the player: collider, damage manager, zone, and its soldier.</summary>
    static (ShipEnemy soldier, SceneObject zone) Zone(PlayerWorld w, string tag, float distance = 6f, int layer = 0, float multiplier = 1f)
    {
        var soldierObj = w.Scene.Create("Soldier");
        // The soldier stands well away from the zone, so health can be lost only through the
        // _Parent link of the HitPoint and not by a ray striking the soldier itself.
        soldierObj.Transform.Position = new Vector3(30, 0, 30);
        // 1000 health outlasts the hits dealt here, so the loss can be read as a plain
        // subtraction.
        var soldier = soldierObj.Add(new ShipEnemy { TotalHelath = 1000f });
        var zone = w.Target(tag, distance, layer);
        // The 80 is what a head hit costs, whatever the weapon: the Head rows lose 80 with a
        // weapon damage of 35 and of 110 alike. Body and leg rows use the weapon damage times the
        // zone multiplier instead.
        zone.Add(new HitPoint { _Parent = soldier, Damage = 80f });
        zone.Add(new Tessel_DamageManager { damageMultiplier = multiplier });
        return (soldier, zone);
    }

    /// <summary>
    /// Holds the trigger for two frames and releases it for one. The exact impact counts and health
    /// losses in the callers depend on this being a single round, so a longer hold could break them
    /// for automatic weapons.
    /// </summary>
    static void OneShot(PlayerWorld w)
    {
        w.HoldFire();
        w.Frames(2);
        w.ReleaseFire();
        w.Frames(1);
    }

    [Theory]
    // zone, weapon damage, zone multiplier -> health lost, head shots counted
    [InlineData("Body", 35, 1f, 35f, 0)]
    [InlineData("Legs", 35, 0.5f, 17.5f, 0)]
    [InlineData("Head", 35, 1f, 80f, 1)]
    [InlineData("Head", 110, 1f, 80f, 1)]
    public void A_shot_on_a_hit_zone_reaches_the_soldier_with_the_zone_rule(string tag, int damage, float multiplier, float lost, int headShots)
    {
        var w = PlayerWorld.Start("M1911");
        // Legs example: 35 damage times a multiplier of 0.5 takes 17.5, which leaves 982.5 of the
        // 1000.
        var (soldier, _) = Zone(w, tag, multiplier: multiplier);
        w.Active.damage = damage;
        OneShot(w);
        Assert.Equal(1000f - lost, soldier.TotalHelath, 3);
        Assert.Equal(headShots, w.Gc.HeadShots);
    }

    [Theory]
    [InlineData("EnemyHead", 1)]
    [InlineData("EnemyBody", 0)]
    public void The_role_family_is_hit_through_the_gameplay_controller_with_the_weapon_damage(string tag, int headShots)
    {
        var w = PlayerWorld.Start("M1911");
        // A bare target with the tag and no HitPoint, so the head shot can be counted only by way
        // of the tag.
        w.Target(tag);
        w.Active.damage = 35;
        OneShot(w);
        Assert.Equal(headShots, w.Gc.HeadShots);
    }

    [Fact]
    public void Layers_outside_the_bullet_mask_are_shot_through()
    {
        var w = PlayerWorld.Start("M1911");
        var (soldier, _) = Zone(w, "Body", distance: 8f);
        // The plate stands at 4 m, in front of the zone at 8 m. On layer 2 it is outside the
        // weapon's mask, so the ray must pass it and still take the full damage off the soldier.
        var shield = w.Target("Metal", distance: 4f, layer: 2);
        OneShot(w);
        Assert.Equal(1000f - w.Active.damage, soldier.TotalHelath, 3);

        // and a mask without the zone's layer misses it
        w.Active.bulletMask = WeaponInfo.MaskOf([5]);
        // The pistol needs its fire interval back before it can shoot again. Without the pause the
        // second trigger pull might fire nothing, and the unchanged health would prove nothing
        // about the mask.
        w.Seconds(0.3);
        OneShot(w);
        // Still one shot's damage in total, because the second round passed the zone.
        Assert.Equal(1000f - w.Active.damage, soldier.TotalHelath, 3);
        Assert.NotNull(shield);
    }

    [Fact]
    public void Eight_pellets_on_one_flesh_collider_show_one_impact_no_mark_and_each_deals_damage()
    {
        var w = PlayerWorld.Start("ShotGun");
        // A face of 4 by 4 m at 3 m is wide enough to catch the whole spread, so all eight pellets
        // end on the same collider.
        var body = w.Target("Flesh", distance: 3f, layer: WeaponBehavior.CharacterLayer, size: new Vector3(4, 4, 0.5f));
        var receiver = body.Add(new Receiver());
        var effects = w.Rig.Body.Get<WeaponEffects>()!;
        int impacts = effects.impactCount, marks = effects.markCount;
        OneShot(w);
        // The weapon damage is dealt per pellet and not shared among them: a full hit costs eight
        // times the damage value, while the effects below are merged into one impact.
        Assert.Equal(8, receiver.Damage.Count);
        Assert.All(receiver.Damage, d => Assert.Equal(w.Active.damage, d));
        Assert.Equal(impacts + 1, effects.impactCount);
        Assert.Equal(marks, effects.markCount);
    }

    [Fact]
    public void A_shot_through_water_damages_what_lies_behind_with_one_impact()
    {
        var w = PlayerWorld.Start("M1911");
        // The water slab fills the line of fire at 3 m and the zone waits behind it at 7 m, so the
        // ray has to go on after its first hit.
        var water = w.Target("Water", distance: 3f, layer: WeaponBehavior.WaterLayer, size: new Vector3(4, 4, 1));
        var (soldier, _) = Zone(w, "Body", distance: 7f);
        var effects = w.Rig.Body.Get<WeaponEffects>()!;
        int impacts = effects.impactCount;
        OneShot(w);
        Assert.Equal(1000f - w.Active.damage, soldier.TotalHelath, 3);
        // One impact for two things hit: the splash is shown, and the body behind it adds none of
        // its own.
        Assert.Equal(impacts + 1, effects.impactCount);
        Assert.Equal(SurfaceKind.Water, effects.lastImpact.Surface);
        Assert.NotNull(water);
    }

    [Theory]
    [InlineData("M1911")]
    [InlineData("Sniper")]
    [InlineData("AK47")]
    public void The_round_lands_where_the_sights_were_and_the_kick_comes_after_it(string gun)
    {
        var w = PlayerWorld.Start(gun);
        w.Active.shotSpread = 0f; // the spray is its own rule; this is about the sight line alone
        var cam = w.Rig.Camera.Transform;
        var wall = w.Target("Concrete", distance: 20f, size: new Vector3(8, 8, 0.5f));
        w.Frames(2);
        // Eye and sight direction must be read before the trigger is pulled, since the shot itself
        // turns the camera.
        var eye = cam.Position;
        var sights = cam.Forward;
        var effects = w.Rig.Body.Get<WeaponEffects>()!;
        int impacts = effects.impactCount;
        OneShot(w);
        Assert.Equal(impacts + 1, effects.impactCount);
        // Where the sight line meets the wall's face (its near side, 0.25 m before its centre).
        float along = (20f - 0.25f) / Vector3.Dot(sights, Vector3.Normalize(wall.Transform.Position - eye));
        // Dividing the 19.75 m to the face by the cosine between the sights and the wall's centre
        // gives the length along the sight line. Aimed dead centre the cosine is 1 and the length
        // is 19.75 m; any slant makes it longer.
        var aimed = eye + sights * along;
        float off = Vector3.Distance(aimed, effects.lastImpact.Position);
        // A degree of kick before the cast would put it 35 cm high at 20 m.
        Assert.True(off < 0.03f, $"{gun}: the round landed {off:F3} m from the aim point");
        // A dot product under 0.99999 means the view turned by more than about a quarter of a
        // degree. This half shows that a kick did happen, so the small offset above is not owed to
        // a gun without recoil.
        Assert.True(Vector3.Dot(cam.Forward, sights) < 0.99999f, $"{gun}: the view did not kick");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_body_that_uses_gravity_is_pushed(bool gravity, bool pushed)
    {
        var w = PlayerWorld.Start("M1911");
        // Centred on the line of fire: the round leaves along the sights, before the kick lifts them.
        var crate = w.Target("Wood", distance: 5f, size: new Vector3(1, 1, 1));
        var rb = crate.Add(new RigidBody { Mass = 5f, UseGravity = gravity });
        w.Frames(2);
        // Taken after two settling frames and just before the shot, so that motion the crate
        // already had is not counted as push.
        var before = rb.Velocity;
        OneShot(w);
        // Only the change along the view counts. A crate that falls under gravity gains speed
        // mostly across a level line of fire, which this projection leaves out.
        float along = Vector3.Dot(rb.Velocity - before, w.Rig.Camera.Transform.Forward);
        // On a 5 kg crate, 0.5 m/s is an impulse of 2.5 kg m/s along the shot.
        if (pushed) Assert.True(along > 0.5f, $"pushed only {along} m/s");
        else Assert.True(MathF.Abs(along) < 1e-3f, $"pushed {along} m/s");
    }

    /// <summary>
    /// Impact look and mark are chosen separately: Plastic shows the Metal impact but takes the
    /// dirt marks.
    /// </summary>
    [Theory]
    [InlineData("Wood", SurfaceKind.Wood, WeaponEffects.WoodMark0, WeaponEffects.WoodMark1)]
    [InlineData("Metal", SurfaceKind.Metal, WeaponEffects.MetalMark0, WeaponEffects.MetalMark1)]
    [InlineData("Plastic", SurfaceKind.Metal, WeaponEffects.DirtMark0, WeaponEffects.DirtMark1)]
    public void Impacts_and_pooled_marks_follow_the_surface_tag(string tag, SurfaceKind look, int markA, int markB)
    {
        var w = PlayerWorld.Start("M1911");
        var wall = w.Target(tag, distance: 6f);
        var effects = w.Rig.Body.Get<WeaponEffects>()!;
        OneShot(w);
        Assert.Equal(look, effects.lastImpact.Surface);
        // Either of the two variants is accepted. The slot that was used is kept in markObjID, and
        // the pool counts below ask about that slot alone.
        Assert.Contains(effects.markObjID, new[] { markA, markB });
        Assert.Equal(1, effects.Pool.InUseCount(effects.markObjID));
        // Single throws unless the wall has exactly one child, so this also proves that one mark
        // was placed.
        var mark = wall.Transform.Children.Single().Owner;
        Assert.True(mark.Get<BulletMark>() != null, "the mark is not attached to the wall");
        // it fades back into its pool
        w.Seconds(effects.markLifetime + 0.5);
        Assert.Equal(0, effects.Pool.InUseCount(effects.markObjID));
    }

    [Fact]
    public void Sustained_fire_keeps_to_the_mark_budget_by_reusing_the_oldest_marks()
    {
        var w = PlayerWorld.Start("MP5");
        w.Target("Stone", distance: 5f, size: new Vector3(20, 20, 0.6f));
        var gun = w.Active;
        var effects = w.Rig.Body.Get<WeaponEffects>()!;
        // The budget is every pooled stone mark, free or in use, before the first round. Counting
        // both makes the sum independent of how many are on the wall: a mark lost lowers it and an
        // extra object made for the pool raises it.
        int budget = 0;
        foreach (int slot in effects.stoneMarksID) budget += effects.Pool.FreeCount(slot) + effects.Pool.InUseCount(slot);
        // Enough carried rounds for the automatic reloads to go on for the whole burst.
        gun.ammo = 10_000;
        w.HoldFire();
        // 12 s at 800 rounds a minute: far more rounds than marks, all still inside their 20 s lifetime
        w.Seconds(12);
        w.ReleaseFire();
        int marks = effects.markCount, held = 0;
        foreach (int slot in effects.stoneMarksID) held += effects.Pool.FreeCount(slot) + effects.Pool.InUseCount(slot);
        // Guards the test itself: with fewer rounds than marks nothing would need reusing, and the
        // checks on the pools would pass without testing it.
        Assert.True(marks > budget * 2, $"only {marks} marks placed; the test needs more rounds than the budget of {budget}");
        Assert.Equal(budget, held);
        // every mark in the pools is on the wall: the oldest made way for the newest
        int inUse = 0;
        foreach (int slot in effects.stoneMarksID) inUse += effects.Pool.InUseCount(slot);
        Assert.Equal(budget, inUse);
    }

    // A soldier's hit zones sit on the default layer: a surface mark there floated on the living man and was removed
    // with him at his death, so each one was lost to its pool and the next shot made a new scene object.
    [Theory]
    [InlineData("Body")]
    [InlineData("Legs")]
    [InlineData("Head")]
    public void A_soldier_hit_zone_bleeds_and_takes_no_surface_mark(string tag)
    {
        var w = PlayerWorld.Start("M1911");
        // The zone has neither a HitPoint nor a receiver, so the flesh impact follows from the tag
        // even on the default layer.
        var zone = w.Target(tag, distance: 6f);
        var effects = w.Rig.Body.Get<WeaponEffects>()!;
        OneShot(w);
        Assert.Equal(1, effects.impactCount);
        Assert.Equal(SurfaceKind.Flesh, effects.lastImpact.Surface);
        Assert.Equal(0, effects.markCount);
        // Marks are parented to what they hit, so an object without children carries none.
        Assert.Empty(zone.Transform.Children);
    }

    [Fact]
    public void Characters_and_the_ignore_layer_never_get_marks()
    {
        var w = PlayerWorld.Start("M1911");
        // Stone takes marks on other layers, as the sustained fire test shows, so here the layer
        // alone holds the mark back. The impact is still shown.
        w.Target("Stone", distance: 6f, layer: WeaponBehavior.IgnoreMarksLayer);
        var effects = w.Rig.Body.Get<WeaponEffects>()!;
        OneShot(w);
        Assert.Equal(0, effects.markCount);
        Assert.Equal(1, effects.impactCount);
    }
}

/// <summary>
/// Checks how the layer of an object and the ReceiverKind of its components decide who is told of a
/// hit. Each test fires by hand for two frames, and the Receiver counts calls.
/// </summary>
public sealed class ReceiverLayerTests
{
    sealed class Receiver : DeadCircle.Engine.Component, IShotDamageReceiver
    {
        public ShotReceiverKind ReceiverKind { get; set; }
        public bool AIEnabled { get; set; } = true;
        public int Hits;
        public void ApplyDamage(float damage, Vector3 direction, Vector3 attackerPosition, bool isPlayer, bool isExplosion) => Hits++;
    }

    [Fact]
    public void On_the_default_layer_fruit_and_then_the_first_of_breakable_explosive_mine_take_the_hit()
    {
        var w = PlayerWorld.Start("M1911");
        var o = w.Target("Wood", distance: 5f, layer: WeaponBehavior.DefaultLayer);
        // The receivers are added in the reverse of the expected priority. A search that simply
        // took the first component found would give the hit to the mine and fail.
        var mine = o.Add(new Receiver { ReceiverKind = ShotReceiverKind.Mine });
        var barrel = o.Add(new Receiver { ReceiverKind = ShotReceiverKind.Explosive });
        var fruit = o.Add(new Receiver { ReceiverKind = ShotReceiverKind.Fruit });
        w.HoldFire();
        w.Frames(2);
        w.ReleaseFire();
        // Fruit is served on its own, and then one more receiver is picked from the rest: the
        // explosive outranks the mine, which gets nothing.
        Assert.Equal((1, 1, 0), (fruit.Hits, barrel.Hits, mine.Hits));
        Assert.True(w.Rig.Player.hitTime > 0);
    }

    [Fact]
    public void A_character_with_its_AI_off_ignores_shots()
    {
        var w = PlayerWorld.Start("M1911");
        var o = w.Target("Flesh", distance: 5f, layer: WeaponBehavior.CharacterLayer);
        // Kind and layer would both let the shot through to this receiver; AIEnabled is what stops
        // it.
        var r = o.Add(new Receiver { ReceiverKind = ShotReceiverKind.Character, AIEnabled = false });
        w.HoldFire();
        w.Frames(2);
        w.ReleaseFire();
        Assert.Equal(0, r.Hits);
    }

    [Fact]
    public void Damaging_a_receiver_shows_the_hit_marker_for_0_3_s_but_not_for_a_knife()
    {
        var w = PlayerWorld.Start("M1911");
        var o = w.Target("Wood", distance: 5f, layer: WeaponBehavior.BreakableLayer);
        o.Add(new Receiver { ReceiverKind = ShotReceiverKind.Breakable });
        w.HoldFire();
        w.Frames(2);
        w.ReleaseFire();
        Assert.True(w.Rig.Player.hitMarkerVisible);
        // Just past the 0.3 s the marker stays up.
        w.Seconds(0.4);
        Assert.False(w.Rig.Player.hitMarkerVisible);

        // A second world, so that no marker from the pistol shot can linger into the knife check.
        var k = PlayerWorld.Start("knife");
        var near = k.Target("Wood", distance: 1.2f, layer: WeaponBehavior.BreakableLayer);
        var r = near.Add(new Receiver { ReceiverKind = ShotReceiverKind.Breakable });
        k.HoldFire();
        // The blade lands after a swing delay, so fire is held longer than for a gun. It must
        // still land once only.
        k.Seconds(0.3);
        k.ReleaseFire();
        // Shows that the knife did connect; otherwise a missing marker could just mean a miss.
        Assert.Equal(1, r.Hits);
        Assert.False(k.Rig.Player.hitMarkerVisible);
    }
}
