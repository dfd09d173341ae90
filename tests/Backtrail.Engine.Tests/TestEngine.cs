/*
 * Sets up a started engine for a test: scene 0 is built by the test's own action, and scene 1 is
 * empty so that a test has something to load. Both go into the table before Start(0), which needs
 * its scene there.
 */
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests;

/// <summary>A quiet engine with a headless host and one scene built by the test.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(Action<Scene>? build = null, float frameSeconds = 1f / 60f)
    {
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        Host = new HeadlessHost(Engine, frameSeconds);
        Engine.Scenes.Table.Add(0, "test", s => build?.Invoke(s));
        Engine.Scenes.Table.Add(1, "other", _ => { });
        Engine.Start(0);
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    /// <summary>
    /// Looked up on every read, so after a load it gives the scene that is current then.
    /// </summary>
    public Scene Scene => Engine.Scenes.Current!;

    public void Dispose() => Engine.Dispose();
}
