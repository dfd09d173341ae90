using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Persistence;

/// <summary>
/// Writes what the frame loop hands over on a thread of its own, one item at a time in the order handed over, so
/// that a frame neither waits on the disk nor makes garbage for it. Until <see cref="Start"/> and after
/// <see cref="Dispose"/> an item is written at once on the calling thread. A write that throws is logged and the
/// writer goes on with the next. Any thread.
/// </summary>
public sealed class BackgroundWriter<T> : IDisposable
{
    private readonly string _name;
    private readonly Action<T> _write;
    private readonly EngineLog _log;
    private readonly object _gate = new();

    // Made with room for a few items, so that handing one over does not grow it.
    private readonly Queue<T> _waiting;
    private Thread? _thread;
    private bool _writing;
    private bool _closed;

    /// <param name="name">The thread's name, and what the log calls the writer.</param>
    /// <param name="write">Writes one item; runs on the writer's thread.</param>
    /// <param name="log">Where a failed write is reported.</param>
    /// <param name="capacity">Items that can wait without the queue growing.</param>
    public BackgroundWriter(string name, Action<T> write, EngineLog log, int capacity = 4)
    {
        _name = name;
        _write = write;
        _log = log;
        _waiting = new Queue<T>(Math.Max(1, capacity));
    }

    /// <summary>Starts the thread if it is not running (it allocates: call it outside play's frames).</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_thread != null || _closed)
                return;
            _thread = new Thread(Run) { IsBackground = true, Name = _name };
            _thread.Start();
        }
    }

    /// <summary>Hands an item over; allocates nothing while fewer items than the capacity wait.</summary>
    public void Add(T item)
    {
        lock (_gate)
        {
            if (!_closed && _thread != null)
            {
                _waiting.Enqueue(item);
                Monitor.PulseAll(_gate);
                return;
            }
        }

        Write(item);
    }

    /// <summary>Waits until every item handed over has been written.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_waiting.Count > 0 || _writing)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes the items still waiting and stops the thread.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _closed = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }

        if (thread != null && thread != Thread.CurrentThread)
            thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            T item;
            lock (_gate)
            {
                while (_waiting.Count == 0 && !_closed)
                    Monitor.Wait(_gate);
                if (_waiting.Count == 0)
                    return;
                item = _waiting.Dequeue();
                _writing = true;
            }

            try
            {
                Write(item);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void Write(T item)
    {
        try
        {
            _write(item);
        }
        catch (Exception e)
        {
            // A fault in one item must not stop the writer: later ones are still written.
            _log.Error($"{_name}: an item could not be written: {e.GetType().Name}: {e.Message}", e);
        }
    }
}
