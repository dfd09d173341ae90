/*
 * Gives the tests a started engine with no window. The order in the constructor matters: the input
 * is installed and scene 0 registered before Start, which runs the build callback, so a test's
 * objects exist once the constructor returns.
 */
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Scenes;

namespace Backtrail.TouchControls.Tests;

/// <summary>A headless engine with the control input installed and a scene the test furnishes.</summary>
internal sealed class Rig : IDisposable
{
    public Rig(Action<Scene>? build = null)
    {
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        Host = new HeadlessHost(Engine);
        Input = ControlInput.Install(Engine);
        // Without a callback the scene is simply empty.
        Engine.Scenes.Table.Add(0, "controls", s => build?.Invoke(s));
        Engine.Start(0);
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public ControlInput Input { get; }

    public void Dispose() => Engine.Dispose();
}
