using System.Collections;

namespace Hotzone.Engine.Core;

/// <summary>What a routine may yield besides null (next frame), another <see cref="Routine"/> or an iterator (awaited).</summary>
public static class Wait
{
    /// <summary>Waits game seconds; a zero or negative wait ends on the next frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    /// <summary>Waits real seconds, unaffected by the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    /// <summary>The next frame (the same as yielding null).</summary>
    public static readonly object NextFrame = new();
}

/// <summary>A game-time wait. Its length is read when it is yielded, so a routine may set it anew and yield it again.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; set; } = seconds; }
public sealed class WaitRealSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>A running iterator started on a component. It ends when its body ends, when stopped, or with its object's deactivation or destruction.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal IEnumerator Body;
    internal int Generation;
    // what awaits this routine: nothing, the one Routine (nearly always), or a List<Routine> of them in turn
    internal object? Waiters;
    internal Routine? Awaiting;

    public string? Name { get; private set; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    /// <summary>The handle of an ended routine taken up by a new run of <paramref name="body"/>.</summary>
    internal void Restart(IEnumerator body, string? name)
    {
        Body = body;
        Name = name;
        Waiters = null;
        Awaiting = null;
        IsRunning = true;
    }
}

/// <summary>Routines and delayed calls of one world, on game and real time.</summary>
public sealed class RoutineScheduler
{
    readonly World world;

    struct Entry
    {
        public Routine? Routine;
        public int Generation;
        public DelayedCall? Call;
    }

