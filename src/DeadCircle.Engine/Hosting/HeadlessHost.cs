// Steps an engine frame by frame at a chosen frame time with scripted input, as fast as the machine allows.
using DeadCircle.Engine.Input;

namespace DeadCircle.Engine.Hosting;

public sealed class HeadlessHost
{
    readonly List<(long frame, Action<InputState> act)> script = new();

    public GameEngine Engine { get; }
    public InputState Input => Engine.Input;

    /// <summary>Seconds of real time each frame pretends to take.</summary>
    public float FrameTime { get; set; }

    public long Frames { get; private set; }

    public HeadlessHost(int seed = 0, float frameTime = 1f / 60f, GameEngine? engine = null)
    {
        Engine = engine ?? new GameEngine(seed);
        FrameTime = frameTime;
        // Deterministic audio clock: counted from the frames stepped, never from the wall clock.
        Engine.Time.AudioClock ??= () => Engine.Time.UnscaledNow;
    }

    /// <summary>Runs <paramref name="act"/> on the input just before frame <paramref name="frame"/> (counted from 0).</summary>
    public HeadlessHost At(long frame, Action<InputState> act)
    {
        script.Add((frame, act));
        return this;
    }

    /// <summary>Runs <paramref name="act"/> on the input before the frame at <paramref name="seconds"/> of host time.</summary>
    public HeadlessHost AtTime(double seconds, Action<InputState> act) => At((long)Math.Round(seconds / FrameTime), act);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            for (int s = 0; s < script.Count; s++)
                if (script[s].frame == Frames) script[s].act(Input);
            Engine.Step(FrameTime);
            Frames++;
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of host time pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        long limit = Frames + (long)Math.Ceiling(maxSeconds / FrameTime);
        while (!condition())
        {
            if (Frames >= limit || Engine.QuitRequested) return false;
            Step();
        }
        return true;
    }

    /// <summary>Holds a key for <paramref name="seconds"/> starting at the next frame.</summary>
    public void HoldKey(Key key, double seconds)
    {
        long start = Frames;
        At(start, i => i.SetKey(key, true));
        At(start + Math.Max(1, (long)Math.Round(seconds / FrameTime)), i => i.SetKey(key, false));
    }
}
