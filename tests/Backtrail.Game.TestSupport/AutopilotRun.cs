using System.Diagnostics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;
using Backtrail.Game.Scenes;
using Backtrail.TouchControls;

namespace Backtrail.Game.Autopilot;

/// <summary>How one level played by the autopilot ended.</summary>
public sealed record AutopilotResult(
    int Mode,
    int Level,
    bool Completed,
    bool Failed,
    int Stars,
    int Coins,
    int LevelCoins,
    int HazardHits,
    double SimulatedSeconds,
    double WallSeconds,
    string LastLines,
    IReadOnlyList<string>? Log = null,
    IReadOnlyList<float>? FollowerRestDistances = null,
    double LoadSeconds = 0,
    double FinishSeconds = double.NaN,
    int NextScene = -1,
    double NextSceneSeconds = double.NaN)
{
    public override string ToString() =>
        $"mode {Mode + 1} level {Level + 1}: {(Completed ? "complete" : Failed ? "failed" : "not finished")}, {Stars} stars, {Coins}/{LevelCoins} coins, " +
        $"{HazardHits} hazard hits, {SimulatedSeconds:0.0} s simulated in {WallSeconds:0.00} s";
}

/// <summary>
/// Plays one level of a gameplay scene headless with the autopilot, on simulated time, from the level start
/// to the complete panel (or the fail panel, or a time limit), with real physics and the real scene.
/// </summary>
public static class AutopilotRun
{
    /// <param name="followOutcome">
    /// After the complete panel, keep going until the outcome loads its next scene, and report which build index
    /// that was (<see cref="AutopilotResult.NextScene"/>) and when (<see cref="AutopilotResult.NextSceneSeconds"/>).
    /// </param>
    /// <param name="withAds">Brings the ad controllers into the run (the network answers at once, consent is not needed), as when the game was started from its first scene.</param>
    /// <param name="linger">Seconds to keep running after the level has ended, with what its end shows (an interstitial, say).</param>
    /// <param name="setup">Installs more services on the engine before the level loads (a place to keep the run's recording, say).</param>
    public static AutopilotResult Play(int mode, int levelIndex, int vehicle = 0, double maxSeconds = 300, bool keepLog = false,
        Action<GameEngine>? everyFrame = null, bool followOutcome = false, bool withAds = false, double linger = 0, Action<GameEngine>? setup = null)
    {
        StaticSelections.Reset();
        StaticSelections.StartLevel(mode, levelIndex, vehicle);
        var log = new EngineLog { WriteToStandardError = false, MemoryCapacity = 20_000 };
        using var engine = new GameEngine(new EngineOptions { Log = log });
        PhysicsWorld.Install(engine);
        var controls = ControlInput.Install(engine);
        controls.Desktop.Enabled = false;
        engine.Scenes.Table.Add(1, "menu", _ => { });
        foreach (var m in ModeCatalog.All)
            engine.Scenes.Table.Add(m.BuildIndex, "gameplay " + (m.Index + 1), GameplayScene.For(m.Index));
        Autopilot.Install(engine);
        if (withAds)
        {
            Backtrail.Game.Ads.AdsControl.ResetForTests();
            Backtrail.Game.Ads.MediationManager.Instance = null;
            Backtrail.Ads.AdNetwork.Install(engine, new Backtrail.Ads.AdNetworkOptions { NetworkDelay = 0.2f });
            Backtrail.Consent.ConsentService.Install(engine, new Backtrail.Consent.ConsentOptions { RegionRequiresConsent = false });
            AdsScenery.BringAlong(engine);
        }

        setup?.Invoke(engine);
        var host = new HeadlessHost(engine, 1f / 60f) { AfterEachFrame = everyFrame };

        var watch = Stopwatch.StartNew();
        engine.Start(ModeCatalog.Get(mode).BuildIndex);
        host.Step();
        double loadSeconds = watch.Elapsed.TotalSeconds;
        int loads = engine.Scenes.LoadCount;
        int hits = 0;
        bool completed = false, failed = false;
        double finishAt = double.NaN, nextAt = double.NaN;
        int nextScene = -1;
        // The rating and the coins are read from the level played, even when its end has loaded the next scene.
        texthandler? rating = null;
        CollisionManager? handler = null;
        while (host.Seconds < maxSeconds)
        {
            var before = GameManager.instance;
            rating = texthandler.instance;
            handler = CollisionManager.instance;
            host.Step();
            var game = GameManager.instance;
            // The finish trigger sets the flag during this step; the outcome's delays count from here.
            if (before != null && before.win && double.IsNaN(finishAt))
                finishAt = host.Seconds;
            if (engine.Scenes.LoadCount != loads && before != null && before.complete_panel.ActiveSelf)
            {
                // The first mode's last level shows its panel and loads the second mode in the same step.
                completed = true;
                nextScene = engine.Scenes.CurrentBuildIndex;
                nextAt = host.Seconds;
                break;
            }

            if (engine.Scenes.LoadCount != loads)
            {
                // A hazard hit reloads the level by itself; the run goes on in the new load.
                loads = engine.Scenes.LoadCount;
                hits++;
                continue;
            }

            rating = texthandler.instance;
            handler = CollisionManager.instance;
            if (game == null)
                continue;
            if (game.complete_panel.ActiveSelf)
            {
                completed = true;
                break;
            }

            if (game.fail_panel.ActiveSelf)
            {
                failed = true;
                break;
            }
        }

        if (completed && followOutcome && nextScene < 0)
        {
            while (host.Seconds < maxSeconds && engine.Scenes.LoadCount == loads)
                host.Step();
            if (engine.Scenes.LoadCount != loads)
            {
                nextScene = engine.Scenes.CurrentBuildIndex;
                nextAt = host.Seconds;
            }
        }

        for (double end = host.Seconds + linger; host.Seconds < end;)
            host.Step();

        watch.Stop();
        int stars = 0;
        if (completed && rating != null)
            foreach (var star in rating.stars_)
                foreach (var c in star.Components) // the scene may be unloaded already: read its lights as they were left
                    if (c is ImageWidget { Enabled: true })
                        stars++;
        var rests = new List<float>();
        foreach (var tether in engine.FindAllComponents<Backtrail.Game.Vehicle.FollowObject>())
            rests.Add(tether.maxDistance);
        var lines = log.Texts;
        string last = string.Join("\n", lines.Skip(Math.Max(0, lines.Count - 12)));
        return new AutopilotResult(
            mode, levelIndex, completed, failed, stars,
            handler?.scorePoint ?? 0, rating?.level_coins.Length ?? 0,
            hits + CollisionManager.failscount, host.Seconds, watch.Elapsed.TotalSeconds, last, keepLog ? lines : null, rests, loadSeconds,
            finishAt, nextScene, nextAt - finishAt);
    }
}
