/*
 * Checks, for each vehicle in the catalogue, that the scene reuses meshes prepared earlier on
 * another thread instead of making new ones. The test prepares the models, looks up the prepared
 * sets, builds the vehicle in a test engine, then gathers the meshes drawn under the vehicle and
 * its trolley by object name. Each is compared by reference with the prepared mesh and by content
 * with one generated on the spot.
 */
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.Vehicle;

/// <summary>
/// A launch straight into a level makes the vehicles' models on a worker while the window opens; the scene built
/// after it must draw those very models, and they must be the vehicle's own.
/// </summary>
public class VehicleModelsAheadTests
{
    public static TheoryData<int> Vehicles()
    {
        // One row per catalogue index, so a vehicle added to the catalogue is tested without a
        // change here.
        var data = new TheoryData<int>();
        for (int i = 0; i < VehicleCatalog.Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public async Task A_vehicle_built_after_its_models_were_made_on_a_worker_draws_them(int index)
    {
        // The wait turns a stuck worker into a failure after 30 seconds, and rethrows an exception
        // from the worker here.
        await Task.Run(VehicleFactory.MakeModels).WaitAsync(TimeSpan.FromSeconds(30));
        var look = VehicleCatalog.Get(index).Look;
        var ahead = VehicleMeshes.Of(look);
        var (trolleyFrame, trolleyLoad) = VehicleModels.TrolleyMeshes();

        BuiltVehicle built = null!;
        using var game = new GameTestEngine(s => built = VehicleFactory.Build(s, index));
        game.Start(2);

        // Every model the vehicle and its trolley draw, by object name, against the same model made afresh here.
        var expected = new Dictionary<string, (MeshData? Ahead, MeshParts Fresh)>
        {
            // The object name is the key, so renaming a scene object makes its entry fail the
            // count check below.
            ["mygeep"] = (ahead.Body, VehicleModels.Body(look)),
            ["tyre"] = (ahead.Wheel, VehicleModels.Wheel(look)),
            ["brake lights"] = (ahead.BrakeLights, VehicleModels.TailLamps(look, Palette.BrakeLight, 0.86f)),
            ["handbrake lights"] = (ahead.HandbrakeLights, VehicleModels.TailLamps(look, Palette.HandbrakeLight, 0.55f)),
            ["geep"] = (ahead.Wreck, VehicleModels.Wreck(look)),
            ["fireball"] = (ahead.Fireball, VehicleFactory.Fireball()),
        };
        var drawn = Renderers(built.Root).Concat(Renderers(built.Trolley)).ToList();
        foreach (var (name, (model, parts)) in expected)
        {
            var fresh = parts.ToMeshData();
            var on = drawn.Where(d => d.Name == name).ToList();
            Assert.True(on.Count > 0, $"vehicle {index} has a '{name}' model");
            foreach (var d in on)
            {
                // The reference check shows the prepared mesh is used; the content checks show it
                // was made from this vehicle's look and not another's.
                Assert.Same(model, d.Mesh);
                Assert.Equal(fresh.Positions, d.Mesh.Positions);
                Assert.Equal(fresh.Indices, d.Mesh.Indices);
                Assert.Equal(fresh.Colors, d.Mesh.Colors);
            }
        }

        // Single throws when the name is missing or occurs twice, so it also checks that there is
        // exactly one of each.
        Assert.Same(trolleyFrame, drawn.Single(d => d.Name == "trolley frame").Mesh);
        Assert.Same(trolleyLoad, drawn.Single(d => d.Name == "trolley load").Mesh);
    }

    private static IEnumerable<(string Name, MeshData Mesh)> Renderers(SceneObject root)
    {
        var found = new List<(string, MeshData)>();
        root.VisitHierarchy(o =>
        {
            if (o.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
                found.Add((o.Name, mesh));
        });
        return found;
    }
}
