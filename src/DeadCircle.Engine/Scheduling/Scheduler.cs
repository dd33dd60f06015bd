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
    // The owner's pending calls, linked through the calls themselves: a component's first call in play then
    // needs no list of its own.
    public DelayedCall? Prev, Next;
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
        public DueKey Key;
    }

    /// <summary>Queue order: due time, then insertion.</summary>
    readonly struct DueKey : IComparable<DueKey>
    {
        public readonly double Due;
        public readonly long Order;
        public DueKey(double due, long order) { Due = due; Order = order; }
        public int CompareTo(DueKey other) => Due < other.Due ? -1 : Due > other.Due ? 1 : Order.CompareTo(other.Order);
    }

    // Frame times are floats, so their sum falls short of the nominal time by up to a few parts in 10^8 of it;
    // a wait due within that share of the clock (plus a hair) counts as due.
    const double Epsilon = 1e-7;

    readonly GameTime time;
    // One order, two stores: waits due at the moment they are asked (next frame, no delay) are already in order
    // as they arrive, so they queue in a plain list; the rest in a heap. Dispatch merges the two by key.
    // Sized for a busy level up front (a wave start queues a call or two per soldier at once); each growth, and
    // each node or call made for want of a free one, would otherwise be paid in play.
    const int Room = 256, Spare = 128;
    readonly PriorityQueue<Entry, DueKey> queue = new(Room);
    readonly List<Entry> lane = new(Room);
    int laneHead;
    readonly List<Entry> deferred = new(Room);
    readonly List<(SequenceNode node, int generation, long frame)> waitingUntil = new(Room);
    readonly List<(SequenceNode node, int generation, long frame)> untilScratch = new(Room);
    readonly List<Entry> sweepScratch = new(Room);
    readonly Stack<SequenceNode> freeSeq = new(Room);
    readonly Stack<DelayedCall> freeCalls = new(Room);
    long order;
    int dispatching;
    Exception? heldError;
    Component? heldErrorOwner;

    public Action<Exception, Component?>? ErrorHandler { get; set; }

    internal Scheduler(GameTime time)
    {
        this.time = time;
        for (int i = 0; i < Spare; i++)
        {
            freeSeq.Push(new SequenceNode());
            freeCalls.Push(new DelayedCall());
        }
    }

    /// <summary>Number of live sequences and delayed calls, for tests and diagnostics.</summary>
    public int LiveSequences { get; private set; }
    public int LiveCalls { get; private set; }

    /// <summary>Entries in the queue, stale ones (stopped or cancelled, not yet due) included.</summary>
    internal int QueuedEntries => queue.Count + lane.Count - laneHead;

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
        // A stopped body's finally may stop or start others, so the list can shrink under us.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) StopNode(list[i]);
    }

    public void Stop(Component owner, string name)
    {
        var list = owner.sequences;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].Name == name) StopNode(list[i]);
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
        // A NaN due time would sort nowhere and, at the head of the queue, hold back every call and wait behind it.
        if (float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, $"delayed call \"{name}\" needs a delay in seconds");
        if (float.IsNaN(repeatEvery)) throw new ArgumentOutOfRangeException(nameof(repeatEvery), repeatEvery, $"delayed call \"{name}\" needs a repeat in seconds");
        if (owner.IsRemoved) return;
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = name;
        call.Operation = operation;
        call.Repeat = repeatEvery > 0 ? repeatEvery : 0;
        call.Cancelled = false;
        call.Prev = null;
        call.Next = owner.firstCall;
        if (owner.firstCall != null) owner.firstCall.Prev = call;
        owner.firstCall = call;
        LiveCalls++;
        Enqueue(new Entry { Call = call, Generation = call.Generation, QueuedFrame = time.FrameCount }, time.FrameNow + Math.Max(0, delay));
    }

    public void Cancel(Component owner, string name)
    {
        for (var c = owner.firstCall; c != null;)
        {
            var next = c.Next;
            if (c.Name == name) Release(c);
            c = next;
        }
    }

    public void CancelAll(Component owner)
    {
        for (var c = owner.firstCall; c != null;)
        {
            var next = c.Next;
            Release(c);
            c = next;
        }
    }

    public bool IsPending(Component owner, string name)
    {
        for (var c = owner.firstCall; c != null; c = c.Next)
            if (c.Name == name) return true;
        return false;
    }

    public bool IsAnyPending(Component owner) => owner.firstCall != null;

    /// <summary>Runs what is due this frame; called after the frame's per-frame step. Frozen at time scale 0.
    /// With no error handler, an error is thrown once everything due has run, so one failure loses no other wait.</summary>
    internal void RunDue()
    {
        if (time.TimeScale == 0f) return;
        long frame = time.FrameCount;
        // No wait is longer than the clock; past an hour the slack stops growing (a third of a millisecond).
        double now = time.FrameNow + Epsilon * (1 + Math.Min(time.FrameNow, 3600));
        int u = 0;
        dispatching++;
        try
        {
            while (true)
            {
                bool fromLane = laneHead < lane.Count && lane[laneHead].QueuedFrame < frame;
                bool fromHeap = queue.TryPeek(out var top, out var key) && key.Due <= now;
                if (fromLane && fromHeap) fromLane = lane[laneHead].Key.CompareTo(key) < 0;
                else if (!fromLane && !fromHeap) break;

                Entry entry;
                if (fromLane) entry = lane[laneHead++];
                else
                {
                    queue.Dequeue();
                    if (top.QueuedFrame >= frame)
                    {
                        // Queued during this very frame: a wait always lasts into a later frame.
                        deferred.Add(top);
                        continue;
                    }
                    entry = top;
                }
                Dispatch(in entry, frame);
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
            for (int i = 0; i < deferred.Count; i++) queue.Enqueue(deferred[i], deferred[i].Key);
            deferred.Clear();
            lane.RemoveRange(0, laneHead);
            laneHead = 0;
            for (; u < untilScratch.Count; u++) waitingUntil.Add(untilScratch[u]);
            untilScratch.Clear();
            dispatching--;
        }
        ThrowHeldError();
    }

    void Dispatch(in Entry entry, long frame)
    {
        if (entry.Seq != null)
        {
            var n = entry.Seq;
            if (n.Generation != entry.Generation || n.Body == null) return;
            Advance(n);
            return;
        }
        var c = entry.Call!;
        if (c.Generation != entry.Generation || c.Cancelled) return;
        var op = c.Operation!;
        var owner = c.Owner;
        if (c.Repeat > 0)
            Enqueue(new Entry { Call = c, Generation = c.Generation, QueuedFrame = frame }, entry.Key.Due + c.Repeat);
        else
            Release(c);
        Probe?.Enter(Diagnostics.FramePart.DelayedCall, (object?)owner ?? this);
        try { op(); }
        catch (Exception e) { Report(e, owner); }
        Probe?.Leave(Diagnostics.FramePart.DelayedCall, (object?)owner ?? this);
    }

    internal Diagnostics.IFrameProbe? Probe;

    void Advance(SequenceNode node)
    {
        bool more;
        Exception? error = null;
        node.Running = true;
        var probe = Probe;
        object who = (object?)node.Owner ?? this;
        probe?.Enter(Diagnostics.FramePart.Sequence, who);
        try { more = node.Body!.MoveNext(); }
        catch (Exception e) { error = e; more = false; }
        finally { node.Running = false; }
        probe?.Leave(Diagnostics.FramePart.Sequence, who);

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
                if (double.IsNaN(w.Duration))
                {
                    var owner = node.Owner;
                    Finish(node);
                    Report(new ArgumentOutOfRangeException(nameof(Wait.Duration), "a timed sequence waited NaN seconds"), owner);
                    return;
                }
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
        e.Key = new DueKey(due, order++);
        // Stopped and cancelled entries stay until due; sweep them once they outnumber the live ones.
        int limit = 2 * (LiveSequences + LiveCalls) + 64;
        if (due == time.FrameNow)
        {
            lane.Add(e);
            if (lane.Count > limit && dispatching == 0) SweepLane(); // piles up only while time is frozen
            return;
        }
        queue.Enqueue(e, e.Key);
        if (queue.Count > limit) Sweep();
    }

    static bool IsLive(in Entry e) => e.Seq != null
        ? e.Seq.Generation == e.Generation && e.Seq.Body != null
        : e.Call!.Generation == e.Generation && !e.Call.Cancelled;

    void SweepLane()
    {
        int w = 0;
        for (int r = 0; r < lane.Count; r++)
            if (IsLive(lane[r])) lane[w++] = lane[r];
        lane.RemoveRange(w, lane.Count - w);
    }

    void Sweep()
    {
        foreach (var (e, _) in queue.UnorderedItems)
            if (IsLive(e)) sweepScratch.Add(e);
        queue.Clear();
        for (int i = 0; i < sweepScratch.Count; i++) queue.Enqueue(sweepScratch[i], sweepScratch[i].Key);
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
        if (c.Prev != null) c.Prev.Next = c.Next;
        else if (c.Owner?.firstCall == c) c.Owner.firstCall = c.Next;
        if (c.Next != null) c.Next.Prev = c.Prev;
        c.Prev = c.Next = null;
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
