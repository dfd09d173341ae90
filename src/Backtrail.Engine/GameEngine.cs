using System.Collections.Concurrent;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Platform;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Engine;

/// <summary>
/// The engine: owns the frame loop, the scenes, time, delayed routines, the preference store, the log,
/// settings, input and application services. One instance per running game (tests make their own).
/// Everything here runs on the thread that calls <see cref="Frame"/>, the main thread; other threads hand
/// work over with <see cref="RunOnMainThread"/>.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private readonly CallbackList _physicsStep = new(CallbackMask.PhysicsStep);
    private readonly CallbackList _frame = new(CallbackMask.Frame);
    private readonly CallbackList _afterFrame = new(CallbackMask.AfterFrame);
    private readonly CallbackList _gui = new(CallbackMask.Gui);
    private readonly List<Component> _pendingStart = new(64);

    // The runtime's comparer for searches of lists of objects, made with the engine rather than at the first such
    // search in play (88 B in a frame): building a scene no longer makes it, as objects leave the roots by reference.
    private readonly EqualityComparer<SceneObject> _objectComparer = EqualityComparer<SceneObject>.Default;

    // Live components not started yet, all of them in the list above. Its other entries are started, destroyed, or
    // were disabled before their start (they are started when enabled again, and stay listed meanwhile): a level
    // keeps some fifty of those, and a pass that can start nothing need not look at them, three times a frame.
    private int _startable;

    // Two lists that swap at the end of a frame: destroys queued while the queue is worked on wait for the next frame.
    private List<SceneObject> _destroyQueue = new(32);
    private List<SceneObject> _destroying = new(32);
    private readonly List<Component> _componentRemovals = new(32);
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<IFrameSystem> _systems = new();
    private bool _disposed;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new EngineLog();
        Time = new GameClock();
        Routines = new RoutineScheduler(Time, Log);
        Scenes = new SceneDirector(this);
        Settings = options.Settings ?? new SettingsRegistry();
        Preferences = options.PreferencesPath == null
            ? PreferenceStore.InMemory(Log)
            : PreferenceStore.Open(options.PreferencesPath, Log);
        if (options.SaveInBackground)
            Preferences.WriteInBackground();
        App = new AppServices(this, options.Web ?? new HttpWebClient());
        Input = new InputState();
        Scenes.GoLivePersistent();
    }

    public EngineLog Log { get; }

    public GameClock Time { get; }

    public SceneDirector Scenes { get; }

    public PreferenceStore Preferences { get; }

    public SettingsRegistry Settings { get; }

    public AppServices App { get; }

    public InputState Input { get; }

    /// <summary>The physics simulation stepped every fixed step, or null for none.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Extra services plugged in by hosts and packages (renderer, audio, touch controls), by type.</summary>
    public ServiceSet Services { get; } = new();

    internal RoutineScheduler Routines { get; }

    /// <summary>
    /// Adds a system run once a frame, after the physics steps and before the components' frame updates
    /// (the user interface reads the pointer there). Systems run in the order they were added. Main thread.
    /// </summary>
    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system))
            _systems.Add(system);
    }

    /// <summary>Number of delayed routines currently waiting.</summary>
    public int RoutineCount => Routines.RoutineCount;

    /// <summary>True once <see cref="AppServices.Quit"/> was called; hosts stop their loops.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Queues <paramref name="action"/> to run at the start of the next frame on the main thread. Any thread.</summary>
    public void RunOnMainThread(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> real time: main-thread queue, starts, physics steps,
    /// frame updates, delayed routines and calls, after-frame updates, the GUI pass, then
    /// <paramref name="render"/>, then end-of-frame work (destruction, scene loads, saving progress).
    /// </summary>
    public void Frame(float realSeconds, Action? render = null)
    {
        Time.BeginFrame(realSeconds);
        while (_mainThreadQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"main-thread callback failed: {e.GetType().Name}: {e.Message}", e);
            }
        }

        RunPendingStarts();

        var presentation = Physics as IPhysicsPresentation;
        presentation?.BeforeSteps();
        int steps = 0;
        while (Time.TryBeginStep(steps))
        {
            steps++;
            Run(_physicsStep);
            try
            {
                Physics?.Step(Time.FixedStep);
            }
            catch (Exception e)
            {
                Log.Error($"physics step failed: {e.GetType().Name}: {e.Message}", e);
            }

            Time.EndStep();
            RunPendingStarts();
        }

        presentation?.AfterSteps(Time.StepRemainder);

        Scenes.StepBackground();
        RunPendingStarts();
        for (int i = 0; i < _systems.Count; i++)
        {
            try
            {
                _systems[i].RunFrame();
            }
            catch (Exception e)
            {
                Log.Error($"{_systems[i].GetType().Name} failed: {e.GetType().Name}: {e.Message}", e);
            }
        }

        Run(_frame);
        Routines.Run();
        Run(_afterFrame);
        RunGuiPass();
        render?.Invoke();
        EndOfFrame();
    }

    /// <summary>Loads the first scene (build index 0 unless told otherwise) outside the loop.</summary>
    public void Start(int buildIndex = 0) => Scenes.LoadNow(buildIndex);

    private void RunGuiPass() => Run(_gui);

    private void EndOfFrame()
    {
        if (_componentRemovals.Count > 0)
        {
            foreach (var c in _componentRemovals)
                c.SceneObject.RemoveDestroyedComponent(c);
            _componentRemovals.Clear();
        }

        if (_destroyQueue.Count > 0)
        {
            (_destroying, _destroyQueue) = (_destroyQueue, _destroying);
            foreach (var obj in _destroying)
                obj.FinishDestroy();
            _destroying.Clear();
        }

        Scenes.ApplyPending();
        Preferences.SaveIfDue(Time.RealTime);
        Input.EndFrame();
    }

    internal void OnSceneUnloaded()
    {
        _pendingStart.RemoveAll(static c => c.Destroyed);
        Routines.RemoveFinished();
        Physics?.SceneUnloaded();
    }

    // Made with the type rather than at the first start, which may come in play.
    private static readonly Action<Component> CallStarted = static x => x.CallWhenStarted();

    private void RunPendingStarts()
    {
        if (_startable == 0)
            return;
        // Components enabled during a start are started in the same pass.
        bool started = false;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsLive)
                continue;
            c.Started = true;
            _startable--;
            started = true;
            Invoke(c, CallStarted, "started");
        }

        // Keep the ones that were disabled before they could start. This runs after every physics step too, and
        // most passes start nothing: a component destroyed meanwhile is never started and goes with the next sweep.
        if (started)
            _pendingStart.RemoveAll(static c => c.Started || c.Destroyed);
    }

    private void Run(CallbackList list)
    {
        var items = list.Items;
        int count = items.Count;
        var mask = list.Mask;
        bool needsStart = mask != CallbackMask.Gui;
        int i = 0;
        while (i < count)
        {
            // The try block wraps a run of calls so that the steady loop pays for it once, not per component.
            try
            {
                for (; i < count; i++)
                {
                    var c = items[i];
                    if (!c.IsLive || (needsStart && !c.Started))
                        continue; // not started yet: it gets its start first, in the next pass
                    switch (mask)
                    {
                        case CallbackMask.Frame: c.CallEveryFrame(); break;
                        case CallbackMask.PhysicsStep: c.CallEveryPhysicsStep(); break;
                        case CallbackMask.AfterFrame: c.CallAfterFrame(); break;
                        default: c.CallDrawGui(); break;
                    }
                }
            }
            catch (Exception e)
            {
                var c = items[i];
                Log.Error($"{c.GetType().Name} on {c.SceneObject.Name} failed: {e.GetType().Name}: {e.Message}", e);
                i++;
            }
        }

        list.Compact();
    }

    internal void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on {c.SceneObject.Name} failed when {what}: {e.GetType().Name}: {e.Message}", e);
        }
    }

    internal void Register(Component c)
    {
        var mask = c.Callbacks;
        if ((mask & CallbackMask.PhysicsStep) != 0) _physicsStep.Add(c);
        if ((mask & CallbackMask.Frame) != 0) _frame.Add(c);
        if ((mask & CallbackMask.AfterFrame) != 0) _afterFrame.Add(c);
        if ((mask & CallbackMask.Gui) != 0) _gui.Add(c);
        if (!c.Started)
        {
            _pendingStart.Add(c);
            _startable++;
        }
    }

    internal void Unregister(Component c)
    {
        // Lists drop components that are no longer live when they are next compacted.
        var mask = c.Callbacks;
        if ((mask & CallbackMask.PhysicsStep) != 0) _physicsStep.MarkDirty();
        if ((mask & CallbackMask.Frame) != 0) _frame.MarkDirty();
        if ((mask & CallbackMask.AfterFrame) != 0) _afterFrame.MarkDirty();
        if ((mask & CallbackMask.Gui) != 0) _gui.MarkDirty();
        if (!c.Started)
            _startable--;
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    // Activation works on lists of objects; nested activations (an enable that activates another object) each rent one.
    private readonly Stack<List<SceneObject>> _objectLists = new();

    // Room for a whole panel's subtree: a list that grew in play (the map and its dots shown again after a cut
    // scene) was garbage in a frame.
    internal List<SceneObject> RentObjectList() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>(ObjectListRoom);

    /// <summary>Objects a rented list holds before it grows: more than any panel of the display has.</summary>
    internal const int ObjectListRoom = 256;

    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    internal void QueueComponentRemoval(Component c) => _componentRemovals.Add(c);

    /// <summary>
    /// Told once when the engine is disposed, after the scenes are unloaded and the progress saved and before the
    /// log closes: where services finish work they do on threads of their own. Main thread.
    /// </summary>
    public event Action? Disposing;

    /// <summary>True from the start of <see cref="Dispose"/>: services then let go of what they hold for good.</summary>
    internal bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Scenes.UnloadAll();
        Preferences.Close();
        try
        {
            Disposing?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"shutting down failed: {e.GetType().Name}: {e.Message}", e);
        }

        Log.Dispose();
    }
}
