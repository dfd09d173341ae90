using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Timing;

/// <summary>
/// A delayed routine, as the one who started it holds it: a method that runs in steps, one step per frame at most,
/// waiting between steps. Its first step runs inside the call that starts it. It belongs to the component that
/// started it and ends when that component's object is deactivated or destroyed, or when it is stopped. What runs
/// it is reused for later routines once it has ended; the handle stays finished. The default handle is finished.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineRun? _run;
    private readonly int _generation;

    internal Routine(RoutineRun run)
    {
        _run = run;
        _generation = run.Generation;
        Owner = run.Owner;
        Name = run.Name;
    }

    /// <summary>The component the routine runs on.</summary>
    public Component? Owner { get; }

    /// <summary>The method name when started by name, otherwise null.</summary>
    public string? Name { get; }

    /// <summary>True once the routine has ended, by finishing or by being stopped.</summary>
    public bool IsFinished => _run == null || _run.Generation != _generation || _run.IsFinished;

    internal void Stop()
    {
        if (!IsFinished)
            _run!.Stop();
    }
}

/// <summary>What runs one routine at a time: its body, its owner and what it waits for. Kept by the scheduler for the next routine once one ends.</summary>
internal sealed class RoutineRun
{
    private IEnumerator<Wait>? _body;
    internal double ResumeAt;
    internal WaitKind WaitingFor;
    internal long ReadyFrame;

    /// <summary>Counts the routines this has run; a handle of an earlier one is finished.</summary>
    public int Generation { get; private set; }

    public Component Owner { get; private set; } = null!;

    public string? Name { get; private set; }

    public bool IsFinished { get; private set; }

    public void Begin(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        _body = body;
        Name = name;
        IsFinished = false;
    }

    /// <summary>
    /// Lets go of the ended routine: its body is disposed, as a foreach would dispose it (a body kept for reuse
    /// takes it back then), and handles of it stay finished.
    /// </summary>
    public void End()
    {
        var body = _body;
        _body = null;
        Owner = null!;
        Name = null;
        IsFinished = true;
        Generation++;
        body?.Dispose();
    }

    internal void Stop() => IsFinished = true;

    /// <summary>Runs the routine to its next wait; marks it finished when it ends or throws.</summary>
    internal void Step(GameClock clock, Diagnostics.EngineLog log)
    {
        bool more;
        try
        {
            more = _body!.MoveNext();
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

        Wait wait = _body!.Current;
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

/// <summary>
/// The body of a routine that waits once and then calls a method of its component: what
/// <see cref="Component.WaitThen"/> hands out. Taken from its scheduler's pool and given back when its routine ends.
/// </summary>
internal sealed class WaitThenCall : IEnumerator<Wait>
{
    private readonly RoutineScheduler _pool;
    private Component? _owner;
    private Action<Component>? _call;
    private Wait _wait;
    private int _step;

    public WaitThenCall(RoutineScheduler pool) => _pool = pool;

    public void Begin(Component owner, Action<Component> call, Wait wait)
    {
        _owner = owner;
        _call = call;
        _wait = wait;
        _step = 0;
    }

    public Wait Current => _wait;

    object System.Collections.IEnumerator.Current => _wait;

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                return true;
            case 1:
                _step = 2;
                _call!(_owner!);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (_owner == null)
            return;
        _owner = null;
        _call = null;
        _pool.GiveBack(this);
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
    private readonly List<RoutineRun> _routines = new(256);
    private readonly List<DelayedCall> _calls = new(64);
    private readonly GameClock _clock;
    private readonly Diagnostics.EngineLog _log;

    // What ran routines that ended, and bodies of wait-then-call routines, kept for the next ones: starting a
    // routine in play (a caption, a panel after the finish) makes no garbage. Some are made with the scheduler.
    private readonly Stack<RoutineRun> _spareRuns = new(64);
    private readonly Stack<WaitThenCall> _spareWaitThens = new(16);
    private const int ReadyRuns = 32, ReadyWaitThens = 8;

    public RoutineScheduler(GameClock clock, Diagnostics.EngineLog log)
    {
        _clock = clock;
        _log = log;
        for (int i = 0; i < ReadyRuns; i++)
            _spareRuns.Push(new RoutineRun());
        for (int i = 0; i < ReadyWaitThens; i++)
            _spareWaitThens.Push(new WaitThenCall(this));
    }

    public int RoutineCount => _routines.Count;

    public int CallCount => _calls.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        var run = _spareRuns.Count > 0 ? _spareRuns.Pop() : new RoutineRun();
        run.Begin(owner, body, name);
        var routine = new Routine(run);
        run.Step(_clock, _log);
        if (run.IsFinished)
            Recycle(run);
        else
            _routines.Add(run);
        return routine;
    }

    /// <summary>A body that waits <paramref name="wait"/> and then calls <paramref name="call"/> on <paramref name="owner"/>.</summary>
    public IEnumerator<Wait> WaitThen(Component owner, Action<Component> call, Wait wait)
    {
        var body = _spareWaitThens.Count > 0 ? _spareWaitThens.Pop() : new WaitThenCall(this);
        body.Begin(owner, call, wait);
        return body;
    }

    internal void GiveBack(WaitThenCall body) => _spareWaitThens.Push(body);

    private void Recycle(RoutineRun run)
    {
        run.End();
        _spareRuns.Push(run);
    }

    // Drops the finished routines, keeping what ran them for reuse.
    private void RemoveFinishedRoutines()
    {
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished)
            {
                _routines[kept++] = r;
                continue;
            }

            Recycle(r);
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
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
        RemoveFinishedRoutines();
        RemoveCancelledCalls();
    }

    public void Clear()
    {
        foreach (var r in _routines)
            r.Stop();
        RemoveFinishedRoutines();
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

        RemoveFinishedRoutines();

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
