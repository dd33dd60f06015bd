// Tweens UI elements (position, scale, rotation, alpha, fill, colour) and plain values over scaled or unscaled time.
using System.Numerics;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each leg starts again from the start value.</summary>
    Restart,
    /// <summary>Legs alternate there and back.</summary>
    PingPong,
}

internal enum TweenProperty { Position, Scale, Rotation, GroupAlpha, Fill, Color, Value }

internal sealed class TweenRecord
{
    public int Generation;
    public bool Live;
    public TweenProperty Property;
    public UIElement? Element;
    public object? Key;
    public Vector4 From, To;
    public bool HasFrom, Relative, Started;
    public float Duration, Delay, Elapsed;
    public Ease Ease;
    public int Legs, Leg;
    public LoopType LoopType;
    public bool Unscaled;
    public Action? Complete;
    public Action<float>? Value;

    public void Clear()
    {
        Generation++;
        Live = HasFrom = Relative = Started = Unscaled = false;
        Element = null;
        Key = null;
        From = To = default;
        Duration = Delay = Elapsed = 0f;
        Ease = Ease.Linear;
        Legs = 1;
        Leg = 0;
        LoopType = LoopType.Restart;
        Complete = null;
        Value = null;
    }
}

/// <summary>A running tween; its setters chain and do nothing once it has ended.</summary>
public readonly struct TweenHandle
{
    readonly TweenRecord? record;
    readonly int generation;

    internal TweenHandle(TweenRecord record)
    {
        this.record = record;
        generation = record.Generation;
    }

    public bool IsActive => record is not null && record.Generation == generation && record.Live;

    TweenRecord? R => IsActive ? record : null;

    public TweenHandle SetEase(Ease ease) { if (R is { } r) r.Ease = ease; return this; }

    /// <summary>Seconds before it starts; the start value is read when it starts.</summary>
    public TweenHandle SetDelay(float seconds) { if (R is { } r) r.Delay = MathF.Max(0f, seconds); return this; }

    /// <summary><paramref name="legs"/> traversals in all (a ping-pong there and back is 2); -1 repeats for ever.</summary>
    public TweenHandle SetLoops(int legs, LoopType type = LoopType.Restart)
    {
        if (R is { } r) { r.Legs = legs < 0 ? -1 : Math.Max(1, legs); r.LoopType = type; }
        return this;
    }

    /// <summary>Runs on real time, so it moves while the game is paused.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { if (R is { } r) r.Unscaled = unscaled; return this; }

    public TweenHandle OnComplete(Action? action) { if (R is { } r) r.Complete = action; return this; }

    /// <summary>Starts from this value instead of the current one.</summary>
    public TweenHandle From(Vector4 value) { if (R is { } r) { r.From = value; r.HasFrom = true; } return this; }
    public TweenHandle From(Vector2 value) => From(new Vector4(value, 0f, 0f));
    public TweenHandle From(float value) => From(new Vector4(value, 0f, 0f, 0f));

    public void Kill() { if (R is { } r) r.Live = false; }
}

public sealed class Tweener : IFrameSystem
{
    readonly List<TweenRecord> running = new(64);
    readonly Stack<TweenRecord> free = new(64);

    // A HUD's worth of tweens made up front: a panel that first animates in play would otherwise make its records then.
    public Tweener()
    {
        for (int i = 0; i < 32; i++) free.Push(new TweenRecord());
    }

