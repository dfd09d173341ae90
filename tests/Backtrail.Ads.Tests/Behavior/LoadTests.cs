/*
 * Checks how the network answers load and initialize requests, with simulated time deciding when
 * and the options deciding what. A load ends in either an ad or a fault, and LoadInterstitial on
 * the rig runs frames until that answer is in. Tests that care about timing call the network
 * directly and step the host to just before and just after the delay.
 */
namespace Backtrail.Ads.Tests.Behavior;

public class LoadTests
{
    private const string OwnUnit = "bt-pub-00000000/000001";

    /// <summary>
    /// Being offline fails even a test unit, and a malformed id is refused although the fill rate
    /// is 1. A null expected code means the load must fill.
    /// </summary>
    [Theory]
    [InlineData(1f, false, OwnUnit, null)]
    [InlineData(0f, false, OwnUnit, AdFaultCode.NoFill)]
    [InlineData(0f, false, AdUnits.TestInterstitial, null)] // test units always fill
    [InlineData(1f, true, AdUnits.TestInterstitial, AdFaultCode.NetworkError)]
    [InlineData(1f, false, "bt-pub-1/2", AdFaultCode.InvalidRequest)]
    public void A_load_fills_or_says_why_not(float fillRate, bool offline, string unit, AdFaultCode? expected)
    {
        using var rig = new NetworkRig(new AdNetworkOptions { FillRate = fillRate, Offline = offline, NetworkDelay = 0.2f });
        var (ad, fault) = rig.LoadInterstitial(unit);
        if (expected == null)
        {
            Assert.NotNull(ad);
            Assert.Null(fault);
            Assert.True(ad!.CanShow());
            Assert.Contains("house ad", ad.ResponseInfo);
        }
        else
        {
            Assert.Null(ad);
            Assert.Equal(expected, fault!.Code);
            Assert.False(string.IsNullOrWhiteSpace(fault.ToString()));
        }
    }

    [Fact]
    public void A_load_answers_after_the_network_delay_of_real_time_even_while_the_game_is_paused()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.5f });
        rig.Engine.Time.Scale = 0f;
        bool done = false;
        rig.Network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (_, _) => done = true);
        // 0.45 s is short of the 0.5 s delay and the next 0.1 s passes it; at scale 0, a delay
        // measured in game time would not end.
        rig.Host.RunSeconds(0.45);
        Assert.False(done, "no answer before the delay");
        rig.Host.RunSeconds(0.1);
        Assert.True(done, "answered once the delay has passed, at time scale 0");
    }

    [Fact]
    public void Partial_fill_repeats_with_the_same_seed()
    {
        string Run()
        {
            using var rig = new NetworkRig(new AdNetworkOptions { FillRate = 0.5f, Seed = 7, NetworkDelay = 0f });
            var outcome = new System.Text.StringBuilder();
            for (int i = 0; i < 20; i++)
                outcome.Append(rig.LoadInterstitial(OwnUnit).Ad != null ? 'F' : '-');
            return outcome.ToString();
        }

        // Each run installs a new network, so the seed starts again and the 20 outcomes must match
        // in order. Both marks must occur, or a constant answer would pass.
        string first = Run();
        Assert.Equal(first, Run());
        Assert.Contains('F', first);
        Assert.Contains('-', first);
    }

    [Fact]
    public void Initialize_completes_once_started_and_again_at_once_when_asked_twice()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.3f });
        int answers = 0;
        rig.Network.Initialize(_ => Interlocked.Increment(ref answers));
        rig.Network.Initialize(_ => Interlocked.Increment(ref answers));
        rig.Host.RunSeconds(0.2);
        Assert.Equal(0, answers);
        Assert.False(rig.Network.IsInitialized);
        rig.Host.RunSeconds(0.2);
        Assert.Equal(2, answers);
        Assert.True(rig.Network.IsInitialized);
        // The network has already started, so two frames are enough and the 0.3 s delay is not
        // served again.
        rig.Network.Initialize(_ => Interlocked.Increment(ref answers));
        rig.Host.RunFrames(2);
        Assert.Equal(3, answers);
        Assert.Equal(3, rig.Network.InitializeCalls);
    }
}
