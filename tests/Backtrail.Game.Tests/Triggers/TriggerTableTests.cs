/*
 * Drives the trigger reactions on a PlayRig, whose furnish callback adds the triggers a test needs
 * to the level. A test usually steps the rig, enters a trigger by name with EnterNow, then reads
 * the handler, the scene objects, the preferences or the analytics events; delayed results are
 * timed with TimeWhen. The lives used are kept in the static CollisionManager.failscount, which
 * outlives a level load, so some tests set it before the first step to begin with lives already
 * lost.
 */
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Triggers;

public class TriggerTableTests
{
    private static void Coins(PlayRig rig, Engine.Scenes.SceneObject level)
    {
        for (int i = 1; i <= 3; i++)
            PlayRig.AddTrigger(level, "coin" + i, "coin");
    }

    [Fact]
    public void A_coin_adds_to_the_run_and_to_the_stored_total_and_shows_the_total()
    {
        using var rig = new PlayRig(furnish: Coins);
        // The stored total starts at 120 while the run starts at 0, so the two counts cannot be
        // mistaken for each other: one coin makes them 121 and 1.
        rig.Engine.Preferences.SetInt("Tcoins", 120);
        rig.Step();
        int effectStarts = 0;
        rig.CoinEffect.AddComponent(new EnableProbe(() => effectStarts++));
        rig.CoinEffect.SetActive(true);
        // Switching the effect on above can itself count as a start. Clearing the count here
        // leaves only the starts caused by the pick-up.
        effectStarts = 0;

        rig.EnterNow("coin1");

        Assert.Equal(1, rig.Handler.scorePoint);
        Assert.Equal(121, rig.Engine.Preferences.GetInt("Tcoins"));
        Assert.Equal("121", rig.Handler.ScoreText.Text);
        Assert.False(rig.Find("coin1").ActiveSelf, "a picked coin disappears");
        Assert.True(rig.CoinEffect.ActiveSelf);
        Assert.Equal(1, effectStarts); // off and on again: the effect starts over

        // A coin is not a once-only trigger, but a picked (hidden) coin is not picked again.
        rig.EnterNow("coin1");
        rig.EnterNow("coin2");
        // Entering coin1 again adds nothing and coin2 adds one, so the run goes from 1 to 2 and
        // the stored total from 121 to 122.
        Assert.Equal(2, rig.Handler.scorePoint);
        Assert.Equal(122, rig.Engine.Preferences.GetInt("Tcoins"));
    }

    [Fact]
    public void Three_hazard_hits_cost_three_lives_across_reloads_and_the_third_fails_the_level_once()
    {
        using var rig = new PlayRig(furnish: (_, level) => PlayRig.AddTrigger(level, "mine", "fail"));
        rig.Step();

        for (int hit = 1; hit <= 2; hit++)
        {
            // Taken before the hit, so that a higher count can only mean a load that came after
            // it.
            int loadsBefore = rig.Loads;
            rig.EnterNow("mine");
            double hitAt = rig.Now;
            Assert.Equal(hit, CollisionManager.failscount);
            Assert.True(rig.Explosion.ActiveSelf && rig.Wreck.ActiveSelf && !rig.Find("body").ActiveSelf, "the vehicle is wrecked");

            double reloadAt = rig.TimeWhen(() => rig.Loads > loadsBefore, 5);
            Assert.InRange(reloadAt - hitAt, 3.5 - 0.03, 3.5 + 0.03); // the level restarts 3.5 s after a hit it survives
            rig.Step();
            for (int h = 1; h <= 3; h++)
            {
                var color = rig.Find("heart" + h).GetComponent<ImageWidget>()!.Color;
                // Comparing the two booleans checks faded and full hearts at once: after one hit,
                // heart 1 must have an alpha below 1 and hearts 2 and 3 must not.
                Assert.True((h <= hit) == (color.A < 1f), $"after {hit} hit(s) heart {h} should be {(h <= hit ? "faded" : "full")}");
            }
        }

        int loads = rig.Loads;
        rig.EnterNow("mine");
        // The third hit takes the counter from 2 back to 0 and not to 3, so from here on the
        // counter no longer tells how many hearts should be faded.
        Assert.Equal(0, CollisionManager.failscount);
        Assert.Contains("panel", rig.Log.Texts);
        double failAt = rig.Now;
        double panelAt = rig.TimeWhen(() => rig.Find("fail panel").ActiveSelf, 6);
        Assert.InRange(panelAt - failAt, 3.5 - 0.03, 3.5 + 0.03);
        // Regression: the third heart stayed full on the fail panel.
        for (int h = 1; h <= 3; h++)
            Assert.True(rig.Find("heart" + h).GetComponent<ImageWidget>()!.Color.A < 1f, $"heart {h} is faded on the fail panel");
        rig.Host.RunSeconds(3);
        Assert.Equal(loads, rig.Loads); // the third hit leaves the level on the fail panel
        // One start event for the first load and one for each of the two reloads, then a single
        // fail event. Comparing the whole array also catches an extra or misplaced event.
        Assert.Equal(new[] { "Mode1levelStart1", "Mode1levelStart1", "Mode1levelStart1", "Mode1levelfail1" }, rig.Analytics.Events);
    }

