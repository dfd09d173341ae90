/*
 * Checks where the vehicle camera ends up: which target it acquires, how it places itself in each
 * mode, how it reacts to drags and how it treats obstacles. Each test builds a small scene in a
 * Track callback, usually a rig object with a camera child and the controller, then finds the
 * controller again through the engine. It advances by steps or seconds and compares the camera's
 * position with one worked out from the controller's own settings, so most checks do not depend on
 * the default distances.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Vehicles.Tests.Camera;

public class CameraTests
{
    /// <summary>The game's kind of camera: picks an entry of its list in the hook, as the garage index would.</summary>
    private sealed class ListCamera : VehicleCameraController
    {
        public List<SceneObject> vehicles = new();
        public int Pick;
        /// <summary>
        /// Holds what Target was on entry to the hook, which shows whether something else had been
        /// acquired before the choice.
        /// </summary>
        public SceneObject? TargetWhenChosen;

        protected override void ChooseTarget()
        {
            TargetWhenChosen = Target;
            Target = vehicles[Pick];
        }
    }

    [Fact]
    public void The_target_chosen_in_the_hook_is_the_one_acquired_and_followed()
    {
        using var t = new Track((t, scene) =>
        {
            Track.Flat(scene);
            var rig = scene.CreateObject("rig");
            rig.CreateChild("camera");
            // The list is filled before the component joins the rig, because the hook indexes it
            // and needs entry 2 to exist.
            var camera = new ListCamera { Pick = 2 };
            for (int i = 0; i < 3; i++)
            {
                var v = scene.CreateObject("vehicle" + i);
                v.Position = new Vector3(i * 10f, 0, 0);
                camera.vehicles.Add(v);
            }

            rig.AddComponent(camera);
        });
        var cam = t.Engine.FindFirstComponent<ListCamera>()!;
        Assert.Null(cam.TargetWhenChosen);
        Assert.Same(cam.vehicles[2], cam.Target);
        // Vehicle 2 stands at x = 20. With only two steps, the camera must already be at its place
        // there rather than still easing over from the rig.
        t.Steps(2);
        var camPos = cam.CameraObject!.Position;
        var expected = cam.vehicles[2].Position - Vector3.UnitZ * cam.Distance + Vector3.UnitY * cam.Height;
        Assert.True(Vector3.Distance(camPos, expected) < 0.01f, $"camera at {camPos}, expected behind the third vehicle at {expected}");
    }

    /// <summary>
    /// Changes distance, height and heading after the start, so the camera has to travel to a new
    /// place and cannot pass on its initial one.
    /// </summary>
    [Fact]
    public void Smooth_follow_keeps_behind_a_turning_target_and_honours_a_raised_distance_and_height()
    {
        using var t = new Track((t, scene) =>
        {
            Track.Flat(scene);
            var target = scene.CreateObject("target");
            var rig = scene.CreateObject("rig");
            rig.CreateChild("camera");
            rig.AddComponent(new VehicleCameraController { Target = target });
        });
        var cam = t.Engine.FindFirstComponent<VehicleCameraController>()!;
        cam.Distance += 3f;
        cam.Height += 1f;
        cam.Target!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // now facing +X
        // Long enough for the smoothing to die out; the remaining error may be 0.05 units.
        t.Seconds(5);
        var offset = cam.CameraObject!.Position - cam.Target.Position;
        // Facing +X, behind means -X, so the whole distance shows up in X and nothing in Z.
        Assert.True(Vector3.Distance(offset, new Vector3(-cam.Distance, cam.Height, 0)) < 0.05f, $"offset {offset}");
        var look = Vector3.Normalize(cam.Target.Position + Vector3.UnitY * cam.LookHeight - cam.CameraObject.Position);
        // A dot product of 0.999 allows about 2.6° between the view direction and the line to the
        // look point.
        Assert.True(Vector3.Dot(cam.CameraObject.Forward, look) > 0.999f, "the camera does not look at the target");
    }

    [Theory]
    [InlineData(VehicleCameraMode.Hood)]
    [InlineData(VehicleCameraMode.Orbit)]
    [InlineData(VehicleCameraMode.Fixed)]
    public void Other_modes_place_the_camera_relative_to_the_target(VehicleCameraMode mode)
    {
        using var t = new Track((t, scene) =>
        {
            var target = scene.CreateObject("target");
            target.Position = new Vector3(5, 0, 5);
            var rig = scene.CreateObject("rig");
            // Its place relative to the target, (5, 3, -2) - (5, 0, 5) = (0, 3, -7), is the offset
            // that Fixed mode has to keep.
            rig.CreateChild("camera").Position = new Vector3(5, 3, -2);
            rig.AddComponent(new VehicleCameraController { Target = target, Mode = mode });
        });
        var cam = t.Engine.FindFirstComponent<VehicleCameraController>()!;
        // Moved after the start, so a camera that stayed where it was fails in each mode.
        cam.Target!.Position += new Vector3(10, 0, 0);
        t.Steps(1);
        var offset = cam.CameraObject!.Position - cam.Target.Position;
        switch (mode)
        {
            case VehicleCameraMode.Hood:
                // The target is not rotated, so its local hood offset can be compared with a world
                // offset directly.
                Assert.True(Vector3.Distance(offset, cam.HoodOffset) < 1e-3f, $"hood offset {offset}");
                break;
            case VehicleCameraMode.Orbit:
                // Only the length is checked, which holds whatever the orbit angles are.
                Assert.Equal(cam.OrbitDistance, offset.Length(), 3);
                break;
            default:
                Assert.True(Vector3.Distance(offset, new Vector3(0, 3, -7)) < 1e-3f, $"fixed offset {offset}");
                break;
        }
    }

    [Theory]
    [InlineData(640f, 360f, true)]   // the middle of the window
    [InlineData(190f, 530f, false)]  // on the steering stick
    public void Orbit_turns_with_drags_that_start_in_the_middle_only(float startX, float startY, bool turns)
    {
        using var t = new Track((t, scene) =>
        {
            var target = scene.CreateObject("target");
            var rig = scene.CreateObject("rig");
            rig.CreateChild("camera");
            rig.AddComponent(new VehicleCameraController { Target = target, Mode = VehicleCameraMode.Orbit });
        });
        var cam = t.Engine.FindFirstComponent<VehicleCameraController>()!;
        var input = t.Engine.Input;
        input.Pointer = new Vector2(startX, startY);
        input.SetPointerDown(true);
        // The press needs a step of its own: it fixes where the drag began before the pointer
        // moves.
        t.Steps(1);
        input.Pointer = new Vector2(startX + 100f, startY);
        t.Steps(1);
        // A drag of 100 pixels turns the yaw by 100 times the sensitivity; one begun on the stick
        // belongs to the stick and leaves the yaw at 0.
        Assert.Equal(turns ? 100f * cam.OrbitSensitivity : 0f, cam.OrbitYaw, 3);
    }
}

public class CameraObstacleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_follow_camera_stays_in_front_of_a_wall_behind_the_target(bool avoid)
    {
        using var t = new Track((t, scene) =>
        {
            Track.Flat(scene);
            var wall = scene.CreateObject("wall");
            wall.Position = new Vector3(0, 2, -4); // between the target and its camera place 7 behind
            wall.AddComponent(new Backtrail.Engine.Physics.BoxCollider { Size = new Vector3(20, 6, 0.5f) });
            // A loose body (a towed trolley) just behind the target does not pull the camera in.
            var trolley = scene.CreateObject("trolley");
            // Fills z -2.5 to -1.5, closer to the target than the wall.
            trolley.Position = new Vector3(0, 1, -2);
            trolley.AddComponent(new Backtrail.Engine.Physics.BoxCollider { Size = new Vector3(2, 2, 1) });
            trolley.AddComponent(new Backtrail.Engine.Physics.RigidBody { UseGravity = false });
            var target = scene.CreateObject("target");
            var rig = scene.CreateObject("rig");
            rig.CreateChild("camera");
            rig.AddComponent(new VehicleCameraController { Target = target, AvoidObstacles = avoid });
        });
        var cam = t.Engine.FindFirstComponent<VehicleCameraController>()!;
        t.Steps(3);
        float z = cam.CameraObject!.Position.Z;
        if (avoid)
            Assert.True(z > -3.75f && z < -3f, $"the camera should sit just in front of the wall, at z {z}");
        else
            Assert.Equal(-cam.Distance, z, 3);
    }
}
