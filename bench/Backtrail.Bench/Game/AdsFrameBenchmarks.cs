/*
 * Compares the frame time of four separate engines: a plain canvas, three banners, banners with an
 * interstitial, and banners with a rewarded video. Setup builds the banner engine first, because
 * its count of active overlay objects decides how many widgets the plain canvas gets. Every engine
 * is run for a few frames after its content is added, so the benchmarks only advance a scene that
 * is already up. PrintRatios drives the same setup, frames and cleanup by hand through Quick,
 * without BenchmarkDotNet.
 */
using BenchmarkDotNet.Attributes;
using Backtrail.Ads;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Bench.Game;

/// <summary>
/// What the ads cost a frame: the network's delivery check and the overlay's layout with the three banners up,
/// with a full-screen interstitial up, and with a rewarded video counting down, against a frame of a plain game
/// canvas holding as many active widget objects as the banners' overlay (so the baseline pays the same layout).
/// Headless: update and layout, no drawing.
/// </summary>
[MemoryDiagnoser]
public class AdsFrameBenchmarks
{
    private GameEngine _empty = null!;
    private GameEngine _banners = null!;
    private GameEngine _interstitial = null!;
    private GameEngine _rewarded = null!;

    private static GameEngine NewEngine()
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Scenes.Table.Add(0, "empty", _ => { });
        engine.Start(0);
        return engine;
    }

    private static void Run(GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
            engine.Frame(1f / 60f);
    }

    private static AdNetwork WithBanners(GameEngine engine)
    {
        // No network delay lets the ads arrive within the few frames run below. The countdown of
        // 1e6 s is about 60 million frames at 60 fps, so the rewarded video is still counting down
        // throughout the measurement.
        var network = AdNetwork.Install(engine, new AdNetworkOptions { NetworkDelay = 0f, RewardCountdown = 1e6f });
        foreach (var (size, anchor) in new[] { (BannerSize.Standard, BannerAnchor.Top), (BannerSize.Standard, BannerAnchor.TopLeft), (BannerSize.MediumRectangle, BannerAnchor.BottomLeft) })
            network.CreateBanner(AdUnits.TestBanner, size, anchor).Load(new AdQuery());
        Run(engine, 3);
        return network;
    }

    /// <summary>Active objects under the overlay's canvas with the three banners up.</summary>
    public int OverlayObjects { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _banners = NewEngine();
        WithBanners(_banners);
        int count = 0;
        // Inactive objects add 0, so the baseline is matched to the active ones only.
        _banners.FindObject("house ads")!.VisitHierarchy(o => count += o.ActiveInHierarchy ? 1 : 0);
        OverlayObjects = count;

        _empty = NewEngine();
        var canvas = _empty.Scenes.Current!.CreateObject("canvas");
        canvas.AddComponent<Backtrail.Engine.UI.Canvas>();
        // Starts at 1 because the canvas object itself counts as one: a count of 12 gives the
        // canvas and 11 widgets.
        for (int i = 1; i < count; i++)
        {
            var o = canvas.CreateChild("widget " + i);
            // Spreads the widgets in rows of 40 using integer division, so widget 45 gets (5, 1).
            o.AddComponent<Backtrail.Engine.UI.UiRect>().Place(new(0.5f, 0.5f), new(i % 40, i / 40), new(30, 20));
            o.AddComponent<Backtrail.Engine.UI.ImageWidget>();
        }

        Run(_empty, 3);

        _interstitial = NewEngine();
        var network = WithBanners(_interstitial);
        Interstitial? ad = null;
        network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (a, _) => ad = a);
        Run(_interstitial, 3);
        // The load callback must have set ad during the three frames above, otherwise this throws;
        // the rewarded video below depends on the same order.
        ad!.Show();
        Run(_interstitial, 3);

        _rewarded = NewEngine();
        network = WithBanners(_rewarded);
        RewardedVideo? video = null;
        network.LoadRewarded(AdUnits.TestRewarded, new AdQuery(), (v, _) => video = v);
        Run(_rewarded, 3);
        video!.Show(_ => { });
        Run(_rewarded, 3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _banners.Dispose();
        _interstitial.Dispose();
        _rewarded.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Frame(1f / 60f);

    /// <summary>
    /// The two full-screen engines carry these banners too, so their extra time over this frame is
    /// the cost of the full-screen ad.
    /// </summary>
    [Benchmark]
    public void BannersFrame() => _banners.Frame(1f / 60f);

    [Benchmark]
    public void InterstitialFrame() => _interstitial.Frame(1f / 60f);

    [Benchmark]
    public void RewardedFrame() => _rewarded.Frame(1f / 60f);

    public static void PrintRatios()
    {
        var b = new AdsFrameBenchmarks();
        // Stays outside the try because Cleanup disposes all four engines and needs every field
        // assigned.
        b.Setup();
        try
        {
            // Measured first and passed to the later Print calls as the figure they are compared
            // with. Each measurement advances its engine by 1,320 frames, about 22 s of game time.
            var empty = Quick.Measure($"frame, canvas of {b.OverlayObjects} objects", b.EmptyFrame, runs: 1200, warmup: 120);
            var banners = Quick.Measure("frame, three banners up", b.BannersFrame, runs: 1200, warmup: 120);
            var interstitial = Quick.Measure("frame, banners + interstitial", b.InterstitialFrame, runs: 1200, warmup: 120);
            var rewarded = Quick.Measure("frame, banners + rewarded countdown", b.RewardedFrame, runs: 1200, warmup: 120);
            Quick.Print(empty);
            Quick.Print(banners, empty);
            Quick.Print(interstitial, empty);
            Quick.Print(rewarded, empty);
        }
        finally
        {
            b.Cleanup();
        }
    }
}
