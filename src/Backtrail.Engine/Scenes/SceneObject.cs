using System.Numerics;

namespace Backtrail.Engine.Scenes;

/// <summary>
/// A scene object: a named, tagged node of the scene hierarchy with a transform and components.
/// Axes follow the game's convention: +X right, +Y up, +Z forward; rotations are quaternions,
/// angles in degrees. Activation and its callbacks happen inside the calls that change it.
/// </summary>
public sealed partial class SceneObject
{
    private static long s_nextSerial;
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _wasActive; // ever active in the hierarchy: only then can a component of it have been created
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Serial = Interlocked.Increment(ref s_nextSerial);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Creation order across the whole process; searches by tag return objects in this order.</summary>
    public long Serial { get; private set; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The engine running the object's scene.</summary>
    public GameEngine Engine => Scene.Engine;

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for engine loops that run every frame (no interface calls); never to be changed there.
    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    /// <summary>The object's own active flag, whatever its parents.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active and its scene is live.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once <see cref="Destroy"/> was called.</summary>
    public bool IsDestroyed { get; private set; }

    // ---- hierarchy ----

    /// <summary>Creates a child object at the local origin.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = Scene.CreateObject(name);
        child.SetParent(this, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null makes it a root). With
    /// <paramref name="keepWorldPose"/> the world position and rotation stay as they were.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent!.Name}");
        if (parent != null && parent.Scene != Scene)
            throw new InvalidOperationException($"{Name} and {parent.Name} belong to different scenes");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;

        LeaveSiblings();
        for (var p = Parent; p != null && TrackedBelow > 0; p = p.Parent)
            p.TrackedBelow -= TrackedBelow;
        Parent = parent;
        for (var p = Parent; p != null && TrackedBelow > 0; p = p.Parent)
            p.TrackedBelow += TrackedBelow;
        if (parent != null)
            parent._children.Add(this);
        else
            Scene.Roots.Add(this);

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }

        TouchPose();

