// What a game keeps lives on its engine: a second engine on the same thread, made after the first or stepped beside
// it, sees none of the first one's controllers or values, and nobody has to reset anything in between.
using DeadCircle.Engine.Hosting;

namespace DeadCircle.Engine.Tests.Core;

public sealed class EngineStateTests
{
    sealed class Controller : Component
    {
        public static Controller? instance => SceneInstance<Controller>.Value;
        protected internal override void OnEnabled() => SceneInstance<Controller>.Claim(this);
        protected internal override void OnRemoved() => SceneInstance<Controller>.Release(this);
    }

    sealed class Score { public int Value; }

    static Controller Place(GameEngine engine) => engine.Scenes.Active.Create("controller").Add(new Controller());

    [Fact]
    public void An_engine_made_after_another_starts_with_nothing_of_it()
    {
        var first = new HeadlessHost(seed: 1);
        var firstController = Place(first.Engine);
        first.Engine.State.Get<Score>().Value = 5;
        first.Step();
        Assert.Same(firstController, Controller.instance);

        var second = new HeadlessHost(seed: 1);
        Assert.Null(Controller.instance);
        Assert.Null(second.Engine.State.Find<Score>());
        Assert.Equal(0, second.Engine.State.Get<Score>().Value);

        var secondController = Place(second.Engine);
        second.Step();
        Assert.Same(secondController, Controller.instance);
        Assert.Equal(5, first.Engine.State.Get<Score>().Value);
    }

    [Fact]
    public void Engines_stepped_in_turn_each_see_their_own_controller_and_values()
    {
        var a = new HeadlessHost(seed: 1);
        var b = new HeadlessHost(seed: 2);
        var inA = Place(a.Engine);
        var inB = Place(b.Engine);
        for (int i = 0; i < 3; i++)
        {
            a.Step();
            Assert.Same(inA, Controller.instance);
            a.Engine.State.Get<Score>().Value++;
            b.Step();
            Assert.Same(inB, Controller.instance);
            b.Engine.State.Get<Score>().Value += 10;
        }
        Assert.Equal(3, a.Engine.State.Get<Score>().Value);
        Assert.Equal(30, b.Engine.State.Get<Score>().Value);

        a.Engine.MakeCurrent();
        Assert.Same(inA, Controller.instance);
        // Removing B's controller leaves A's in place, and B then has none.
        inB.Owner.Remove();
        b.Step();
        Assert.Null(Controller.instance);
        a.Step();
        Assert.Same(inA, Controller.instance);
    }
}
