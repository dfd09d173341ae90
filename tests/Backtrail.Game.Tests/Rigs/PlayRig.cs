/*
 * Runs the level controller and its scene in a headless engine, with physics contacts that a test
 * scripts by hand. The constructor clears static game state, writes the chosen mode and level into
 * MainManager, registers the scenes and starts the gameplay scene of that mode. Build then runs at
 * every load of a gameplay scene and replaces the object fields, so references taken before a
 * reload point at old objects. A test queues contacts with Enter, lets Step run frames to deliver
 * them, and reads the results from the fields. The mode, level and manager instances are static,
 * so two live rigs would disturb each other.
 */
using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Ads;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;
using Backtrail.Game.Vehicle;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Rigs;

/// <summary>
/// A small gameplay scene for one mode: a level controller with every reference it needs, one vehicle with
/// its trigger handler, the checkpoint arrow, the coin counter and a complete panel with three stars. The
/// test adds the trigger volumes of the level in <c>furnish</c>, which runs at every load of the scene.
/// Contacts are delivered by a scripted physics layer inside real physics steps.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    /// <summary>
    /// Step runs two of these frames, 1/30 s in all. That must cover at least one physics step, or
    /// queued contacts would still be waiting when it returns.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Registered with an empty builder, so game code can load the menu without failing. Such a
    /// load also raises Loads.
    /// </summary>
    public const int MenuScene = 1;

    private readonly Action<PlayRig, SceneObject>? _furnish;

    public PlayRig(int mode = 0, int levelIndex = 0, Action<PlayRig, SceneObject>? furnish = null, bool withArrow = true, string? preferencesPath = null)
    {
        // Statics outlive a test, so they are cleared first. Mode and level are written after the
        // resets, which therefore cannot overwrite them, and before Engine.Start, because Build
        // reads them.
        StaticSelections.Reset();
        AdsControl.ResetForTests();
        MediationManager.Instance = null;
        MainManager.mode_index = mode;
        MainManager.current_level = levelIndex;
        _furnish = furnish;
        WithArrow = withArrow;
        Log = new EngineLog { WriteToStandardError = false, MemoryCapacity = 100_000 };
        Engine = new GameEngine(new EngineOptions { Log = Log, PreferencesPath = preferencesPath });
        Analytics = new ScriptedAnalytics();
        AnalyticsService.Install(Engine, Analytics);
        Contacts = new ScriptedContacts(Engine);
        // Swapped in before the engine starts, so the contacts come from the script and not from
        // geometry.
        Engine.Physics = Contacts;
        Host = new HeadlessHost(Engine, Frame);
        Engine.Scenes.Table.Add(0, "empty", _ => { });
        Engine.Scenes.Table.Add(MenuScene, "menu", _ => { });
        // The four modes share one builder, which tells them apart by MainManager.mode_index. Mode
        // index 3 is scene 5, the same build index that ModeCatalog gives it.
        for (int m = 0; m < 4; m++)
            Engine.Scenes.Table.Add(2 + m, "gameplay " + (m + 1), Build);
        // Subscribed before Engine.Start so that the first load is counted.
        Engine.Scenes.SceneLoaded += _ => Loads++;
        Engine.Start(2 + mode);
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public ScriptedAnalytics Analytics { get; }

    public ScriptedContacts Contacts { get; }

    public bool WithArrow { get; }

    /// <summary>Scene loads so far, the first one included.</summary>
    public int Loads { get; private set; }

    public double Now => Engine.Time.Time;

    /// <summary>
    /// Read from the static on each access, so it follows a scene reload; a copy held in a test
    /// would not.
    /// </summary>
    public GameManager Game => GameManager.instance!;

    public CollisionManager Handler => CollisionManager.instance!;

    // Objects of the current load.
    public SceneObject Vehicle = null!;
    public SceneObject Shell = null!;
    /// <summary>
    /// Hidden until the game shows it. CollisionManager knows it as geep, while GameManager's geep_
    /// is the Shell.
    /// </summary>
    public SceneObject Wreck = null!;
    public SceneObject Explosion = null!;
    public SceneObject CoinEffect = null!;
    public SceneObject Trolley = null!;
    /// <summary>
    /// The load, two levels below Trolley. It starts hidden although Trolley itself is active.
    /// </summary>
    public SceneObject TrolleyInner = null!;
    /// <summary>
    /// Stands in the scene apart from the vehicle and reaches the controller as level_trolli.
    /// </summary>
    public SceneObject StandingTrolley = null!;
    public SceneObject CamButton = null!;
    public PlayerVehicleCamera CameraRig = null!;
    /// <summary>
    /// Build hands this object to no component; its animator starts disabled.
    /// </summary>
    public SceneObject Choki = null!;
    public TextWidget Coins = null!;
    public SceneObject[] Stars = Array.Empty<SceneObject>();
    /// <summary>
    /// Null when the rig was made with withArrow false.
    /// </summary>
    public LookatTarget? Arrow;
    public SceneObject[] EndVehicles = Array.Empty<SceneObject>();

    public void Dispose()
    {
        // The engine goes first, so whatever its shutdown writes to the statics is cleared by the
        // resets after it.
        Engine.Dispose();
        StaticSelections.Reset();
        AdsControl.ResetForTests();
        MediationManager.Instance = null;
    }

    /// <summary>The object with that name in the current scene, active or not.</summary>
    public SceneObject Find(string name)
    {
        // The first match wins. Names can repeat: every level has a child named "spawn". A name
        // that is missing throws, so a misspelling shows up by name and not as a null later.
        foreach (var o in Engine.Scenes.Current!.AllObjects)
            if (o.Name == name)
                return o;
        throw new InvalidOperationException($"no object named {name} in the scene");
    }

    /// <summary>
    /// The object must carry a collider, as those from AddTrigger do; the result is not checked.
    /// </summary>
    public Collider Trigger(string name) => Find(name).GetComponent<Collider>()!;

    /// <summary>The vehicle drives into the trigger named <paramref name="name"/> in the next physics step.</summary>
    public void Enter(string name) => Contacts.Enter(Trigger(name), VehicleCollider);

    /// <summary>Runs frames until the next physics step has delivered the queued contacts.</summary>
    public void Step() => Host.RunFrames(2);

    public void EnterNow(string name)
    {
        Enter(name);
        Step();
    }

    /// <summary>
    /// Looked up on the current Vehicle, so after a reload it is the new vehicle's collider.
    /// </summary>
    public BoxCollider VehicleCollider => Vehicle.GetComponent<BoxCollider>()!;

    /// <summary>Adds a trigger volume tagged <paramref name="tag"/> to <paramref name="parent"/>.</summary>
    public static SceneObject AddTrigger(SceneObject parent, string name, string tag)
    {
        // Position and size don't matter here, since ScriptedContacts never tests for overlap.
        var obj = parent.CreateChild(name);
        obj.Tag = tag;
        obj.AddComponent(new BoxCollider { IsTrigger = true });
        return obj;
    }

    /// <summary>Runs until <paramref name="condition"/> holds and returns the scaled time when it first did, or NaN.</summary>
    public double TimeWhen(Func<bool> condition, double maxSeconds)
    {
        // NaN makes every < or > comparison false, so a timeout cannot pass for an early time.
        return Host.RunUntil(condition, maxSeconds) ? Now : double.NaN;
    }

    private void Build(Scene scene)
    {
        var hud = scene.CreateObject("hud");
        var scoreText = hud.CreateChild("coin total").AddComponent<TextWidget>();
        var levelText = hud.CreateChild("level number").AddComponent<TextWidget>();
        var counter = hud.CreateChild("coin counter");
        Coins = counter.AddComponent<TextWidget>();
        var hearts = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            hearts[i] = hud.CreateChild("heart" + (i + 1));
            hearts[i].AddComponent<ImageWidget>();
        }

        CamButton = hud.CreateChild("camera button");
        CamButton.AddComponent(new ButtonWidget { Interactable = false });
        var controls = scene.CreateObject("controls");

        if (WithArrow)
            Arrow = scene.CreateObject("arrow").AddComponent<LookatTarget>();

        var complete = scene.CreateObject("complete panel");
        complete.SetActive(false);
        var totalco = complete.CreateChild("coins of the run").AddComponent<TextWidget>();
        Stars = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            Stars[i] = complete.CreateChild("star" + (i + 1));
            Stars[i].AddComponent<ImageWidget>();
        }

        complete.AddComponent(new ShowAds { win = true });
        var fail = scene.CreateObject("fail panel");
        fail.SetActive(false);
        var pause = scene.CreateObject("pause panel");
        pause.SetActive(false);

        var camRoot = scene.CreateObject("vehicle camera");
        CameraRig = camRoot.AddComponent(new PlayerVehicleCamera { Distance = 6f, Height = 2.5f });
        var backCam = camRoot.CreateChild("back cam");
        var sideCam = camRoot.CreateChild("side cam");
        sideCam.SetActive(false);
        var shakeCam = scene.CreateObject("shake camera");
        var shaker = shakeCam.AddComponent(new CameraShake());
        shaker.CameraTransform = backCam;

        var cuts = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            cuts[i] = scene.CreateObject("cut scene " + (i + 1));
            cuts[i].SetActive(false);
        }

        // Creates an object that is already inactive when the caller gets it.
        SceneObject Hidden(string name)
        {
            var o = scene.CreateObject(name);
            o.SetActive(false);
            return o;
        }

        var cuttext = Hidden("cut caption");
        var textpanel = Hidden("text panel");
        var stones = Hidden("stones");
        var confetti = Hidden("confetti");
        var endpointObj = Hidden("end point");
        EndVehicles = new SceneObject[3];
        for (int i = 0; i < 3; i++)
            EndVehicles[i] = endpointObj.CreateChild("display vehicle " + i);
        endpointObj.AddComponent(new endpoint { end_vehicles = EndVehicles });
        var standMan = scene.CreateObject("stand man");
        Choki = scene.CreateObject("choki");
        Choki.AddComponent(new Animator { Enabled = false });
        StandingTrolley = scene.CreateObject("standing trolley");
        var sound = scene.CreateObject("gameplay sound");

        // Taken from the catalogue, so levels and spawns have one entry per level of the mode: 5
        // for mode index 2.
        int levelCount = ModeCatalog.Get(MainManager.mode_index).LevelCount;
        var levels = new SceneObject[levelCount];
        var spawns = new SceneObject[levelCount];
        for (int i = 0; i < levelCount; i++)
        {
            levels[i] = scene.CreateObject("level " + (i + 1));
            spawns[i] = levels[i].CreateChild("spawn");
        }

        // The only entry of vehicles_, so index 0 is the only vehicle that exists. Build leaves it
        // inactive.
        Vehicle = scene.CreateObject("vehicle");
        Vehicle.SetActive(false);
        Vehicle.AddComponent(new BoxCollider { Size = new(2f, 1.5f, 4f) });
        Shell = Vehicle.CreateChild("shell");
        var body = Shell.CreateChild("body");
        Wreck = Vehicle.CreateChild("wreck");
        Wreck.SetActive(false);
        Explosion = Vehicle.CreateChild("explosion");
        Explosion.SetActive(false);
        CoinEffect = Vehicle.CreateChild("coin effect");
        CoinEffect.SetActive(false);
        Trolley = Vehicle.CreateChild("trolley");
        TrolleyInner = Trolley.CreateChild("frame").CreateChild("load");
        TrolleyInner.SetActive(false);
        Vehicle.AddComponent(new CollisionManager
        {
            ScoreText = scoreText,
            explosion = Explosion,
            cam_button = CamButton,
            coin_explosion = CoinEffect,
            mygeep = body,
            geep = Wreck,
            vehicle_trolli = Trolley,
        });

        scene.CreateObject("coin counter logic").AddComponent(new texthandler { coins_ = Coins, stars_ = Stars });

        // The vehicle and levels exist by now but this load's GameManager does not, so furnish
        // must not use Game. An index out of range falls to the nearest level: 7 in a mode of 5
        // levels gives levels[4].
        _furnish?.Invoke(this, levels[Math.Clamp(MainManager.current_level, 0, levelCount - 1)]);

        // Created last because its initializer takes references to nearly everything made above.
        scene.CreateObject("game manager").AddComponent(new GameManager
        {
            Levels = levels,
            spawnpoint = spawns,
            vehicles_ = new[] { Vehicle },
            complete_panel = complete,
            fail_panel = fail,
            pause_panel = pause,
            controls = controls,
            vehiclecam_ = camRoot,
            gameplay_sound = sound,
            geep_ = Shell,
            back_cam = backCam,
            side_cam = sideCam,
            wheel_ = scene.CreateObject("wheel"),
            steering_ = scene.CreateObject("steering"),
            endpoint_ = endpointObj,
            confett = confetti,
            cut_scene = cuts[0],
            cut_scene2 = cuts[1],
            cut_scene3 = cuts[2],
            cut_scene4 = cuts[3],
            cut_scene5 = cuts[4],
            stand_man = standMan,
            stones_ = stones,
            cuttext = cuttext,
            textpanel_off = textpanel,
            level_trolli = StandingTrolley,
            hearts1 = hearts[0],
            hearts2 = hearts[1],
            hearts3 = hearts[2],
            curr_level = levelText,
            totalco_ = totalco,
        });
    }
}

