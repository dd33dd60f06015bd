// What a blast leaves besides its damage: the push on loose bodies in reach, the rubble thrown from a pool and
// given back, and the smeared view of a player hit or caught close to it.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Effects;
using DeadCircle.Game.Tests.Gameplay;
using DeadCircle.Game.Weapons;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Sets off real blasts in a small test scene and in a playable level, and checks what they leave
/// behind. The first class fires a rocket or takes a blast straight from the pool, then follows the
/// pushed crates, the rubble and the pool's in-use counts; Rocket.Warm has to run before the pool
/// is measured. The second class, ScreenBlurTests, hurts the player or sets off charges near the
/// camera and reads how strongly the view is smeared.
/// </summary>
public class BlastEffectTests
{
    /// <summary>
    /// The box is 0.6 m high, so a centre at 0.3 rests it on ground at height 0.
    /// </summary>
    static RigidBody Crate(SoldierField f, Vector3 at)
    {
        var o = f.Scene.Create("crate");
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
        return o.Add(new RigidBody { Mass = 5f });
    }

    static Quaternion Towards(Vector3 from, Vector3 to) => MathUtil.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);

    [Fact]
    public void A_rocket_blast_pushes_loose_bodies_in_reach_once_and_its_rubble_falls_and_goes_back_to_the_pool()
    {
        var f = new TerroristField(new Vector3(0, 0, -40));
        var near = Crate(f.Field, new Vector3(1.2f, 0.3f, -6f));
        var far = Crate(f.Field, new Vector3(0, 0.3f, -16f));
        Rocket.Warm(f.Field.Scene);
        f.Seconds(1);
        var pool = GamePools.For(f.Engine);
        var from = new Vector3(0, 1.5f, 0);
        Rocket.Fire(f.Engine, from, Towards(from, new Vector3(0, 0, -6f)), null);
        Assert.True(f.Field.Until(() => pool.InUseCount(Rocket.RubbleSlot) > 0, 1.0), "the rocket threw no rubble");
        var blast = f.Field.Scene.Find("RocketBlast")!;
        // The shot is aimed at the ground 6 m ahead. One crate lies about 1.2 m from that point
        // and the other 10 m beyond it, so just one body is pushed.
        Assert.Equal(1, blast.Get<Explosion>()!.pushedCount);
        Assert.Equal(Rocket.RubblePieces, pool.InUseCount(Rocket.RubbleSlot));
        f.Seconds(0.3);
        Assert.True(near.Velocity.Length() > 0.5f, $"the crate beside the blast moved at {near.Velocity.Length()} m/s");
        Assert.True(far.Velocity.Length() < 0.05f, "the crate out of reach was pushed");

        // The pieces come down onto the ground and lie there until their time is up.
        f.Seconds(1.6);
        var pieces = new List<Debris>();
        f.Field.Scene.FindComponents(pieces);
        Assert.NotEmpty(pieces);
        Assert.All(pieces.Where(p => p.Owner.ActiveSelf), p => Assert.InRange(p.Transform.Position.Y, -0.01f, 0.6f));
        // By now 3.4 s have passed since the rubble flew, and the rubble, the blast and the rocket
        // must all be back in the pool.
        f.Seconds(1.5);
        Assert.Equal(0, pool.InUseCount(Rocket.RubbleSlot));
        Assert.Equal(0, pool.InUseCount(Rocket.BlastSlot));
        Assert.Equal(0, pool.InUseCount(Rocket.PoolSlot));
    }

    [Fact]
    public void A_second_blast_from_the_warm_pool_allocates_nothing()
    {
        var f = new TerroristField(new Vector3(0, 0, -40));
        Crate(f.Field, new Vector3(0, 0.3f, -3f));
        Rocket.Warm(f.Field.Scene);
        var pool = GamePools.For(f.Engine);
        // The first round may still allocate; the second must not. The wait at the end of a round
        // lets its blast run down before the next is taken.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var o = pool.Take(Rocket.BlastSlot, new Vector3(0, 0.2f, -3f), Quaternion.Identity)!;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // No frame is stepped after Take, so the blast throws its rubble within that call and
            // the bytes measured include it.
            Assert.Equal(Rocket.RubblePieces, o.Get<ExplosionObject>()!.thrown);
            if (round == 1) Assert.Equal(0, bytes);
            f.Seconds(3);
        }
    }
}

[Collection(GameplayLogCollection.Name)]
public sealed class ScreenBlurTests
{
    /// <summary>
    /// One hit point and no delay make the 5 damage below set it off at once. Its own damage is 0,
    /// so a smear comes from the blast being near and not from a hit on the player.
    /// </summary>
    static ExplosiveObject Charge(GameplayRun run, Vector3 at, bool flash = false)
    {
        var o = run.Boot.Engine.Scenes.Active.Create("test charge");
        o.Transform.Position = at;
        return o.Add(new ExplosiveObject { hitPoints = 1f, explosionDamage = 0f, radius = 1f, damageDelay = 0f, flashBang = flash });
    }

    [Fact]
    public void A_hit_or_a_near_blast_smears_the_view_for_a_moment_a_far_blast_or_a_flash_bang_does_not()
    {
        using var run = LevelPlay.InPlay(LevelPlay.QuietYard("M4"));
        var rig = LevelPlay.Rig(run);
        var blur = rig.Camera.Get<CamBlurController>()!;
        var capture = ScreenCapture.For(run.Boot.Engine);
        Assert.Equal(0f, blur.Shown);

        rig.Player.ApplyDamage(10f, null, false);
        run.Host.Step(2);
        Assert.True(blur.quadObj!.ActiveSelf);
        float first = blur.Shown;
        Assert.InRange(first, 0.1f, 1f);
        run.Seconds(0.3);
        // The smear fades: after 0.3 s it is weaker but still there, and 0.4 s later it is gone
        // and its quad is off.
        Assert.InRange(blur.Shown, 0.01f, first - 0.05f);
        run.Seconds(0.4);
        Assert.Equal(0f, blur.Shown);
        Assert.False(blur.quadObj.ActiveSelf);

        var eye = rig.Camera.Transform.Position;
        // Distance ahead of the eye in metres, whether it is a flash bang, and whether the view
        // should smear.
        foreach (var (where, flash, smears) in new[] { (30f, false, false), (4f, true, false), (4f, false, true) })
        {
            long caught = capture.Captures;
            Charge(run, eye + new Vector3(0, -1.5f, -where), flash).ApplyDamage(5f);
            run.Host.Step(3);
            Assert.True(smears == blur.Shown > 0f, $"blast at {where} m (flash {flash}): shown {blur.Shown}");
            // The screen is captured only for the blast that smears; the other two must not cost a
            // capture.
            Assert.Equal(smears, capture.Captures > caught);
            // Longer than the 0.7 s fade, so no smear carries over into the next case.
            run.Seconds(1);
        }
    }
}
