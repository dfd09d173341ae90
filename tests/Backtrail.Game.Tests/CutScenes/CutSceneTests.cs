/*
 * Checks the timed cut scenes, the letter-by-letter story text and the volume that switches a
 * barrier, all on simulated time. The cut scene tests furnish a PlayRig with tagged triggers, step
 * once before looking objects up, then enter a trigger and compare rig.Now with the time TimeWhen
 * returns. The text tests share a small Stage, whose scene builder runs inside Engine.Start and
 * fills in the object and widget the tests read. The last class lets the autopilot play, samples
 * the road sign in each frame, and asserts on the collected samples once the run is over.
 */
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.CutScenes;

public class CutSceneTests
{
    /// <summary>
    /// Seconds allowed on either side of an expected time: a 3.5 s cut scene passes between 3.45
    /// and 3.55 s.
    /// </summary>
    private const double Slack = 0.05;

    /// <summary>
    /// Each volume is named after its tag, so a test can derive one from the other: the tag "choki"
    /// is entered through "choki volume".
    /// </summary>
    private static PlayRig WithCutTriggers() => new(furnish: (_, level) =>
    {
        foreach (var tag in new[] { "choki", "stcut", "cutthree", "cutfour", "cutfive" })
            PlayRig.AddTrigger(level, tag + " volume", tag);
    });

    [Theory]
    [InlineData("choki", 1, 10.0)]
    [InlineData("stcut", 2, 4.0)]
    [InlineData("cutthree", 3, 3.5)]
    [InlineData("cutfour", 4, 3.5)]
    [InlineData("cutfive", 5, 3.5)]
    public void A_cut_scene_hides_the_driving_view_for_its_length(string tag, int number, double length)
    {
        using var rig = WithCutTriggers();
        rig.Step();
        var cut = rig.Find("cut scene " + number);
        var drivingView = new[] { rig.Find("back cam"), rig.Find("controls"), rig.Shell };

        rig.EnterNow(tag + " volume");
        // The clock is read right after the entry, so the length counts from the moment the volume
        // is entered and includes no setup time.
        double startAt = rig.Now;
        Assert.True(cut.ActiveSelf);
        Assert.All(drivingView, o => Assert.False(o.ActiveSelf, $"{o.Name} is hidden during the cut scene"));

        // The limit of 12 lies above the longest length in the table, 10, so an overrun of up to 2
        // s is still judged by the range check below.
        double endAt = rig.TimeWhen(() => !cut.ActiveSelf, 12);

        Assert.InRange(endAt - startAt, length - Slack, length + Slack);
        Assert.All(drivingView, o => Assert.True(o.ActiveSelf, $"{o.Name} is back after the cut scene"));
    }

    [Fact]
    public void The_first_cut_scene_shows_its_caption_hides_the_figure_and_ends_by_starting_the_choki_animation()
    {
        using var rig = WithCutTriggers();
        rig.Step();
        var caption = rig.Find("cut caption");
        var figure = rig.Find("stand man");
        var animation = rig.Choki.GetComponent<Animator>()!;

        rig.EnterNow("choki volume");
        double startAt = rig.Now;
        Assert.True(rig.Find("text panel").ActiveSelf);
        Assert.False(figure.ActiveSelf);

        // The caption is due 1.7 s after the entry, accepted from 1.65 to 1.75 s. The animation
        // must still be disabled at that moment, which ties its start to the end of the scene and
        // not to the caption.
        double captionAt = rig.TimeWhen(() => caption.ActiveSelf, 3);
        Assert.InRange(captionAt - startAt, 1.7 - Slack, 1.7 + Slack);
        Assert.False(animation.Enabled);

        // Measured from the entry as well, so about 8.3 s of the 10 s remain once the caption has
        // appeared.
        double endAt = rig.TimeWhen(() => !rig.Find("cut scene 1").ActiveSelf, 10);
        Assert.InRange(endAt - startAt, 10 - Slack, 10 + Slack);
        Assert.False(caption.ActiveSelf);
        Assert.True(figure.ActiveSelf);
        Assert.True(animation.Enabled, "the choki animation plays once the first cut scene ends");
        Assert.True(rig.Find("text panel").ActiveSelf, "the panel stays until the player closes it");
    }

    [Fact]
    public void The_fourth_cut_scene_shows_the_trolley_load_and_the_fifth_hides_it()
    {
        using var rig = new PlayRig(levelIndex: 5, furnish: (_, level) =>
        {
            PlayRig.AddTrigger(level, "cutfour", "cutfour");
            PlayRig.AddTrigger(level, "cutfive", "cutfive");
        });
        rig.Step();
        rig.EnterNow("cutfour");
        Assert.True(rig.TrolleyInner.ActiveSelf);
        // Four seconds outlast the fourth cut scene's 3.5 s, so the fifth is entered after the
        // fourth has ended and not on top of it.
        rig.Host.RunSeconds(4);
        rig.EnterNow("cutfive");
        Assert.False(rig.TrolleyInner.ActiveSelf);
    }

