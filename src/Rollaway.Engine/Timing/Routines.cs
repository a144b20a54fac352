/*
 * Runs iterator bodies as routines that are carried forward frame by frame and pause on what they
 * yield. RoutineScheduler.Start runs a body at once up to its first wait; from then on Step asks
 * Ready whether that wait is over and, if so, calls Advance to run to the next one. Advance leaves
 * the wait and the earliest resume frame on the Routine, where Ready reads them back. Nested
 * iterators share their routine's stack, so the parent continues only after the child ends. Waits
 * progress only as the runtime's TimeState moves between steps.
 */
using System.Collections;

namespace Rollaway.Engine;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(TimeState time);
    internal abstract bool Done(TimeState time);
}

/// <summary>Waits the given seconds of scaled time (stalls while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    float _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(TimeState t) => _until = t.Time + Seconds;
    internal override bool Done(TimeState t) => t.Time >= _until - 1e-6f;
}

/// <summary>Waits the given seconds of unscaled time (runs on while the game is paused).</summary>
public sealed class WaitRealtime(float seconds) : WaitInstruction
{
    float _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(TimeState t) => _until = t.UnscaledTime + Seconds;
    internal override bool Done(TimeState t) => t.UnscaledTime >= _until - 1e-6f;
}

public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    internal override void Begin(TimeState t) { }
    /// <summary>
    /// First polled on the frame after the yield, so a condition that already holds still costs one
    /// frame.
    /// </summary>
    internal override bool Done(TimeState t) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    internal override void Begin(TimeState t) { }
    internal override bool Done(TimeState t) => !condition();
}

/// <summary>Waits for this many frames.</summary>
public sealed class WaitFrames(int frames) : WaitInstruction
{
    /// <summary>
    /// The target lives in this object, so a second routine yielding the same instance moves it for
    /// both.
    /// </summary>
    int _until;
    /// <summary>
    /// Begun on frame 10, a count of 3 is done on frame 13; zero or negative counts act as 1 and
    /// finish on frame 11.
    /// </summary>
    internal override void Begin(TimeState t) => _until = t.FrameCount + Math.Max(1, frames);
    internal override bool Done(TimeState t) => t.FrameCount >= _until;
}

public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealtime Realtime(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);
    public static WaitFrames Frames(int n) => new(n);
}

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    /// <summary>
    /// Null, a WaitInstruction or another Routine; Ready picks its test by this type.
    /// </summary>
    internal object? Waiting;
    internal int ResumeFrame;
    /// <summary>
    /// Measured in scaled or unscaled time depending on whether Waiting is a WaitSeconds or a
    /// WaitRealtime.
    /// </summary>
    internal float Deadline;
    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body) { Owner = owner; _stack.Push(body); }

    internal void Finish() { IsRunning = false; _stack.Clear(); Waiting = null; }

    /// <summary>Advances until the routine yields something to wait on, or ends.</summary>
    internal void Advance(TimeState time)
    {
        int guard = 0;
        while (IsRunning && _stack.Count > 0)
        {
            // Counts passes, not frames: a nested iterator that ends at once takes two, one to
            // push it and one to pop it. Without the limit, a body that endlessly yields such
            // iterators would never give the frame back.
            if (++guard > 10000) { Log.Error($"Routine on {Owner.SceneObjectOrNull?.Path} yielded 10000 nested routines in one step; stopped."); Finish(); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.ReportException(Owner, "routine", e);
                Finish();
                return;
            }
            // Finish has emptied the stack by now, so going on could pop an empty stack or set
            // Waiting again on a stopped routine.
            if (!IsRunning) return; // stopped from inside its own step
            // A finished child hands back to its parent within the same step, with no frame lost.
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    Waiting = null; ResumeFrame = time.FrameCount + 1; return;
                // Timed waits keep their deadline here, not in the wait object, so one object can be
                // shared by several routines (managers build a wait once and reuse it).
                case WaitSeconds ws:
                    Deadline = time.Time + ws.Seconds; Waiting = ws; ResumeFrame = time.FrameCount + 1; return;
                case WaitRealtime wr:
                    Deadline = time.UnscaledTime + wr.Seconds; Waiting = wr; ResumeFrame = time.FrameCount + 1; return;
                case WaitInstruction w:
                    w.Begin(time); Waiting = w; ResumeFrame = time.FrameCount + 1; return;
                // Must stay a separate case: the wait ends when the other routine stops running,
                // whether it completed, threw or was stopped.
                case Routine other:
                    Waiting = other; ResumeFrame = time.FrameCount + 1; return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                default:
                    Waiting = null; ResumeFrame = time.FrameCount + 1; return;
            }
        }
        if (_stack.Count == 0) IsRunning = false;
    }

    internal bool Ready(TimeState time)
    {
        // Holds even a zero-second wait until the next frame.
        if (time.FrameCount < ResumeFrame) return false;
        return Waiting switch
        {
            null => true,
            WaitSeconds => time.Time >= Deadline - 1e-6f,
            WaitRealtime => time.UnscaledTime >= Deadline - 1e-6f,
            WaitInstruction w => w.Done(time),
            Routine r => !r.IsRunning,
            _ => true,
        };
    }
}

/// <summary>Steps every running routine once per frame, after the components' Update.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime _runtime;
    readonly List<Routine> _running = new();
    readonly List<Routine> _added = new();

    internal RoutineScheduler(Runtime runtime) { _runtime = runtime; }

    public int Count => _running.Count + _added.Count;

    internal void Start(Routine r)
    {
        // The body may end during this first run, in which case it is never queued.
        r.Advance(_runtime.Time);
        if (r.IsRunning) _added.Add(r);
        else r.Owner.Routines?.Remove(r);
    }

    internal void Step()
    {
        // Routines started while the loop below runs collect in _added and join here on the next
        // Step.
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        var t = _runtime.Time;
        // List order matters to a routine waiting on another: it resumes this frame if the other
        // sits earlier and ends now, otherwise on the next.
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (r.Ready(t)) r.Advance(t);
            if (!r.IsRunning) r.Owner.Routines?.Remove(r);
        }
        // Removal waits until the walk is over, because removing inside the loop would shift the
        // indices and skip entries.
        _running.RemoveAll(static r => !r.IsRunning);
    }

    internal void Purge()
    {
        _running.RemoveAll(static r => !r.IsRunning || r.Owner.IsDestroyed);
        _added.RemoveAll(static r => !r.IsRunning || r.Owner.IsDestroyed);
    }
}
