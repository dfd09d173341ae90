using System.Runtime;
using Backtrail.Engine.Desktop;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>
/// The window's first scene loads with collections held off. The region is the whole process's, so these tests rely
/// on this assembly running one test at a time, and each leaves collections on whatever happens.
/// </summary>
public class QuietStartTests : IDisposable
{
    public void Dispose()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            GC.EndNoGCRegion();
    }

    [Fact]
    public void Collections_are_held_off_until_the_end_and_run_again_after_it()
    {
        var quiet = new QuietStart();
        quiet.Start(QuietStart.LaunchRoom);
        Assert.True(quiet.Holding, "the runtime opened the region");
        int before = GC.CollectionCount(0);
        Allocate(QuietStart.LaunchRoom / 2);
        Assert.Equal(before, GC.CollectionCount(0));

        Assert.True(quiet.End(), "the region held to its end");
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.False(quiet.End(), "a second end does nothing");
    }

    [Fact]
    public void A_launch_that_uses_the_room_up_ends_it_without_a_fault()
    {
        // The runtime collects and ends the region itself; ending it again must not throw into the frame loop.
        var quiet = new QuietStart();
        quiet.Start(1 << 20);
        Assert.True(quiet.Holding, "the runtime opened the region");
        Allocate(64 << 20);
        Assert.False(quiet.Holding, "the runtime ended the region once its room was used");

        Assert.False(quiet.End());
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Fact]
    public void A_window_open_before_the_worker_ran_leaves_collections_on()
    {
        // A region opened after the end would hold collections off for the rest of play, until its room ran out.
        var quiet = new QuietStart();
        Assert.False(quiet.End());
        quiet.Start(QuietStart.LaunchRoom);

        Assert.False(quiet.Holding);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Fact]
    public void Begin_opens_the_region_on_a_worker()
    {
        var quiet = QuietStart.Begin(QuietStart.LaunchRoom);
        for (int i = 0; i < 500 && !quiet.Holding; i++)
            Thread.Sleep(10);

        Assert.True(quiet.Holding, "the worker opened the region within 5 s");
        Assert.True(quiet.End());
    }

    // Garbage in pieces below the large-object size, as a scene load makes it.
    private static void Allocate(long bytes)
    {
        for (long made = 0; made < bytes; made += 64 * 1024)
            GC.KeepAlive(new byte[64 * 1024]);
    }
}
