// Off-screen target markers: registered transforms get a screen position when in view, or an arrow on the screen's edge.
using System.Numerics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Engine.UI;

public struct TargetIndicator
{
    public Transform Target;
    public int Type;

    /// <summary>The target's object is active; the renderer draws nothing for hidden targets.</summary>
    public bool Visible;

    /// <summary>In front of the camera and inside the screen (less the margin).</summary>
    public bool OnScreen;

    /// <summary>Pixels: the target itself when on screen, else the point on the edge where its arrow sits.</summary>
    public Vector2 ScreenPosition;

    /// <summary>Radians, clockwise from screen-up, pointing towards the target.</summary>
    public float ArrowAngle;

    /// <summary>Metres from the camera.</summary>
    public float Distance;
}

public sealed class TargetIndicatorManager : IFrameSystem
{
    readonly List<TargetIndicator> indicators = new();
    readonly GameEngine? engine;

    public TargetIndicatorManager(GameEngine? engine = null) => this.engine = engine;

    /// <summary>The engine's indicator manager (registered with the others when the engine is built).</summary>
    public static TargetIndicatorManager For(GameEngine engine) => EngineSystems.Require<TargetIndicatorManager>(engine);

    /// <summary>The camera markers are projected through; null uses the active scene's main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Pixels kept clear along the screen edge for the arrows.</summary>
    public float EdgeMargin { get; set; } = 40f;

    public IReadOnlyList<TargetIndicator> Indicators => indicators;

    public void Register(Transform target, int indicatorType)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < indicators.Count; i++)
            if (indicators[i].Target == target)
            {
                var existing = indicators[i];
                existing.Type = indicatorType;
                indicators[i] = existing;
                return;
            }
        indicators.Add(new TargetIndicator { Target = target, Type = indicatorType });
    }

    public void Unregister(Transform target)
    {
        for (int i = indicators.Count - 1; i >= 0; i--)
            if (indicators[i].Target == target) indicators.RemoveAt(i);
    }

    public bool IsRegistered(Transform target) => indicators.Exists(i => i.Target == target);

    public void Frame(float dt, float unscaledDt)
    {
        if (engine is null) return;
        var camera = Camera;
        if (camera is null || camera.IsRemoved)
        {
            camera = engine.Scenes.Active.FindComponent<Camera>();
            Camera = camera;
        }
        if (camera is null) return;
        var screen = engine.Input.ScreenSize;
        Update(camera.Transform.Position, UIProjection.ViewProjection(camera, screen), screen);
    }

    /// <summary>Places every marker for a camera at <paramref name="cameraPosition"/> with the given view-projection.</summary>
    public void Update(Vector3 cameraPosition, in Matrix4x4 viewProjection, Vector2 screenSize)
    {
        var center = screenSize * 0.5f;
        var half = Vector2.Max(center - new Vector2(EdgeMargin), Vector2.One);
        for (int i = indicators.Count - 1; i >= 0; i--)
        {
            var ind = indicators[i];
            if (ind.Target.Owner.IsRemoved) { indicators.RemoveAt(i); continue; }
            ind.Visible = ind.Target.Owner.ActiveInHierarchy;
            var world = ind.Target.Position;
            var p = UIProjection.WorldToScreen(viewProjection, world, screenSize);
            ind.Distance = Vector3.Distance(world, cameraPosition);
            var flat = new Vector2(p.X, p.Y);
            bool inFront = p.Z > 0f;
            ind.OnScreen = inFront && MathF.Abs(flat.X - center.X) <= half.X && MathF.Abs(flat.Y - center.Y) <= half.Y;
            if (ind.OnScreen)
            {
                ind.ScreenPosition = flat;
            }
            else
            {
                // Behind the camera the projection mirrors; flip it so the arrow points the way to turn.
                var d = flat - center;
                if (!inFront) d = -d;
                if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, 1f);
                float scale = MathF.Min(half.X / MathF.Max(MathF.Abs(d.X), 1e-6f), half.Y / MathF.Max(MathF.Abs(d.Y), 1e-6f));
                ind.ScreenPosition = center + d * scale;
                ind.ArrowAngle = MathF.Atan2(d.X, -d.Y);
            }
            indicators[i] = ind;
        }
    }
}
