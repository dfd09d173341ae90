namespace Backtrail.Game.Ads;

/// <summary>What the ad placements ask of the ad controller. None of these fail towards the caller.</summary>
public interface IAdController
{
    void ShowBanner();

    void ShowBigBanner();

    void closeBanner();

    void closeBannerBig();

    void RequestAdsInterstitial();

    void Show_interstisial();
}

/// <summary>The live ad controller, or null while there is none (every ad step is then skipped).</summary>
public static class AdController
{
    public static IAdController? Instance { get; set; }
}
