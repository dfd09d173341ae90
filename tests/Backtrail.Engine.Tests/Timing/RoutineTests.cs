/*
 * Checks when routines and delayed calls run and what ends them. The nested Timer component holds
 * the routines under test and logs a mark, with the scaled and the real time, whenever one of them
 * reaches a point of interest. A test starts a routine or a delayed call, moves time on through
 * the headless host by frames or seconds, and then reads the marks. Tests that get their engine
 * from Make own it and dispose it with a using block.
 */
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Engine.Tests.Timing;

public class RoutineTests
{
    /// <summary>Notes the scaled and real time at each step of its routines and calls.</summary>
    private sealed class Timer : Component
    {
        public readonly List<(string What, double Scaled, double Real)> Marks = new();

        /// <summary>
        /// Takes both clocks at the moment of the call, so a mark shows which frame a routine ran
        /// on and also whether scaled time stood still on the way there.
        /// </summary>
        public void Mark(string what) => Marks.Add((what, Time.Time, Time.RealTime));

        public IEnumerator<Wait> ThreeSeconds()
        {
            Mark("begin");
            yield return Wait.Seconds(3f);
            Mark("end");
        }

        public IEnumerator<Wait> RealTwoSeconds()
        {
            Mark("begin");
            yield return Wait.RealSeconds(2f);
            Mark("end");
        }

        public IEnumerator<Wait> EveryFrameThrice()
        {
            for (int i = 0; i < 3; i++)
            {
                // Marks before it waits, so the first tick falls in the start call and the loop
                // makes three ticks in all.
                Mark("tick");
                yield return Wait.NextFrame;
            }
        }

        /// <summary>The iterator a wait-then routine stands for: one wait, then the end is marked.</summary>
        public IEnumerator<Wait> WaitedThenMarked(Wait wait)
        {
            yield return wait;
            Mark("end");
        }

        /// <summary>
        /// MarkEnd is handed over by name and called once the wait is over. No mark comes before
        /// the wait, so an empty log means that the wait never ended.
        /// </summary>
        public IEnumerator<Wait> WaitThenMark(Wait wait) => WaitThen(wait, nameof(MarkEnd));

        /// <summary>
        /// No method here is called "nothing", so the lookup after the wait has to fail.
        /// </summary>
        public IEnumerator<Wait> WaitThenNothing() => WaitThen(Wait.NextFrame, "nothing");

        public void MarkEnd() => Mark("end");

        /// <summary>
        /// This method and the one below are reached through the strings given to CallLater, so
        /// their names, lower case included, must match those strings.
        /// </summary>
        public void next() => Mark("next");

        public void home() => Mark("home");
    }

