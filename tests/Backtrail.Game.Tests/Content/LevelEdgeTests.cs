/*
 * Drives a car at full throttle towards the border of several levels and checks that the edge
 * holds it in. The theory builds a level and a car in a test engine, places the car near the
 * border facing out, holds the throttle for 15 simulated seconds and records how far out it got. A
 * second check on the distance driven keeps a stuck car from passing.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.TouchControls;

namespace Backtrail.Game.Tests.Content;

/// <summary>Regression: a car could drive over the ridge at a level's edge into the empty fog beyond.</summary>
public class LevelEdgeTests
{
    public static TheoryData<int, int, float> Runs => new()
    {
        // mode, level, heading out of the level (degrees from +Z towards +X)
        { 0, 0, 90f },
        { 0, 2, 0f },
        { 1, 3, 270f },
        { 2, 1, 180f },
        { 3, 4, 45f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_car_at_full_throttle_towards_the_edge_stays_inside_the_level(int mode, int level, float heading)
    {
        BuiltLevel built = null!;
        BuiltVehicle car = null!;
        using var game = new GameTestEngine(s =>
        {
            built = LevelBuilder.Load(s, LevelLoader.LevelPath(mode, level), "level", s.Engine.Log);
            car = VehicleFactory.Build(s, 0);
        }, frameSeconds: 0.02f);
        PhysicsWorld.Install(game.Engine);
        var controls = ControlInput.Install(game.Engine);
        game.Start(2);

        // Start 50 m inside the border, on the line from the centre out through it.
        var t = built.Terrain;
        float a = heading * MathF.PI / 180f;
        var outward = new Vector2(MathF.Sin(a), MathF.Cos(a));
        // Scales the unit direction until it meets the nearer border; the vector's Y holds world
        // Z. With half sizes of 120, heading 45 gives 120 / 0.707 = 169.7. At heading 90 the Z
        // part is almost zero, so the 1e-3 floor makes its quotient huge and X decides.
        float reach = MathF.Min(t.HalfX / MathF.Max(MathF.Abs(outward.X), 1e-3f), t.HalfZ / MathF.Max(MathF.Abs(outward.Y), 1e-3f));
        var p = outward * (reach - 50f);
        car.Root.LocalPosition = new Vector3(p.X, t.HeightAt(p.X, p.Y) + 1.2f, p.Y);
        car.Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
        car.Root.SetActive(true);
        game.Host.RunSeconds(1);

        controls.Script.SetAxis("Vertical", 1f);
        float farthest = 0f;
        for (int i = 0; i < 30; i++)
        {
            game.Host.RunSeconds(0.5);
            var at = car.Root.Position;
            // Keeps the worst sample, as a share of the half size on either axis, so a car that
            // crosses and rolls back still counts.
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(at.X) / t.HalfX, MathF.Abs(at.Z) / t.HalfZ));
        }

        Assert.True(farthest < 0.97f, $"the car got to {farthest:P0} of the way to the level's edge, over the ridge");
        var end = car.Root.Position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), p) > 10f, "the car really drove towards the edge");
    }
}
