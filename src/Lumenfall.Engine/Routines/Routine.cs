/*
 * Runs iterator bodies as cooperative routines on behalf of a component. Start steps a body to its
 * first wait within the call itself; after that, Resume walks the running list once per phase,
 * asks Ready whether the stored wait is over, and lets Advance step the body to its next wait.
 * Finish is the shared way out for completion, stopping and exceptions caught here. It blanks the
 * routine's slot instead of removing it, so a pass in progress keeps its indices.
 */
using System.Collections;

namespace Lumenfall.Engine;

internal enum RoutinePhase
{
    Update,
    EndOfFrame,
}

/// <summary>A running step routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost nested body is on top; its parent continues once it runs out.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Wait;
    /// <summary>
    /// Deadline on the scaled or the unscaled clock, depending on the type of Wait, and meaningless
    /// for other waits.
    /// </summary>
    internal double WaitUntilTime;
    internal bool WaitsRealtime;
    internal int LastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Runs the world's step routines in the update and end-of-frame phases of each frame.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack for rounding in summed frame times: a 0.5 s wait begun at 10.0 is over from 10.49999.
    /// </summary>
    private const double TIME_EPSILON = 1e-5;
    private readonly World world;
    private readonly List<Routine?> running = new(64);
    /// <summary>
    /// Null slots in running; must match them exactly, since Count and the compaction test rely on
    /// it.
    /// </summary>
    private int holes;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines currently running, for diagnostics.</summary>
    public int Count => running.Count - holes;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        owner.Routines ??= new List<Routine>(2);
        owner.Routines.Add(r);
        running.Add(r);
        // Set before the first step, so an Update pass later in this frame does not step the
        // routine twice.
        r.LastStepFrame = world.Time.FrameCount;
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    internal void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list is null) return;
        // Backwards, because Finish removes the entry from this same list.
        for (var i = list.Count - 1; i >= 0; i--) Finish(list[i]);
    }

    /// <summary>
    /// Harmless to repeat: a routine already taken out is not found in running, so holes is not
    /// counted twice.
    /// </summary>
    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner.Routines?.Remove(r);
        var i = running.IndexOf(r);
        if (i >= 0)
        {
            running[i] = null;
            holes++;
        }
    }

    internal void Resume(RoutinePhase phase)
    {
        var frame = world.Time.FrameCount;
        // Fixed up front: routines started during the pass land beyond it and wait for a later
        // one.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            // The frame test binds to the Update phase only, so a routine stepped in Update can
            // still resume at this frame's end.
            if (r is null || r.IsDone || r.LastStepFrame == frame && phase == RoutinePhase.Update) continue;
            if (!Ready(r, phase)) continue;
            r.LastStepFrame = frame;
            Advance(r);
        }
        // Only after the loop, as compacting moves slots. With 10 slots, 10 / 4 gives 2, so the
        // third hole triggers it.
        if (holes > 0 && holes > running.Count / 4) Compact();
    }

    private bool Ready(Routine r, RoutinePhase phase)
    {
        switch (r.Wait)
        {
            case null:
                return phase == RoutinePhase.Update;
            case WaitForEndOfFrame:
                return phase == RoutinePhase.EndOfFrame;
            case WaitForSeconds:
                return phase == RoutinePhase.Update && world.Time.TimeAsDouble >= r.WaitUntilTime - TIME_EPSILON;
            case WaitForSecondsRealtime:
                return phase == RoutinePhase.Update && world.Time.UnscaledTimeAsDouble >= r.WaitUntilTime - TIME_EPSILON;
            case WaitUntil u:
                return phase == RoutinePhase.Update && Check(r, u.Condition, true);
            case WaitWhile w:
                return phase == RoutinePhase.Update && Check(r, w.Condition, false);
            // Stopped, failed or never started routines count as done too, so the waiter is not
            // left hanging.
            case Routine inner:
                return phase == RoutinePhase.Update && inner.IsDone;
            case CustomYieldInstruction c:
                return phase == RoutinePhase.Update && !c.KeepWaiting;
            default:
                return phase == RoutinePhase.Update;
        }
    }

    private bool Check(Routine r, Func<bool> condition, bool want)
    {
        try
        {
            return condition() == want;
        }
        catch (Exception ex)
        {
            world.Report(r.Owner, ex);
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        try
        {
            while (r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    continue;
                }
                // The body may have stopped its own routine during MoveNext; its new wait is then
                // dropped.
                if (r.IsDone) return;
                var current = top.Current;
                if (current is IEnumerator nested)
                {
                    // A nested routine runs inline, as part of this one.
                    r.Stack.Push(nested);
                    continue;
                }
                SetWait(r, current);
                return;
            }
            Finish(r);
        }
        catch (Exception ex)
        {
            world.Report(r.Owner, ex);
            Finish(r);
        }
    }

    private void SetWait(Routine r, object? current)
    {
        r.Wait = current;
        switch (current)
        {
            case WaitForSeconds s:
                r.WaitUntilTime = world.Time.TimeAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.WaitUntilTime = world.Time.UnscaledTimeAsDouble + s.Seconds;
                break;
        }
    }

    /// <summary>
    /// Slides live routines down in order, which keeps their stepping order.
    /// </summary>
    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r is not null) running[w++] = r;
        }
        running.RemoveRange(w, running.Count - w);
        holes = 0;
    }
}
