using Backtrail.Engine;

namespace Backtrail.Ads;

public sealed partial class AdNetwork
{
    private readonly object _pendingGate = new();
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private long _sequence;

    private readonly record struct Pending(double DueAt, long Sequence, Action Action, bool OffThread);

    /// <summary>Network-side work: runs on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    internal void After(float seconds, Action action) => Queue(seconds, action, offThread: false);

    /// <summary>A callback to the game: runs on a worker thread once <paramref name="seconds"/> of real time have passed.</summary>
    internal void Deliver(float seconds, Action callback) => Queue(seconds, callback, offThread: true);

    /// <summary>Callbacks and network work still waiting.</summary>
    public int PendingCount
    {
        get
        {
            lock (_pendingGate)
                return _pending.Count;
        }
    }

    private void Queue(float seconds, Action action, bool offThread)
    {
        double due = _engine.Time.RealTime + (float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        lock (_pendingGate)
            _pending.Add(new Pending(due, _sequence++, action, offThread));
    }

    private void RunDue()
    {
        // Whoever runs the frames is the main thread (a test may move the loop to another thread between frames).
        MainThreadId = Environment.CurrentManagedThreadId;
        double now = _engine.Time.RealTime;
        lock (_pendingGate)
        {
            if (_pending.Count == 0)
                return;
            // Moves the due ones out and keeps the rest in order, without a closure: this runs every frame.
            int kept = 0;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.DueAt <= now)
                    _due.Add(p);
                else
                    _pending[kept++] = p;
            }

            _pending.RemoveRange(kept, _pending.Count - kept);
            if (_due.Count == 0)
                return;
        }

        // In the order asked for, whatever the delays: what was due first goes first.
        _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
        var due = _due.ToArray();
        _due.Clear();
        foreach (var item in due)
        {
            if (item.OffThread)
                CallOffThread(item.Action);
            else
                Guard(item.Action);
        }
    }

    private void CallOffThread(Action callback)
    {
        if (!Options.WaitForCallbacks)
        {
            ThreadPool.QueueUserWorkItem(static state => state.Network.Guard(state.Callback), (Network: this, Callback: callback), preferLocal: false);
            return;
        }

        // A thread of its own, joined at once: the callback is really off the main thread, and the run repeats.
        var thread = new Thread(() => Guard(callback)) { IsBackground = true, Name = "ad network callback" };
        thread.Start();
        thread.Join();
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{Name}: a callback failed: {e.GetType().Name}: {e.Message}", e);
        }
    }

    /// <summary>Delivers what is due once a frame, before the components' frame updates.</summary>
    private sealed class DeliverySystem(AdNetwork network) : IFrameSystem
    {
        public void RunFrame() => network.RunDue();
    }
}
