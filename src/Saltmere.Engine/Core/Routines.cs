using System.Collections;

namespace Saltmere.Engine;

/// <summary>What a routine yields to say when it wants to go on. Yielding null means the next frame.</summary>
public abstract class Wait
{
    internal abstract WaitKind Kind { get; }

    /// <summary>Resume in the next frame, after the per-frame steps.</summary>
    public static readonly Wait NextFrame = new Simple(WaitKind.NextFrame);
    /// <summary>Resume after the next physics step.</summary>
    public static readonly Wait PhysicsStep = new Simple(WaitKind.PhysicsStep);
    /// <summary>Resume at the end of this frame, after the late steps.</summary>
    public static readonly Wait EndOfFrame = new Simple(WaitKind.EndOfFrame);

    /// <summary>Game-time seconds (scaled). The deadline is taken when yielded, so an instance can be reused.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);

    private sealed class Simple(WaitKind kind) : Wait
    {
        internal override WaitKind Kind { get; } = kind;
    }
}

internal enum WaitKind { NextFrame, PhysicsStep, EndOfFrame, Seconds, RealSeconds, Condition, Routine }

public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; set; } = seconds;
    internal override WaitKind Kind => WaitKind.Seconds;
}

public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Duration { get; set; } = seconds;
    internal override WaitKind Kind => WaitKind.RealSeconds;
}

public sealed class WaitCondition(Func<bool> condition, bool until) : Wait
{
    internal Func<bool> Condition { get; } = condition;
    internal bool UntilTrue { get; } = until;
    internal override WaitKind Kind => WaitKind.Condition;
}

/// <summary>A running iterator. Yield one to wait for it to finish.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    internal WaitKind Kind;
    internal double Deadline;
    internal int YieldFrame;
    internal long YieldPhysicsStep;
    internal WaitCondition? Condition;
    internal Routine? WaitingOn;

    public void Stop() => IsRunning = false;

    internal IEnumerator Top => _stack.Peek();
    internal void Push(IEnumerator e) => _stack.Push(e);
    internal bool PopFinished()
    {
        _stack.Pop();
        return _stack.Count > 0;
    }
}

/// <summary>Runs every routine of a world in the phase its wait asks for.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private int _running;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (!owner.Running)
        {
            _world.Log.Warning($"Routine couldn't be started because '{owner.Name}' ({owner.GetType().Name}) is not active", owner.SceneObject);
            r.Stop();
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        // A routine runs up to its first wait at once.
        if (Advance(r)) { _routines.Add(r); _running++; }
        else owner.Routines.Remove(r);
        return r;
    }

    internal void RunPhase(WaitKind phase)
    {
        int frame = _world.Time.FrameCount;
        // Routines started during the walk are appended and are seen too, but their fresh waits hold them back.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!IsDue(r, phase, frame)) continue;
            if (!Advance(r)) { r.Stop(); r.Owner?.Routines?.Remove(r); }
        }
    }

    private bool IsDue(Routine r, WaitKind phase, int frame)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return phase == WaitKind.NextFrame && frame > r.YieldFrame;
            case WaitKind.PhysicsStep: return phase == WaitKind.PhysicsStep && _world.Time.PhysicsStepCount > r.YieldPhysicsStep;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.Seconds: return phase == WaitKind.NextFrame && frame > r.YieldFrame && _world.Time.Time >= r.Deadline;
            case WaitKind.RealSeconds: return phase == WaitKind.NextFrame && frame > r.YieldFrame && _world.Time.UnscaledTime >= r.Deadline;
            case WaitKind.Condition:
                if (phase != WaitKind.NextFrame || frame <= r.YieldFrame) return false;
                bool v;
                try { v = r.Condition!.Condition(); }
                catch (Exception e) { _world.Log.Exception(e, r.Owner?.SceneObject); r.Stop(); return false; }
                return v == r.Condition.UntilTrue;
            case WaitKind.Routine: return phase == WaitKind.NextFrame && frame > r.YieldFrame && !r.WaitingOn!.IsRunning;
            default: return false;
        }
    }

    /// <summary>Steps the routine to its next wait; false when it has finished or failed.</summary>
    private bool Advance(Routine r)
    {
        while (true)
        {
            if (!r.IsRunning) return false;
            bool moved;
            try { moved = r.Top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Exception(e, r.Owner?.SceneObject);
                return false;
            }
            if (!r.IsRunning) return false;
            if (!moved)
            {
                if (r.PopFinished()) continue;
                r.Stop();
                return false;
            }
            var y = r.Top.Current;
            r.YieldFrame = _world.Time.FrameCount;
            switch (y)
            {
                case null: r.Kind = WaitKind.NextFrame; return true;
                case IEnumerator nested: r.Push(nested); continue;
                case Routine other: r.Kind = WaitKind.Routine; r.WaitingOn = other; return true;
                case WaitSeconds s: r.Kind = WaitKind.Seconds; r.Deadline = _world.Time.Time + s.Duration; return true;
                case WaitRealSeconds rs: r.Kind = WaitKind.RealSeconds; r.Deadline = _world.Time.UnscaledTime + rs.Duration; return true;
                case WaitCondition c:
                    r.Kind = WaitKind.Condition; r.Condition = c;
                    // A condition already met lets the routine go on without waiting a frame.
                    bool met;
                    try { met = c.Condition() == c.UntilTrue; }
                    catch (Exception e) { _world.Log.Exception(e, r.Owner?.SceneObject); return false; }
                    if (met) continue;
                    return true;
                case Wait w:
                    r.Kind = w.Kind;
                    r.YieldPhysicsStep = _world.Time.PhysicsStepCount;
                    return true;
                default: r.Kind = WaitKind.NextFrame; return true;
            }
        }
    }

    /// <summary>Drops finished routines; called once a frame, allocation free.</summary>
    internal void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
            // One stopped by its handle is still on its owner's list: a long-lived owner would keep every one.
            else r.Owner?.Routines?.Remove(r);
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
        _running = w;
    }

    internal void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        _running = 0;
    }
}
