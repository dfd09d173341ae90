using System.Collections;
using System.Reflection;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Timing;

namespace Backtrail.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods below at fixed moments,
/// all on the main thread:
/// <list type="bullet">
/// <item><see cref="WhenCreated"/> once, the first time the object is active in the hierarchy;</item>
/// <item><see cref="WhenEnabled"/> each time the component becomes enabled on an active object, inside the activating call;</item>
/// <item><see cref="WhenStarted"/> once, before its first frame update and after the enables of that frame;</item>
/// <item><see cref="EveryPhysicsStep"/>, <see cref="EveryFrame"/>, <see cref="AfterFrame"/> while enabled;</item>
/// <item><see cref="TriggerEntered"/>, <see cref="TriggerStaying"/> (every physics step) and <see cref="TriggerLeft"/> for trigger volumes;</item>
/// <item><see cref="DrawGui"/> in the immediate-mode GUI pass;</item>
/// <item><see cref="WhenDisabled"/> and <see cref="WhenDestroyed"/>.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool IsLive; // enabled on an active object, receiving callbacks
    internal bool Destroyed;
    internal CallbackMask Callbacks;
    internal CallbackMask Listed; // the engine's callback lists that hold this component, until they compact it out
    internal UI.UiPart UiPart;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The engine that runs this component's scene.</summary>
    public GameEngine Engine => SceneObject.Engine;

    /// <summary>The engine log.</summary>
    public EngineLog Log => SceneObject.Engine.Log;

    /// <summary>The engine's clock.</summary>
    public GameClock Time => SceneObject.Engine.Time;

    /// <summary>The component's own enabled flag. Changing it on an active object calls <see cref="WhenEnabled"/> or <see cref="WhenDisabled"/> at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || Destroyed)
                return;
            _enabled = value;
            SceneObject?.RefreshComponent(this);
        }
    }

    /// <summary>True when the component is enabled, not destroyed, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject != null && SceneObject.ActiveInHierarchy;

    /// <summary>True once <see cref="Destroy"/> was called.</summary>
    public bool IsDestroyed => Destroyed;

    protected virtual void WhenCreated() { }

    internal void CallWhenCreated() => WhenCreated();

    protected virtual void WhenEnabled() { }

    internal void CallWhenEnabled() => WhenEnabled();

    protected virtual void WhenStarted() { }

    internal void CallWhenStarted() => WhenStarted();

    protected virtual void EveryPhysicsStep() { }

    internal void CallEveryPhysicsStep() => EveryPhysicsStep();

    protected virtual void EveryFrame() { }

    internal void CallEveryFrame() => EveryFrame();

    protected virtual void AfterFrame() { }

    internal void CallAfterFrame() => AfterFrame();

    protected virtual void TriggerEntered(Collider other) { }

    internal void CallTriggerEntered(Collider other) => TriggerEntered(other);

    protected virtual void TriggerStaying(Collider other) { }

    internal void CallTriggerStaying(Collider other) => TriggerStaying(other);

    protected virtual void TriggerLeft(Collider other) { }

    internal void CallTriggerLeft(Collider other) => TriggerLeft(other);

    protected virtual void DrawGui() { }

    internal void CallDrawGui() => DrawGui();

    protected virtual void WhenDisabled() { }

    internal void CallWhenDisabled() => WhenDisabled();

    protected virtual void WhenDestroyed() { }

    internal void CallWhenDestroyed() => WhenDestroyed();

    /// <summary>
    /// Removes the component. It stops receiving callbacks at once (a removed trigger collider stops reporting
    /// inside the callback that removed it) and is detached from its object at the end of the frame.
    /// </summary>
    public void Destroy() => SceneObject?.DestroyComponent(this);

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    // ---- delayed routines ----

    /// <summary>Starts a delayed routine on this component. Its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) =>
        Engine.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts the routine returned by this component's method <paramref name="methodName"/>
    /// (a method without parameters returning <c>IEnumerator&lt;Wait&gt;</c>).
    /// An unknown name logs an error and returns null.
    /// </summary>
    public Routine? StartRoutine(string methodName)
    {
        var start = MethodTable.For(GetType()).FindRoutine(methodName);
        if (start == null)
        {
            Log.Error($"{GetType().Name} has no routine named '{methodName}'");
            return null;
        }

        return Engine.Routines.Start(this, start(this), methodName);
    }

    /// <summary>Stops one routine of this component. Stopping a finished routine does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is { } r && r.Owner == this)
            r.Stop();
    }

    /// <summary>
    /// The body of a routine that waits <paramref name="wait"/> and then calls this component's own parameterless
    /// method <paramref name="methodName"/>, for a routine method of that shape to return. Unlike an iterator
    /// method's, which is a new object each time, it comes from the engine's pool and goes back when the routine
    /// ends, so such a routine started in play makes no garbage. An unknown name logs an error and gives a body that
    /// only waits.
    /// </summary>
    protected IEnumerator<Wait> WaitThen(Wait wait, string methodName)
    {
        var call = MethodTable.For(GetType()).FindAction(methodName);
        if (call == null)
        {
            Log.Error($"{GetType().Name} has no method named '{methodName}' to call after a wait");
            call = static _ => { };
        }

        return Engine.Routines.WaitThen(this, call, wait);
    }

    /// <summary>Stops every routine of this component started by the method name.</summary>
    public void StopRoutine(string methodName) => Engine.Routines.StopByName(this, methodName);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAllOf(this);

    /// <summary>
    /// Calls this component's own method <paramref name="methodName"/> (no parameters) after
    /// <paramref name="seconds"/> of scaled game time. An unknown name logs an error and schedules nothing.
    /// </summary>
    public void CallLater(string methodName, float seconds)
    {
        var action = MethodTable.For(GetType()).FindAction(methodName);
        if (action == null)
        {
            Log.Error($"{GetType().Name} has no method named '{methodName}' to call");
            return;
        }

        Engine.Routines.Schedule(this, methodName, action, Time.Time + seconds);
    }

    /// <summary>Cancels this component's pending delayed calls of one method, or of all methods when null.</summary>
    public void CancelCalls(string? methodName = null) => Engine.Routines.CancelCalls(this, methodName);

    /// <summary>True when a delayed call of <paramref name="methodName"/> is pending on this component.</summary>
    public bool IsCallPending(string methodName) => Engine.Routines.HasPendingCall(this, methodName);

    /// <summary>
    /// Calls a public method of this component by name, with no argument or with one integer, string,
    /// float or bool argument (buttons use this). An unknown name logs an error and returns false.
    /// </summary>
    /// <summary>True when <see cref="CallByName"/> would find a method for this name and argument.</summary>
    public bool HasCallable(string methodName, object? argument = null) => MethodTable.For(GetType()).FindCallable(methodName, argument) != null;

    public bool CallByName(string methodName, object? argument = null)
    {
        var method = MethodTable.For(GetType()).FindCallable(methodName, argument);
        if (method == null)
        {
            Log.Error($"{GetType().Name} has no method named '{methodName}' taking {(argument == null ? "no argument" : argument.GetType().Name)}");
            return false;
        }

        method.Invoke(this, argument == null ? null : new[] { argument });
        return true;
    }

    /// <summary>
    /// What a button does to call <see cref="CallByName"/> with these arguments, made once when it is wired: a
    /// method without an argument is called through the type's prepared caller, so a click makes no garbage.
    /// </summary>
    internal Action CallerOf(string methodName, object? argument)
    {
        if (argument == null && MethodTable.For(GetType()).FindAction(methodName) is { } call)
            return () => call(this);
        return () => CallByName(methodName, argument);
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    AfterFrame = 4,
    Gui = 8,
    Trigger = 16,
}