    [Fact]
    public void Reaching_the_finish_resets_the_lives_and_sets_win()
    {
        using var rig = new PlayRig(furnish: (_, level) => PlayRig.AddTrigger(level, "finish", "complete"));
        // Two lives are already lost, so the 0 checked below has to come from reaching the finish.
        CollisionManager.failscount = 2;
        rig.Step();

        rig.EnterNow("finish");

        Assert.True(rig.Game.win);
        Assert.Equal(0, CollisionManager.failscount);
        Assert.Contains("Mode1levelcomplete1", rig.Analytics.Events);

        // The next level starts with every heart full.
        int loads = rig.Loads;
        Assert.True(rig.Host.RunUntil(() => rig.Loads > loads, 8), "the next level loads after the complete panel");
        rig.Step();
        Assert.Equal(2, GameManager.currentlevel);
        for (int h = 1; h <= 3; h++)
            Assert.True(rig.Find("heart" + h).GetComponent<ImageWidget>()!.Color.A == 1f, $"heart {h} is full in the next level");
    }

    /// <summary>Notes the fail counter at the moment each event is sent, from inside the level controller's calls.</summary>
    private sealed class CounterAtEvent : Backtrail.Analytics.IAnalyticsSdk
    {
        public readonly List<(string Name, int Fails)> Sent = new();

        /// <summary>
        /// The counter is read during the call because its value afterwards says nothing about
        /// order: it would be 0 whether the reset came before or after the fail event.
        /// </summary>
        public void LogEvent(string name) => Sent.Add((name, CollisionManager.failscount));

        public Task<Backtrail.Analytics.DependencyStatus> CheckAndFixDependenciesAsync() =>
            Task.FromResult(Backtrail.Analytics.DependencyStatus.Available);
    }

    [Fact]
    public void The_third_hazard_hit_resets_the_lives_before_it_fails_the_level()
    {
        using var rig = new PlayRig(furnish: (_, level) => PlayRig.AddTrigger(level, "mine", "fail"));
        var events = new CounterAtEvent();
        Backtrail.Analytics.AnalyticsService.Install(rig.Engine, events);
        // With two hits already counted, the single entry below is the third, and no reloads have
        // to be waited for.
        CollisionManager.failscount = 2;
        rig.Step();

        rig.EnterNow("mine");
        rig.Host.RunSeconds(4);

        // Only the fail event matters here; the start of the level is logged too, with the counter
        // still at 2.
        var fails = events.Sent.Where(e => e.Name == "Mode1levelfail1").ToArray();
        Assert.Single(fails);
        Assert.True(fails[0].Fails == 0, $"the fail flow ran with the counter at {fails[0].Fails}, not 0");
        Assert.True(rig.Find("fail panel").ActiveSelf);
    }

