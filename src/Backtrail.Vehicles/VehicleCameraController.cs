using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Vehicles;

/// <summary>A rectangle of the window in shares of its width and height (0..1, y down).</summary>
public readonly record struct OrbitArea(float Left, float Top, float Right, float Bottom)
{
    public bool Contains(Vector2 share) => share.X >= Left && share.X <= Right && share.Y >= Top && share.Y <= Bottom;
}

/// <summary>How the vehicle camera follows its target.</summary>
public enum VehicleCameraMode
{
    /// <summary>Behind and above the target at <see cref="VehicleCameraController.Distance"/> and <see cref="VehicleCameraController.Height"/>, easing after it.</summary>
    SmoothFollow,

    /// <summary>Circles the target; the pointer dragged or the orbit axes turn it.</summary>
    Orbit,

    /// <summary>Fixed on the target, looking ahead from the bonnet.</summary>
    Hood,

    /// <summary>Keeps the world offset the camera had from the target when it acquired it.</summary>
    Fixed,
}

/// <summary>
/// Follows a target object with one of several camera modes. The camera is a child object (the first child
/// unless <see cref="CameraObject"/> is set) whose world pose this controller sets after each frame.
/// When enabled it sets up its modes, lets <see cref="ChooseTarget"/> pick the target (the game's hook), then
/// acquires the target and computes its offset. Main thread.
/// </summary>
public class VehicleCameraController : Component
{
    private Vector3 _fixedOffset;
    private float _yaw;
    private float _height;
    private bool _acquired;

    /// <summary>The followed object; null leaves the camera where it is.</summary>
    public SceneObject? Target { get; set; }

    public VehicleCameraMode Mode { get; set; } = VehicleCameraMode.SmoothFollow;

    /// <summary>The camera object moved by this controller; null uses the first child.</summary>
    public SceneObject? CameraObject { get; set; }

    /// <summary>Smooth follow: distance behind the target, world units.</summary>
    public float Distance { get; set; } = 7f;

    /// <summary>Smooth follow: height above the target, world units.</summary>
    public float Height { get; set; } = 2.8f;

    /// <summary>Smooth follow: how quickly the camera swings round behind the target (per second).</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>Smooth follow: how quickly it follows the target's height (per second).</summary>
    public float HeightDamping { get; set; } = 2f;

    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float LookHeight { get; set; } = 1f;

    /// <summary>Orbit: distance from the target.</summary>
    public float OrbitDistance { get; set; } = 9f;

    /// <summary>Orbit: angles in degrees (yaw about world up, pitch above the horizon).</summary>
    public float OrbitYaw { get; set; }

    public float OrbitPitch { get; set; } = 20f;

    /// <summary>Orbit: degrees per pixel of pointer drag.</summary>
    public float OrbitSensitivity { get; set; } = 0.3f;

    /// <summary>Orbit: where on the window (0..1 across and down) a drag must start to turn the orbit.</summary>
    public OrbitArea OrbitDragArea { get; set; } = new(0.25f, 0f, 0.75f, 1f);

    /// <summary>Follow and orbit: keep the camera in front of ground and walls (static colliders) between it and the target.</summary>
    public bool AvoidObstacles { get; set; } = true;

    /// <summary>How far the camera keeps from a surface it was pulled in front of, world units.</summary>
    public float ObstacleMargin { get; set; } = 0.4f;

    /// <summary>Hood: the camera's position in the target's local space.</summary>
    public Vector3 HoodOffset { get; set; } = new(0f, 1.5f, 0.6f);

    /// <summary>
    /// What else hides the target besides solid ground and fixed things (leafy canopies, which nothing collides
    /// with): asked every frame with the avoidance ray; null leaves only the physics world to ask.
    /// </summary>
    public ICameraOccluders? Occluders { get; set; }

    /// <summary>The offset from target to camera taken when the target was acquired (for the fixed mode).</summary>
    public Vector3 AcquiredOffset => _fixedOffset;

    protected override void WhenEnabled()
    {
        SetUpModes();
        ChooseTarget();
        AcquireTarget();
    }

    /// <summary>Prepares the camera modes; runs first when the controller is enabled.</summary>
    protected virtual void SetUpModes()
    {
        CameraObject ??= SceneObject.GetChild(0);
        _acquired = false;
    }

    /// <summary>
    /// The hook for picking the target: runs when the controller is enabled, after the modes are set up and
    /// before the target is acquired. The default keeps <see cref="Target"/> as the scene set it.
    /// </summary>
    protected virtual void ChooseTarget()
    {
    }

    /// <summary>Takes the current target: remembers the camera's offset from it and puts the camera in place at once.</summary>
    public void AcquireTarget()
    {
        var camera = CameraObject;
        if (Target == null || camera == null)
            return;
        _fixedOffset = camera.Position - Target.Position;
        var f = Target.Forward;
        _yaw = MathF.Atan2(f.X, f.Z);
        _height = Target.Position.Y + Height;
        _acquired = true;
        Follow(0f, snap: true);
    }

    /// <summary>Puts the camera in its place behind the target at once, without easing (after the target was moved far).</summary>
    public void SnapToTarget()
    {
        if (_acquired)
            Follow(0f, snap: true);
    }

