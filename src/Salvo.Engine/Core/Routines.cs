using System.Collections;

namespace Salvo.Engine;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when yielded; returns what the routine actually waits on (one instance may be yielded by many routines).</summary>
    internal virtual YieldInstruction Begin(World world, Routine routine) => this;
    internal abstract bool IsDone(World world);
}

/// <summary>Waits a number of scaled seconds; never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal override YieldInstruction Begin(World world, Routine routine) => routine.WaitUntil(false, world.Time.TimeSinceStart + Seconds);
    internal override bool IsDone(World world) => throw new InvalidOperationException("waited on through Begin");
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    internal override YieldInstruction Begin(World world, Routine routine) => routine.WaitUntil(true, world.Time.RealtimeSinceStartup + Seconds);
    internal override bool IsDone(World world) => throw new InvalidOperationException("waited on through Begin");
}

/// <summary>One routine's deadline, so a cached wait can be shared. Each routine reuses its own.</summary>
internal sealed class Deadline : YieldInstruction
{
    private bool realtime;
    private double until;
    public void Set(bool realtime, double until) { this.realtime = realtime; this.until = until; }
    internal override bool IsDone(World world) =>
        realtime ? world.Time.HasReachedRealtime(until) : world.Time.HasReached(until);
}

/// <summary>Resumes after everything of the frame, drawing included, is done.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool IsDone(World world) => true;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    internal override bool IsDone(World world) => condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    internal override bool IsDone(World world) => !condition();
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? Waiting;
    private Deadline? deadline;
    internal int ResumeFrame;      // a bare "yield return null" resumes on a later frame
    internal bool EndOfFrame;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;
    internal void Finish() => IsRunning = false;
    internal override bool IsDone(World world) => !IsRunning;

    // A routine waits on one thing at a time, so one deadline per routine is enough.
    internal Deadline WaitUntil(bool realtime, double until)
    {
        deadline ??= new Deadline();
        deadline.Set(realtime, until);
        return deadline;
    }
}

/// <summary>Waits for something that finishes by itself.</summary>
internal sealed class AsyncWait : YieldInstruction
{
    private readonly IAsyncWait wait;
    public AsyncWait(IAsyncWait wait) { this.wait = wait; }
    internal override bool IsDone(World world) => wait.IsDone;
}

/// <summary>Steps every routine of a world: after Update, and again at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> snapshot = new();

    public RoutineScheduler(World world) { this.world = world; }

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        // Like any call, a routine runs at once up to its first wait.
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner) routines[i].Stop();
    }

    public void Tick(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(routines);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var r = snapshot[i];
            if (!r.IsRunning || r.EndOfFrame != endOfFrame) continue;
            if (world.Time.FrameCount < r.ResumeFrame) continue;
            if (r.Waiting != null && !r.Waiting.IsDone(world)) continue;
            Advance(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        r.EndOfFrame = false;
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed || !r.Owner.Running) { r.Finish(); return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Log.Exception(e); r.Finish(); return; }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = world.Time.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.EndOfFrame = true;
                    r.ResumeFrame = world.Time.FrameCount;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    r.Waiting = y.Begin(world, r);
                    r.ResumeFrame = world.Time.FrameCount + 1;
                    return;
                case IAsyncWait a:
                    // Not a lambda: its closure would be allocated on every pass of the loop.
                    r.Waiting = new AsyncWait(a);
                    r.ResumeFrame = world.Time.FrameCount + 1;
                    return;
                default:
                    r.ResumeFrame = world.Time.FrameCount + 1;
                    return;
            }
        }
    }
}

/// <summary>Anything a routine can wait on that finishes by itself (scene loads, requests).</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}
