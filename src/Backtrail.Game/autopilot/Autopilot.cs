using System.Numerics;
using Backtrail.Ads;
using Backtrail.Engine;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Autopilot;

/// <summary>
/// Plays a level by itself through the same control input as a player: it reads the level's road, its
/// checkpoints, finish, coins and hazards, plans a line through them and, every physics step, sets the
/// scripted steering and pedal axes. It lets go while the driving controls are hidden (story text, cut
/// scenes, the outcome), as a player's hands would be off the controls then.
/// </summary>
public class Autopilot : Component
{
    /// <summary>How far beside the road a coin may lie for the autopilot to fetch it.</summary>
    public float coinReach = 7f;

    private RouteDriver? _driver;
    private SceneObject? _plannedFor;
    private ControlInput? _controls;

    /// <summary>The plan of the level being driven, or null before the level has started.</summary>
    public RoutePlan? Plan { get; private set; }

    /// <summary>Puts an autopilot into every gameplay scene that loads from now on (the levels have a level controller).</summary>
    public static void Install(GameEngine engine)
    {
        ControlInput.Install(engine);
        engine.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex >= BuildIndices.FirstGameplay)
                scene.CreateObject("autopilot").AddComponent<Autopilot>();
            else if (scene.BuildIndex == BuildIndices.Startup)
                scene.CreateObject("autopilot").AddComponent<AcceptNotice>();
            else if (scene.BuildIndex == BuildIndices.Menu)
                scene.CreateObject("autopilot").AddComponent<MenuPilot>();
        };
    }

    protected override void WhenEnabled() => _controls = ControlInput.Install(Engine);

    protected override void WhenDisabled() => Release();

    protected override void EveryPhysicsStep()
    {
        CloseFullScreenAd();
        var game = GameManager.instance;
        var controls = _controls;
        if (game == null || game.IsDestroyed || controls == null)
            return;
        int index = my_vehicles.counter;
        if (index < 0 || index >= game.vehicles_.Length)
            return;
        var vehicle = game.vehicles_[index];
        if (_plannedFor != vehicle || Plan == null)
        {
            Plan = BuildPlan();
            _driver = new RouteDriver(Plan);
            _plannedFor = vehicle;
            // The route driver already steers smoothly for its speed: the easing meant for keys would only lag it.
            var adapter = vehicle.GetComponent<VehicleInputAdapter>();
            if (adapter != null)
                adapter.Feel = null;
        }

        var driver = _driver!;
        CloseTextPanel(game);
        if (!vehicle.ActiveInHierarchy || game.win || game.controls == null || !game.controls.ActiveInHierarchy)
        {
            driver.Hold();
            Release();
            return;
        }

        var controller = vehicle.GetComponent<VehicleController>();
        float speed = controller?.Speed ?? Vector3.Dot(vehicle.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero, vehicle.Forward);
        var command = driver.Drive(vehicle.Position, vehicle.Forward, speed, Time.DeltaTime);
        var script = controls.Script;
        script.SetAxis("Horizontal", command.Steer);
        script.SetAxis("Vertical", command.Throttle - command.Brake);
        script.SetAxis("Fire2", command.Throttle);
        script.SetAxis("Fire3", command.Brake);
    }

    /// <summary>A player taps a story panel away once it is up; so does the autopilot, after a moment to read it.</summary>
    private void CloseTextPanel(GameManager game) => CloseTextPanelAfterReading(game, ref _panelShownFor, Time.DeltaTime);

    /// <summary>
    /// Closes the story panel once it has been up for <see cref="ReadingTime"/>, counting in <paramref name="shownFor"/>;
    /// also used by a playback, whose recording holds the vehicle's inputs but not the taps on panels.
    /// </summary>
    internal static void CloseTextPanelAfterReading(GameManager game, ref float shownFor, float deltaTime)
    {
        var panel = game.textpanel_off;
        if (panel == null || !panel.ActiveInHierarchy || !game.controls.ActiveInHierarchy)
        {
            shownFor = 0f;
            return;
        }

        shownFor += deltaTime;
        if (shownFor < ReadingTime)
            return;
        panel.GetComponentInChildren<ButtonWidget>()?.Click();
        shownFor = 0f;
    }

    /// <summary>A player closes a full-screen ad once it can be closed; so does the autopilot, after the same moment as a story panel.</summary>
    private void CloseFullScreenAd()
    {
        var network = Engine.Services.Get<AdNetwork>();
        if (network == null || network.OnScreen == null)
        {
            _adShownFor = 0f;
            return;
        }

        _adShownFor += Time.DeltaTime;
        if (_adShownFor >= ReadingTime && network.TapClose())
            _adShownFor = 0f;
    }

    private float _adShownFor;

    /// <summary>Seconds the autopilot leaves a story panel up before closing it.</summary>
    public const float ReadingTime = 2f;

    private float _panelShownFor;

    private void Release()
    {
        var script = _controls?.Script;
        if (script == null)
            return;
        script.SetAxis("Horizontal", 0f);
        script.SetAxis("Vertical", 0f);
        script.SetAxis("Fire2", 0f);
        script.SetAxis("Fire3", 0f);
    }

    /// <summary>Reads the active level: road centre line, checkpoints in course order, the finish, coins and hazards.</summary>
    private RoutePlan BuildPlan()
    {
        var road = new List<Vector3>();
        var route = Engine.FindFirstComponent<LevelRoute>();
        if (route != null)
            road.AddRange(route.Points);

        var goals = new List<(Vector3, WaypointKind)>();
        foreach (var checkpoint in Engine.FindAllWithTag("checkpoint"))
            goals.Add((checkpoint.Position, WaypointKind.Checkpoint));
        var finish = Engine.FindWithTag("complete");
        if (finish != null)
            goals.Add((finish.Position, WaypointKind.Finish));

        var coins = new List<Vector3>();
        foreach (var coin in Engine.FindAllWithTag("coin"))
            coins.Add(coin.Position);

        var obstacles = new List<Obstacle>();
        foreach (var tag in HazardTags)
            foreach (var hazard in Engine.FindAllWithTag(tag))
                obstacles.Add(new Obstacle(hazard.Position, GroundRadius(hazard)));

        var plan = RoutePlan.Build(road, goals, coins, obstacles, coinReach);
        int fetched = 0;
        foreach (var w in plan.Points)
            if (w.Kind == WaypointKind.Coin)
                fetched++;
        Log.Info($"autopilot: {road.Count} road points, {goals.Count} goals, {fetched} of {coins.Count} coins on the line, {obstacles.Count} hazards to pass");
        return plan;
    }

    private static readonly string[] HazardTags = { "fail", "fails" };

    /// <summary>Radius on the ground of a trigger volume's collider, scale included.</summary>
    internal static float GroundRadius(SceneObject obj)
    {
        var collider = obj.GetComponent<Collider>();
        var scale = obj.LocalToWorld;
        float sx = new Vector3(scale.M11, scale.M12, scale.M13).Length();
        float sz = new Vector3(scale.M31, scale.M32, scale.M33).Length();
        return collider switch
        {
            BoxCollider box => 0.5f * MathF.Sqrt(box.Size.X * sx * box.Size.X * sx + box.Size.Z * sz * box.Size.Z * sz),
            SphereCollider sphere => sphere.Radius * MathF.Max(sx, sz),
            CapsuleCollider capsule => capsule.Radius * MathF.Max(sx, sz),
            _ => 1f,
        };
    }
}
