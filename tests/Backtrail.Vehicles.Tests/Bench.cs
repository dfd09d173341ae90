using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.TouchControls;

namespace Backtrail.Vehicles.Tests;

/// <summary>
/// A vehicle on a test bench: no physics world, so the body keeps whatever velocity the test gives it and the
/// adapter's mapping can be read straight off the controller. One physics step per frame.
/// </summary>
internal sealed class Bench : IDisposable
{
    public Bench(Action<VehicleInputAdapter>? setup = null)
    {
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        Host = new HeadlessHost(Engine, 0.02f);
        Controls = ControlInput.Install(Engine);
        Controls.Desktop.Enabled = false;
        Engine.Scenes.Table.Add(0, "bench", scene =>
        {
            Vehicle = VehicleAssembly.Build(scene, "car", Vector3.Zero, withInput: false);
            Adapter = new VehicleInputAdapter();
            setup?.Invoke(Adapter);
            Vehicle.SceneObject.AddComponent(Adapter);
        });
        Engine.Start(0);
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public ControlInput Controls { get; }

    public VehicleController Vehicle { get; private set; } = null!;

    public VehicleInputAdapter Adapter { get; private set; } = null!;

    /// <summary>Sets the body rolling along its heading at <paramref name="speed"/> (negative backwards).</summary>
    public void Rolling(float speed) => Vehicle.Body!.Velocity = Vehicle.SceneObject.Forward * speed;

    public void Dispose() => Engine.Dispose();
}
