/*
 * Pins down which thread runs what. The network hands completions and events to pool threads,
 * while RunNextFrame brings work back to the thread that runs the frames. A Show made from a
 * callback is logged as an error and carried out on a later frame, and a callback that throws is
 * logged without stopping the network. Several tests record the managed thread id inside a
 * callback and compare it with the rig's main thread.
 */
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Ads.Tests.Threading;

public class DeliveryTests
{
    [Fact]
    public void Completions_and_events_arrive_off_the_main_thread()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.1f });
        var threads = new List<(string What, int Thread)>();
        void Note(string what)
        {
            lock (threads)
                threads.Add((what, Environment.CurrentManagedThreadId));
        }

        rig.Network.Initialize(_ => Note("initialized"));
        Interstitial? ad = null;
        rig.Network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (a, _) =>
        {
            Note("loaded");
            ad = a;
        });
        rig.Network.Presence.Changed += _ => Note("presence");
        rig.Host.RunSeconds(0.3);
        ad!.Opened += () => Note("opened");
        ad.Closed += () => Note("closed");
        ad.Show();
        rig.Network.TapClose();
        rig.Engine.App.HasFocus = false;
        rig.Host.RunFrames(2);

        // The order is checked too: events arrive in the order of the actions that caused them,
        // though presence was subscribed to before the ad was shown.
        Assert.Equal(new[] { "initialized", "loaded", "opened", "closed", "presence" }, threads.Select(t => t.What));
        Assert.All(threads, t => Assert.NotEqual(rig.MainThread, t.Thread));
    }

    [Fact]
    public void The_next_frame_executor_runs_on_the_main_thread_whoever_asks()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        // -1 marks an action that has not run, as no managed thread has that id.
        int ranOn = -1;
        rig.Network.Initialize(_ => rig.Network.RunNextFrame(() => ranOn = Environment.CurrentManagedThreadId));
        rig.Host.RunFrames(1);
        // After one frame the queued action must not have run, even if the callback has; the next
        // two frames run it.
        Assert.Equal(-1, ranOn);
        rig.Host.RunFrames(2);
        Assert.Equal(rig.MainThread, ranOn);
    }

    [Fact]
    public void A_call_from_a_callback_thread_is_reported_and_moved_to_the_main_thread()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        Interstitial? ad = null;
        // The fault a game makes when it does not marshal: showing straight from the load callback.
        rig.Network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (a, _) =>
        {
            ad = a;
            a!.Show();
        });
        Assert.True(rig.Host.RunUntil(() => Volatile.Read(ref ad) != null, 1));
        Assert.Contains(rig.Errors, e => e.Contains("called off the main thread"));
        // The show was only queued: nothing is on screen until the next frame carries it out on
        // the main thread.
        Assert.Null(rig.Network.OnScreen);
        rig.Host.RunFrames(1);
        Assert.Same(ad, rig.Network.OnScreen);
    }

    [Fact]
    public void Without_waiting_callbacks_still_arrive_on_pool_threads()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f, WaitForCallbacks = false });
        using var arrived = new ManualResetEventSlim();
        int thread = -1;
        rig.Network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (_, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            arrived.Set();
        });
        rig.Host.RunFrames(2);
        // With waiting off, the frames can finish before the callback does, so the test waits in
        // real time instead of simulated time.
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)), "the callback ran");
        Assert.NotEqual(rig.MainThread, thread);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_network_goes_on()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        rig.Network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (_, _) => throw new InvalidOperationException("boom"));
        rig.Host.RunFrames(2);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        // A fresh load on the same network must still be answered after the exception.
        Assert.NotNull(rig.LoadInterstitial().Ad);
    }

    [Fact]
    public void The_app_state_notifier_reports_each_change_once()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        var states = new List<AppPresence>();
        // Kept in a variable so that the same delegate is removed below; HandlerCount shows that
        // it went.
        Action<AppPresence> handler = s =>
        {
            lock (states)
                states.Add(s);
        };
        rig.Network.Presence.Changed += handler;
        Assert.Equal(1, rig.Network.Presence.HandlerCount);
        rig.Engine.App.HasFocus = false;
        // Setting the value it already has must not raise a second Background.
        rig.Engine.App.HasFocus = false;
        rig.Host.RunFrames(1);
        rig.Engine.App.HasFocus = true;
        rig.Host.RunFrames(1);
        Assert.Equal(new[] { AppPresence.Background, AppPresence.Foreground }, states);
        rig.Network.Presence.Changed -= handler;
        Assert.Equal(0, rig.Network.Presence.HandlerCount);
    }

    [Fact]
    public void Frames_run_from_another_thread_than_the_installer_count_as_the_main_thread()
    {
        // Regression: an async test that resumed on a pool thread made every call look off the main thread, and the retry spun forever.
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.1f });
        Exception? failure = null;
        // The rig was built on the test's thread and this one takes over the frames, so the
        // network has to follow the thread that runs them.
        var loop = new Thread(() =>
        {
            try
            {
                rig.Host.RunFrames(1); // from here on this thread runs the frames
                var ad = rig.LoadInterstitial().Ad!;
                ad.Show();
                rig.Host.RunFrames(2);
                Assert.Same(ad, rig.Network.OnScreen);
                Assert.True(rig.Network.TapClose());
                rig.Host.RunFrames(2);
            }
            catch (Exception e)
            {
                // An exception that escapes a thread of its own ends the process, so it is carried
                // back and asserted after the join.
                failure = e;
            }
        }) { IsBackground = true };
        loop.Start();
        Assert.True(loop.Join(TimeSpan.FromSeconds(20)), "the frames finished");
        Assert.Null(failure);
        Assert.DoesNotContain(rig.Errors, e => e.Contains("off the main thread"));
    }
}
