// Pins the engine's pools and lists that a level's later moments use for the first time in play (a wave's soldiers
// scheduling their first calls, a pool emptied for the first time, a HUD panel's first animation): sized up front,
// so that moment takes nothing from the heap.
using System.Numerics;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tests.Core;

public sealed class FirstUseAllocationTests
{
    sealed class Plain : Component { }

    [Fact]
    public void Forty_components_scheduling_and_cancelling_their_first_calls_allocate_nothing()
    {
        var host = Kit.Host();
        var owners = new List<Quiet>();
        for (int i = 0; i < 41; i++) owners.Add(host.Quiet($"soldier{i}"));
        Action alert = () => { };
        // The first owner runs each path once, so only the others are measured.
        owners[0].CallLater("alert", 0.1f, alert);
        owners[0].CancelCall("alert");
        host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < owners.Count; i++)
        {
            owners[i].CallLater("alert", 0.1f, alert);
            owners[i].CallLater("look", 0.3f, alert);
        }
        for (int i = 1; i < owners.Count; i += 2) owners[i].CancelCall("look");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(owners.Skip(1), o => Assert.True(o.IsCallPending("alert")));
        Assert.Equal(20, owners.Skip(1).Count(o => o.IsCallPending("look")));
        host.StepSeconds(0.5);
        Assert.All(owners, o => Assert.False(o.IsAnyCallPending()));
    }

    [Fact]
    public void Taking_every_prewarmed_object_out_of_a_pool_allocates_nothing()
    {
        var host = Kit.Host();
        var scene = host.Engine.Scenes.Active;
        // A level's worth of objects switched on and off first, as a level build does: the engine's own lists grow there.
        var warm = new List<SceneObject>();
        for (int i = 0; i < 100; i++) { var o = scene.Create($"warm{i}"); o.Add(new Plain()); warm.Add(o); }
        host.Step();
        foreach (var o in warm) o.SetActive(false);
        host.Step();

        var pool = new ObjectPool();
        pool.Define(7, () => { var o = scene.Create("mark"); o.Add(new Plain()); return o; }, prewarm: 60);
        var first = pool.Take(7, Vector3.Zero, Quaternion.Identity)!;
        pool.GiveBack(7, first);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) pool.Take(7, new Vector3(i, 0, 0), Quaternion.Identity);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(60, pool.InUseCount(7));
        Assert.Equal(0, pool.FreeCount(7));
    }

    [Fact]
    public void A_fresh_tweener_starts_a_panels_worth_of_tweens_without_allocating()
    {
        var tweens = new Tweener();
        var elements = new List<UIElement>();
        for (int i = 0; i < 21; i++) elements.Add(new UIElement());
        tweens.Move(elements[0], Vector2.One, 1f);
        tweens.KillAll();
        tweens.Frame(0.02f, 0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < elements.Count; i++) tweens.Move(elements[i], new Vector2(i, 0), 1f).SetEase(Ease.OutQuad);
        tweens.Frame(0.02f, 0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(20, tweens.ActiveCount);
    }
}
