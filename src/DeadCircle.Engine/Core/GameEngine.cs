// The runtime: owns the scenes, clocks, scheduler, random source, input and services, and runs one frame at a time.
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Engine;

/// <summary>
/// One frame, in order: clock advance; pending starts; fixed steps (components' OnFixedStep, then the fixed-step
/// systems such as physics); pending starts again (for objects made in fixed steps); components' OnFrame; frame
/// systems; scene loads; timed sequences and delayed calls that are due; OnLateFrame; removals queued during the
/// frame; input edges cleared.
/// </summary>
public sealed class GameEngine
{
    // Only which engine this thread is running; what a game keeps lives in that engine's State.
    [ThreadStatic] static GameEngine? current;

    /// <summary>The engine last created, stepped or made current on this thread.</summary>
    public static GameEngine? Current => current;

    /// <summary>What the game keeps for the life of this engine; the game's static names read it through
    /// <see cref="Current"/>.</summary>
    public EngineState State { get; } = new();

    readonly ComponentList frameList = new(ListKind.Frame), fixedList = new(ListKind.Fixed), lateList = new(ListKind.Late);
    readonly List<Component> pendingStart = new();
    readonly List<Component> startScratch = new();
    readonly List<IFixedStepSystem> fixedSystems = new();
    readonly List<IFrameSystem> frameSystems = new();
    readonly List<SceneObject> removals = new(64);
    readonly List<Component> componentRemovals = new(64);

    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can (or the display's rate).</summary>
    public int TargetFrameRate { get; set; } = -1;
    public bool QuitRequested { get; private set; }

    /// <summary>Where errors thrown by components end up; by default they are rethrown.</summary>
    public Action<Exception, Component?>? ErrorHandler
    {
        get => Scheduler.ErrorHandler;
        set => Scheduler.ErrorHandler = value;
    }

    public GameEngine(int seed = 0)
    {
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(Time);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>Makes this the engine the static views read (engines stepped in turn on one thread).</summary>
    public void MakeCurrent() => current = this;

    public void AddFixedStepSystem(IFixedStepSystem system) => fixedSystems.Add(system);
    /// <summary>First thing in every frame, before fixed steps: a view laid over the world for the last frame's
    /// drawing (a replay) is taken off here, so no rule ever reads it.</summary>
    public event Action? FrameBegan;

    public void AddFrameSystem(IFrameSystem system) => frameSystems.Add(system);

    internal void ReplaceFrameSystem(IFrameSystem old, IFrameSystem replacement)
    {
        int i = frameSystems.IndexOf(old);
        if (i >= 0) frameSystems[i] = replacement;
        else frameSystems.Add(replacement);
    }

    /// <summary>The fixed-step systems in the order they step.</summary>
    public IReadOnlyList<IFixedStepSystem> FixedStepSystems => fixedSystems;

    /// <summary>The frame systems in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> FrameSystems => frameSystems;

    public void Quit() => QuitRequested = true;

    /// <summary>Told around every component call, system step, sequence and delayed call (bench traces).</summary>
    public Diagnostics.IFrameProbe? Probe
    {
        get => probe;
        set { probe = value; Scheduler.Probe = value; }
    }

    Diagnostics.IFrameProbe? probe;

    /// <summary>Count of components receiving per-frame steps (for diagnostics).</summary>
    public int FrameComponentCount => frameList.LiveCount;

    /// <summary>Slots in use in the per-frame list, holes left by removals included.</summary>
    internal int FrameListSlots => frameList.Count;

    /// <summary>Runs one frame that took <paramref name="unscaledDt"/> seconds of real time.</summary>
    public void Step(float unscaledDt)
    {
        current = this;
        Time.BeginFrame(unscaledDt);
        FrameBegan?.Invoke();
        RunStarts();

        float fdt = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.fixedAccumulator + 1e-7 >= fdt && Time.TimeScale > 0)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                Time.DropFixedBacklog(); // a stall: drop the backlog rather than spiral
                break;
            }
            Time.fixedAccumulator -= fdt;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            try
            {
                Run(fixedList, static c => c.OnFixedStep(), Diagnostics.FramePart.FixedStep);
                for (int i = 0; i < fixedSystems.Count; i++)
                {
                    probe?.Enter(Diagnostics.FramePart.FixedSystem, fixedSystems[i]);
                    try { fixedSystems[i].Step(fdt); }
                    catch (Exception e) { Report(e, null); }
                    probe?.Leave(Diagnostics.FramePart.FixedSystem, fixedSystems[i]);
                }
            }
            finally { Time.InFixedStep = false; }
            steps++;
            if (pendingStart.Count > 0) RunStarts();
        }

