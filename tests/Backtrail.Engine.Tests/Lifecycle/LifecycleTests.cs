using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Lifecycle;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Events = new();

        protected override void WhenCreated() => Events.Add("created");

        protected override void WhenEnabled() => Events.Add("enabled");

        protected override void WhenStarted() => Events.Add("started");

        protected override void EveryFrame() => Events.Add("frame");

        protected override void WhenDisabled() => Events.Add("disabled");
    }

    [Fact]
    public void Enable_runs_inside_activation_and_start_before_first_frame()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("thing");
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        Assert.Empty(rec.Events);

        obj.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, rec.Events);

        t.Host.Step();
        Assert.Equal(new[] { "created", "enabled", "started", "frame" }, rec.Events);
    }
}