    [Theory]
    [InlineData("coin", false)]
    [InlineData("cam", false)]
    [InlineData("fail", true)]
    [InlineData("complete", true)]
    [InlineData("choki", true)]
    [InlineData("stcut", true)]
    [InlineData("chokii", true)]
    [InlineData("stone", true)]
    [InlineData("checkpoint", true)]
    [InlineData("trolly", true)]
    [InlineData("cutthree", true)]
    [InlineData("cutfour", true)]
    [InlineData("cutfive", true)]
    public void Once_only_triggers_lose_their_collider_and_the_others_keep_it(string tag, bool once)
    {
        using var rig = new PlayRig(furnish: (_, level) =>
        {
            // Passing a checkpoint hides the object its trigger hangs on, so the trigger gets a
            // holder of its own and the level is not what disappears.
            var holder = level.CreateChild("holder");
            PlayRig.AddTrigger(holder, "volume", tag);
        });
        rig.Step();
        // Fetched before the entry, because the assert needs a reference to the collider that may
        // be destroyed by it.
        var collider = rig.Trigger("volume");

        rig.EnterNow("volume");

        Assert.Equal(once, collider.IsDestroyed);
    }

    [Fact]
    public void A_hazard_entered_twice_in_one_load_costs_one_life()
    {
        using var rig = new PlayRig(furnish: (_, level) => PlayRig.AddTrigger(level, "barrel", "fail"));
        rig.Step();
        var barrel = rig.Trigger("barrel");
        rig.Contacts.Enter(barrel, rig.VehicleCollider);
        // The second contact comes with no step in between, so the hazard must already be spent,
        // or be counted once, within the same frame.
        rig.Contacts.Enter(barrel, rig.VehicleCollider);
        rig.Step();
        Assert.Equal(1, CollisionManager.failscount);
    }

    [Fact]
    public void Fail_zone_time_adds_up_across_zones_and_fails_the_level_once()
    {
        using var rig = new PlayRig(furnish: (_, level) =>
        {
            PlayRig.AddTrigger(level, "mud", "fails");
            PlayRig.AddTrigger(level, "water", "fails");
        });
        rig.Step();

        // Hold stands for a vehicle that stays in the zone; the contact lasts until Release,
        // unlike the single contact of EnterNow.
        rig.Contacts.Hold(rig.Trigger("mud"), rig.VehicleCollider);
        rig.Host.RunSeconds(2.0);
        rig.Contacts.Release();
        rig.Host.RunSeconds(1.0); // out of the zones: the time does not run on
        // Two seconds in the mud and one outside must read about 2. A timer that ran on would show
        // 3, and one that reset on leaving would show 0.
        Assert.InRange(rig.Handler.timercount, 1.98f, 2.02f);
        Assert.False(rig.Explosion.ActiveSelf);

        rig.Contacts.Hold(rig.Trigger("water"), rig.VehicleCollider);
        // The water only has to supply the missing second, so a limit of 2 s is enough if the mud
        // time was kept. Had the count started again at 0, the wreck would need 3 s and TimeWhen
        // would run out.
        double lostAt = rig.TimeWhen(() => rig.Explosion.ActiveSelf, 2);
        double enteredWaterAt = lostAt - (3.0 - 2.0); // 3 s in fail zones in all, 2 of them in the mud
        Assert.False(double.IsNaN(lostAt), "3 s in fail zones wreck the vehicle");
        Assert.InRange(rig.Handler.timercount, 3f, 3.03f);
        Assert.True(rig.Wreck.ActiveSelf && !rig.Find("body").ActiveSelf);

        double panelAt = rig.TimeWhen(() => rig.Find("fail panel").ActiveSelf, 5);
        Assert.InRange(panelAt - lostAt, 3.5 - 0.03, 3.5 + 0.03);
        // The contact is still held, so the time in the zone could trigger the failure again; the
        // single fail event below shows that it does not.
        rig.Host.RunSeconds(2); // still in the water
        Assert.Single(rig.Analytics.Events, e => e == "Mode1levelfail1");
        Assert.Equal(0, CollisionManager.failscount);
        Assert.True(enteredWaterAt > 0);
    }

