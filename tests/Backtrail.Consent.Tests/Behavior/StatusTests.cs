/*
 * Checks how the consent status comes out of the stored answer, the region, the test device list
 * and the age flag, and how an update reports its end. Each test builds a ConsentRig, which stores
 * any earlier answer before installing the service. Most then call the rig's Update, which runs
 * one simulated second and returns the error text; the timing test calls the service directly so
 * it can stop part way.
 */
namespace Backtrail.Consent.Tests.Behavior;

public class StatusTests
{
    [Theory]
    [InlineData(0, true, ConsentStatus.Unknown, ConsentStatus.Required)]
    [InlineData(0, false, ConsentStatus.Unknown, ConsentStatus.NotRequired)]
    [InlineData(ConsentService.Accepted, true, ConsentStatus.Obtained, ConsentStatus.Obtained)]
    [InlineData(ConsentService.Declined, true, ConsentStatus.Obtained, ConsentStatus.Obtained)]
    [InlineData(ConsentService.Accepted, false, ConsentStatus.Obtained, ConsentStatus.NotRequired)]
    [InlineData(7, true, ConsentStatus.Unknown, ConsentStatus.Required)] // a stored value that means nothing counts as no answer
    public void The_status_follows_the_stored_answer_and_the_region(int stored, bool regionNeedsConsent, ConsentStatus before, ConsentStatus after)
    {
        // The rig writes no preference for 0, so the first two rows start without a stored answer,
        // while 7 really is stored.
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0.2f, RegionRequiresConsent = regionNeedsConsent }, stored);
        Assert.Equal(before, rig.Service.Status);
        // Null also proves the callback ran, because the rig's starting text would come back
        // otherwise.
        Assert.Null(rig.Update());
        Assert.Equal(after, rig.Service.Status);
        Assert.Equal(after is ConsentStatus.Obtained or ConsentStatus.NotRequired, rig.Service.CanRequestAds);
        Assert.Equal(after == ConsentStatus.Required, rig.Service.IsFormRequired);
    }

    [Theory]
    [InlineData("desktop", DebugRegion.OutsideConsentRegion, ConsentStatus.NotRequired)]
    [InlineData("desktop", DebugRegion.InsideConsentRegion, ConsentStatus.Required)]
    [InlineData("someone else", DebugRegion.OutsideConsentRegion, ConsentStatus.Required)] // only test devices get a debug region
    public void A_debug_region_applies_to_test_devices_only(string testDevice, DebugRegion region, ConsentStatus expected)
    {
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0f, RegionRequiresConsent = true, DeviceId = "desktop" });
        // A debug region counts only if the list holds the DeviceId "desktop". With "someone else"
        // the region option of true stands, and the status is Required.
        rig.Update(new ConsentQuery { DebugRegion = region, TestDeviceIds = new[] { "SIMULATOR", testDevice } });
        Assert.Equal(expected, rig.Service.Status);
    }

    [Fact]
    public void Under_the_age_of_consent_no_form_is_needed_and_ads_are_not_personalised()
    {
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0f }, ConsentService.Accepted);
        // The stored Accepted would otherwise give Obtained with personalised ads; the age flag
        // overrides both.
        rig.Update(new ConsentQuery { UnderAgeOfConsent = true });
        Assert.Equal(ConsentStatus.NotRequired, rig.Service.Status);
        Assert.False(rig.Service.PersonalisedAds);
    }

    [Fact]
    public void An_update_offline_fails_with_a_text_and_leaves_the_status_as_it_was()
    {
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0f, Offline = true });
        string? error = rig.Update();
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(ConsentStatus.Unknown, rig.Service.Status);
    }

    [Fact]
    public void An_update_answers_after_its_delay_of_real_time_even_while_paused()
    {
        using var rig = new ConsentRig(new ConsentOptions { Delay = 0.5f });
        // Scaled time now stands still, so a delay counted in it would never run out.
        rig.Engine.Time.Scale = 0f;
        bool answered = false;
        rig.Service.Update(new ConsentQuery(), _ => answered = true);
        rig.Host.RunSeconds(0.4);
        Assert.False(answered);
        // 0.4 s falls short of the 0.5 s delay; this brings the total to 0.6 s, past it.
        rig.Host.RunSeconds(0.2);
        Assert.True(answered);
    }
}
