// A picture of the screen the rules can ask for and show again over the view: the rules set a request, the
// renderer fills the picture after it has drawn the next frame and says so, and draws it back at the strength the
// rules give while they want it shown. Without a renderer (headless) the request is answered with no picture.
namespace DeadCircle.Engine.Rendering;

public sealed class ScreenCapture
{
    /// <summary>Set by the rules; the renderer clears it once the frame is read.</summary>
    public bool Requested { get; set; }

    /// <summary>Frames read so far (the rules watch it to know a request was served).</summary>
    public long Captures { get; private set; }

    /// <summary>True once a renderer serves requests; until then the rules answer their own.</summary>
    public bool Served { get; set; }

    /// <summary>How strongly the picture is laid over the view, 0 (not shown) to 1.</summary>
    public float ShowAlpha { get; set; }

    /// <summary>The renderer has read the frame it just drew.</summary>
    public void Captured()
    {
        Requested = false;
        Captures++;
    }

    public static ScreenCapture For(GameEngine engine)
    {
        var c = engine.Services.Get<ScreenCapture>();
        if (c == null) engine.Services.Set(c = new ScreenCapture());
        return c;
    }
}
