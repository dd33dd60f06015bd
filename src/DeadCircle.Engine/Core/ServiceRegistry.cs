// A small typed registry of the engine's services (physics, audio, UI ...), so the core wires none of them in.
namespace DeadCircle.Engine;

public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered with the engine");

    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}

/// <summary>Stepped after components' fixed steps, in registration order (physics lives here).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>Stepped after components' per-frame step (animation, agents, tweens, audio).</summary>
public interface IFrameSystem
{
    void Frame(float dt, float unscaledDt);
}
