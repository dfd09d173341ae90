using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;

namespace Backtrail.Ads.Tests;

/// <summary>A quiet engine on simulated time with one empty scene and an ad network installed with the given options.</summary>
internal sealed class NetworkRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public NetworkRig(AdNetworkOptions? options = null)
    {
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        Host = new HeadlessHost(Engine, Frame);
        Engine.Scenes.Table.Add(0, "empty", _ => { });
        Engine.Scenes.Table.Add(1, "other", _ => { });
        Engine.Start(0);
        Network = AdNetwork.Install(Engine, options ?? new AdNetworkOptions { NetworkDelay = 0.2f });
        MainThread = Environment.CurrentManagedThreadId;
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public AdNetwork Network { get; }

    public int MainThread { get; }

    /// <summary>Error lines written so far.</summary>
    public string[] Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>Loads an interstitial and runs until the answer is in; returns the ad (null on no fill) and the fault.</summary>
    public (Interstitial? Ad, AdFault? Fault) LoadInterstitial(string unit = AdUnits.TestInterstitial)
    {
        Interstitial? ad = null;
        AdFault? fault = null;
        bool done = false;
        Network.LoadInterstitial(unit, new AdQuery(), (a, f) =>
        {
            ad = a;
            fault = f;
            Volatile.Write(ref done, true);
        });
        Assert.True(Host.RunUntil(() => Volatile.Read(ref done), 5), "the load answered within 5 s");
        return (ad, fault);
    }

    public void Dispose() => Engine.Dispose();
}