/// <summary>Per-type reflection cache: which callbacks a component type overrides, and its methods by name.</summary>
internal sealed class MethodTable
{
    // Read without a lock: every component added asks for its type's table, a restart some thousands of times.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MethodTable> Tables = new();
    private static readonly object Gate = new();
    private readonly Type _type;
    private readonly Dictionary<string, Func<Component, IEnumerator<Wait>>?> _routines = new();
    private readonly Dictionary<string, Action<Component>?> _actions = new();
    // Each call of GetMethods copies the type's list: kept, the buttons wired at every scene load make no garbage.
    private MethodInfo[]? _public;

    public CallbackMask Callbacks { get; }

    /// <summary>What the type is to the user-interface layout, which reads every shown object's components every frame.</summary>
    public UI.UiPart UiPart { get; }

    private MethodTable(Type type)
    {
        _type = type;
        UiPart = UI.UiParts.Of(type);
        if (Overrides("EveryPhysicsStep")) Callbacks |= CallbackMask.PhysicsStep;
        if (Overrides("EveryFrame")) Callbacks |= CallbackMask.Frame;
        if (Overrides("AfterFrame")) Callbacks |= CallbackMask.AfterFrame;
        if (Overrides("DrawGui")) Callbacks |= CallbackMask.Gui;
        if (Overrides("TriggerEntered") || Overrides("TriggerStaying") || Overrides("TriggerLeft"))
            Callbacks |= CallbackMask.Trigger;
        // The routines are made ready with the table, while the scene is assembled, so that the first routine
        // started by name in play (a story text, a cut scene's caption) does not build its starter then.
        // So are the callers of the type's own parameterless methods, which a delayed call reaches by name (a cut
        // scene's end, the move on from the complete panel): the first one scheduled in play builds nothing then.
        // Methods of Component itself are left to be made on first use; no delayed call names them.
        foreach (var m in type.GetMethods(AnyInstance))
        {
            if (IsRoutine(m) && !_routines.ContainsKey(m.Name))
                _routines[m.Name] = RoutineStarter(m);
            else if (IsOwnAction(m) && !_actions.ContainsKey(m.Name))
                _actions[m.Name] = ActionCaller(m);
        }
    }

