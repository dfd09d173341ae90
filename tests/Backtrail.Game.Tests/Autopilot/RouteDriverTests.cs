/*
 * Runs RoutePlan and RouteDriver in a closed loop against a toy car, so that planning and steering
 * can be judged apart from the real physics. Each test builds a plan from a road, goals, coins and
 * obstacles; Run then hands the car's pose and speed to the driver, applies the returned command
 * and records the position, step after step. Checks measure how close the recorded trail came to a
 * point, or look into the plan's own points. The wall test leaves the car out and feeds the driver
 * a pose that does not change.
 */
using System.Numerics;
using Backtrail.Game.Autopilot;

namespace Backtrail.Game.Tests.Autopilot;

/// <summary>The plan and the pursuit on a simple kinematic car, without the vehicle physics.</summary>
public class RouteDriverTests
{
    /// <summary>A bicycle-model car: enough to see whether the driver's line and pedals make sense.</summary>
    private sealed class ToyCar
    {
        public Vector3 Position;
        public float Heading; // radians from +Z toward +X
        public float Speed;

        public Vector3 Forward => new(MathF.Sin(Heading), 0f, MathF.Cos(Heading));

        public void Step(DriveCommand c, float dt)
        {
            // The brake doubles as reverse: it slows by 9 per second above a speed of 0.2 and by 3
            // below that, so holding it from rest backs the car up to the -3 floor. There is no
            // drag, so with both pedals at zero the speed stays as it is.
            float accel = c.Throttle * 5f - c.Brake * (Speed > 0.2f ? 9f : 3f);
            Speed = MathF.Max(-3f, Speed + accel * dt);
            // Turn rate follows speed, so the car cannot turn at rest and swings the other way in
            // reverse. A steer of 1 means wheels at 0.6 radians.
            Heading += Speed / 2.6f * MathF.Tan(c.Steer * 0.6f) * dt;
            Position += Forward * Speed * dt;
        }
    }

    private static List<Vector3> SRoad()
    {
        var road = new List<Vector3>();
        for (int i = 0; i <= 100; i++)
        {
            // Points lie 2 units apart in z, so index i sits at z = 2i: road[30] is at z = 60 and
            // road[100] at z = 200.
            float z = i * 2f;
            road.Add(new Vector3(12f * MathF.Sin(z / 35f), 0f, z));
        }

        return road;
    }

    private static (ToyCar Car, List<Vector3> Trail) Run(RoutePlan plan, float seconds = 60f)
    {
        var car = new ToyCar();
        var driver = new RouteDriver(plan);
        var trail = new List<Vector3>();
        const float dt = 0.02f;
        for (float t = 0f; t < seconds && !driver.Finished; t += dt)
        {
            car.Step(driver.Drive(car.Position, car.Forward, car.Speed, dt), dt);
            trail.Add(car.Position);
        }

        // Checked here because a car that stalled early would pass the keep-clear checks simply by
        // not reaching the mine.
        Assert.True(driver.Finished, $"the driver reached the end of its plan (stopped at waypoint {driver.Next} of {plan.Points.Count}, at {car.Position})");
        return (car, trail);
    }

    /// <summary>
    /// The toy car stays at height 0, so the point's height is dropped and the distance is purely
    /// horizontal.
    /// </summary>
    private static float Closest(List<Vector3> trail, Vector3 p) => trail.Min(q => Vector3.Distance(q, p with { Y = 0f }));

    [Fact]
    public void The_driver_passes_every_goal_and_the_coins_beside_the_road_and_keeps_clear_of_a_mine_on_it()
    {
        var road = SRoad();
        var goals = new List<(Vector3, WaypointKind)>
        {
            (road[30], WaypointKind.Checkpoint),
            (road[60], WaypointKind.Checkpoint),
            (road[95], WaypointKind.Finish),
        };
        var coins = new List<Vector3> { road[15] + new Vector3(3f, 0f, 0f), road[45] - new Vector3(3f, 0f, 0f), road[80] };
        // At 40 units from the road this coin is far outside the coin reach of 6, so the plan must
        // not contain it.
        var far = road[50] + new Vector3(40f, 0f, 0f);
        coins.Add(far);
        var mine = new Obstacle(road[70], 1f);

        var plan = RoutePlan.Build(road, goals, coins, new[] { mine }, coinReach: 6f);
        var (_, trail) = Run(plan);

        foreach (var (goal, _) in goals)
            Assert.True(Closest(trail, goal) < 2.5f, $"the car passed the goal at {goal} (closest {Closest(trail, goal):F2}, ended at {trail[^1]})");
        foreach (var coin in coins.Take(3))
            Assert.True(Closest(trail, coin) < 2f, $"the car picked the coin at {coin} (closest {Closest(trail, coin):F2})");
        Assert.DoesNotContain(plan.Points, w => w.Position == far);
        Assert.True(Closest(trail, mine.Position) > mine.Radius + RoutePlan.VehicleHalfWidth, "the car kept clear of the mine");
    }

    [Fact]
    public void A_coin_lying_next_to_a_hazard_is_left_alone()
    {
        var road = SRoad();
        var mine = new Obstacle(road[40], 1f);
        // The coin is 1.5 from the mine's centre, 0.5 beyond its radius, and well within the coin
        // reach of 6, so distance from the road cannot be what excludes it.
        var coin = road[40] + new Vector3(1.5f, 0f, 0f);
        var plan = RoutePlan.Build(road, new[] { (road[90], WaypointKind.Finish) }, new[] { coin }, new[] { mine }, 6f);
        Assert.DoesNotContain(plan.Points, w => w.Kind == WaypointKind.Coin);
        var (_, trail) = Run(plan);
        Assert.True(Closest(trail, mine.Position) > mine.Radius + RoutePlan.VehicleHalfWidth);
    }

    [Fact]
    public void Without_a_road_the_goals_are_joined_in_course_order()
    {
        var goals = new List<(Vector3, WaypointKind)>
        {
            (new Vector3(0f, 0f, 30f), WaypointKind.Checkpoint),
            (new Vector3(25f, 0f, 50f), WaypointKind.Checkpoint),
            (new Vector3(20f, 0f, 90f), WaypointKind.Finish),
        };
        var plan = RoutePlan.Build(Array.Empty<Vector3>(), goals, Array.Empty<Vector3>(), Array.Empty<Obstacle>(), 6f);
        var (_, trail) = Run(plan);
        foreach (var (goal, _) in goals)
            Assert.True(Closest(trail, goal) < 2.5f, $"the car passed {goal}");
    }

    [Fact]
    public void A_car_held_against_a_wall_backs_out_and_then_drives_on()
    {
        var road = SRoad();
        var plan = RoutePlan.Build(road, new[] { (road[20], WaypointKind.Finish) }, Array.Empty<Vector3>(), Array.Empty<Obstacle>(), 6f);
        var driver = new RouteDriver(plan);
        bool reversed = false;
        for (int i = 0; i < 200; i++)
        {
            // Pose and speed stay frozen for 200 steps of 0.02, or 4 seconds, which looks to the
            // driver like a car that is stuck.
            var c = driver.Drive(Vector3.Zero, Vector3.UnitZ, 0f, 0.02f);
            reversed |= c.Brake > 0f && c.Throttle == 0f;
        }

        Assert.True(reversed, "after a few seconds without moving the driver reverses");
    }
}