/// <summary>
/// A physics layer that only delivers contacts the test asks for: queued entries in the next step, and a
/// staying contact every step for as long as it is held.
/// </summary>
internal sealed class ScriptedContacts(GameEngine engine) : IPhysicsSimulation
{
    private readonly List<(Collider Trigger, Collider Other)> _entries = new();
    private readonly List<(Collider Trigger, Collider Other)> _staying = new();

    public int Steps { get; private set; }

    /// <summary>
    /// Only queues the pair. It is delivered once, in the next step, in the order of the calls.
    /// </summary>
    public void Enter(Collider trigger, Collider other) => _entries.Add((trigger, other));

    /// <summary>
    /// Sends only the staying phase; a test that needs the entry too must also call Enter.
    /// </summary>
    public void Hold(Collider trigger, Collider other) => _staying.Add((trigger, other));

    /// <summary>
    /// Ends the held contacts silently: no exit is dispatched.
    /// </summary>
    public void Release() => _staying.Clear();

    public void Step(float seconds)
    {
        Steps++;
        // Copied and cleared before dispatching, so a handler may queue another entry, which then
        // waits for the next step.
        var entries = _entries.ToArray();
        _entries.Clear();
        foreach (var (trigger, other) in entries)
            engine.DispatchTrigger(TriggerPhase.Entered, trigger, other, null, other.SceneObject);
        // The copy lets a handler call Release or unload the scene during the loop. It is taken
        // after the entries, so a contact held by an entry's handler already counts in this step.
        foreach (var (trigger, other) in _staying.ToArray())
            engine.DispatchTrigger(TriggerPhase.Staying, trigger, other, null, other.SceneObject);
    }

    /// <summary>
    /// Drops pairs whose colliders belong to the scene that is going away. Steps keeps counting
    /// across loads.
    /// </summary>
    public void SceneUnloaded()
    {
        _entries.Clear();
        _staying.Clear();
    }
}
