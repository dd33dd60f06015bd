// Errors thrown by components: reported with their component, and never leave the engine half-way through a frame.
namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Covers the two ways an exception from a component can go. With an ErrorHandler set, the engine
/// passes it the error and the component, then carries on with the frame. Without one, the
/// exception leaves Step, and later steps must still work and finish what was left pending.
/// </summary>
public sealed class EngineErrorTests
{
    [Fact]
    public void A_failing_component_is_reported_and_the_rest_of_the_frame_runs()
    {
        var host = Kit.Host();
        var errors = new List<Component?>();
        host.Engine.ErrorHandler = (_, c) => errors.Add(c);
        var log = new List<string>();
        var bad = host.Probe("bad");
        bad.AtFrame = _ => throw new InvalidOperationException("null reference in a rule");
        var good = host.Probe("good", log);
        var doomed = host.Probe("doomed");
        doomed.Owner.Remove();
        host.Step();
        Assert.Equal(new Component?[] { bad }, errors);
        Assert.Equal(new[] { "good.created", "good.enabled", "good.start", "good.fixed", "good.frame", "good.late" }, log);
        Assert.True(doomed.IsRemoved);
    }

    [Fact]
    public void After_an_error_escapes_a_frame_the_engine_goes_on_as_before()
    {
        var host = Kit.Host();
        bool fail = true;
        var bad = host.Probe("bad");
        // The flag is cleared before the throw, so the error comes once and the later steps run
        // through.
        bad.AtFrame = _ => { if (fail) { fail = false; throw new InvalidOperationException("once"); } };
        var toggled = host.Probe("toggled");
        int frames = 0;
        toggled.AtFrame = _ => frames++;
        var doomed = host.Probe("doomed");
        doomed.Owner.Remove();

        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        // The thrown text is just "once", so the name in the message must have been added by the
        // engine.
        Assert.Contains("bad", e.Message);
        host.Step();
        Assert.True(doomed.IsRemoved); // the removal asked before the error still happens

        // Each round takes the component out of the frame list and puts it back. If every round
        // used a new slot, the list would hold about a thousand for two components.
        for (int i = 0; i < 1000; i++)
        {
            toggled.Enabled = false;
            toggled.Enabled = true;
        }
        host.Step();
        Assert.Equal(2, host.Engine.FrameComponentCount);
        Assert.True(host.Engine.FrameListSlots < 64, $"{host.Engine.FrameListSlots} slots for 2 components");
        // The first step broke off at bad, before toggled had its turn, so three steps give two
        // frames.
        Assert.Equal(2, frames);
    }
}
