// A named object in a scene: transform, tag, layer, active flag, components and children.
namespace DeadCircle.Engine;

public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;
    int layer;

    public string Name { get; set; }
    string tag = "Untagged";

    public string Tag
    {
        get => tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.Equals(tag, value, StringComparison.Ordinal)) return;
            tag = value;
            Scene.Retag(this);
        }
    }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }
    public bool IsRemoved { get; internal set; }
    internal bool removalQueued;
    // The scene's bookkeeping: creation number in its object list, and place in its tag list.
    internal long sceneSerial;
    internal int tagSlot = -1;
    internal List<SceneObject>? tagList;

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (the physics layer re-filters the object's colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;
    public SceneObject? Parent => Transform.Parent?.Owner;
    public GameEngine Engine => Scene.Engine;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        activeInHierarchy = scene.IsLive;
    }

    public SceneObject CreateChild(string name)
    {
        var child = Scene.Create(name);
        child.Transform.SetParent(Transform, keepWorld: false);
        return child;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (IsRemoved) throw new InvalidOperationException($"'{Name}' has been removed.");
        component.Attach(this);
        component.hooks = HookCache.For(component.GetType());
        components.Add(component);
        if (activeInHierarchy) Scene.Engine.Activate(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.removed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.removed) into.Add(t);
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        // Indexed loops: a foreach over the read-only list would box its enumerator on every call.
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].Owner.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetAll(into);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].Owner.GetAllInChildren(into, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Switches this object on or off; the subtree's components follow in a defined order.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>Marks this object (and its subtree) for removal at the end of the frame.</summary>
    public void Remove() => Scene.Engine.QueueRemoval(this);

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Remove(Component component) => Scene.Engine.QueueRemoval(component);

    public void KeepAcrossSceneLoads()
    {
        if (Parent != null) throw new InvalidOperationException("only root objects survive scene loads");
        SurvivesSceneLoad = true;
        Scene.Engine.Scenes.MoveToPersistent(this);
    }

    internal void OnParentChanged()
    {
        if (!IsRemoved) RefreshHierarchy();
    }

    internal void RefreshHierarchy()
    {
        bool should = activeSelf && Scene.IsLive && (Parent?.activeInHierarchy ?? true) && !IsRemoved;
        if (should == activeInHierarchy) return;
        activeInHierarchy = should;
        var engine = Scene.Engine;
        // Parent's components first, then each child in order.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (should) engine.Activate(c);
            else engine.RefreshLive(c);
        }
        if (!should) engine.Scheduler.StopAllSequencesOf(this);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].Owner.RefreshHierarchy();
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
