// Touch phases as the touch controls see them, including a tap shorter than one frame.
using System.Numerics;
using DeadCircle.Engine.Input;

namespace DeadCircle.Engine.Tests.Input;

/// <summary>
/// Checks which phase InputState reports for a touch as SetTouch, EndTouch and EndFrame are called.
/// EndFrame marks the frame boundary and removes a touch whose end has been shown. A touch lifted
/// in the frame it began stays one frame longer, so readers see both phases.
/// </summary>
public sealed class TouchPhaseTests
{
    [Fact]
    public void A_tap_within_one_frame_is_seen_as_began_then_ended()
    {
        var input = new InputState();
        input.SetTouch(3, new Vector2(10, 10));
        input.SetTouch(3, new Vector2(30, 10));   // dragged in the same frame
        input.EndTouch(3);                         // and lifted
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);

        input.EndFrame();
        var t = Assert.Single(input.Touches);
        Assert.Equal(TouchPhase.Ended, t.Phase);
        Assert.Equal(new Vector2(30, 10), t.Position);

        input.EndFrame();
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void A_held_touch_moves_then_rests_then_ends()
    {
        var input = new InputState();
        input.SetTouch(1, new Vector2(0, 0));
        input.EndFrame();
        input.SetTouch(1, new Vector2(5, 0));
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (input.Touches[0].Phase, input.Touches[0].Delta));
        input.EndFrame();
        // The same position again gives no movement, which reads as Stationary.
        input.SetTouch(1, new Vector2(5, 0));
        Assert.Equal(TouchPhase.Stationary, input.Touches[0].Phase);
        // Began was shown in an earlier frame, so Ended appears at once.
        input.EndTouch(1);
        Assert.Equal(TouchPhase.Ended, input.Touches[0].Phase);
        input.EndFrame();
        Assert.Empty(input.Touches);
    }
}
