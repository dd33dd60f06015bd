// A named set of scene objects built by code, and the manager that loads scenes at once or in the background.
namespace DeadCircle.Engine;

public sealed class Scene
{
    readonly List<SceneObject> objects = new();
    // Objects by tag, so per-frame tag counts walk a handful of objects instead of the whole scene.
    readonly Dictionary<string, List<SceneObject>> tagged = new(StringComparer.Ordinal);
    // The table's view of its lists is made on first use: the first sweep in play made it.
    readonly Dictionary<string, List<SceneObject>>.ValueCollection taggedLists;

    public string Name { get; }
    public GameEngine Engine { get; }

    /// <summary>False while a background load is still building it: its objects exist but nothing runs.</summary>
    public bool IsLive { get; internal set; }

    internal Scene(GameEngine engine, string name, bool live)
    {
        Engine = engine;
        Name = name;
        IsLive = live;
        taggedLists = tagged.Values;
    }

    /// <summary>Every object of this scene, roots and children, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        objects.Add(o);
        Index(o, o.Tag);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>First object with this name that is active in the hierarchy (or any, when asked).</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var o in objects)
            if (o.Name == name && !o.IsRemoved && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoved) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoved) into.Add(o);
    }

    /// <summary>First live component of type T in this scene.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsRemoved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsRemoved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetAll(into);
        }
    }

    /// <summary>How many objects with this tag are active in the hierarchy (the count <see cref="FindAllWithTag"/> would give).</summary>
    public int CountWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        foreach (var o in list)
            if (o.ActiveInHierarchy && !o.IsRemoved) n++;
        return n;
    }

    int removedWaiting;

    /// <summary>
    /// Takes an object out of this scene. A removed one stays in the lists (every query skips removed objects) until
    /// <see cref="SweepRemoved"/>: a soldier's subtree is dozens of objects, and a search of the whole list for each
    /// one cost milliseconds at every death. True when a sweep is owed.
    /// </summary>
    internal bool Forget(SceneObject o)
    {
        if (o.IsRemoved)
        {
            removedWaiting++;
            return true;
        }
        objects.Remove(o);
        Unindex(o, o.Tag);
        return false;
    }

    /// <summary>Drops the removed objects from the lists, keeping creation order.</summary>
    internal void SweepRemoved()
    {
        if (removedWaiting == 0) return;
        removedWaiting = 0;
        objects.RemoveAll(static o => o.IsRemoved);
        foreach (var list in taggedLists) list.RemoveAll(static o => o.IsRemoved);
    }

    internal void Adopt(SceneObject o)
    {
        objects.Add(o);
        o.Scene = this;
        Index(o, o.Tag);
    }

    internal void Retag(SceneObject o, string from, string to)
    {
        Unindex(o, from);
        Index(o, to);
    }

    void Index(SceneObject o, string tag)
    {
        if (!tagged.TryGetValue(tag, out var list)) tagged[tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    void Unindex(SceneObject o, string tag)
    {
        if (tagged.TryGetValue(tag, out var list)) list.Remove(o);
    }

    public override string ToString() => Name;
}

/// <summary>Progress of a background scene load: 0..0.9 while building, 1 once activated.</summary>
public sealed class SceneLoad
{
    internal IEnumerator<float>? steps;
    internal Scene? staged;
    internal long startedAt;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Set when the scene's builder failed; the load is dropped and the active scene stays.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits; set true to swap the scenes.</summary>
    public bool AllowActivation { get; set; } = true;

    internal SceneLoad(string name) => SceneName = name;
}

public sealed class SceneManager
{
    readonly GameEngine engine;
    readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new();
    readonly List<SceneLoad> loads = new();

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }
    public Scene Active { get; private set; }

    /// <summary>Raised after a scene becomes active.</summary>
    public event Action<Scene>? SceneActivated;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "persistent", live: true);
        Active = new Scene(engine, "empty", live: true);
    }

    public IEnumerable<string> Registered => builders.Keys;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Registers a scene built by code in one go.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = s => { build(s); return Array.Empty<float>(); };

    /// <summary>Registers a scene built in steps; each yielded value (0..1) is the building progress.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> build) => builders[name] = build;

    /// <summary>Unloads the active scene and builds and starts the named one before returning.</summary>
    public Scene Load(string name)
    {
        long from = System.Diagnostics.Stopwatch.GetTimestamp();
        var s = new Scene(engine, name, live: false);
        foreach (var _ in Builder(name)(s)) { }
        Swap(s, from);
        return s;
    }

    /// <summary>Builds the named scene a step per frame; it replaces the active one once allowed.</summary>
    public SceneLoad LoadInBackground(string name)
    {
        var op = new SceneLoad(name) { staged = new Scene(engine, name, live: false), startedAt = System.Diagnostics.Stopwatch.GetTimestamp() };
        op.steps = Builder(name)(op.staged).GetEnumerator();
        loads.Add(op);
        return op;
    }

    Func<Scene, IEnumerable<float>> Builder(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException($"scene \"{name}\" is not registered");

    internal void Pump()
    {
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (op.steps != null)
            {
                bool more;
                try { more = op.steps.MoveNext(); }
                catch (Exception e)
                {
                    // A half-built scene never goes live.
                    op.steps = null;
                    op.staged = null;
                    op.Error = e;
                    loads.RemoveAt(i--);
                    engine.Report(new InvalidOperationException($"scene \"{op.SceneName}\" failed to build: {e.Message}", e), null);
                    continue;
                }
                if (more) op.Progress = Math.Clamp(op.steps.Current, 0f, 1f) * 0.9f;
                else { op.steps.Dispose(); op.steps = null; op.Progress = 0.9f; }
            }
            if (op.steps == null && op.AllowActivation)
            {
                Swap(op.staged!, op.startedAt);
                op.Progress = 1f;
                op.IsDone = true;
                loads.RemoveAt(i--);
            }
        }
    }

    void Swap(Scene next, long startedAt)
    {
        var old = Active;
        foreach (var o in old.Objects.ToArray())
            if (o.Parent == null && !o.IsRemoved) engine.RemoveTree(o);
        engine.SweepRemoved();
        Active = next;
        next.IsLive = true;
        foreach (var o in next.Objects.ToArray())
            if (o.Parent == null && !o.IsRemoved) o.RefreshHierarchy();
        // Window tests and bug reports read how long each load took, from its start to its swap.
        Diagnostics.GameLog.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene {next.Name} loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds:0} ms"));
        SceneActivated?.Invoke(next);
        engine.CollectAfterNextFrame();
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            o.Scene.Forget(o);
            Persistent.Adopt(o);
            foreach (var c in o.Transform.Children) stack.Push(c.Owner);
        }
    }

    /// <summary>Finds an object by name in the active scene, then among the survivors.</summary>
    public SceneObject? Find(string name, bool includeInactive = false) =>
        Active.Find(name, includeInactive) ?? Persistent.Find(name, includeInactive);

    public SceneObject? FindWithTag(string tag) => Active.FindWithTag(tag) ?? Persistent.FindWithTag(tag);
}
