// The engine's systems are made and registered in one fixed order when a game builds its engine, so which system
// steps first never depends on which component happened to ask for one first.
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine;

public static class EngineSystems
{
    sealed class Installed { }

    /// <summary>
    /// Registers, in this order: the physics world (fixed step); then, each frame, sound (whose clock the weapons'
    /// cadence reads, so it runs first), the UI, animation, navigation agents, tweens and target markers.
    /// A system already registered by hand (a sound device installed early) is kept where it is.
    /// </summary>
    public static void Install(GameEngine engine, IAudioOutput? audioOutput = null)
    {
        if (engine.Services.Get<Installed>() != null) throw new InvalidOperationException("this engine's systems are already installed");
        engine.Services.Set(new Installed());
        var services = engine.Services;
        if (services.Get<PhysicsWorld>() == null)
        {
            PhysicsWorld.WarmUp();
            new PhysicsWorld().Install(engine);
        }
        if (services.Get<AudioSystem>() == null) _ = new AudioSystem(audioOutput ?? new SilentAudioOutput(), engine);
        else if (audioOutput != null) _ = new AudioSystem(audioOutput, engine);
        Add(engine, () => new UISystem(engine.Input));
        Add(engine, () => new AnimationSystem());
        Add(engine, () => new NavigationSystem { Cache = services.Get<NavGridCache>() });
        Add(engine, () => new Tweener());
        Add(engine, () => new TargetIndicatorManager(engine));
    }

    static void Add<T>(GameEngine engine, Func<T> make) where T : class, IFrameSystem
    {
        if (engine.Services.Get<T>() != null) return;
        var system = make();
        engine.Services.Set(system);
        engine.AddFrameSystem(system);
    }

    /// <summary>The engine's <typeparamref name="T"/>; an engine built bare (a test's) gets the whole set installed,
    /// in the same order, the first time any of them is asked for.</summary>
    internal static T Require<T>(GameEngine engine) where T : class
    {
        if (engine.Services.Get<T>() is { } system) return system;
        if (engine.Services.Get<Installed>() == null) Install(engine);
        return engine.Services.Require<T>();
    }
}