    [Fact]
    public void The_trolley_standing_in_a_level_is_optional()
    {
        using var rig = new PlayRig();
        rig.Step();
        // With the reference cleared, trolypick has to run without throwing and leave the trolley
        // in the scene active.
        rig.Game.level_trolli = null;
        rig.Game.trolypick();
        Assert.True(rig.StandingTrolley.ActiveSelf);
    }

    [Fact]
    public void A_cut_volume_switches_the_three_children_of_the_entering_object_grandparent_the_same_way_each_time()
    {
        using var rig = new PlayRig(furnish: (_, level) =>
        {
            var volume = level.CreateChild("switch volume");
            volume.AddComponent(new BoxCollider { IsTrigger = true });
            volume.AddComponent<cutscene>();
            // The sensor's grandparent is the car, whose first three children must be created
            // before the frames to hold indices 0 to 2. They start as off, on, off, the reverse of
            // what the volume sets, so each check below can tell a switch from no change. The
            // stranger sits at the same depth as the sensor and differs in its missing tag.
            var car = level.CreateChild("car");
            car.CreateChild("first").SetActive(false);
            car.CreateChild("second");
            car.CreateChild("third").SetActive(false);
            var sensor = car.CreateChild("frame").CreateChild("sensor");
            sensor.Tag = "cut";
            sensor.AddComponent(new BoxCollider());
            var stranger = car.CreateChild("frame2").CreateChild("stranger");
            stranger.AddComponent(new BoxCollider());
        });
        rig.Step();
        var volumeCollider = rig.Trigger("switch volume");
        var car = rig.Find("car");

        // The untagged collider goes first: once the sensor has entered, child 0 is already on and
        // this check could no longer show that nothing was switched.
        rig.Contacts.Enter(volumeCollider, rig.Trigger("stranger"));
        rig.Step();
        Assert.False(car.GetChild(0)!.ActiveSelf, "an untagged collider changes nothing");

        // The second entry tells setting from toggling: a toggle would turn on, off, on back into
        // off, on, off.
        for (int entry = 0; entry < 2; entry++)
        {
            rig.Contacts.Enter(volumeCollider, rig.Trigger("sensor"));
            rig.Step();
            Assert.True(car.GetChild(0)!.ActiveSelf);
            Assert.False(car.GetChild(1)!.ActiveSelf);
            Assert.True(car.GetChild(2)!.ActiveSelf);
        }

        // Three entries were made in all; the stranger's must not be logged.
        Assert.Equal(2, rig.Log.Texts.Count(t => t == "triger"));
    }
}

public class TypewriterTests
{
    /// <summary>
    /// One engine with one scene holding one text widget. At the default frame of 0.01 s a letter
    /// is due every fifth frame. With attached set, text.Attach prepares the typing together with
    /// the scene; otherwise the component is added in the plain way.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public Stage(string story, float frame = 0.01f, bool shown = true, bool attached = false)
        {
            Engine = new Engine.GameEngine(new Engine.EngineOptions { Log = new Engine.Diagnostics.EngineLog { WriteToStandardError = false } });
            Host = new Engine.Hosting.HeadlessHost(Engine, frame);
            Engine.Scenes.Table.Add(0, "story", scene =>
            {
                Obj = scene.CreateObject("story");
                // Set before the text component is added, so with shown false the component joins
                // an object that is already hidden and typing waits for SetActive(true).
                Obj.SetActive(shown);
                Widget = Obj.AddComponent(new TextWidget { Text = story });
                if (attached)
                    text.Attach(Widget);
                else
                    Obj.AddComponent<text>();
            });
            // Must come after the scene is in the table, since starting runs the builder. Obj and
            // Widget are declared non-null on the strength of that.
            Engine.Start();
        }

        public Engine.GameEngine Engine { get; }

        public Engine.Hosting.HeadlessHost Host { get; }

        public SceneObject Obj { get; private set; } = null!;

        public TextWidget Widget { get; private set; } = null!;

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Characters_appear_one_every_twentieth_of_a_second_from_the_moment_the_object_is_shown()
    {
        string story = new string('x', 59) + "!";
        using var stage = new Stage(story, shown: false);
        // A second spent hidden would put about twenty letters on the widget if typing counted
        // from the scene's start instead of from the showing.
        stage.Host.RunSeconds(1);
        var added = new List<double>();
        int shownLength = 0;
        // Records one time per new letter. The loop, rather than a single check, keeps the count
        // right when two letters land in the same frame: both get that frame's time.
        stage.Host.AfterEachFrame = e =>
        {
            for (; shownLength < stage.Widget.Text.Length; shownLength++)
                added.Add(e.Time.Time);
        };
        double shownAt = stage.Engine.Time.Time;

        stage.Obj.SetActive(true);
        Assert.Equal("x", stage.Widget.Text); // the first character at once
        // The first letter came from SetActive itself, outside any frame, so it is booked by hand;
        // otherwise the callback would record it a frame late.
        shownLength = 1;
        added.Add(shownAt);
        stage.Host.RunSeconds(4);

        Assert.Equal(story, stage.Widget.Text);
        Assert.Equal(60, added.Count);
        // The tolerance is just over one frame of 0.01 s, because a letter can show up only when a
        // frame runs. Letter 3, due at 0.15 s, passes from 0.139 to 0.161 s.
        for (int k = 0; k < 60; k++)
            Assert.InRange(added[k] - shownAt, k * 0.05 - 0.011, k * 0.05 + 0.011);
        Assert.InRange(added[59] - shownAt, 2.95 - 0.011, 2.95 + 0.011);
    }