    /// <summary>
    /// Runs one frame after adding the timer, so tests start from a scene that is already running.
    /// The caller has to dispose the engine.
    /// </summary>
    private static (TestEngine, Timer) Make()
    {
        var t = new TestEngine();
        var timer = t.Scene.CreateObject("timer").AddComponent<Timer>();
        t.Host.Step();
        return (t, timer);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var (t, timer) = Make();
        using (t)
        {
            timer.StartRoutine(timer.ThreeSeconds());
            // No frame has run since StartRoutine, so the mark can only come from inside that
            // call; Single also fails if the routine ran on past its first wait.
            Assert.Equal("begin", timer.Marks.Single().What);
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.02f)]
    public void Scaled_wait_resumes_on_the_first_frame_at_or_after_the_delay(float frame)
    {
        using var t = new TestEngine(frameSeconds: frame);
        var timer = t.Scene.CreateObject("timer").AddComponent<Timer>();
        t.Host.Step();
        // Read before the start, because the frame run above has already moved the clock off zero.
        double startedAt = t.Engine.Time.Time;
        timer.StartRoutine(timer.ThreeSeconds());
        t.Host.RunSeconds(4);

        double endedAt = timer.Marks.Single(m => m.What == "end").Scaled;
        // The wait may overshoot by up to one frame, as it is only looked at once a frame: with
        // frames of 0.02 s it ends between 3.00 and 3.02 s. The 1e-4 on both sides takes up
        // rounding.
        Assert.InRange(endedAt - startedAt, 3.0 - 1e-4, 3.0 + frame + 1e-4);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_delayed_calls_but_not_real_waits()
    {
        var (t, timer) = Make();
        using (t)
        {
            timer.StartRoutine(timer.ThreeSeconds());
            timer.StartRoutine(timer.RealTwoSeconds());
            timer.CallLater("next", 1f);
            // Set after all three are under way, so they have to follow a scale that changes
            // during their wait.
            t.Engine.Time.Scale = 0f;
            t.Host.RunSeconds(10);

            Assert.DoesNotContain(timer.Marks, m => m.What is "next");
            Assert.Single(timer.Marks, m => m.What == "end"); // only the real-time wait ended
            // The real wait ended about two real seconds in, yet its scaled time equals that of
            // the first mark, because the scaled clock did not move.
            Assert.Equal(0, timer.Marks.Single(m => m.What == "end").Scaled - timer.Marks[0].Scaled, 6);

            t.Engine.Time.Scale = 1f;
            // The frozen wait still has its full three seconds to go; the extra 0.1 s leaves room
            // for the frame it ends on.
            t.Host.RunSeconds(3.1);
            Assert.Contains(timer.Marks, m => m.What == "next");
            // One end from the real wait earlier and one from the scaled wait now.
            Assert.Equal(2, timer.Marks.Count(m => m.What == "end"));
        }
    }

    [Fact]
    public void Next_frame_wait_steps_once_per_frame()
    {
        var (t, timer) = Make();
        using (t)
        {
            timer.StartRoutine(timer.EveryFrameThrice());
            Assert.Single(timer.Marks);
            t.Host.Step();
            Assert.Equal(2, timer.Marks.Count);
            t.Host.RunFrames(5);
            // Five more frames add only the third tick, since the loop is over by then.
            Assert.Equal(3, timer.Marks.Count);
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_delayed_calls()
    {
        var (t, timer) = Make();
        using (t)
        {
            timer.StartRoutine(timer.ThreeSeconds());
            timer.CallLater("home", 1f);
            // Off and on again with no frame between: the stop has to happen in the deactivation
            // itself, and switching the object back on must not bring anything back.
            timer.SceneObject.SetActive(false);
            timer.SceneObject.SetActive(true);
            // Longer than both the one-second call and the three-second wait, so either would have
            // left a mark had it survived.
            t.Host.RunSeconds(5);

            Assert.Equal(new[] { "begin" }, timer.Marks.Select(m => m.What));
        }
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var (t, timer) = Make();
        using (t)
        {
            timer.StartRoutine(timer.ThreeSeconds());
            // Only the component is switched off; its object stays active, and it is the object's
            // state that ends routines.
            timer.Enabled = false;
            t.Host.RunSeconds(4);
            Assert.Contains(timer.Marks, m => m.What == "end");
        }
    }

    [Fact]
    public void Routines_started_and_stopped_by_name()
    {
        var (t, timer) = Make();
        using (t)
        {
            // The string is matched against the iterator method's name, and the first part runs at
            // once, which is where the single "begin" comes from.
            Assert.NotNull(timer.StartRoutine("ThreeSeconds"));
            timer.StopRoutine("ThreeSeconds");
            t.Host.RunSeconds(4);
            Assert.Equal(new[] { "begin" }, timer.Marks.Select(m => m.What));
        }
    }

    [Fact]
    public void Unknown_method_names_log_an_error_and_do_nothing()
    {
        var (t, timer) = Make();
        using (t)
        {
            Assert.Null(timer.StartRoutine("Nope"));
            timer.CallLater("nope", 0.5f);
            Assert.False(timer.CallByName("nope"));
            // Runs past the 0.5 s delay, so the count below covers the delayed call whether its
            // name is looked up at once or when it falls due.
            t.Host.RunSeconds(1);

            // One error for each of the three attempts. Case is ignored because the first name is
            // "Nope" and the others are "nope".
            Assert.Equal(3, t.Log.Lines.Count(l => l.Level == Diagnostics.LogLevel.Error && l.Text.Contains("nope", StringComparison.OrdinalIgnoreCase)));
            Assert.Empty(timer.Marks);
        }
    }

    [Fact]
    public void Delayed_calls_run_after_their_delay_and_can_be_cancelled()
    {
        var (t, timer) = Make();
        using (t)
        {
            double start = t.Engine.Time.Time;
            timer.CallLater("next", 4f);
            timer.CallLater("home", 2f);
            timer.CancelCalls("home");
            Assert.True(timer.IsCallPending("next"));
            // Passes the two-second mark of the cancelled call as well as the four-second one, so
            // Single below proves that the cancelled call did not run.
            t.Host.RunSeconds(5);

            var next = timer.Marks.Single();
            Assert.Equal("next", next.What);
            Assert.InRange(next.Scaled - start, 4.0 - 1e-4, 4.0 + 1.0 / 60 + 1e-4);
        }
    }

    /// <summary>
    /// Covers both clocks, the plain one-frame wait, and a scaled wait of zero length, where the
    /// two ways of waiting could easily end a frame apart.
    /// </summary>
    public static TheoryData<WaitKind, float> Waits => new()
    {
        { WaitKind.ScaledSeconds, 3f },
        { WaitKind.RealSeconds, 2f },
        { WaitKind.NextFrame, 0f },
        { WaitKind.ScaledSeconds, 0f },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_then_call_ends_on_the_frame_its_iterator_would(WaitKind kind, float seconds)
    {
        // Both timers live in one engine and start between the same two frames, so any difference
        // in their marks comes from the way they wait.
        using var t = new TestEngine(frameSeconds: 0.02f);
        var pooled = t.Scene.CreateObject("pooled").AddComponent<Timer>();
        var iterator = t.Scene.CreateObject("iterator").AddComponent<Timer>();
        t.Host.Step();
        var wait = new Wait(kind, seconds);
        pooled.StartRoutine(pooled.WaitThenMark(wait));
        iterator.StartRoutine(iterator.WaitedThenMarked(wait));
        // A stretch of time stood still on the way, which scaled waits sit out and real ones do not.
        t.Host.RunSeconds(0.5);
        t.Engine.Time.Scale = 0f;
        t.Host.RunSeconds(1);
        t.Engine.Time.Scale = 1f;
        // Time after the start runs 0.5 s normally, 1 s frozen, then 4 s normally. A scaled wait
        // of 3 s ends about 4 s of real time after the start (0.5 + 1 + 2.5); a real wait of 2 s
        // ends after about 1 s of scaled time (0.5 + 0.5).
        t.Host.RunSeconds(4);

        var expected = iterator.Marks.Single();
        var ended = pooled.Marks.Single();
        // Compared exactly, without a tolerance: routines resumed on the same frame read the same
        // clock values.
        Assert.Equal((expected.Scaled, expected.Real), (ended.Scaled, ended.Real));
        // Finished routines have to leave the engine's count, by either way of waiting.
        Assert.Equal(0, t.Engine.RoutineCount);
    }

    [Fact]
    public void A_wait_then_call_is_stopped_with_its_object_and_an_unknown_method_is_an_error()
    {
        var (t, timer) = Make();
        using (t)
        {
            timer.StartRoutine(timer.WaitThenMark(Wait.Seconds(1f)));
            timer.SceneObject.SetActive(false);
            timer.SceneObject.SetActive(true);
            timer.StartRoutine(timer.WaitThenNothing());
            // Long enough for the stopped one-second wait to have ended, and for the one-frame
            // wait to end and look up its missing method.
            t.Host.RunSeconds(2);

            Assert.Empty(timer.Marks);
            Assert.Single(t.Log.Lines, l => l.Level == Diagnostics.LogLevel.Error && l.Text.Contains("'nothing'"));
        }
    }

    [Fact]
    public void A_handle_stays_finished_when_what_ran_it_runs_a_later_routine()
    {
        var (t, timer) = Make();
        using (t)
        {
            var first = timer.StartRoutine(timer.ThreeSeconds());
            t.Host.RunSeconds(3.5);
            Assert.True(first.IsFinished);
            // Started only after the first has ended, so the engine is free to run it with
            // whatever the first one used; the old handle must not come to stand for it.
            var second = timer.StartRoutine(timer.ThreeSeconds());

            Assert.True(first.IsFinished, "the first routine's handle is still finished");
            Assert.False(second.IsFinished);
            timer.StopRoutine(first);
            t.Host.RunSeconds(3.5);
            Assert.Equal(2, timer.Marks.Count(m => m.What == "end")); // stopping the old handle left the new routine alone
            Assert.True(second.IsFinished);
            // A handle that was never given a routine counts as finished too.
            Assert.True(default(Routine).IsFinished);
        }
    }

    [Fact]
    public void Scene_load_ends_the_old_scene_routines()
    {
        var (t, timer) = Make();
        using (t)
        {
            timer.StartRoutine(timer.ThreeSeconds());
            timer.CallLater("next", 1f);
            // Scene 1 is the empty one from TestEngine. The timer is still referenced here, so its
            // marks can be read after its scene is gone.
            t.Engine.Scenes.Load(1);
            t.Host.RunSeconds(4);
            Assert.Equal(new[] { "begin" }, timer.Marks.Select(m => m.What));
            Assert.Equal(0, t.Engine.RoutineCount);
        }
    }
}