    /// <summary>A pending call; reused once its queue entry is done.</summary>
    sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public bool Cancelled;
    }

    readonly Stack<DelayedCall> freeCalls = new();

    readonly PriorityQueue<Entry, (double due, long seq)> gameQueue = new();
    readonly PriorityQueue<Entry, (double due, long seq)> realQueue = new();
    // routines that resume next frame, with their generation: a handle restarted meanwhile is not resumed twice
    List<(Routine routine, int generation)> nextFrame = new();
    List<(Routine routine, int generation)> running = new();
    // copies of a component's routines while StopAll wakes their waiters
    readonly ListPool<Routine> stopLists = new();
    readonly List<DelayedCall> pendingCalls = new();
    long seq;

    /// <summary>Delayed calls made ahead, with room in the queues for them, so play does not grow them call by call.</summary>
    const int ReservedCalls = 64;

    internal RoutineScheduler(World world)
    {
        this.world = world;
        for (int i = 0; i < ReservedCalls; i++) freeCalls.Push(new DelayedCall());
        pendingCalls.Capacity = ReservedCalls;
        gameQueue.EnsureCapacity(ReservedCalls * 2);
        realQueue.EnsureCapacity(ReservedCalls);
    }

    public int WaitingCount => gameQueue.Count + realQueue.Count + nextFrame.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name, Routine? reuse = null)
    {
        Routine r;
        if (reuse is not null && !reuse.IsRunning && reuse.Owner == owner)
        {
            r = reuse;
            r.Restart(body, name);
        }
        else r = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.IsAttached || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Write($"Routine {name ?? body.GetType().Name} not started: {owner} is inactive.");
            r.IsRunning = false;
            return r;
        }
        (owner.routines ??= new List<Routine>()).Add(r);
        Resume(r);
        return r;
    }

    void Resume(Routine r)
    {
        while (r.IsRunning)
        {
            bool more;
            int generation = r.Generation;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                world.ReportError(r.Owner, $"routine {r.Name ?? r.Body.GetType().Name}", e);
                more = false;
            }
            if (!r.IsRunning || r.Generation != generation) return; // stopped (or stopped and restarted) from inside its own body
            if (!more) { Finish(r); return; }

            switch (r.Body.Current)
            {
                case null:
                    nextFrame.Add((r, r.Generation));
                    return;
                case WaitSeconds w:
                    if (w.Seconds <= 0f) nextFrame.Add((r, r.Generation));
                    else gameQueue.Enqueue(new Entry { Routine = r, Generation = r.Generation }, (world.Clock.Time + w.Seconds, seq++));
                    return;
                case WaitRealSeconds w:
                    if (w.Seconds <= 0f) nextFrame.Add((r, r.Generation));
                    else realQueue.Enqueue(new Entry { Routine = r, Generation = r.Generation }, (world.Clock.RealTime + w.Seconds, seq++));
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    Await(r, other);
                    return;
                case IEnumerator nested:
                    var child = Start(r.Owner, nested, null);
                    if (!child.IsRunning) continue;
                    Await(r, child);
                    return;
                default:
                    nextFrame.Add((r, r.Generation));
                    return;
            }
        }
    }

    static void Await(Routine waiter, Routine awaited)
    {
        if (awaited.Waiters is null) awaited.Waiters = waiter;
        else if (awaited.Waiters is Routine first) awaited.Waiters = new List<Routine> { first, waiter };
        else ((List<Routine>)awaited.Waiters).Add(waiter);
        waiter.Awaiting = awaited;
    }

    /// <summary>Resumes the routines that await <paramref name="r"/>, first come first.</summary>
    void WakeWaiters(Routine r)
    {
        var waiters = r.Waiters;
        r.Waiters = null;
        if (waiters is Routine one) Wake(r, one);
        else if (waiters is List<Routine> list)
            foreach (var w in list) Wake(r, w);
    }

    void Wake(Routine awaited, Routine w)
    {
        if (w.Awaiting != awaited || !w.IsRunning) return;
        w.Awaiting = null;
        Resume(w);
    }

    void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Generation++;
        r.Owner.routines?.Remove(r);
        WakeWaiters(r);
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        Finish(r);
    }

    internal void StopByName(Component owner, string name)
    {
        var list = owner.routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].Name == name) Stop(list[i]);
    }

    /// <summary>Stops every routine of the component; routines of others that await them go on.</summary>
    internal void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list is null || list.Count == 0) return;
        var copy = stopLists.Rent();
        copy.AddRange(list);
        try
        {
            foreach (var r in copy)
            {
                r.IsRunning = false;
                r.Generation++;
            }
            list.Clear();
            foreach (var r in copy) WakeWaiters(r);
        }
        finally { stopLists.Return(copy); }
    }

    internal void ScheduleCall(Component owner, string name, Action<Component> method, float delay)
    {
        var call = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = name;
        call.Call = method;
        call.Cancelled = false;
        pendingCalls.Add(call);
        gameQueue.Enqueue(new Entry { Call = call }, (world.Clock.Time + Math.Max(0f, delay), seq++));
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var c in pendingCalls)
            if (c.Owner == owner && !c.Cancelled && c.Name == name) return true;
        return false;
    }

    internal void CancelCalls(Component owner, string? name)
    {
        for (int i = pendingCalls.Count - 1; i >= 0; i--)
        {
            var c = pendingCalls[i];
            if (c.Owner == owner && (name is null || c.Name == name))
            {
                c.Cancelled = true;
                pendingCalls.RemoveAt(i);
            }
        }
    }

    /// <summary>Runs everything that came due: next-frame routines, then game-time and real-time waits and calls.</summary>
    internal void RunDue()
    {
        // routines that yielded during an earlier frame resume now; those yielding now wait for the next frame
        (running, nextFrame) = (nextFrame, running);
        for (int i = 0; i < running.Count; i++)
        {
            var (r, generation) = running[i];
            if (r.IsRunning && r.Generation == generation && r.Awaiting is null) Resume(r);
        }
        running.Clear();

        world.QueueDueDestroys();
        Drain(gameQueue, world.Clock.Time);
        Drain(realQueue, world.Clock.RealTime);
    }

    void Drain(PriorityQueue<Entry, (double due, long seq)> queue, double now)
    {
        // Entries enqueued while draining carry a later sequence number but may be due now; they run now too.
        while (queue.TryPeek(out var e, out var p) && p.due <= now)
        {
            queue.Dequeue();
            if (e.Call is not null)
            {
                var call = e.Call;
                bool run = !call.Cancelled;
                if (run) pendingCalls.Remove(call);
                var owner = call.Owner;
                var method = call.Call;
                string name = call.Name;
                call.Owner = null!;
                call.Call = null!;
                freeCalls.Push(call);
                if (!run || World.IsGoing(owner)) continue;
                try { method(owner); }
                catch (Exception ex) { world.ReportError(owner, $"delayed call {name}", ex); }
                continue;
            }
            var r = e.Routine!;
            if (!r.IsRunning || r.Generation != e.Generation) continue;
            Resume(r);
        }
    }

    /// <summary>Drops delayed calls of destroyed components (their queue entries are skipped when due).</summary>
    internal void ForgetCallsOf(Component owner) => CancelCalls(owner, null);
}