    [Fact]
    public void Checkpoints_advance_the_pointer_in_course_order_and_the_last_stops_it()
    {
        using var rig = new PlayRig(furnish: (_, level) =>
        {
            for (int i = 0; i < 3; i++)
            {
                var post = level.CreateChild("post " + "ABC"[i]);
                // The posts stand at (10, 0, 20), (20, 0, 40) and (30, 0, 60), so course order and
                // name order agree.
                post.LocalPosition = new(10f * (i + 1), 0f, 20f * (i + 1));
                PlayRig.AddTrigger(post, "checkpoint " + "ABC"[i], "checkpoint");
            }
        });
        var a = rig.Find("checkpoint A");
        var b = rig.Find("checkpoint B");
        var c = rig.Find("checkpoint C");
        var arrow = rig.Arrow!;
        Assert.Same(arrow, rig.Handler.arrow);

        // Before the pointer has found its checkpoints a pass leaves it alone.
        rig.Host.RunSeconds(0.5);
        // The pointer has no target at 0.5 s and has one by 1.1 s. Tests that need a filled
        // checkpoint list must therefore run at least that long before entering a trigger.
        Assert.Null(arrow.Target);

        rig.Host.RunSeconds(0.6);
        Assert.Same(a, arrow.Target);
        Assert.True(arrow.can_track);
        var toA = System.Numerics.Vector3.Normalize(a.Position - arrow.SceneObject.Position);
        // Both vectors have length 1, so the product is the cosine of the angle between them;
        // 0.999 allows about 2.6 degrees.
        Assert.True(System.Numerics.Vector3.Dot(arrow.SceneObject.Forward, toA) > 0.999f, "the arrow turns toward its target");

        rig.EnterNow("checkpoint A");
        Assert.Same(b, arrow.Target);
        Assert.False(rig.Find("post A").ActiveSelf, "the passed checkpoint disappears");
        rig.EnterNow("checkpoint B");
        Assert.Same(c, arrow.Target);
        rig.EnterNow("checkpoint C");
        // After the last checkpoint the target stays where it was and only the tracking stops; the
        // pointer does not go round to A.
        Assert.Same(c, arrow.Target);
        Assert.False(arrow.can_track);
    }

    [Fact]
    public void A_checkpoint_missing_from_the_pointer_list_points_at_the_first()
    {
        using var rig = new PlayRig(furnish: (_, level) =>
        {
            PlayRig.AddTrigger(level.CreateChild("post A"), "A", "checkpoint");
            PlayRig.AddTrigger(level.CreateChild("post B"), "B", "checkpoint");
        });
        rig.Host.RunSeconds(1.1);
        var arrow = rig.Arrow!;
        var a = rig.Find("A");
        // B leaves the list but its trigger stays in the scene. The target is cleared as well, so
        // finding A there afterwards proves that the entry set it.
        arrow.Checkpoints.Remove(rig.Find("B"));
        arrow.Target = null;

        rig.EnterNow("B");

        Assert.Same(a, arrow.Target);
    }

    [Fact]
    public void Without_a_pointer_in_the_scene_checkpoints_still_disappear()
    {
        using var rig = new PlayRig(withArrow: false, furnish: (_, level) => PlayRig.AddTrigger(level.CreateChild("post"), "cp", "checkpoint"));
        rig.Step();
        // The handler has to cope with a null arrow: the checkpoint is still hidden, with no
        // pointer to move on.
        Assert.Null(rig.Handler.arrow);
        rig.EnterNow("cp");
        Assert.False(rig.Find("post").ActiveSelf);
    }

