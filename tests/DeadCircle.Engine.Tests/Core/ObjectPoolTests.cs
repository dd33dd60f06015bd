// Pools by integer slot: take at a pose, give back, reuse, growth, and objects lost to a scene load.
using System.Numerics;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Runs a pool whose factory builds numbered shells in whichever scene is active. Objects go out
/// through Take and return through GiveBack, and the free and in-use counts are checked along the
/// way. The second test loads another scene between the two, which removes the shells waiting in
/// the pool.
/// </summary>
public sealed class ObjectPoolTests
{
    static (Hosting.HeadlessHost host, ObjectPool pool, List<string> log) Pool(int prewarm)
    {
        var host = Kit.Host();
        var pool = new ObjectPool();
        var log = new List<string>();
        int made = 0;
        // The factory looks up the active scene each time it is called, so shells made after a
        // scene load belong to the new scene.
        pool.Define(3, () =>
        {
            var o = host.Engine.Scenes.Active.Create($"shell{made++}");
            o.Add(new Probe { Log = log, AtStart = p => log.Add($"start at {p.Transform.Position}") });
            return o;
        }, prewarm);
        return (host, pool, log);
    }

    /// <summary>
    /// With 0 every first take must build an object; with 2 both takes come from the prewarmed
    /// stock.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Take_places_and_switches_on_and_give_back_switches_off_for_reuse(int prewarm)
    {
        var (host, pool, log) = Pool(prewarm);
        Assert.Equal(prewarm, pool.FreeCount(3));
        var at = new Vector3(1, 2, 3);
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var a = pool.Take(3, at, turn)!;
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(at, a.Transform.Position);
        Assert.True(Quaternion.Dot(turn, a.Transform.Rotation) > 0.9999f);
        host.Step();
        // The start hook logs the position it finds, which shows that the object was placed before
        // it started.
        Assert.Contains($"start at {at}", log);

        var b = pool.Take(3, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.InUseCount(3));

        pool.GiveBack(3, a);
        Assert.False(a.ActiveSelf);
        pool.GiveBack(3, a);       // twice: ignored
        pool.GiveBack(4, b);       // wrong slot: ignored
        Assert.True(b.ActiveSelf);
        // Two objects were out and one came back. Had the second return or the wrong slot counted,
        // this would be below 1.
        Assert.Equal(1, pool.InUseCount(3));

        var again = pool.Take(3, new Vector3(9, 0, 0), Quaternion.Identity)!;
        Assert.Same(a, again);
        Assert.Equal(new Vector3(9, 0, 0), again.Transform.Position);
        // Two objects are out again, so a prewarm of 2 leaves none free; Max keeps the expected
        // value from going negative when the prewarm is 0.
        Assert.Equal(Math.Max(0, prewarm - 2), pool.FreeCount(3));
        // Slot 8 was never defined, so the answer is null rather than an exception.
        Assert.Null(pool.Take(8, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Objects_removed_while_waiting_in_the_pool_are_never_handed_out()
    {
        var (host, pool, _) = Pool(2);
        var taken = pool.Take(3, Vector3.Zero, Quaternion.Identity)!;
        pool.GiveBack(3, taken);
        host.Engine.Scenes.Register("next", _ => { });
        host.Engine.Scenes.Load("next"); // the pooled shells lived in the old scene
        // The only free objects were removed with their scene, so the pool has to skip them and
        // build a new one.
        var fresh = pool.Take(3, Vector3.One, Quaternion.Identity)!;
        Assert.False(fresh.IsRemoved);
        Assert.Same(host.Engine.Scenes.Active, fresh.Scene);
        Assert.True(fresh.ActiveInHierarchy);
    }
}
