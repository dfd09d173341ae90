using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Counts the trigger reports its object receives, per phase, with the step they came in.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<(TriggerPhase Phase, string Other, long Frame)> Reports = new();

        public int Count(TriggerPhase phase) => Reports.Count(r => r.Phase == phase);

        protected override void TriggerEntered(Collider other) => Reports.Add((TriggerPhase.Entered, other.SceneObject.Name, Time.FrameCount));

        protected override void TriggerStaying(Collider other) => Reports.Add((TriggerPhase.Staying, other.SceneObject.Name, Time.FrameCount));

        protected override void TriggerLeft(Collider other) => Reports.Add((TriggerPhase.Left, other.SceneObject.Name, Time.FrameCount));
    }

    /// <summary>Removes the collider it touches on entry, as the game's "once" triggers do.</summary>
    private sealed class RemoveOnEntry : Component
    {
        public bool Deactivate;

        protected override void TriggerEntered(Collider other)
        {
            if (Deactivate)
                other.SceneObject.SetActive(false);
            else
                other.Destroy();
        }
    }

    /// <summary>A trigger box at z = 10 and a gravity-free body sliding along +Z through it at 5 u/s.</summary>
    private static (PhysicsFixture F, SceneObject Zone, RigidBody Body) Crossing(Action<SceneObject, SceneObject>? furnish = null)
    {
        var f = new PhysicsFixture();
        var zone = f.Scene.CreateObject("zone");
        zone.Position = new Vector3(0, 0, 10);
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
        var car = f.Scene.CreateObject("car");
        var body = car.AddComponent(new RigidBody { UseGravity = false });
        var chassis = car.CreateChild("chassis");
        chassis.AddComponent(new BoxCollider());
        furnish?.Invoke(zone, car);
        body.Velocity = new Vector3(0, 0, 5);
        return (f, zone, body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // swept for continuous collision, which asks about the same pairs again in each step
    public void Entry_is_reported_once_stay_every_step_inside_and_leaving_once_to_both_objects(bool swept)
    {
        Recorder onZone = null!, onCar = null!;
        var (f, _, body) = Crossing((zone, car) =>
        {
            onZone = zone.AddComponent(new Recorder());
            onCar = car.AddComponent(new Recorder());
        });
        using var _f = f;
        body.ContinuousCollision = swept;
        f.Steps(200); // 4 s: 20 m, through the zone and out

        // Independent count: the 1-unit box overlaps the 4-unit zone while |z - 10| < 2.5, i.e. for 5 m at 0.1 m a step.
        Assert.Equal(1, onZone.Count(TriggerPhase.Entered));
        Assert.Equal(1, onZone.Count(TriggerPhase.Left));
        Assert.InRange(onZone.Count(TriggerPhase.Staying), 49, 51);
        var stays = onZone.Reports.Where(r => r.Phase == TriggerPhase.Staying).Select(r => r.Frame).ToList();
        Assert.Equal(stays.Count, stays.Distinct().Count());
        Assert.Equal(stays[^1] - stays[0] + 1, stays.Count); // no step without a stay report
        Assert.All(onZone.Reports, r => Assert.Equal("chassis", r.Other));
        // The body's own object hears about it too, although the collider is on a child.
        Assert.Equal(onZone.Reports.Select(r => (r.Phase, r.Frame)), onCar.Reports.Select(r => (r.Phase, r.Frame)));
        Assert.All(onCar.Reports, r => Assert.Equal("zone", r.Other));
    }

    [Fact]
    public void Leaving_and_coming_back_is_a_second_entry()
    {
        Recorder onZone = null!;
        var (f, _, body) = Crossing((zone, _) => onZone = zone.AddComponent(new Recorder()));
        using var _f = f;
        f.Steps(200);
        body.Velocity = new Vector3(0, 0, -5);
        f.Steps(200);
        Assert.Equal(2, onZone.Count(TriggerPhase.Entered));
        Assert.Equal(2, onZone.Count(TriggerPhase.Left));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_removed_inside_the_entry_report_stops_reporting_at_once(bool deactivate)
    {
        Recorder afterRemover = null!, onZone = null!;
        var (f, zone, _) = Crossing((zone, car) =>
        {
            car.AddComponent(new RemoveOnEntry { Deactivate = deactivate });
            afterRemover = car.AddComponent(new Recorder());
            onZone = zone.AddComponent(new Recorder());
        });
        using var _f = f;
        f.Steps(200);
        Assert.Empty(afterRemover.Reports);
        // The zone heard the entry before the car's component removed it, and nothing after.
        Assert.Equal(new[] { TriggerPhase.Entered }, onZone.Reports.Select(r => r.Phase));
        Assert.Equal(0, f.World.TriggerContactCount);
        Assert.Equal(deactivate, zone.GetComponent<BoxCollider>() != null);
    }

    [Fact]
    public void Colliders_of_inactive_objects_take_no_part_until_activated()
    {
        Recorder onZone = null!;
        var (f, zone, body) = Crossing((zone, _) =>
        {
            onZone = zone.AddComponent(new Recorder());
            zone.SetActive(false);
        });
        using var _f = f;
        f.Steps(200);
        Assert.Empty(onZone.Reports);

        zone.SetActive(true);
        body.Velocity = new Vector3(0, 0, -5);
        f.Steps(200);
        Assert.Equal(1, onZone.Count(TriggerPhase.Entered));
    }

    [Fact]
    public void A_body_resting_in_a_trigger_does_not_fall_asleep_and_keeps_reporting()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Scene.CreateObject("zone");
        zone.Position = new Vector3(0, 1, 0);
        var stays = zone.AddComponent(new Recorder());
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
        var (_, inside) = f.Box("inside", new Vector3(0, 0.5f, 0));
        var (_, outside) = f.Box("outside", new Vector3(20, 0.5f, 0));
        f.Steps(300); // 6 s at rest, far past the usual second before sleep
        Assert.True(outside.IsSleeping, "the control body should have fallen asleep");
        Assert.False(inside.IsSleeping, "the body in the trigger fell asleep");
        var last = stays.Reports.Where(r => r.Phase == TriggerPhase.Staying).Select(r => r.Frame).TakeLast(100).ToList();
        Assert.Equal(100, last.Count);
        Assert.Equal(f.Engine.Time.FrameCount, last[^1]);
    }

    [Fact]
    public void Nothing_steps_or_reports_at_time_scale_zero()
    {
        Recorder onZone = null!;
        var (f, _, body) = Crossing((zone, _) => onZone = zone.AddComponent(new Recorder()));
        using var _f = f;
        f.Steps(100); // inside the zone now
        int reports = onZone.Reports.Count;
        var at = body.SceneObject.Position;
        f.Engine.Time.Scale = 0;
        f.Steps(100);
        Assert.Equal(at, body.SceneObject.Position);
        Assert.Equal(reports, onZone.Reports.Count);
    }
}
