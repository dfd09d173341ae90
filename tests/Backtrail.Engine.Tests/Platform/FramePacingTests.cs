using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Tests.Platform;

public class FramePacingTests
{
    // The read-out asks for 300 fps with vsync off; the player's ceiling and vsync choice sit on top of that.
    [Theory]
    [InlineData(300, 0, 0, false, 300, 0)] // no ceiling: the game's request as it stands
    [InlineData(300, 0, 60, false, 60, 0)] // the ceiling wins when lower
    [InlineData(30, 1, 60, false, 30, 1)] // the request wins when lower
    [InlineData(0, 0, 144, false, 144, 0)] // an uncapped request runs at the ceiling
    [InlineData(300, 0, 0, true, 300, 1)] // vsync forced on over the read-out's "off"
    [InlineData(60, 1, 0, false, 60, 1)] // the engine's own defaults are left alone
    public void The_window_runs_at_the_games_request_under_the_players_ceiling(int request, int vsync, int ceiling, bool forceVSync, int fps, int vsyncApplied)
    {
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        var app = engine.App;
        app.TargetFrameRate = request;
        app.VSyncCount = vsync;
        app.FrameRateCeiling = ceiling;
        app.ForceVSync = forceVSync;
        Assert.Equal(fps, app.EffectiveFrameRate);
        Assert.Equal(vsyncApplied, app.EffectiveVSyncCount);
    }

    [Theory]
    [InlineData(0.8f, 0.5f, 0.25f, false, 0.1f)]
    [InlineData(0.8f, 0.5f, 0.25f, true, 0.4f)] // music leaves the effects volume out
    public void A_voice_plays_at_its_volume_times_the_global_volume_and_the_players_mix(float source, float master, float effects, bool music, float expected)
    {
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.App.MasterVolume = master;
        engine.App.EffectsVolume = effects;
        Assert.Equal(expected, engine.App.Mix(source, music), 5);
        engine.App.Volume = 0f; // the offline mute still silences everything
        Assert.Equal(0f, engine.App.Mix(source, music));
    }
}
