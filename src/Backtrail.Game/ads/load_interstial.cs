using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Ads;

/// <summary>An ad placement that asks for a fresh interstitial when its screen is shown, and offers load and show to buttons.</summary>
public class load_interstial : Component
{
    public bool load;

    protected override void WhenEnabled()
    {
        if (load)
            load_ad();
    }

    public void load_ad() => AdsControl.Live?.RequestAdsInterstitial();

    public void show_interstial() => AdsControl.Live?.Show_interstisial();
}