    private static bool IsOwnAction(MethodInfo m) =>
        m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0
        && m.DeclaringType is { } declaring && declaring != typeof(Component) && typeof(Component).IsAssignableFrom(declaring)
        && !m.IsSpecialName;

    private static bool IsRoutine(MethodInfo m) =>
        m.GetParameters().Length == 0 && (typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType) || m.ReturnType == typeof(IEnumerator));

    public static MethodTable For(Type type)
    {
        if (Tables.TryGetValue(type, out var known))
            return known;
        lock (Gate)
        {
            if (!Tables.TryGetValue(type, out var table))
            {
                table = new MethodTable(type);
                Tables[type] = table;
            }

            return table;
        }
    }

    private bool Overrides(string name)
    {
        var m = _type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// What starts the routine method of that name on a component of this type, or null when there is none. Made
    /// once per type and name: a routine started by name later costs no reflection and no garbage.
    /// </summary>
    public Func<Component, IEnumerator<Wait>>? FindRoutine(string name)
    {
        lock (_routines)
        {
            if (!_routines.TryGetValue(name, out var start))
            {
                var m = Method(name, IsRoutine);
                start = m == null ? null : RoutineStarter(m);
                _routines[name] = start;
            }

            return start;
        }
    }

    // Apart from the look-ups, so that a name found in the cache costs no closure over it.
    private MethodInfo? Method(string name, Func<MethodInfo, bool> fits) =>
        _type.GetMethods(AnyInstance).FirstOrDefault(x => x.Name == name && fits(x));

    private Func<Component, IEnumerator<Wait>> RoutineStarter(MethodInfo method)
    {
        if (!typeof(IEnumerator<Wait>).IsAssignableFrom(method.ReturnType))
            return c => (IEnumerator<Wait>)method.Invoke(c, null)!;
        return OwnCallers.Routine(method.CreateDelegate(typeof(Func<,>).MakeGenericType(_type, typeof(IEnumerator<Wait>))));
    }

    /// <summary>What calls the parameterless method of that name on a component of this type, or null when there is none; made once per type and name.</summary>
    public Action<Component>? FindAction(string name)
    {
        lock (_actions)
        {
            if (!_actions.TryGetValue(name, out var call))
            {
                var m = Method(name, static x => x.GetParameters().Length == 0);
                call = m == null ? null : ActionCaller(m);
                _actions[name] = call;
            }

            return call;
        }
    }

    private Action<Component> ActionCaller(MethodInfo method)
    {
        if (method.ReturnType != typeof(void))
            return c => method.Invoke(c, null);
        return OwnCallers.Action(method.CreateDelegate(typeof(Action<>).MakeGenericType(_type)));
    }

    // Turns the type's own methods, as open delegates, into callers that take any component. One per type, made
    // once: invoking a generic adapter method by reflection for each method made the runtime emit and compile a
    // stub per component type as scenes were first assembled.
    private Callers? _callers;

    private Callers OwnCallers => _callers ??= (Callers)Activator.CreateInstance(typeof(CallersOf<>).MakeGenericType(_type))!;

    private abstract class Callers
    {
        public abstract Action<Component> Action(Delegate open);

        public abstract Func<Component, IEnumerator<Wait>> Routine(Delegate open);
    }

    private sealed class CallersOf<T> : Callers where T : Component
    {
        public override Action<Component> Action(Delegate open)
        {
            var call = (Action<T>)open;
            return c => call((T)c);
        }

        public override Func<Component, IEnumerator<Wait>> Routine(Delegate open)
        {
            var start = (Func<T, IEnumerator<Wait>>)open;
            return c => start((T)c);
        }
    }

    // What FindCallable found, by name and the argument's type: the whole scene's buttons are wired at every load,
    // each looking through the type's public methods and copying out their parameters.
    private readonly Dictionary<(string Name, Type? Argument), MethodInfo?> _callables = new();

    public MethodInfo? FindCallable(string name, object? argument)
    {
        var key = (name, argument?.GetType());
        lock (_callables)
        {
            if (!_callables.TryGetValue(key, out var found))
                _callables[key] = found = Callable(name, argument);
            return found;
        }
    }

    private MethodInfo? Callable(string name, object? argument)
    {
        foreach (var m in _public ??= _type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name)
                continue;
            var ps = m.GetParameters();
            if (argument == null && ps.Length == 0)
                return m;
            if (argument != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument))
                return m;
        }

        return null;
    }
}