    [Fact]
    public void Typing_a_text_prepared_with_its_scene_allocates_nothing_per_letter()
    {
        // Regression: each typed letter built a new string, garbage in every frame of a cut scene.
        string story = "The trail goes on past the old mill, over the ridge.";
        using var stage = new Stage(story, shown: false, attached: true);
        stage.Host.RunSeconds(0.5);
        stage.Obj.SetActive(true);
        // One frame runs before the measurement, so whatever showing the object allocates is not
        // charged to the letters.
        stage.Host.Step();
        // The counter covers the current thread, so it sees the frames the host runs on the test's
        // own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Host.RunSeconds(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.StartsWith(stage.Widget.Text, story);
        // Guards the zero below against an idle run: after about a second some 21 of the 52
        // letters are out, so typing was under way throughout and had not finished.
        Assert.InRange(stage.Widget.Text.Length, 20, story.Length - 10);
        Assert.Equal(0, bytes);
        stage.Host.RunSeconds(3);
        Assert.Equal(story, stage.Widget.Text);
    }

    [Fact]
    public void A_letter_typed_after_another_write_goes_after_that_text()
    {
        using var stage = new Stage("abcdef", attached: true);
        // Letters are due at 0, 0.05 and 0.10 s, so 0.07 s stops safely between the second and the
        // third.
        stage.Host.RunSeconds(0.07); // a, b
        Assert.Equal("ab", stage.Widget.Text);
        stage.Widget.Text = "xy";
        // Typing keeps its own place in the story and appends to whatever the widget holds: "xy"
        // followed by the four letters left, c to f.
        stage.Host.RunSeconds(1);
        Assert.Equal("xycdef", stage.Widget.Text);
    }

    [Fact]
    public void An_empty_story_leaves_the_widget_empty_and_types_nothing()
    {
        using var stage = new Stage("");
        Assert.Equal("", stage.Widget.Text);
        // No routine may be started at all, not merely one that ends without typing.
        Assert.Equal(0, stage.Engine.RoutineCount);
    }

    [Fact]
    public void Hiding_the_text_stops_the_typing_and_showing_it_again_does_not_restart_it()
    {
        using var stage = new Stage("abcdefghij");
        stage.Host.RunSeconds(0.12); // a, b, c
        stage.Obj.SetActive(false);
        string stopped = stage.Widget.Text;
        Assert.Equal("abc", stopped);
        stage.Obj.SetActive(true);
        // The last of the ten letters would be due 0.45 s after a restart, so a full second would
        // reveal typing that resumed or began again.
        stage.Host.RunSeconds(1);
        Assert.Equal(stopped, stage.Widget.Text);
    }
}

/// <summary>The third level's barrier on the real scene, driven through by the autopilot.</summary>
public class CutVolumeInLevelTests
{
    [Fact]
    public void Driving_into_the_third_level_cut_volume_opens_its_barrier()
    {
        // The callback overwrites last in each frame that has the sign, while closedAtStart is
        // taken from the first such frame alone. That is why found is set after the check that
        // reads it.
        bool found = false, closedAtStart = false;
        (bool Open, bool Closed, bool Volume) last = default;
        var result = Backtrail.Game.Autopilot.AutopilotRun.Play(0, 2, maxSeconds: 240, keepLog: true, everyFrame: engine =>
        {
            // Frames without a sign are skipped, so last keeps the state from the final frame in
            // which the sign existed.
            var sign = engine.FindObject("road sign");
            if (sign == null)
                return;
            last = (sign.GetChild(0)!.ActiveSelf, sign.GetChild(1)!.ActiveSelf, sign.GetChild(2)!.ActiveSelf);
            if (!found)
                closedAtStart = !last.Open && last.Closed;
            found = true;
        });

        Assert.True(result.Completed, result.ToString());
        Assert.True(found, "the level has its barrier");
        Assert.True(closedAtStart, "the barrier starts closed");
        Assert.Contains("triger", result.Log!);
        // First child on, second off, third on: the same pattern the cut volume sets on the car in
        // the test with the switch volume.
        Assert.Equal((true, false, true), last);
    }
}