    /// <summary>The engine's tweener (registered with the others when the engine is built).</summary>
    public static Tweener For(GameEngine engine) => EngineSystems.Require<Tweener>(engine);

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in running) if (r.Live) n++;
            return n;
        }
    }

    /// <summary>Moves the anchored position to <paramref name="to"/>, canvas units.</summary>
    public TweenHandle Move(UIElement element, Vector2 to, float duration) => Start(TweenProperty.Position, element, new Vector4(to, 0, 0), duration);

    public TweenHandle Scale(UIElement element, Vector2 to, float duration) => Start(TweenProperty.Scale, element, new Vector4(to, 0, 0), duration);

    /// <summary>Turns to an absolute rotation, radians clockwise.</summary>
    public TweenHandle Rotate(UIElement element, float toRadians, float duration) => Start(TweenProperty.Rotation, element, new Vector4(toRadians, 0, 0, 0), duration);

    /// <summary>Turns by <paramref name="deltaRadians"/> from wherever it is when the tween starts (several turns allowed).</summary>
    public TweenHandle RotateBy(UIElement element, float deltaRadians, float duration)
    {
        var h = Start(TweenProperty.Rotation, element, new Vector4(deltaRadians, 0, 0, 0), duration);
        running[^1].Relative = true;
        return h;
    }

    /// <summary>Fades the element's group alpha (it and everything under it).</summary>
    public TweenHandle Alpha(UIElement element, float to, float duration) => Start(TweenProperty.GroupAlpha, element, new Vector4(to, 0, 0, 0), duration);

    public TweenHandle Fill(UIImage image, float to, float duration) => Start(TweenProperty.Fill, image, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Image or text colour, RGBA.</summary>
    public TweenHandle Color(UIElement element, Vector4 to, float duration)
    {
        if (element is not (UIImage or UIText)) throw new ArgumentException("Only images and texts have a colour.", nameof(element));
        return Start(TweenProperty.Color, element, to, duration);
    }

    /// <summary>Drives any float from one value to another; <paramref name="key"/> lets it be killed with its owner.</summary>
    public TweenHandle Value(float from, float to, float duration, Action<float> onValue, object? key = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var h = Start(TweenProperty.Value, null, new Vector4(to, 0, 0, 0), duration);
        var r = running[^1];
        r.Value = onValue;
        r.Key = key;
        r.From = new Vector4(from, 0, 0, 0);
        r.HasFrom = true;
        return h;
    }

    public bool IsTweening(object target)
    {
        foreach (var r in running)
            if (r.Live && (r.Element == target || r.Key == target)) return true;
        return false;
    }

    /// <summary>Stops every tween of a target; with <paramref name="complete"/> each jumps to its end and reports completion.</summary>
    public void Kill(object target, bool complete = false)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.Live || r.Element != target && r.Key != target) continue;
            r.Live = false;
            if (complete)
            {
                if (!r.Started) Begin(r);
                Apply(r, EndProgress(r));
                r.Complete?.Invoke();
            }
        }
    }

    public void KillAll()
    {
        foreach (var r in running) r.Live = false;
    }

    TweenHandle Start(TweenProperty property, UIElement? element, Vector4 to, float duration)
    {
        if (property != TweenProperty.Value) ArgumentNullException.ThrowIfNull(element);
        var r = free.Count > 0 ? free.Pop() : new TweenRecord();
        r.Clear();
        r.Live = true;
        r.Property = property;
        r.Element = element;
        r.To = to;
        r.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        running.Add(r);
        return new TweenHandle(r);
    }

    public void Frame(float dt, float unscaledDt)
    {
        int count = running.Count;      // tweens started by completion callbacks begin next frame
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Live) Advance(r, r.Unscaled ? unscaledDt : dt);
        }
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Live) running[w++] = r;
            else { r.Clear(); free.Push(r); }
        }
        running.RemoveRange(w, running.Count - w);
    }

    void Advance(TweenRecord r, float dt)
    {
        if (r.Delay > 0f)
        {
            r.Delay -= dt;
            if (r.Delay > 0f) return;
            dt = -r.Delay;
            r.Delay = 0f;
        }
        if (!r.Started) Begin(r);

        r.Elapsed += dt;
        if (r.Duration <= 0f)
        {
            Finish(r);
            return;
        }
        while (r.Elapsed >= r.Duration)
        {
            if (r.Legs > 0 && r.Leg + 1 >= r.Legs)
            {
                Finish(r);
                return;
            }
            r.Elapsed -= r.Duration;
            r.Leg++;
        }
        float t = r.Elapsed / r.Duration;
        Apply(r, Easing.Evaluate(r.Ease, Reversed(r) ? 1f - t : t));
    }

    static bool Reversed(TweenRecord r) => r.LoopType == LoopType.PingPong && (r.Leg & 1) == 1;

    static float EndProgress(TweenRecord r)
    {
        if (r.Legs < 0) return 1f;
        return r.LoopType == LoopType.PingPong && (r.Legs & 1) == 0 ? 0f : 1f;
    }

    void Finish(TweenRecord r)
    {
        r.Live = false;
        Apply(r, EndProgress(r));
        r.Complete?.Invoke();
    }

    static void Begin(TweenRecord r)
    {
        r.Started = true;
        if (!r.HasFrom) r.From = Read(r);
        if (r.Relative) r.To = r.From + r.To;
    }

    static Vector4 Read(TweenRecord r) => r.Property switch
    {
        TweenProperty.Position => new Vector4(r.Element!.AnchoredPosition, 0, 0),
        TweenProperty.Scale => new Vector4(r.Element!.Scale, 0, 0),
        TweenProperty.Rotation => new Vector4(r.Element!.Rotation, 0, 0, 0),
        TweenProperty.GroupAlpha => new Vector4(r.Element!.GroupAlpha, 0, 0, 0),
        TweenProperty.Fill => new Vector4(((UIImage)r.Element!).FillAmount, 0, 0, 0),
        TweenProperty.Color => r.Element is UIImage i ? i.Color : ((UIText)r.Element!).Color,
        _ => r.From,
    };

    static void Apply(TweenRecord r, float eased)
    {
        // Unclamped on purpose: back and elastic curves overshoot the target and come back.
        var v = r.From + (r.To - r.From) * eased;
        var e = r.Element;
        switch (r.Property)
        {
            case TweenProperty.Position: e!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.Scale: e!.Scale = new Vector2(v.X, v.Y); break;
            case TweenProperty.Rotation: e!.Rotation = v.X; break;
            case TweenProperty.GroupAlpha: e!.GroupAlpha = Math.Clamp(v.X, 0f, 1f); break;
            case TweenProperty.Fill: ((UIImage)e!).FillAmount = v.X; break;
            case TweenProperty.Color:
                var c = Vector4.Clamp(v, Vector4.Zero, Vector4.One);
                if (e is UIImage img) img.Color = c; else ((UIText)e!).Color = c;
                break;
            default: r.Value!(v.X); break;
        }
    }
}
