// One queue for timed sequences and delayed calls, ordered by due time then by insertion.
namespace DeadCircle.Engine.Scheduling;

internal sealed class SequenceNode
{
    public Component? Owner;
    public IEnumerator<Wait>? Body;
    public string? Name;
    public bool Stopped;
    public bool Running;      // inside its MoveNext (sequences can nest: one may start another)
    public int Generation;
    public Func<bool>? Condition;
}

internal sealed class DelayedCall
{
    public Component? Owner;
    public string Name = "";
    public Action? Operation;
    public double Repeat;
    public bool Cancelled;
    public int Generation;
}

/// <summary>Refers to one run of a timed sequence; stale once that run has ended.</summary>
public readonly struct SequenceHandle
{
    readonly SequenceNode? node;
    readonly int generation;
    readonly Scheduler? scheduler;

    internal SequenceHandle(Scheduler scheduler, SequenceNode node)
    {
        this.scheduler = scheduler;
        this.node = node;
        generation = node.Generation;
    }

    public bool IsRunning => node != null && node.Generation == generation && !node.Stopped && node.Body != null;

    public void Stop()
    {
        if (IsRunning) scheduler!.StopNode(node!);
    }
}

public sealed class Scheduler
{
    // An entry is either a sequence or a delayed call; generation guards against recycled nodes.
    struct Entry
    {
        public SequenceNode? Seq;
        public DelayedCall? Call;
        public int Generation;
        public long QueuedFrame;
    }

    // Frame times are floats, so their sum falls short of the nominal time by up to a few parts in 10^8 of it;
    // a wait due within that share of the clock (plus a hair) counts as due.
    const double Epsilon = 1e-7;

    readonly GameTime time;
    readonly PriorityQueue<Entry, (double due, long order)> queue = new();
    readonly List<(Entry entry, double due)> deferred = new();
    readonly List<(SequenceNode node, int generation, long frame)> waitingUntil = new();
    readonly List<(SequenceNode node, int generation, long frame)> untilScratch = new();
    readonly List<(Entry entry, (double due, long order) key)> sweepScratch = new();
    readonly Stack<SequenceNode> freeSeq = new();
    readonly Stack<DelayedCall> freeCalls = new();
    long order;
    int dispatching;
    Exception? heldError;
    Component? heldErrorOwner;

    public Action<Exception, Component?>? ErrorHandler { get; set; }

    internal Scheduler(GameTime time) => this.time = time;

    /// <summary>Number of live sequences and delayed calls, for tests and diagnostics.</summary>
    public int LiveSequences { get; private set; }
    public int LiveCalls { get; private set; }

    /// <summary>Entries in the queue, stale ones (stopped or cancelled, not yet due) included.</summary>
    internal int QueuedEntries => queue.Count;

