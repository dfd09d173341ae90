using Backtrail.Consent;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Ads;

/// <summary>
/// Runs the consent-gathering sequence for the ad controller: updates the consent information (not under age,
/// no debug region, the controller's test devices), then, unless ads may already be requested, shows the consent
/// form if one is required. Reports an error text or null, on the main thread.
/// </summary>
public class ConsentGatherer : Component
{
    private ConsentService Service => ConsentService.Of(Engine);

    /// <summary>The consent service's status now.</summary>
    public ConsentStatus Status => Service.Status;

    public bool CanRequestAds => Service.CanRequestAds;

    public void GatherConsent(Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var service = Service;
        var query = new ConsentQuery
        {
            UnderAgeOfConsent = false,
            DebugRegion = DebugRegion.Off,
            TestDeviceIds = AdsControl.TestDeviceIds,
        };
        service.Update(query, updateError =>
        {
            if (updateError != null)
            {
                completed(updateError);
                return;
            }

            if (service.CanRequestAds)
            {
                completed(null);
                return;
            }

            service.LoadAndShowFormIfRequired(completed);
        });
    }
}
