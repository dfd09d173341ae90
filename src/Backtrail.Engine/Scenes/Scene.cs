namespace Backtrail.Engine.Scenes;

/// <summary>
/// A loaded scene: the root objects built for one build index. Objects can be built into a scene before it
/// goes live (scene assembly, background loads); their components are created and enabled when it does.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _all;
    private bool _movedOut;
    private bool _unloading;

    // objects: room for that many; a scene built again (a restart) has as many as the one it replaces.
    internal Scene(GameEngine engine, int buildIndex, string name, int objects = 0)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
        _all = new List<SceneObject>(objects);
    }

    /// <summary>How many objects the scene holds, those moved out into another included until the list is next read.</summary>
    internal int ObjectCount => _all.Count;

    public GameEngine Engine { get; }

    /// <summary>The build index this scene was loaded from; -1 for the persistent scene of survivors.</summary>
    public int BuildIndex { get; }

    public string Name { get; }

    /// <summary>True once the scene has been activated and until it is unloaded.</summary>
    public bool IsLive { get; private set; }

    internal List<SceneObject> Roots { get; } = new();

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Every object of the scene in creation order, active or not.</summary>
    public IReadOnlyList<SceneObject> AllObjects
    {
        get
        {
            if (_movedOut)
            {
                // Roots moved into another scene leave in one pass when the list is next read, not a pass each: a
                // restart moves a mode's unshown levels out of the scene it is about to unload, which never reads it.
                _movedOut = false;
                _all.RemoveAll(o => o.Scene != this);
            }

            return _all;
        }
    }

    /// <summary>Creates a root object. In a live scene it is active at once.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(this, name);
        _all.Add(obj);
        Roots.Add(obj);
        if (IsLive)
            obj.UpdateActivation();
        return obj;
    }

    internal void Adopt(SceneObject obj)
    {
        obj.VisitHierarchy(o => _all.Add(o));
        Roots.Add(obj);
        _all.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
    }

    internal void Release(SceneObject root)
    {
        Roots.Remove(root);
        if (root.Scene != this)
            _movedOut = true; // moved already
        else
            root.VisitHierarchy(o => _all.Remove(o));
    }

    /// <summary>Takes in a root moved here with its objects, newest of all and in creation order, so the list stays in order.</summary>
    internal void AdoptBuilt(SceneObject root, List<SceneObject> objects)
    {
        _all.AddRange(objects);
        Roots.Add(root);
    }

    /// <summary>Takes in objects made part of the scene as its newest, in creation order (a subtree carried over a reload).</summary>
    internal void AdoptObjects(List<SceneObject> objects) => _all.AddRange(objects);

    /// <summary>Some object left the scene for another without being looked for in the list of all; it leaves that list when next read.</summary>
    internal void NoteMovedOut() => _movedOut = true;

    /// <summary>True while the scene is being torn down whole.</summary>
    internal bool IsUnloading => _unloading;

    internal void Forget(SceneObject obj)
    {
        if (!_unloading)
            _all.Remove(obj);
    }

    /// <summary>Brings the scene live: creates and enables every active object's components in hierarchy order.</summary>
    internal void GoLive()
    {
        IsLive = true;
        foreach (var root in Roots.ToArray())
            root.UpdateActivation();
    }

    internal void Unload()
    {
        // Every object goes, so none is looked up in the list of all one by one: a gameplay scene's 3,000 objects
        // searched for in turn cost milliseconds of every scene change.
        _unloading = true;
        try
        {
            foreach (var root in Roots.ToArray())
                root.FinishDestroy();
        }
        finally
        {
            _unloading = false;
        }

        IsLive = false;
        Roots.Clear();
        _all.Clear();
    }
}
