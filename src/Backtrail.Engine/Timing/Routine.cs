using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Timing;

/// <summary>
/// A delayed routine: a method that runs in steps, one step per frame at most, waiting between steps.
/// Its first step runs inside the call that starts it. It belongs to the component that started it
/// and ends when that component's object is deactivated or destroyed, or when it is stopped.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _body;
    internal double ResumeAt;
    internal WaitKind WaitingFor;
    internal long ReadyFrame;

    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        _body = body;
        Name = name;
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Owner { get; }

    /// <summary>The method name when started by name, otherwise null.</summary>
    public string? Name { get; }

    /// <summary>True once the routine has ended, by finishing or by being stopped.</summary>
    public bool IsFinished { get; private set; }

    internal void Stop() => IsFinished = true;

    /// <summary>Runs the routine to its next wait; marks it finished when it ends or throws.</summary>
    internal void Step(GameClock clock, Diagnostics.EngineLog log)
    {
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception e)
        {
            // A failing routine must not stop the frame loop; its owner's other work goes on.
            log.Error($"routine {Name ?? "(anonymous)"} on {Owner.SceneObject.Name} failed: {e.GetType().Name}: {e.Message}", e);
            more = false;
        }

        if (!more || IsFinished)
        {
            IsFinished = true;
            return;
        }

        Wait wait = _body.Current;
        WaitingFor = wait.Kind;
        ReadyFrame = clock.FrameCount + 1;
        ResumeAt = wait.Kind switch
        {
            WaitKind.ScaledSeconds => clock.Time + wait.Duration,
            WaitKind.RealSeconds => clock.RealTime + wait.Duration,
            _ => 0,
        };
    }

    internal bool IsDue(GameClock clock)
    {
        // Seconds-waits compare with a small tolerance so that 180 frames of 1/60 s make exactly 3 s.
        const double tolerance = 1e-6;
        return WaitingFor switch
        {
            WaitKind.ScaledSeconds => clock.Time + tolerance >= ResumeAt && clock.FrameCount >= ReadyFrame,
            WaitKind.RealSeconds => clock.RealTime + tolerance >= ResumeAt && clock.FrameCount >= ReadyFrame,
            _ => clock.FrameCount >= ReadyFrame,
        };
    }
}

/// <summary>A pending delayed call of a component's own method by name.</summary>
internal sealed class DelayedCall
{
    public Component Owner = null!;
    public string MethodName = "";
    public Action<Component> Method = null!;
    public double DueAt;
    public bool Cancelled;
}

/// <summary>Steps delayed routines and delayed calls once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new(256);
    private readonly List<DelayedCall> _calls = new(64);
    private readonly GameClock _clock;
    private readonly Diagnostics.EngineLog _log;

    public RoutineScheduler(GameClock clock, Diagnostics.EngineLog log)
    {
        _clock = clock;
        _log = log;
    }

    public int RoutineCount => _routines.Count;

    public int CallCount => _calls.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        var routine = new Routine(owner, body, name);
        routine.Step(_clock, _log);
        if (!routine.IsFinished)
            _routines.Add(routine);
        return routine;
    }

    // Calls that ran or were cancelled, kept for the next ones: a cut scene's end scheduled in play makes no garbage.
    private readonly Stack<DelayedCall> _spareCalls = new();

    public void Schedule(Component owner, string methodName, Action<Component> method, double dueAt)
    {
        var call = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.MethodName = methodName;
        call.Method = method;
        call.DueAt = dueAt;
        call.Cancelled = false;
        _calls.Add(call);
    }

    // Drops the cancelled calls, keeping their objects for reuse.
    private void RemoveCancelledCalls()
    {
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled)
            {
                _calls[kept++] = c;
                continue;
            }

            c.Owner = null!;
            c.Method = null!;
            _spareCalls.Push(c);
        }

        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    /// <summary>Stops every routine and call of the components on one object.</summary>
    public void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.SceneObject == obj)
                r.Stop();
        foreach (var c in _calls)
            if (c.Owner.SceneObject == obj)
                c.Cancelled = true;
    }

    public void StopAllOf(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                r.Stop();
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name)
                r.Stop();
    }

    public void CancelCalls(Component owner, string? methodName)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (methodName == null || c.MethodName == methodName))
                c.Cancelled = true;
    }

    public bool HasPendingCall(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.MethodName == methodName)
                return true;
        return false;
    }

    public void RemoveFinished()
    {
        _routines.RemoveAll(static r => r.IsFinished);
        RemoveCancelledCalls();
    }

    public void Clear()
    {
        foreach (var r in _routines)
            r.Stop();
        _routines.Clear();
        _calls.Clear();
    }

    /// <summary>One frame's pass: due routines step, then due calls run. Work started during the pass waits for the next.</summary>
    public void Run()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished && r.IsDue(_clock))
                r.Step(_clock, _log);
        }

        _routines.RemoveAll(static r => r.IsFinished);

        int calls = _calls.Count;
        for (int i = 0; i < calls; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || _clock.Time + 1e-6 < c.DueAt)
                continue;
            c.Cancelled = true;
            try
            {
                c.Method(c.Owner);
            }
            catch (Exception e)
            {
                _log.Error($"delayed call {c.MethodName} on {c.Owner.SceneObject.Name} failed: {e.GetType().Name}: {e.Message}", e);
            }
        }

        RemoveCancelledCalls();
    }
}