    public SequenceHandle Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsRemoved || !owner.Owner.ActiveInHierarchy)
        {
            // Nothing runs on an object that is off or gone.
            body.Dispose();
            return default;
        }
        var node = freeSeq.Count > 0 ? freeSeq.Pop() : new SequenceNode();
        node.Owner = owner;
        node.Body = body;
        node.Name = name;
        node.Stopped = false;
        node.Running = false;
        (owner.sequences ??= new List<SequenceNode>(4)).Add(node);
        LiveSequences++;
        var handle = new SequenceHandle(this, node);
        Advance(node);
        return handle;
    }

    public void StopAll(Component owner)
    {
        var list = owner.sequences;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) StopNode(list[i]);
    }

    public void Stop(Component owner, string name)
    {
        var list = owner.sequences;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Name == name) StopNode(list[i]);
    }

    internal void StopAllSequencesOf(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) StopAll(comps[i]);
    }

    internal void StopNode(SequenceNode node)
    {
        if (node.Stopped || node.Body == null) return;
        node.Stopped = true;
        // One that is running (the asker, or one that started the asker) ends when it yields back to us.
        if (!node.Running) Finish(node);
    }

    public void Schedule(Component owner, string name, float delay, Action operation, float repeatEvery)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (owner.IsRemoved) return;
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = name;
        call.Operation = operation;
        call.Repeat = repeatEvery > 0 ? repeatEvery : 0;
        call.Cancelled = false;
        (owner.delayedCalls ??= new List<DelayedCall>(4)).Add(call);
        LiveCalls++;
        Enqueue(new Entry { Call = call, Generation = call.Generation, QueuedFrame = time.FrameCount }, time.FrameNow + Math.Max(0, delay));
    }

    public void Cancel(Component owner, string name)
    {
        var list = owner.delayedCalls;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Name == name) Release(list[i]);
    }

    public void CancelAll(Component owner)
    {
        var list = owner.delayedCalls;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) Release(list[i]);
    }

    public bool IsPending(Component owner, string name)
    {
        var list = owner.delayedCalls;
        if (list == null) return false;
        foreach (var c in list)
            if (c.Name == name) return true;
        return false;
    }

    public bool IsAnyPending(Component owner) => owner.delayedCalls is { Count: > 0 };

    /// <summary>Runs what is due this frame; called after the frame's per-frame step. Frozen at time scale 0.
    /// With no error handler, an error is thrown once everything due has run, so one failure loses no other wait.</summary>
    internal void RunDue()
    {
        if (time.TimeScale == 0f) return;
        long frame = time.FrameCount;
        double now = time.FrameNow + Epsilon * (1 + time.FrameNow);
        int u = 0;
        dispatching++;
        try
        {
            while (queue.TryPeek(out var entry, out var key) && key.due <= now)
            {
                queue.Dequeue();
                if (entry.QueuedFrame >= frame)
                {
                    // Queued during this very frame: a wait always lasts into a later frame.
                    deferred.Add((entry, key.due));
                    continue;
                }
                if (entry.Seq != null)
                {
                    var n = entry.Seq;
                    if (n.Generation != entry.Generation || n.Body == null) continue;
                    Advance(n);
                }
                else
                {
                    var c = entry.Call!;
                    if (c.Generation != entry.Generation || c.Cancelled) continue;
                    var op = c.Operation!;
                    var owner = c.Owner;
                    if (c.Repeat > 0)
                        Enqueue(new Entry { Call = c, Generation = c.Generation, QueuedFrame = frame }, key.due + c.Repeat);
                    else
                        Release(c);
                    try { op(); }
                    catch (Exception e) { Report(e, owner); }
                }
            }

            if (waitingUntil.Count > 0)
            {
                untilScratch.AddRange(waitingUntil);
                waitingUntil.Clear();
                while (u < untilScratch.Count)
                {
                    var (n, gen, queued) = untilScratch[u++];
                    if (n.Generation != gen || n.Body == null || n.Stopped) continue;
                    if (queued >= frame) { waitingUntil.Add((n, gen, queued)); continue; }
                    bool done;
                    try { done = n.Condition!(); }
                    catch (Exception e)
                    {
                        var owner = n.Owner;
                        Finish(n);
                        Report(e, owner);
                        continue;
                    }
                    if (done) Advance(n);
                    else waitingUntil.Add((n, gen, queued));
                }
            }
        }
        finally
        {
            // Whatever an escaping error cut short stays queued.
            for (int i = 0; i < deferred.Count; i++)
            {
                var (e, due) = deferred[i];
                queue.Enqueue(e, (due, order++));
            }
            deferred.Clear();
            for (; u < untilScratch.Count; u++) waitingUntil.Add(untilScratch[u]);
            untilScratch.Clear();
            dispatching--;
        }
        ThrowHeldError();
    }

    void Advance(SequenceNode node)
    {
        bool more;
        Exception? error = null;
        node.Running = true;
        try { more = node.Body!.MoveNext(); }
        catch (Exception e) { error = e; more = false; }
        finally { node.Running = false; }

        if (error != null)
        {
            var owner = node.Owner;
            Finish(node);
            Report(error, owner);
            return;
        }
        if (!more || node.Stopped) { Finish(node); return; }

        var w = node.Body!.Current;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                Enqueue(new Entry { Seq = node, Generation = node.Generation, QueuedFrame = time.FrameCount }, time.FrameNow + Math.Max(0, w.Duration));
                break;
            case WaitKind.NextFrame:
                Enqueue(new Entry { Seq = node, Generation = node.Generation, QueuedFrame = time.FrameCount }, time.FrameNow);
                break;
            case WaitKind.Until:
                if (w.Condition == null)
                {
                    var owner = node.Owner;
                    Finish(node);
                    Report(new InvalidOperationException("a condition wait needs a condition"), owner);
                    return;
                }
                node.Condition = w.Condition;
                waitingUntil.Add((node, node.Generation, time.FrameCount));
                break;
        }
    }

    void Enqueue(Entry e, double due)
    {
        queue.Enqueue(e, (due, order++));
        // Stopped and cancelled entries stay until due; sweep them once they outnumber the live ones.
        if (queue.Count > 2 * (LiveSequences + LiveCalls) + 64) Sweep();
    }

    void Sweep()
    {
        foreach (var (e, key) in queue.UnorderedItems)
        {
            bool live = e.Seq != null
                ? e.Seq.Generation == e.Generation && e.Seq.Body != null
                : e.Call!.Generation == e.Generation && !e.Call.Cancelled;
            if (live) sweepScratch.Add((e, key));
        }
        queue.Clear();
        for (int i = 0; i < sweepScratch.Count; i++) queue.Enqueue(sweepScratch[i].entry, sweepScratch[i].key);
        sweepScratch.Clear();
    }

    void Finish(SequenceNode node)
    {
        if (node.Body == null) return;
        try { node.Body.Dispose(); } catch (Exception e) { Report(e, node.Owner); }
        node.Owner?.sequences?.Remove(node);
        node.Body = null;
        node.Owner = null;
        node.Condition = null;
        node.Name = null;
        node.Generation++;
        LiveSequences--;
        freeSeq.Push(node);
    }

    void Release(DelayedCall c)
    {
        if (c.Operation == null) return;
        c.Owner?.delayedCalls?.Remove(c);
        c.Cancelled = true;
        c.Operation = null;
        c.Owner = null;
        c.Generation++;
        LiveCalls--;
        freeCalls.Push(c);
    }

    void Report(Exception e, Component? owner)
    {
        if (ErrorHandler != null) ErrorHandler(e, owner);
        else if (dispatching > 0)
        {
            // Hold the first one until the rest of the frame's due work has run.
            if (heldError == null) { heldError = e; heldErrorOwner = owner; }
        }
        else throw Unhandled(e, owner);
    }

    void ThrowHeldError()
    {
        if (heldError == null) return;
        var e = heldError;
        var owner = heldErrorOwner;
        heldError = null;
        heldErrorOwner = null;
        throw Unhandled(e, owner);
    }

    static InvalidOperationException Unhandled(Exception e, Component? owner) =>
        new($"unhandled error in a timed sequence or delayed call of {owner}", e);
}