    /// <summary>Moves on to the next camera mode (the camera button).</summary>
    public void NextMode()
    {
        Mode = (VehicleCameraMode)(((int)Mode + 1) % 4);
        Follow(0f, snap: true);
    }

    protected override void AfterFrame()
    {
        var input = Engine.Input;
        if (input.PointerWentDown)
        {
            // Only drags that start in the middle of the screen turn the orbit: the sides hold the driving controls.
            var size = input.WindowSize;
            float x = size.X > 0 ? input.Pointer.X / size.X : 0.5f;
            float y = size.Y > 0 ? input.Pointer.Y / size.Y : 0.5f;
            _orbitDrag = OrbitDragArea.Contains(new Vector2(x, y));
        }
        else if (!input.PointerHeld)
        {
            _orbitDrag = false;
        }

        if (Mode == VehicleCameraMode.Orbit && _orbitDrag)
        {
            // The first frame of a drag only takes the start point.
            var p = input.Pointer;
            if (!input.PointerWentDown)
                OrbitYaw += (p.X - _lastPointer.X) * OrbitSensitivity;
            _lastPointer = p;
        }

        Follow(Time.UnscaledDeltaTime, snap: false);
    }

    private static readonly Predicate<Collider> StaticOnly = static c => c.AttachedBody == null;

    private Vector2 _lastPointer;
    private bool _orbitDrag;

    private void Follow(float dt, bool snap)
    {
        var camera = CameraObject;
        var target = Target;
        if (camera == null || target == null)
            return;
        if (!_acquired)
        {
            AcquireTarget();
            return;
        }

        var pos = target.Position;
        switch (Mode)
        {
            case VehicleCameraMode.SmoothFollow:
            {
                var f = target.Forward;
                float wantedYaw = f.X * f.X + f.Z * f.Z > 1e-6f ? MathF.Atan2(f.X, f.Z) : _yaw;
                float wantedHeight = pos.Y + Height;
                if (snap)
                {
                    _yaw = wantedYaw;
                    _height = wantedHeight;
                }
                else
                {
                    _yaw = LerpAngle(_yaw, wantedYaw, 1f - MathF.Exp(-RotationDamping * dt));
                    _height += (wantedHeight - _height) * (1f - MathF.Exp(-HeightDamping * dt));
                }

                var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
                var place = pos - back * Distance;
                place.Y = _height;
                var lookAt = pos + new Vector3(0, LookHeight, 0);
                camera.Position = ClearOfObstacles(lookAt, place);
                Look(camera, lookAt);
                break;
            }

            case VehicleCameraMode.Orbit:
            {
                float yaw = OrbitYaw * (MathF.PI / 180f);
                float pitch = Math.Clamp(OrbitPitch, -10f, 85f) * (MathF.PI / 180f);
                var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
                var lookAt = pos + new Vector3(0, LookHeight, 0);
                camera.Position = ClearOfObstacles(lookAt, pos + dir * OrbitDistance);
                Look(camera, lookAt);
                break;
            }

            case VehicleCameraMode.Hood:
                camera.Position = target.TransformPoint(HoodOffset);
                camera.Rotation = target.Rotation;
                break;

            default:
                camera.Position = pos + _fixedOffset;
                Look(camera, pos + new Vector3(0, LookHeight, 0));
                break;
        }
    }

    /// <summary>The camera place, pulled in towards <paramref name="from"/> when something solid lies between them.</summary>
    private Vector3 ClearOfObstacles(Vector3 from, Vector3 place)
    {
        if (!AvoidObstacles || PhysicsWorld.Of(Engine) is not { } world)
            return place;
        var ray = place - from;
        float length = ray.Length();
        if (length < 1e-3f)
            return place;
        // Only the lie of the land and fixed things count: a towed trolley or a loose stone must not pull it in.
        float nearest = float.PositiveInfinity;
        if (world.Raycast(from, ray, length + ObstacleMargin, out var hit, PhysicsWorld.AllLayers, TriggerQuery.Ignore, null, StaticOnly))
            nearest = hit.Distance;
        if (Occluders != null)
            nearest = MathF.Min(nearest, Occluders.Nearest(from, ray / length, length + ObstacleMargin));
        if (float.IsPositiveInfinity(nearest))
            return place;
        float keep = MathF.Max(0.2f, nearest - ObstacleMargin);
        return from + ray / length * MathF.Min(keep, length);
    }

    private static void Look(SceneObject camera, Vector3 at)
    {
        var d = at - camera.Position;
        if (d.LengthSquared() > 1e-8f)
            camera.Rotation = SceneObject.LookRotation(d, Vector3.UnitY);
    }

    private static float LerpAngle(float from, float to, float t)
    {
        float delta = to - from;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        return from + delta * t;
    }
}

/// <summary>Things that hide a camera's target without being solid (leafy canopies); the game supplies them.</summary>
public interface ICameraOccluders
{
    /// <summary>
    /// Distance along the ray from <paramref name="from"/> in the unit <paramref name="direction"/> to the first
    /// occluder within <paramref name="maxDistance"/>, or positive infinity when none. Main thread, every frame:
    /// must not allocate.
    /// </summary>
    float Nearest(Vector3 from, Vector3 direction, float maxDistance);
}
