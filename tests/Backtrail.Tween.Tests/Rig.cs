/*
 * Gives each tween test a complete engine without a window, advanced by hand in fixed steps. The
 * constructor registers the scenes, starts the first one and then fetches the tween system, so a
 * test can use Scroll and Tweens right away. Disposing the rig disposes the engine.
 */
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Tween.Tests;

/// <summary>A quiet engine on simulated 1/50 s frames with one scroll view whose content is wider than it.</summary>
internal sealed class Rig : IDisposable
{
    public const float Frame = 0.02f;

    public Rig()
    {
        // Kept off standard error, yet tests can still read the lines through Log.Texts.
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        Host = new HeadlessHost(Engine, Frame);
        Engine.Scenes.Table.Add(0, "tween", scene =>
        {
            var root = scene.CreateObject("canvas");
            root.AddComponent<Canvas>();
            var view = root.CreateChild("list");
            view.AddComponent<UiRect>().Place(new(0.5f, 0.5f), default, new(400, 100));
            var content = view.CreateChild("content");
            // Content 1200 wide in a view 400 wide leaves 800 to scroll.
            var rect = content.AddComponent<UiRect>().Place(new(0, 0.5f), default, new(1200, 100));
            Scroll = view.AddComponent(new ScrollView { Content = rect });
        });
        Engine.Scenes.Table.Add(1, "other", _ => { });
        Engine.Start(0);
        Tweens = TweenSystem.Of(Engine);
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public TweenSystem Tweens { get; }

    /// <summary>
    /// Assigned by the scene builder when the constructor starts scene 0, hence the null-forgiving
    /// start value.
    /// </summary>
    public ScrollView Scroll { get; private set; } = null!;

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Engine.Dispose();
}
