// A bench tool's view into a frame: told around each piece of work the engine hands out, so a trace can say which
// system or component kind a slow frame went to. Nobody sets one in play; the engine only checks it for null.
namespace DeadCircle.Engine.Diagnostics;

public enum FramePart
{
    Start,
    FixedStep,
    FixedSystem,
    Frame,
    FrameSystem,
    SceneLoad,
    Sequence,
    DelayedCall,
    LateFrame,
    Removals,
}

public interface IFrameProbe
{
    /// <param name="who">The component, the system, or the engine for work that has no owner.</param>
    void Enter(FramePart part, object who);
    void Leave(FramePart part, object who);
}
