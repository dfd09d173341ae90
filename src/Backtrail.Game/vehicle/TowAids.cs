using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Helps with the towed trolley: a gauge of the tow line's tension (the stretch of the tether against its rest
/// length: green when easy, yellow, then red as it pulls hard or pushes) and, while reversing with the trolley on,
/// a rear view in a corner of the window. Both show only while the driven vehicle has its trolley.
/// </summary>
public class TowAids : Component
{
    /// <summary>The gauge's panel, its bar (scaled and coloured by the tension) and the rear view's frame.</summary>
    public SceneObject gauge = null!;
    public ImageWidget bar = null!;
    public SceneObject rear_frame = null!;

    /// <summary>The camera that draws the rear view; it is moved behind the driven vehicle every frame.</summary>
    public Camera rear_camera = null!;

    /// <summary>Width of the bar at full tension, in pixels; the bar grows from the gauge's middle.</summary>
    public float bar_width = 150f;

    public static readonly Color4 Easy = new(0.35f, 0.80f, 0.35f);
    public static readonly Color4 Taut = new(0.98f, 0.80f, 0.20f);
    public static readonly Color4 Straining = new(0.92f, 0.25f, 0.20f);

    /// <summary>Stretch (share of the rest length) shown as full tension.</summary>
    public const float FullStretch = 0.25f;

    /// <summary>Seconds the rear view stays after reversing stops, so that it does not flicker at a standstill.</summary>
    public const float RearViewLinger = 0.6f;

    /// <summary>Where the rear view looks from, in the vehicle's frame: above the tail, facing back and a little down.</summary>
    public static readonly Vector3 RearEye = new(0f, 2.9f, -1.7f);
    public const float RearPitchDegrees = 20f;

    private FollowObject? _tether;
    private VehicleController? _vehicle;
    private float _sinceReversing = float.MaxValue;
    private UiRect? _barRect;

    /// <summary>The tether's stretch as last shown: positive when it pulls, negative when the trolley pushes.</summary>
    public float Stretch { get; private set; }

    public bool RearViewShown => rear_frame.ActiveSelf;

    protected override void WhenStarted()
    {
        var driven = GameManager.instance?.geep_;
        _vehicle = driven?.GetComponent<VehicleController>();
        _tether = driven?.GetComponent<CollisionManager>()?.vehicle_trolli?.GetComponent<FollowObject>();
        gauge.SetActive(false);
        ShowRearView(false);
    }

    protected override void EveryFrame()
    {
        var tether = _tether;
        var vehicle = _vehicle;
        bool towing = tether != null && vehicle != null && tether.IsActiveAndEnabled && tether.attachTo != null
            && tether.maxDistance > 0f && vehicle.SceneObject.ActiveInHierarchy && GameManager.instance is { win: false };
        if (gauge.ActiveSelf != towing)
            gauge.SetActive(towing);
        if (!towing)
        {
            if (rear_frame.ActiveSelf)
                ShowRearView(false);
            return;
        }

        float distance = Vector3.Distance(tether!.attachTo!.SceneObject.Position, tether.SceneObject.Position);
        Stretch = (distance - tether.maxDistance) / tether.maxDistance;
        float share = Math.Clamp(MathF.Abs(Stretch) / FullStretch, 0f, 1f);
        bar.Color = share < 0.3f ? Easy : share < 0.7f ? Taut : Straining;
        // Looked up once rather than every frame the gauge shows.
        var rect = _barRect ??= bar.SceneObject.GetComponent<UiRect>();
        if (rect != null)
        {
            // Pulling grows the bar to the right of the middle, pushing to the left.
            float w = MathF.Max(4f, share * bar_width);
            rect.Size = new Vector2(w, rect.Size.Y);
            rect.Position = new Vector2(Stretch >= 0f ? w * 0.5f : -w * 0.5f, rect.Position.Y);
        }

        bool reversing = vehicle!.AppliedThrottle < -0.05f || vehicle.Speed < -0.3f;
        _sinceReversing = reversing ? 0f : _sinceReversing + Time.DeltaTime;
        bool show = _sinceReversing < RearViewLinger;
        if (show != rear_frame.ActiveSelf)
            ShowRearView(show);
    }

    // After the vehicle has moved in the frame, so that the rear view never lags it by a frame.
    protected override void AfterFrame()
    {
        if (!rear_frame.ActiveSelf || _vehicle == null)
            return;
        var vehicle = _vehicle.SceneObject;
        var eye = rear_camera.SceneObject;
        eye.Position = vehicle.TransformPoint(RearEye);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, RearPitchDegrees * MathF.PI / 180f);
        eye.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(down, back), YawOnly(vehicle.Rotation)));
    }

    private void ShowRearView(bool shown)
    {
        rear_frame.SetActive(shown);
        rear_camera.SceneObject.SetActive(shown);
    }

    // The view keeps level with the horizon however the vehicle pitches and rolls over bumps.
    private static Quaternion YawOnly(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
