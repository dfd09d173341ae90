using Backtrail.Engine;
using Backtrail.Engine.Physics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Regression;

/// <summary>Guards against garbage in steady play: the level standing or paused, display and frame-rate read-out up, allocates nothing per frame.</summary>
public class SteadyPlayAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_of_the_gameplay_scene_allocate_nothing(bool paused)
    {
        using var game = new GameTestEngine();
        PhysicsWorld.Install(game.Engine);
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0, new GameplayOptions { ShowFrameRate = true }));
        game.Start(2);
        game.Host.RunFrames(120); // the vehicle settles on its wheels
        if (paused)
            GameManager.instance!.pause();
        game.Host.RunFrames(60);

        long allocated = SteadyGarbage.Of(() => game.Host.RunFrames(300));

        Assert.True(allocated == 0, $"300 steady frames ({(paused ? "paused" : "standing")}) allocated {allocated} bytes");
    }

    /// <summary>
    /// Each mode's own ground, sky, fog, props and hazards, driven past coins and gates by the autopilot: no frame
    /// makes garbage by itself. A pickup or a gate passed may start a delayed routine (its few bytes), so the
    /// guard is on the frames that allocate at all: a per-frame fault would show in nearly every one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(1, 5)]
    [InlineData(2, 4)]
    [InlineData(3, 2)]
    [InlineData(3, 4)]
    public void Driving_through_a_level_of_each_mode_makes_no_garbage_frame_by_frame(int mode, int level)
    {
        const int Frames = 240;
        using var game = new GameTestEngine();
        PhysicsWorld.Install(game.Engine);
        Backtrail.Game.Autopilot.Autopilot.Install(game.Engine);
        game.Engine.Scenes.Table.Add(2 + mode, "gameplay", GameplayScene.For(mode, new GameplayOptions { ShowFrameRate = true }));
        MainManager.mode_index = mode;
        MainManager.current_level = level;
        game.Start(2 + mode);
        game.Host.RunFrames(300); // past the loading screen and under way

        // Two windows of driving, one after the other: a per-frame or per-pickup cost shows in both, while a one-off
        // allocation of the runtime's on this thread, at a moment that depends on machine load, shows in one at most.
        var first = Drive(game, Frames);
        var second = Drive(game, Frames);
        var (allocatingFrames, total, _) = first.Total <= second.Total ? first : second;

        Assert.True(first.Driven > 30f, $"the scenario ran: in mode {mode + 1} level {level + 1} the vehicle drove {first.Driven:0} m");
        Assert.True(allocatingFrames <= 12 && total <= 2048,
            $"mode {mode + 1} level {level + 1}: {allocatingFrames} of {Frames} frames of driving allocated, {total} bytes in all (the better of two windows)");
    }

    /// <summary>
    /// Regression: a rock slide's seven stones had their Jitter2 bodies and balls made in the frame they fell (some
    /// 10 KB), and each stone's list of the bodies it touches grew as the stones piled up (56 to 112 B at a time).
    /// </summary>
    [Fact]
    public void A_rock_slide_drops_its_stones_without_garbage()
    {
        using var game = new GameTestEngine();
        var world = PhysicsWorld.Install(game.Engine);
        Backtrail.Game.Autopilot.Autopilot.Install(game.Engine);
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0, new GameplayOptions { ShowFrameRate = true }));
        MainManager.mode_index = 0;
        MainManager.current_level = 1; // its rock slide comes some 20 s in
        game.Start(2);
        var stones = GameManager.instance!.stones_;
        long dropped = 0;
        for (int f = 0; f < 60 * 40 && !stones.ActiveSelf; f++)
        {
            dropped = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            dropped = GC.GetAllocatedBytesForCurrentThread() - dropped;
        }

        Assert.True(stones.ActiveSelf, "the autopilot never set off the rock slide");
        int bodies = world.BodyCount;

        // Then the stones settle, knocking into each other and the ground.
        long settling = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(300);
        settling = GC.GetAllocatedBytesForCurrentThread() - settling;

        Assert.True(bodies >= 7, $"only {bodies} bodies in the world as the stones fell");
        Assert.True(dropped + settling <= 256, $"the frame the stones fell in allocated {dropped} bytes, the five seconds after it {settling}");
    }

    private static (int AllocatingFrames, long Total, float Driven) Drive(GameTestEngine game, int frames)
    {
        var start = GameManager.instance!.vehicles_[0].Position;
        int allocatingFrames = 0;
        long total = 0;
        for (int f = 0; f < frames; f++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (bytes > 0)
            {
                allocatingFrames++;
                total += bytes;
            }
        }

        return (allocatingFrames, total, System.Numerics.Vector3.Distance(start, GameManager.instance!.vehicles_[0].Position));
    }
}
