using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Lifecycle;

public class LifecycleTests
{
    /// <summary>Records every callback into a shared journal so orders across components can be checked.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Journal = new();
        public string Id = "";
        public Action<Recorder>? OnEnabledDo;

        private void Note(string what) => Journal.Add(Id.Length == 0 ? what : $"{Id}.{what}");

        protected override void WhenCreated() => Note("created");

        protected override void WhenEnabled()
        {
            Note("enabled");
            OnEnabledDo?.Invoke(this);
        }

        protected override void WhenStarted() => Note("started");

        protected override void EveryPhysicsStep() => Note("step");

        protected override void EveryFrame() => Note("frame");

        protected override void AfterFrame() => Note("after");

        protected override void DrawGui() => Note("gui");

        protected override void WhenDisabled() => Note("disabled");

        protected override void WhenDestroyed() => Note("destroyed");
    }

    [Fact]
    public void Activation_creates_and_enables_inside_the_call_and_starts_before_the_first_frame()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("thing");
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        Assert.Empty(rec.Journal);

        obj.SetActive(true);
        Assert.Equal(new[] { "created", "enabled" }, rec.Journal);

        t.Host.Step();
        Assert.Equal("started", rec.Journal[2]);
        Assert.Contains("frame", rec.Journal);
        Assert.True(rec.Journal.IndexOf("frame") < rec.Journal.IndexOf("after") && rec.Journal.IndexOf("after") < rec.Journal.IndexOf("gui"),
            "frame, after-frame and GUI pass run in that order: " + string.Join(",", rec.Journal));
    }

    [Fact]
    public void Created_runs_once_and_started_once_across_reactivation()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("thing");
        var rec = obj.AddComponent<Recorder>();
        t.Host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        t.Host.Step();

        Assert.Equal(1, rec.Journal.Count(e => e == "created"));
        Assert.Equal(1, rec.Journal.Count(e => e == "started"));
        Assert.Equal(2, rec.Journal.Count(e => e == "enabled"));
        Assert.Equal(1, rec.Journal.Count(e => e == "disabled"));
    }

    [Fact]
    public void Starts_of_a_frame_come_after_all_enables_of_that_frame()
    {
        var journal = new List<string>();
        using var t = new TestEngine(scene =>
        {
            scene.CreateObject("a").AddComponent(new Recorder { Id = "a", Journal = journal });
            scene.CreateObject("b").AddComponent(new Recorder { Id = "b", Journal = journal });
        });
        t.Host.Step();

        int lastEnable = Math.Max(journal.IndexOf("a.enabled"), journal.IndexOf("b.enabled"));
        int firstStart = Math.Min(journal.IndexOf("a.started"), journal.IndexOf("b.started"));
        Assert.True(lastEnable < firstStart, string.Join(",", journal));
    }

    [Fact]
    public void A_component_enabled_by_another_enable_sees_its_effects_on_the_next_line()
    {
        // The level controller activates the vehicle and reads what the vehicle's handler published.
        string? seen = null;
        Recorder? vehicleHandler = null;
        using var t = new TestEngine(scene =>
        {
            var vehicle = scene.CreateObject("vehicle");
            vehicle.SetActive(false);
            vehicleHandler = vehicle.AddComponent(new Recorder { Id = "handler" });
            var controller = scene.CreateObject("controller").AddComponent(new Recorder { Id = "controller" });
            controller.OnEnabledDo = _ =>
            {
                vehicle.SetActive(true);
                seen = vehicleHandler.Journal.LastOrDefault();
            };
        });

        Assert.Equal("handler.enabled", seen);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_own_flag()
    {
        using var t = new TestEngine();
        var parent = t.Scene.CreateObject("parent");
        var child = parent.CreateChild("child");
        var rec = child.AddComponent<Recorder>();
        child.SetActive(false);
        parent.SetActive(false);
        rec.Journal.Clear();
        child.SetActive(true);

        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(rec.Journal);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("enabled", rec.Journal.Last());
    }

    [Fact]
    public void Disabled_component_gets_no_frame_callbacks_and_is_not_found()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("thing");
        var rec = obj.AddComponent<Recorder>();
        t.Host.Step();
        rec.Journal.Clear();
        rec.Enabled = false;
        t.Host.RunFrames(3);

        Assert.Equal(new[] { "disabled" }, rec.Journal);
        Assert.Null(t.Engine.FindFirstComponent<Recorder>());
    }

    [Theory]
    [InlineData(false)] // off and on again before the callback lists drop it
    [InlineData(true)] // off for frames in between, so the lists drop it and take it in again
    public void A_component_switched_off_and_on_again_gets_one_callback_a_frame(bool framesBetween)
    {
        using var t = new TestEngine();
        var first = t.Scene.CreateObject("first").AddComponent<Recorder>();
        var second = t.Scene.CreateObject("second").AddComponent<Recorder>();
        var journal = new List<string>();
        first.Journal = second.Journal = journal;
        first.Id = "a";
        second.Id = "b";
        t.Host.Step();

        for (int round = 0; round < 3; round++)
        {
            first.Enabled = false;
            if (framesBetween)
                t.Host.RunFrames(2);
            first.Enabled = true;
            journal.Clear();
            t.Host.Step();
            Assert.Equal(1, journal.Count(e => e == "a.frame"));
            Assert.Equal(1, journal.Count(e => e == "b.frame"));
            Assert.Equal(journal.Count(e => e == "b.after"), journal.Count(e => e == "a.after"));
        }
    }

    // A level keeps components that were switched off before their start (the levels not shown); passes that can
    // start nothing skip them. Whatever the frames in between, a component is started once, when it is next on,
    // alone or with others, and where its first switching on placed it among those waiting: before one switched on
    // after it.
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void A_component_switched_off_before_its_start_starts_once_when_on_again_in_its_first_place(int framesOff, bool offAgainFirst)
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var early = t.Scene.CreateObject("early").AddComponent<Recorder>();
        early.Journal = journal;
        early.Id = "early";
        early.Enabled = false; // before the first pass: it has not started
        var steady = t.Scene.CreateObject("steady").AddComponent<Recorder>();
        steady.Journal = journal;
        steady.Id = "steady";
        t.Host.Step();
        Assert.Contains("steady.started", journal);
        Assert.DoesNotContain("early.started", journal);

        if (offAgainFirst)
        {
            // On and off again within a frame: it is listed twice, and must still start once.
            early.Enabled = true;
            early.Enabled = false;
        }

        t.Host.RunFrames(framesOff);
        Assert.DoesNotContain("early.started", journal);

        // A started component switched off and on meanwhile has nothing left to start.
        steady.Enabled = false;
        steady.Enabled = true;
        journal.Clear();
        if (framesOff == 0)
        {
            var late = t.Scene.CreateObject("late").AddComponent<Recorder>();
            late.Journal = journal;
            late.Id = "late";
        }

        early.Enabled = true;
        t.Host.Step();
        t.Host.Step();

        Assert.Equal(1, journal.Count(e => e == "early.started"));
        Assert.Contains("early.frame", journal);
        Assert.DoesNotContain("steady.started", journal);
        if (framesOff == 0)
        {
            Assert.Equal(1, journal.Count(e => e == "late.started"));
            Assert.True(journal.IndexOf("early.started") < journal.IndexOf("late.started"),
                "the component first switched on starts first: " + string.Join(",", journal));
        }
    }

    /// <summary>Shows its panel when enabled, as the display shows the map again when a cut scene ends.</summary>
    private sealed class ShowsPanel : Component
    {
        public SceneObject? Panel;

        protected override void WhenEnabled() => Panel?.SetActive(true);
    }

    private sealed class Piece : Component
    {
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)] // more than a list the activation rents held before it grew
    public void Showing_a_panel_again_makes_no_garbage(int pieces)
    {
        // Regression: the map's dots shown again after a cut scene grew the list the activation rents, 280 B in a frame.
        using var t = new TestEngine();
        // At the load: a panel shown from another's enable, so that the activation's lists are made then.
        var shower = t.Scene.CreateObject("shower");
        var small = t.Scene.CreateObject("small panel");
        small.CreateChild("piece").AddComponent<Piece>();
        small.SetActive(false);
        shower.SetActive(false);
        shower.AddComponent(new ShowsPanel { Panel = small });
        shower.SetActive(true);
        // The panel shown again later, its pieces made while it shows (as the map's dots are at the start).
        var panel = t.Scene.CreateObject("panel");
        for (int i = 0; i < pieces; i++)
            panel.CreateChild($"piece {i}").AddComponent<Piece>();
        t.Host.RunFrames(3);
        panel.SetActive(false);
        t.Host.RunFrames(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        panel.SetActive(true);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(panel.FindChild($"piece {pieces - 1}") is { ActiveInHierarchy: true }, "the panel is shown");
        Assert.Equal(0, made);
    }

    [Fact]
    public void Destroy_deactivates_at_once_and_detaches_at_the_end_of_the_frame()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("thing");
        var rec = obj.AddComponent<Recorder>();
        t.Host.Step();

        obj.Destroy();
        Assert.False(obj.ActiveInHierarchy);
        Assert.Contains(obj, t.Scene.AllObjects);
        t.Host.Step();

        Assert.DoesNotContain(obj, t.Scene.AllObjects);
        Assert.Equal(new[] { "disabled", "destroyed" }, rec.Journal.TakeLast(2));
    }

    [Fact]
    public void Destroyed_component_is_gone_from_lookups_at_once()
    {
        using var t = new TestEngine();
        var obj = t.Scene.CreateObject("thing");
        var rec = obj.AddComponent<Recorder>();
        rec.Destroy();

        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(rec.IsDestroyed);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_go_on()
    {
        using var t = new TestEngine();
        t.Scene.CreateObject("bad").AddComponent(new Recorder { OnEnabledDo = _ => throw new InvalidOperationException("boom") });
        var good = t.Scene.CreateObject("good").AddComponent<Recorder>();
        t.Host.Step();

        Assert.Contains(t.Log.Texts, l => l.Contains("boom"));
        Assert.Contains("frame", good.Journal);
    }

    [Fact]
    public void Physics_steps_run_at_the_fixed_step_of_scaled_time()
    {
        using var t = new TestEngine();
        var rec = t.Scene.CreateObject("thing").AddComponent<Recorder>();
        t.Host.RunSeconds(1);
        Assert.Equal(50, rec.Journal.Count(e => e == "step"));

        t.Engine.Time.Scale = 0;
        rec.Journal.Clear();
        t.Host.RunSeconds(1);
        Assert.DoesNotContain("step", rec.Journal);
        Assert.Equal(60, rec.Journal.Count(e => e == "frame"));
    }
}