    [Theory]
    [InlineData(0, 3, false)] // level number 4: picked up at the trigger
    [InlineData(0, 4, true)] // level number 5: on the vehicle from the start
    [InlineData(0, 10, true)]
    [InlineData(0, 0, false)]
    [InlineData(1, 4, true)] // the same rule in every mode
    [InlineData(2, 4, true)]
    [InlineData(3, 4, true)]
    [InlineData(3, 3, false)]
    public void The_trolley_rides_from_level_five_on_with_the_camera_farther_back(int mode, int levelIndex, bool fromStart)
    {
        using var rig = new PlayRig(mode, levelIndex);
        rig.Step();
        // levelIndex counts from 0, so index 4 is the fifth level and the first with the trolley
        // on the vehicle from the start.
        Assert.Equal(fromStart, rig.Trolley.ActiveSelf);
        Assert.Equal(fromStart ? 9f : 6f, rig.CameraRig.Distance);
        Assert.Equal(fromStart ? 3.5f : 2.5f, rig.CameraRig.Height);
    }

    [Theory]
    [InlineData(0, 3, true)] // the fourth level moves the camera back at the pick-up
    [InlineData(0, 2, false)]
    [InlineData(1, 3, true)] // in every mode
    [InlineData(3, 3, true)]
    public void Picking_up_the_trolley_puts_it_on_the_vehicle_and_removes_the_standing_one(int mode, int levelIndex, bool cameraMoves)
    {
        using var rig = new PlayRig(mode, levelIndex, furnish: (_, level) => PlayRig.AddTrigger(level, "trolley stop", "trolly"));
        rig.Step();
        Assert.False(rig.Trolley.ActiveSelf);

        rig.EnterNow("trolley stop");

        Assert.True(rig.Trolley.ActiveSelf);
        Assert.False(rig.StandingTrolley.ActiveSelf);
        // The trolley is attached in every row, but the camera moves from 6 and 2.5 to 9 and 3.5
        // only at index 3; at index 2 it keeps the shorter distance.
        Assert.Equal(cameraMoves ? 9f : 6f, rig.CameraRig.Distance);
        Assert.Equal(cameraMoves ? 3.5f : 2.5f, rig.CameraRig.Height);
        Assert.Equal(cameraMoves, rig.Log.Texts.Contains("camera"));
    }

    [Fact]
    public void A_camera_volume_unlocks_the_camera_button_as_often_as_it_is_passed()
    {
        using var rig = new PlayRig(furnish: (_, level) => PlayRig.AddTrigger(level, "cam zone", "cam"));
        rig.Step();
        var button = rig.CamButton.GetComponent<ButtonWidget>()!;
        rig.EnterNow("cam zone");
        Assert.True(button.Interactable);
        // Locked again by hand, so the second true can only come from the second pass. It would
        // stay false if the volume worked once.
        button.Interactable = false;
        rig.EnterNow("cam zone");
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_stone_trigger_drops_the_stones_and_shakes_the_camera_for_half_a_second()
    {
        using var rig = new PlayRig(furnish: (_, level) => PlayRig.AddTrigger(level, "rock slide", "stone"));
        rig.Step();
        var cam = rig.Find("back cam");
        var rest = cam.LocalRotation;

        rig.EnterNow("rock slide");
        // Three frames are far less than the half second of shaking, so the camera must be off its
        // rest rotation here. The further 0.6 s below go past the end, where the rotation must be
        // exactly the old one.
        rig.Host.RunFrames(3);
        Assert.True(rig.Find("stones").ActiveSelf);
        Assert.NotEqual(rest, cam.LocalRotation);
        rig.Host.RunSeconds(0.6);
        Assert.Equal(rest, cam.LocalRotation);
    }

    [Fact]
    public void The_chokii_trigger_starts_the_choki_animation()
    {
        using var rig = new PlayRig(furnish: (_, level) => PlayRig.AddTrigger(level, "wave", "chokii"));
        rig.Step();
        rig.EnterNow("wave");
        Assert.True(rig.Choki.GetComponent<Engine.UI.Animator>()!.Enabled);
    }
}

/// <summary>Counts the enables of its object.</summary>
internal sealed class EnableProbe(Action onEnabled) : Engine.Scenes.Component
{
    protected override void WhenEnabled() => onEnabled();
}
