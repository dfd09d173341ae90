using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Where the reset key puts a player vehicle. In trouble (upside down, off the road, or stuck: trying to drive and
/// getting nowhere) it goes back onto the road at the last gate passed, or the level's start before the first gate,
/// upright, at rest and facing along the course; otherwise it is only put back on its wheels where it stands.
/// </summary>
public class CourseReset : Component, IVehicleResetHook
{
    /// <summary>Farther than this past the road's edge, in metres, counts as off the road.</summary>
    public const float OffRoadMargin = 3f;

    /// <summary>Seconds of throttle at under <see cref="StuckSpeed"/>, since it last moved, that count as stuck.</summary>
    public const float StuckSeconds = 2f;

    /// <summary>Speed, in metres per second, below which a vehicle under throttle is getting nowhere.</summary>
    public const float StuckSpeed = 1f;

    /// <summary>The vehicle's up axis pointing less upward than this (its world Y) counts as upside down.</summary>
    public const float UprightLimit = 0.4f;

    private VehicleController? _vehicle;
    private float _stuck;

    protected override void WhenEnabled()
    {
        _vehicle = GetComponent<VehicleController>();
        _stuck = 0f;
    }

    protected override void EveryPhysicsStep()
    {
        var v = _vehicle;
        if (v == null)
            return;
        // Time under throttle without getting anywhere; letting go of the throttle keeps it (the player gave up
        // and reaches for the reset key), moving on clears it.
        if (MathF.Abs(v.Speed) >= StuckSpeed)
            _stuck = 0f;
        else if (MathF.Abs(v.Throttle) > 0.1f)
            _stuck += Time.FixedStep;
    }

    /// <summary>Why a reset would take the vehicle back to the course: "upside down", "off the road", "stuck", or null.</summary>
    public string? Trouble()
    {
        if (SceneObject.Up.Y < UprightLimit)
            return "upside down";
        if (OffRoad())
            return "off the road";
        return _stuck >= StuckSeconds ? "stuck" : null;
    }

    public bool ResetVehicle(VehicleController vehicle)
    {
        string? trouble = Trouble();
        if (trouble == null || !RestartPose(out var position, out var rotation, out string from))
            return false;
        vehicle.ResetVehicle(position, rotation);
        _stuck = 0f;
        // A towed trolley is put behind the hitch again wherever the vehicle now stands.
        var trolley = GetComponent<CollisionManager>()?.vehicle_trolli;
        if (trolley != null && trolley.ActiveSelf)
        {
            trolley.SetActive(false);
            trolley.SetActive(true);
        }

        // The chase camera would swing in from the pond or the woods: it starts again behind the vehicle.
        foreach (var camera in Engine.FindAllComponents<VehicleCameraController>())
            if (camera.Target == SceneObject)
                camera.SnapToTarget();
        Log.Info($"reset: {trouble}, back to {from}");
        return true;
    }

    private bool OffRoad()
    {
        var route = Engine.FindFirstComponent<LevelRoute>();
        if (route == null || route.Points.Length == 0)
            return false;
        var p = SceneObject.Position;
        float best = float.MaxValue;
        for (int i = 0; i < route.Points.Length; i++)
        {
            var q = route.Points[i];
            float dx = q.X - p.X, dz = q.Z - p.Z;
            best = MathF.Min(best, dx * dx + dz * dz);
        }

        // The points are about 2 m apart: half that is the most a point between them can be nearer.
        float reach = route.Width / 2 + OffRoadMargin + 1f;
        return best > reach * reach;
    }

    private bool RestartPose(out Vector3 position, out Quaternion rotation, out string from)
    {
        var gate = GetComponent<CollisionManager>()?.LastGate;
        if (gate != null)
        {
            position = gate.Position;
            rotation = gate.Rotation;
            from = "the last gate";
            return true;
        }

        var game = GameManager.instance;
        int level = MainManager.current_level;
        if (game?.spawnpoint != null && level >= 0 && level < game.spawnpoint.Length && game.spawnpoint[level] is { } spawn)
        {
            position = spawn.Position;
            rotation = spawn.Rotation;
            from = "the start";
            return true;
        }

        position = default;
        rotation = Quaternion.Identity;
        from = "";
        return false;
    }
}