        UpdateActivation();
    }

    /// <summary>The child at <paramref name="index"/>, or null when there is none.</summary>
    public SceneObject? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>The first direct child with that name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name)
                return c;
        return null;
    }

    /// <summary>The first descendant (depth first) with that name, active or not, or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
                return c;
            var found = c.FindDescendant(name);
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>Calls <paramref name="visit"/> on this object and every descendant, depth first.</summary>
    public void VisitHierarchy(Action<SceneObject> visit)
    {
        visit(this);
        foreach (var c in _children)
            c.VisitHierarchy(visit);
    }

    private void VisitHierarchy<T>(T state, Action<SceneObject, T> visit)
    {
        visit(this, state);
        foreach (var c in _children)
            c.VisitHierarchy(state, visit);
    }

    // ---- components ----

    /// <summary>Adds a component. On an active object of a live scene it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance built by the caller (scene assembly fills its fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.SceneObject.Name}");
        component.SceneObject = this;
        var table = MethodTable.For(component.GetType());
        component.Callbacks = table.Callbacks;
        component.UiPart = table.UiPart;
        _components.Add(component);
        MarkLayoutDirty();
        if (_activeInHierarchy)
        {
            CreateIfNeeded(component);
            RefreshComponent(component);
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t)
                return t;
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> that are not destroyed.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t)
                into.Add(t);
    }

    /// <summary>The first component of that type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene.IsLive)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>The first component of that type on this object or a parent.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
                return found;
        }

        return null;
    }

    // ---- activation ----

    /// <summary>
    /// Sets the object's own active flag. Components of objects that become active in the hierarchy are
    /// created and enabled before this call returns; those that become inactive are disabled, and their
    /// delayed routines and delayed calls are stopped.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        UpdateActivation();
    }

    internal void UpdateActivation()
    {
        bool should = _activeSelf && !IsDestroyed && Scene.IsLive && (Parent == null || Parent._activeInHierarchy);
        if (should == _activeInHierarchy)
            return;
        if (should)
        {
            // Created for the whole newly active subtree first, then enabled, so enables can see created state.
            // Components added by these callbacks are created and enabled by AddComponent itself, so each pass
            // covers the components the object had when it began.
            var list = Engine.RentObjectList();
            try
            {
                CollectBecomingActive(list);
                foreach (var o in list)
                {
                    o._activeInHierarchy = true;
                    o._wasActive = true;
                    o.MarkLayoutDirty();
                }
                foreach (var o in list)
                {
                    int n = o._components.Count;
                    for (int k = 0; k < n && k < o._components.Count; k++)
                        if (!o._components[k].Destroyed)
                            o.CreateIfNeeded(o._components[k]);
                }

                foreach (var o in list)
                {
                    if (!o._activeInHierarchy)
                        continue;
                    int n = o._components.Count;
                    for (int k = 0; k < n && k < o._components.Count; k++)
                        o.RefreshComponent(o._components[k]);
                }
            }
            finally
            {
                Engine.ReturnObjectList(list);
            }
        }
        else
        {
            Deactivate();
        }
    }

    private void CollectBecomingActive(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var c in _children)
            if (c._activeSelf && !c.IsDestroyed)
                c.CollectBecomingActive(into);
    }

    private void Deactivate()
    {
        if (!_activeInHierarchy)
            return;
        _activeInHierarchy = false;
        MarkLayoutDirty();
        int n = _components.Count;
        for (int k = 0; k < n && k < _components.Count; k++)
            RefreshComponent(_components[k]);
        Engine.Routines.StopAllOf(this);
        if (_children.Count == 0)
            return;
        // A snapshot, since disabled callbacks may move children; rented so that toggling lights makes no garbage.
        var children = Engine.RentObjectList();
        try
        {
            children.AddRange(_children);
            foreach (var child in children)
                child.Deactivate();
        }
        finally
        {
            Engine.ReturnObjectList(children);
        }
    }

    private void CreateIfNeeded(Component c)
    {
        if (c.Created)
            return;
        c.Created = true;
        Engine.Invoke(c, CallCreated, "created");
    }

    /// <summary>Brings a component's live state in line with its enabled flag and the object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        MarkLayoutDirty();
        bool live = _activeInHierarchy && c.Enabled && !c.Destroyed;
        if (live == c.IsLive)
            return;
        if (live)
        {
            CreateIfNeeded(c);
            if (!_activeInHierarchy || !c.Enabled || c.Destroyed)
                return; // the created callback changed its mind
            c.IsLive = true;
            Engine.Register(c);
            Engine.Invoke(c, CallEnabled, "enabled");
        }
        else
        {
            c.IsLive = false;
            Engine.Unregister(c);
            Engine.Invoke(c, CallDisabled, "disabled");
        }
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of the frame; they are deactivated at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        Deactivate();
        MarkDestroyed();
        Engine.QueueDestroy(this);
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children)
            c.MarkDestroyed();
    }

    // The lifecycle calls, made with the type. A lambda written at the call is made the first time its line runs:
    // for the first component of a process destroyed or switched on in play (a gate passed), that was in play.
    private static readonly Action<Component> CallCreated = static x => x.CallWhenCreated();
    private static readonly Action<Component> CallEnabled = static x => x.CallWhenEnabled();
    private static readonly Action<Component> CallDisabled = static x => x.CallWhenDisabled();
    private static readonly Action<Component> CallDestroyed = static x => x.CallWhenDestroyed();

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed)
            return;
        bool wasCreated = c.Created;
        if (c.IsLive)
        {
            c.IsLive = false;
            Engine.Unregister(c);
            Engine.Invoke(c, CallDisabled, "disabled");
        }

        c.Destroyed = true;
        MarkLayoutDirty();
        Engine.Routines.StopAllOf(c);
        Engine.Routines.CancelCalls(c, null);
        if (wasCreated)
            Engine.Invoke(c, CallDestroyed, "destroyed");
        Engine.QueueComponentRemoval(c);
    }

    internal void RemoveDestroyedComponent(Component c)
    {
        _components.RemoveSame(c);
        MarkLayoutDirty();
    }

    /// <summary>Runs destroyed callbacks for this subtree and detaches it. Called at the end of the frame or on scene unload.</summary>
    internal void FinishDestroy()
    {
        // Unloading a scene disables its live components before destroying them, as deactivation would,
        // so that whatever registered itself when enabled lets go.
        Deactivate();
        bool unloading = Scene.IsUnloading;
        if (_children.Count > 0)
        {
            // A snapshot, since destroyed callbacks may move children; rented, since a scene change goes through thousands.
            var children = Engine.RentObjectList();
            try
            {
                children.AddRange(_children);
                foreach (var child in children)
                    child.FinishDestroy();
            }
            finally
            {
                Engine.ReturnObjectList(children);
            }

            // When the whole scene goes its children did not take themselves out one by one, which shifted the
            // rest of the list each time (the hundreds of a level's props were most of a scene change's unload).
            if (unloading)
                _children.Clear();
        }

        foreach (var c in _components)
        {
            if (c.IsLive)
            {
                c.IsLive = false;
                Engine.Unregister(c);
            }

            if (!c.Destroyed)
            {
                c.Destroyed = true;
                if (c.Created)
                    Engine.Invoke(c, CallDestroyed, "destroyed");
            }
        }

        Engine.Routines.StopAllOf(this);
        if (unloading)
            return; // the parent clears its list, the scene its roots and its list of all objects
        LeaveSiblings();
        Scene.Forget(this);
    }

    /// <summary>
    /// Moves this root object and everything under it into <paramref name="scene"/>, which is being built and is not
    /// live yet, as if it had been built there at this point: each object takes a new creation number, in the
    /// order they were made. For a scene built again from the one it replaces (a restart), which takes over what it
    /// would otherwise build exactly the same. The object must be inactive and nothing under it may ever have been
    /// active (no component created), so that nothing of it has run; otherwise this throws.
    /// </summary>
    public void MoveInto(Scene scene)
    {
        if (!TryMoveInto(scene))
            throw new InvalidOperationException($"{Name} or an object under it is active or has been; it cannot move into another scene");
    }

    /// <summary>
    /// <see cref="MoveInto"/> when this root is inactive and nothing under it has ever been active; otherwise
    /// returns false and moves nothing. Throws, as <see cref="MoveInto"/> does, for a child, or for a scene that is
    /// not another one of this engine still being built.
    /// </summary>
    public bool TryMoveInto(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Parent != null)
            throw new InvalidOperationException($"only a root object can move into another scene; {Name} is not one");
        if (scene == Scene || scene.IsLive || scene.Engine != Engine)
            throw new InvalidOperationException($"{Name} can only move into another scene of its engine that is still being built");
        if (_activeSelf || IsDestroyed)
            return false;
        var moving = Engine.RentObjectList();
        try
        {
            if (!CollectNeverActive(moving))
                return false;
            Renumber(moving);
            var old = Scene;
            foreach (var o in moving)
                o.Scene = scene;

            old.Release(this);
            scene.AdoptBuilt(this, moving);
            return true;
        }
        finally
        {
            Engine.ReturnObjectList(moving);
        }
    }

    /// <summary>True when this object is inactive and neither it nor anything under it has ever been active.</summary>
    public bool NeverRan => !_activeSelf && !IsDestroyed && NothingRanBelow();

    private bool NothingRanBelow()
    {
        if (_wasActive)
            return false;
        foreach (var child in _children)
            if (!child.NothingRanBelow())
                return false;
        return true;
    }

    // This object and its descendants, depth first; false when one has been active. Each object's own flag says
    // whether it was active, where its components' would each be another read from memory: a mode's unshown levels
    // are some 2,400 objects.
    private bool CollectNeverActive(List<SceneObject> into)
    {
        if (_wasActive)
            return false;
        into.Add(this);
        foreach (var child in _children)
            if (!child.CollectNeverActive(into))
                return false;
        return true;
    }

    // New creation numbers for objects joining another scene as its newest, in the order they were made, taken as
    // one block (the same numbers as one at a time). A level's objects are mostly made parent first, each child after
    // its siblings, so a hierarchy walk is their creation order already; sorting it anyway was most of moving a
    // mode's unshown levels.
    private static void Renumber(List<SceneObject> objects)
    {
        for (int i = 1; i < objects.Count; i++)
        {
            if (objects[i - 1].Serial > objects[i].Serial)
            {
                objects.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
                break;
            }
        }

        long serial = Interlocked.Add(ref s_nextSerial, objects.Count) - objects.Count;
        foreach (var o in objects)
            o.Serial = ++serial;
    }

    // Carried over a reload (SceneDirector.CarryOver): asked for on this object, and once parked, out of the old scene.
    internal bool CarriedOver;
    internal bool Parked;

    /// <summary>True when this object or a parent of it is being carried over a reload of its scene.</summary>
    internal bool IsCarried
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (o.CarriedOver)
                    return true;
            return false;
        }
    }

    /// <summary>Whether this object or a descendant was given a pose that the physics world has not taken in yet.</summary>
    internal bool MovedSinceStep()
    {
        if (MoveQueued)
            return true;
        foreach (var c in _children)
            if (c.MovedSinceStep())
                return true;
        return false;
    }

    // Out of its parent's children (whose layout changes) or out of the scene's roots, by reference: each list holds
    // an object once, and the one to go is most often among the newest.
    private void LeaveSiblings()
    {
        if (Parent != null)
        {
            Parent._children.RemoveSameFromEnd(this);
            Parent.MarkLayoutDirty();
        }
        else
            Scene.Roots.RemoveSameFromEnd(this);
    }

    /// <summary>
    /// Takes this object, with everything under it, out of the scene being unloaded for <paramref name="next"/>:
    /// switched off, out of its parent, and with none of the old physics world's bookkeeping (which let go of it).
    /// It belongs to no list of <paramref name="next"/> until taken (see <see cref="TryTakeCarried"/>).
    /// </summary>
    internal void ParkFor(Scene next)
    {
        Deactivate();
        LeaveSiblings();
        for (var p = Parent; p != null && TrackedBelow > 0; p = p.Parent)
            p.TrackedBelow -= TrackedBelow;
        Parent = null;

        Scene.NoteMovedOut();
        MarkWorldStale();
        VisitHierarchy(next, static (o, scene) =>
        {
            o.Scene = scene;
            o.PhysicsTracked = 0;
            o.TrackedBelow = 0;
        });
        Parked = true;
    }

    /// <summary>Destroys a parked object no scene took, with the callbacks a scene's unload gives.</summary>
    internal void DestroyParked()
    {
        Parked = false;
        MarkDestroyed();
        FinishDestroy();
    }

    /// <summary>
    /// Makes <paramref name="carried"/>, an object carried over from the scene this one's replaced (see
    /// <see cref="SceneDirector.CarryOver"/>), this object's last child, as if it and everything under it were
    /// made here now: each object takes a new creation number in the order they were made, joins this scene's list
    /// of all objects, and is switched on with this object (its components enabled in hierarchy order). Returns
    /// false, changing nothing, when <paramref name="carried"/> is not waiting for this object's scene.
    /// </summary>
    public bool TryTakeCarried(SceneObject carried)
    {
        ArgumentNullException.ThrowIfNull(carried);
        if (IsDestroyed || !Engine.Scenes.TakeCarried(carried, Scene))
            return false;
        var moving = Engine.RentObjectList();
        try
        {
            carried.VisitHierarchy(moving.Add);
            Renumber(moving);
            Scene.AdoptObjects(moving);
        }
        finally
        {
            Engine.ReturnObjectList(moving);
        }

        carried.SetParent(this, keepWorldPose: false);
        return true;
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent != null)
            throw new InvalidOperationException($"only a root object can survive scene loads; {Name} has a parent");
        Engine.Scenes.MoveToPersistent(this);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children)
            c.MoveToScene(scene);
    }

    public override string ToString() => Name;
}
