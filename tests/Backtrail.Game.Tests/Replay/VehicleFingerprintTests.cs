using Backtrail.Game.Replay;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.Tests.Replay;

/// <summary>A recording carries its vehicle's handling digest; the digest is kept per catalogue entry, never per index.</summary>
public class VehicleFingerprintTests
{
    [Theory]
    [InlineData("grip")]
    [InlineData("mass")]
    [InlineData("wheel base")]
    public void A_retuned_vehicle_has_a_digest_of_its_own_and_the_kept_one_stays_true(string retuned)
    {
        var entry = VehicleCatalog.Get(0);
        string before = GameBuild.Fingerprint(entry);
        var other = retuned switch
        {
            "grip" => entry with { Tuning = entry.Tuning with { Grip = entry.Tuning.Grip + 0.25f } },
            "mass" => entry with { Tuning = entry.Tuning with { Mass = entry.Tuning.Mass * 1.5f } },
            _ => entry with { Look = entry.Look with { WheelBase = entry.Look.WheelBase + 0.1f } },
        };

        Assert.NotEqual(before, GameBuild.Fingerprint(other));
        Assert.Equal(before, GameBuild.Fingerprint(entry));
        Assert.Equal(before, GameBuild.VehicleFingerprint(0));
        // A copy with the same values drives the same, so it gets the same digest although it is kept apart.
        Assert.Equal(before, GameBuild.Fingerprint(entry with { }));
    }
}