        RunStarts();
        Run(frameList, static c => c.OnFrame(), Diagnostics.FramePart.Frame);
        for (int i = 0; i < frameSystems.Count; i++)
        {
            probe?.Enter(Diagnostics.FramePart.FrameSystem, frameSystems[i]);
            try { frameSystems[i].Frame(Time.FrameDeltaTime, Time.UnscaledDeltaTime); }
            catch (Exception e) { Report(e, null); }
            probe?.Leave(Diagnostics.FramePart.FrameSystem, frameSystems[i]);
        }
        probe?.Enter(Diagnostics.FramePart.SceneLoad, this);
        Scenes.Pump();
        probe?.Leave(Diagnostics.FramePart.SceneLoad, this);
        Scheduler.RunDue();
        Run(lateList, static c => c.OnLateFrame(), Diagnostics.FramePart.LateFrame);
        probe?.Enter(Diagnostics.FramePart.Removals, this);
        ProcessRemovals();
        probe?.Leave(Diagnostics.FramePart.Removals, this);
        Input.EndFrame();
        if (Time.FrameCount == collectAtFrame)
        {
            // The old scene, the new scene's build scratch and its first-frame starts are all garbage or settled
            // now: one full collection here, under the loading screen, instead of one in the middle of play.
            // Compacting, large objects too, and handing the freed space back: every level build leaves its own
            // large arrays behind, and the holes between them grew the process a little at every restart.
            collectAtFrame = -1;
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    long collectAtFrame = -1;

    /// <summary>Asks for a full garbage collection at the end of the first frame after a scene swap.</summary>
    internal void CollectAfterNextFrame() => collectAtFrame = Time.FrameCount + 1;

    void Run(ComponentList list, Action<Component> call, Diagnostics.FramePart part)
    {
        if (probe != null)
        {
            RunProbed(list, call, part, probe);
            return;
        }
        list.BeginIteration();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null || !c.live || !c.started) continue;
                try { call(c); }
                catch (Exception e) { Report(e, c); }
            }
        }
        finally { list.EndIteration(); } // an error escaping must not leave the list marked as walked
    }

    void RunProbed(ComponentList list, Action<Component> call, Diagnostics.FramePart part, Diagnostics.IFrameProbe p)
    {
        list.BeginIteration();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null || !c.live || !c.started) continue;
                p.Enter(part, c);
                try { call(c); }
                catch (Exception e) { Report(e, c); }
                p.Leave(part, c);
            }
        }
        finally { list.EndIteration(); }
    }

    internal void Report(Exception e, Component? c)
    {
        if (ErrorHandler != null) ErrorHandler(e, c);
        else throw new InvalidOperationException($"unhandled error in {c?.ToString() ?? "an engine system"}", e);
    }

    void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startScratch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startScratch)
            {
                if (c.started || !c.live) continue;
                c.started = true;
                long traceFrom = Diagnostics.StartTrace.Enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                probe?.Enter(Diagnostics.FramePart.Start, c);
                try { c.OnStart(); }
                catch (Exception e) { Report(e, c); }
                probe?.Leave(Diagnostics.FramePart.Start, c);
                if (traceFrom != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(traceFrom).TotalMilliseconds >= 2)
                    Diagnostics.StartTrace.Mark($"start of {c.GetType().Name} on {c.Owner?.Name}");
            }
            startScratch.Clear();
        }
    }

    // ---- lifecycle plumbing called by SceneObject and Component ----

    internal void Activate(Component c)
    {
        if (c.removed) return;
        if (!c.created)
        {
            c.created = true;
            try { c.OnCreated(); }
            catch (Exception e) { Report(e, c); }
        }
        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        var o = c.Owner;
        bool should = c.Enabled && c.created && !c.removed && o.ActiveInHierarchy;
        if (should == c.live) return;
        c.live = should;
        if (should)
        {
            if ((c.hooks & ComponentHooks.Frame) != 0) frameList.Add(c, ref c.frameSlot);
            if ((c.hooks & ComponentHooks.FixedStep) != 0) fixedList.Add(c, ref c.fixedSlot);
            if ((c.hooks & ComponentHooks.LateFrame) != 0) lateList.Add(c, ref c.lateSlot);
            if (!c.started) pendingStart.Add(c);
            try { c.OnEnabled(); }
            catch (Exception e) { Report(e, c); }
        }
        else
        {
            frameList.Remove(ref c.frameSlot);
            fixedList.Remove(ref c.fixedSlot);
            lateList.Remove(ref c.lateSlot);
            try { c.OnDisabled(); }
            catch (Exception e) { Report(e, c); }
        }
    }

    internal void QueueRemoval(SceneObject o)
    {
        if (o.IsRemoved || o.removalQueued) return;
        o.removalQueued = true;
        removals.Add(o);
    }

    internal void QueueRemoval(Component c)
    {
        if (c.removed) return;
        componentRemovals.Add(c);
    }

    void ProcessRemovals()
    {
        for (int i = 0; i < componentRemovals.Count; i++) RemoveComponentNow(componentRemovals[i]);
        componentRemovals.Clear();
        for (int i = 0; i < removals.Count; i++) RemoveTree(removals[i]);
        removals.Clear();
        SweepRemoved();
    }

    readonly List<Scene> scenesToSweep = new(4);

    /// <summary>Takes the objects removed since the last sweep out of their scenes' lists, one pass per scene.</summary>
    internal void SweepRemoved()
    {
        for (int i = 0; i < scenesToSweep.Count; i++) scenesToSweep[i].SweepRemoved();
        scenesToSweep.Clear();
    }

    void RemoveComponentNow(Component c)
    {
        if (c.removed) return;
        EndComponent(c);
        c.Owner.RemoveComponentEntry(c);
    }

    /// <summary>Disables, stops and cancels everything of <paramref name="c"/>, then tells it it is gone.</summary>
    void EndComponent(Component c)
    {
        c.removed = true;
        RefreshLive(c);
        Scheduler.StopAll(c);
        Scheduler.CancelAll(c);
        if (c.created)
        {
            try { c.OnRemoved(); }
            catch (Exception e) { Report(e, c); }
        }
    }

    /// <summary>Removes an object and its subtree at once (scene unloads; normal removal waits for the frame's end).</summary>
    internal void RemoveNow(SceneObject o)
    {
        RemoveTree(o);
        SweepRemoved();
    }

    /// <summary>Removes a subtree; its objects stay in their scene's lists, marked removed, until <see cref="SweepRemoved"/>.</summary>
    internal void RemoveTree(SceneObject o)
    {
        if (o.IsRemoved) return;
        // Children first would let a parent's OnRemoved see dead children; go parent first, like switching off.
        o.IsRemoved = true;
        o.RefreshHierarchy();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.removed) continue;
            probe?.Enter(Diagnostics.FramePart.Removals, c);
            EndComponent(c);
            probe?.Leave(Diagnostics.FramePart.Removals, c);
        }
        // Children in order, like switching off; each one detaches itself from the list as it goes.
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count;)
        {
            var kid = kids[i];
            RemoveTree(kid.Owner);
            if (i < kids.Count && kids[i] == kid) i++; // it stayed (an error cut its removal short): step past it
        }
        o.Transform.Parent?.DetachChildForRemoval(o.Transform);
        if (o.Scene.Forget(o) && !scenesToSweep.Contains(o.Scene)) scenesToSweep.Add(o.Scene);
    }
}

/// <summary>A list that tolerates adds and removes while it is being walked; holes are compacted afterwards.</summary>
internal sealed class ComponentList
{
    Component?[] items = new Component?[64];
    int count;
    int holes;
    int iterating;

    public int Count => count;
    public int LiveCount => count - holes;
    public Component? this[int i] => items[i];

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (count == items.Length && iterating == 0 && holes > 0) Compact();
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++; // closed up before the next walk, so switching many objects off costs no shuffling each
    }

    public void BeginIteration()
    {
        if (iterating == 0 && holes > 0) Compact();
        iterating++;
    }

    public void EndIteration() => iterating--;

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            SetSlot(c, w);
            w++;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }

    void SetSlot(Component c, int index)
    {
        // Each component sits at most once in each list; find which slot field refers to this list.
        if (owner == ListKind.Frame) c.frameSlot = index;
        else if (owner == ListKind.Fixed) c.fixedSlot = index;
        else c.lateSlot = index;
    }

    readonly ListKind owner;

    public ComponentList(ListKind kind) => owner = kind;
}

internal enum ListKind { Frame, Fixed, Late }
