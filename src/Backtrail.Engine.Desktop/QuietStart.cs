using System.Runtime;

namespace Backtrail.Engine.Desktop;

/// <summary>
/// Holds garbage collections off from the window's opening until the first scene is live. A first load makes tens of
/// megabytes of new objects that it keeps (the level, its meshes, the first physics world), and a collection in the
/// middle of it copies them all: measured, 13–19 ms of a 90–110 ms load straight into a level, and two more
/// collections before the level's first frame. The runtime's no-collection region opens with a collection of its
/// own, which <see cref="Begin"/> runs on a worker while the main thread waits in native code for the window to open.
/// If the launch allocates more than the room given, the runtime collects and ends the region early, as it would
/// have collected anyway. Safe to use from any thread.
/// </summary>
internal sealed class QuietStart
{
    /// <summary>
    /// Room for a launch straight into a level: 41 MB were allocated from the window's opening until the heaviest
    /// first mode level was live, on every thread.
    /// </summary>
    public const long LaunchRoom = 96L << 20;

    private readonly object _gate = new();
    private bool _started;
    private bool _ended;

    /// <summary>Starts holding collections off, on a thread of its own; returns at once.</summary>
    public static QuietStart Begin(long bytes)
    {
        var quiet = new QuietStart();
        // Not the pool's: a launch straight into a level has just queued its warm-up there, and on a machine of one
        // or two cores the opening collection waited behind it until after the window opened, on the main thread's time.
        new Thread(() => quiet.Start(bytes)) { IsBackground = true, Name = "quiet start" }.Start();
        return quiet;
    }

    /// <summary>Whether collections are held off now.</summary>
    public bool Holding
    {
        get
        {
            lock (_gate)
                return _started && !_ended && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
        }
    }

    /// <summary>Opens the region unless <see cref="End"/> came first (a window that opened before the worker ran).</summary>
    internal void Start(long bytes)
    {
        lock (_gate)
        {
            if (_ended)
                return;
            // The runtime makes room for small and for large objects each, and keeps what it made ready for a region
            // it then refuses: under a heap limit near that (a memory-capped container) the level's ground ran out
            // of memory. Collect as usual there.
            if (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes < 4 * bytes)
                return;
            try
            {
                _started = GC.TryStartNoGCRegion(bytes);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                // More room than this runtime gives, or a region already open elsewhere: collect as usual.
                _started = false;
            }
        }
    }

    /// <summary>
    /// Lets collections run again; waits for the worker's opening collection if it is still running. Only the first
    /// call acts. Returns whether the region held from its start to here.
    /// </summary>
    public bool End()
    {
        lock (_gate)
        {
            if (_ended)
                return false;
            _ended = true;
            if (!_started || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
                return false;
            try
            {
                GC.EndNoGCRegion();
                return true;
            }
            catch (InvalidOperationException)
            {
                // Another thread used the room up just now: the runtime collected and ended the region itself.
                return false;
            }
        }
    }
}
