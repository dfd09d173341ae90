using System.Diagnostics;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Scenes;

/// <summary>
/// A scene loading in the background. Its content is built over the frames that follow the request;
/// <see cref="Progress"/> rises to 0.9 while it builds and holds there until <see cref="AllowActivation"/> is set,
/// then the scene replaces the current one at the end of a frame and <see cref="IsDone"/> becomes true.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>Load progress, 0 to 1. 0.9 means built and waiting for activation.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the built scene waits and does not replace the current one.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the scene has replaced the current one.</summary>
    public bool IsDone { get; internal set; }

    internal Scene? Built;
    internal double BuildMilliseconds;
    internal int FramesElapsed;
}

/// <summary>Loads scenes by build index. All loads take effect at the end of a frame.</summary>
public sealed class SceneDirector
{
    private readonly GameEngine _engine;
    private int? _pendingLoad;
    private bool _pendingReload;
    private SceneLoad? _background;
    // Objects of the scene being replaced that a reload's build asked to carry over, in the order asked; once the old
    // scene has let go of them, they wait here, inactive, for the new scene to take them (SceneObject.TryTakeCarried).
    private readonly List<SceneObject> _carried = new();

    internal SceneDirector(GameEngine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, -1, "persistent");
    }

    /// <summary>The scene table; fill it before the first load.</summary>
    public SceneTable Table { get; } = new();

    /// <summary>The current scene, or null before the first load.</summary>
    public Scene? Current { get; private set; }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Build index of the current scene, or -1 before the first load.</summary>
    public int CurrentBuildIndex => Current?.BuildIndex ?? -1;

    /// <summary>Number of scene activations so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>How many frames a background load takes at least; gives loading screens something to show.</summary>
    public int BackgroundLoadFrames { get; set; } = 20;

    /// <summary>
    /// True while a <see cref="Reload"/> builds the scene again and swaps it in: the scene being replaced is still
    /// <see cref="Current"/>, and its builder may take over objects of it that it would build the same (see
    /// <see cref="SceneObject.MoveInto"/>); the physics world keeps what the old scene's static colliders put in,
    /// for the same colliders of the new one to take over.
    /// </summary>
    public bool IsReloading { get; private set; }

    /// <summary>Milliseconds spent building and activating the last scene.</summary>
    public double LastLoadMilliseconds { get; private set; }

    /// <summary>Raised after a scene has gone live.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Requests that the scene at <paramref name="buildIndex"/> replace the current one at the end of this frame.
    /// An index that is not in the table logs an error and changes nothing.
    /// </summary>
    public void Load(int buildIndex)
    {
        if (!Table.Contains(buildIndex))
        {
            _engine.Log.Error($"no scene with build index {buildIndex} in the build");
            return;
        }

        _pendingLoad = buildIndex;
        _pendingReload = false;
    }

    /// <summary>
    /// During a reload's build (<see cref="IsReloading"/>): each of <paramref name="objects"/>, objects of the scene
    /// being replaced, lives on with everything under it instead of going with that scene. When the old scene unloads it
    /// leaves its parent and is switched off (its components disabled, as a deactivation does); the new scene's
    /// code then takes it with <see cref="SceneObject.TryTakeCarried"/>, at the moment it would have built the same
    /// objects, and it is switched on there. Whatever no object of the new scene took by the time it is live is
    /// destroyed. A static collider under it keeps its body in the physics world for itself, as a reload keeps
    /// static bodies for the same colliders of a new build. For what a build would make exactly the same: the
    /// caller checks that nothing of it changed. Returns false, carrying none of them, outside a reload's build, or
    /// when one is of another scene, destroyed, carried already, or has a pose set since the last physics step.
    /// </summary>
    public bool CarryOver(params ReadOnlySpan<SceneObject> objects)
    {
        foreach (var obj in objects)
        {
            ArgumentNullException.ThrowIfNull(obj, nameof(objects));
            if (!IsReloading || obj.Scene != Current || obj.IsDestroyed || obj.IsCarried || obj.MovedSinceStep())
                return false;
        }

        foreach (var obj in objects)
        {
            // One inside another counts once: the outer takes it along.
            if (obj.IsCarried)
                continue;
            obj.CarriedOver = true;
            _carried.Add(obj);
        }

        return true;
    }

    /// <summary>Takes <paramref name="obj"/> off the carried list if it waits there for <paramref name="scene"/>.</summary>
    internal bool TakeCarried(SceneObject obj, Scene scene)
    {
        if (!obj.CarriedOver || !obj.Parked || obj.Scene != scene || !_carried.RemoveSame(obj))
            return false;
        obj.CarriedOver = false;
        obj.Parked = false;
        return true;
    }

    /// <summary>
    /// Requests that the current scene be built again and replace itself at the end of this frame, as a restart of
    /// the same content does. It is built from scratch like any load; what the physics world put in for its static
    /// colliders (a level's ground, props and walls) is handed on to the same colliders of the new build, at the
    /// same place, instead of being made again. Logs an error and changes nothing before the first load.
    /// </summary>
    public void Reload()
    {
        if (Current == null)
        {
            _engine.Log.Error("no scene to reload yet");
            return;
        }

        Load(Current.BuildIndex);
        _pendingReload = true;
    }

    /// <summary>Starts loading a scene in the background. Returns null (and logs) for an unknown index.</summary>
    public SceneLoad? LoadInBackground(int buildIndex)
    {
        if (!Table.Contains(buildIndex))
        {
            _engine.Log.Error($"no scene with build index {buildIndex} in the build");
            return null;
        }

        _background = new SceneLoad(buildIndex);
        return _background;
    }

    /// <summary>Loads a scene right away, outside the frame loop (start-up and tests).</summary>
    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        ApplyPending();
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent)
            return;
        root.Scene.Release(root);
        root.MoveToScene(Persistent);
        Persistent.Adopt(root);
        // Kept from a scene still being built: it goes live with the persistent scene now.
        root.UpdateActivation();
    }

    internal void GoLivePersistent()
    {
        if (!Persistent.IsLive)
            Persistent.GoLive();
    }

    /// <summary>Advances a background load by one frame. Called once per frame by the engine.</summary>
    internal void StepBackground()
    {
        var load = _background;
        if (load == null)
            return;
        load.FramesElapsed++;
        if (load.Built == null && load.FramesElapsed >= BackgroundLoadFrames / 2)
            load.Built = Build(load.BuildIndex, out load.BuildMilliseconds);
        float built = load.Built == null ? 0.5f : 1f;
        float frames = MathF.Min(1f, load.FramesElapsed / (float)Math.Max(1, BackgroundLoadFrames));
        load.Progress = 0.9f * MathF.Min(built, frames);
    }

    /// <summary>Applies a pending load at the end of a frame. Returns true when a scene changed.</summary>
    internal bool ApplyPending()
    {
        if (_pendingLoad is int index)
        {
            bool reload = _pendingReload;
            _pendingLoad = null;
            _pendingReload = false;
            _background = null; // an immediate load wins over one in the background
            IsReloading = reload && Current?.BuildIndex == index;
            try
            {
                var scene = Build(index, out double buildMs);
                Activate(scene, buildMs);
            }
            finally
            {
                IsReloading = false;
                DestroyUncarried();
            }

            return true;
        }

        var load = _background;
        if (load != null && load.Built != null && load.AllowActivation && load.Progress >= 0.9f)
        {
            _background = null;
            Activate(load.Built, load.BuildMilliseconds);
            load.Progress = 1f;
            load.IsDone = true;
            return true;
        }

        return false;
    }

    // What the new scene did not take goes now, before the physics world drops the bodies it kept for it.
    private void DestroyUncarried()
    {
        foreach (var left in _carried)
        {
            left.CarriedOver = false;
            // One never parked is still where it was, in a scene that did not go.
            if (left.Parked)
                left.DestroyParked();
        }

        _carried.Clear();
    }

    private Scene Build(int buildIndex, out double milliseconds)
    {
        var watch = Stopwatch.StartNew();
        Table.TryGet(buildIndex, out string name, out var build);
        // A scene built again grows its list of objects to the old one's size: made at that size, a restart's
        // gameplay scene does not copy 2,700 objects through eleven ever larger arrays (64 KB of garbage).
        var scene = new Scene(_engine, buildIndex, name, IsReloading ? Current!.ObjectCount : 0);
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            // A broken scene builder leaves what it built so far; the log says why.
            _engine.Log.Error($"building scene {buildIndex} ({name}) failed: {e.GetType().Name}: {e.Message}", e);
        }

        milliseconds = watch.Elapsed.TotalMilliseconds;
        return scene;
    }

    private void Activate(Scene scene, double buildMs)
    {
        var watch = Stopwatch.StartNew();
        var old = Current;
        if (old != null)
        {
            _engine.Physics?.SceneUnloading(old);
            // After the physics world set their static bodies aside, before the rest of the old scene goes.
            foreach (var carried in _carried)
            {
                // One under another carried object goes along with it, whichever was asked for first.
                if (carried.Parent is not { IsCarried: true })
                    carried.ParkFor(scene);
            }
            old.Unload();
        }

        _engine.OnSceneUnloaded();
        Current = scene;
        LoadCount++;
        scene.GoLive();
        DestroyUncarried();
        _engine.Physics?.SceneLive();
        LastLoadMilliseconds = buildMs + watch.Elapsed.TotalMilliseconds;
        if (StartupTrace.Enabled)
            StartupTrace.Mark($"scene '{scene.Name}' live: built in {buildMs:0.0} ms, went live in {LastLoadMilliseconds - buildMs:0.0} ms");
        SceneLoaded?.Invoke(scene);
    }

    internal void UnloadAll()
    {
        // As at a scene change: the physics world lets go of the scene in one go rather than collider by collider.
        if (Current != null)
            _engine.Physics?.SceneUnloading(Current);
        Current?.Unload();
        Current = null;
        Persistent.Unload();
    }
}
