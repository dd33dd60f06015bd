// Which effects are alive at a time: now for play, or an earlier moment a replay draws.
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Engine.Tests.Rendering;

public sealed class EffectsModelTests
{
    [Theory]
    [InlineData(null, 10.0, new[] { 1, 2 })]   // play: everything started and not yet over
    [InlineData(8.5, 8.5, new[] { 0, 1 })]     // a replay at 8.5 s: the tracer of 9 s has not been fired yet
    [InlineData(9.0, 9.0, new[] { 1, 2 })]
    [InlineData(5.0, 5.0, new int[0])]
    public void Live_effects_are_those_started_and_not_over_at_the_time_drawn(double? viewTime, double now, int[] expected)
    {
        var m = new EffectsModel(8);
        m.Add(new EffectRecord { Seed = 0, StartTime = 8.0, Lifetime = 0.6f });
        m.Add(new EffectRecord { Seed = 1, StartTime = 8.4, Lifetime = 2f });
        m.Add(new EffectRecord { Seed = 2, StartTime = 9.0, Lifetime = 2f });
        m.ViewTime = viewTime;
        var into = new EffectRecord[8];
        int n = m.Live(now, into);
        Assert.Equal(expected, into.Take(n).Select(r => r.Seed).ToArray());
    }
}
