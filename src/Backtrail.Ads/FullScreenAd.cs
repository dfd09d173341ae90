namespace Backtrail.Ads;

/// <summary>Which full-screen format an ad is.</summary>
public enum FullScreenFormat
{
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>
/// A loaded full-screen ad: it can be shown once, then it is spent; releasing it frees it whether shown or not.
/// Methods are called on the main thread; every event arrives off the main thread, at the next frame.
/// </summary>
public abstract class FullScreenAd
{
    private protected readonly AdNetwork Network;

    private protected FullScreenAd(AdNetwork network, string unitId, int creative, int serial)
    {
        Network = network;
        UnitId = unitId;
        Creative = creative;
        Serial = serial;
    }

    public abstract FullScreenFormat Format { get; }

    public string UnitId { get; }

    internal int Creative { get; }

    internal int Serial { get; }

    /// <summary>True once a show was issued (whether or not it opened).</summary>
    public bool WasShown { get; private set; }

    /// <summary>True while it is on screen.</summary>
    public bool IsOnScreen { get; internal set; }

    public bool IsReleased { get; private set; }

    /// <summary>What the network says about the response that filled this ad, as text.</summary>
    public string ResponseInfo => $"house ad #{Serial} ({Format}, creative \"{HouseAdArt.CreativeName(Creative)}\", adapter house)";

    /// <summary>Revenue reported for the impression (off the main thread).</summary>
    public event Action<AdPayment>? Paid;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? Opened;

    public event Action? Closed;

    public event Action<AdFault>? FailedToOpen;

    /// <summary>True when a show now would open: loaded, not yet shown, not released.</summary>
    public bool CanShow() => !WasShown && !IsReleased;

    /// <summary>
    /// Frees the ad: it can no longer be shown. One on screen stays up until the player closes it, and its close
    /// is still reported, so that whoever waits for the close (to reset a flag, to load the next) still hears it.
    /// </summary>
    public void Release()
    {
        if (!Network.OnMainThread("release", Release))
            return;
        if (IsReleased)
            return;
        IsReleased = true;
        Network.Note($"{Name} release #{Serial}{(IsOnScreen ? " (on screen: stays until closed)" : "")}");
    }

    private protected string Name => Format switch
    {
        FullScreenFormat.Interstitial => "interstitial",
        FullScreenFormat.Rewarded => "rewarded",
        _ => "app open",
    };

    /// <summary>Opens the ad on the overlay, or reports why it cannot.</summary>
    private protected void Open(Action<AdReward>? rewarded)
    {
        Network.Note($"{Name} show #{Serial}");
        AdFault? fault = IsReleased ? new AdFault(AdFaultCode.Released, "the ad was released")
            : WasShown ? new AdFault(AdFaultCode.AlreadyShown, "the ad was already shown")
            : Network.Overlay.Showing != null ? new AdFault(AdFaultCode.NotReady, "another ad is on screen")
            : null;
        WasShown = true;
        if (fault != null)
        {
            Raise(FailedToOpen, fault);
            return;
        }

        IsOnScreen = true;
        Network.Overlay.Present(this, rewarded);
        Raise(Opened);
        Raise(ImpressionRecorded);
        // House ads earn nothing; the event is there so that the game's handler runs as it would.
        Raise(Paid, new AdPayment(0, "USD"));
    }

    /// <summary>The player closed it (overlay, main thread).</summary>
    internal void WhenClosed()
    {
        IsOnScreen = false;
        Network.Note($"{Name} closed #{Serial}");
        Raise(Closed);
    }

    internal void WhenClicked()
    {
        Network.Note($"{Name} clicked #{Serial}");
        Raise(Clicked);
    }

    private protected void Raise(Action? handler)
    {
        if (handler != null)
            Network.Deliver(0f, handler);
    }

    private protected void Raise<T>(Action<T>? handler, T value)
    {
        if (handler != null)
            Network.Deliver(0f, () => handler(value));
    }
}

/// <summary>A full-screen ad shown between screens; closed by the player.</summary>
public sealed class Interstitial : FullScreenAd
{
    internal Interstitial(AdNetwork network, string unitId, int creative, int serial)
        : base(network, unitId, creative, serial)
    {
    }

    public override FullScreenFormat Format => FullScreenFormat.Interstitial;

    /// <summary>Shows the ad; failures arrive through <see cref="FullScreenAd.FailedToOpen"/>.</summary>
    public void Show()
    {
        if (Network.OnMainThread("interstitial show", Show))
            Open(null);
    }
}

/// <summary>A full-screen video that earns a reward once it has run its course; closable after that.</summary>
public sealed class RewardedVideo : FullScreenAd
{
    internal RewardedVideo(AdNetwork network, string unitId, int creative, int serial)
        : base(network, unitId, creative, serial)
    {
    }

    public override FullScreenFormat Format => FullScreenFormat.Rewarded;

    /// <summary>What the card says once the countdown is over; an app that grants nothing says thank you instead.</summary>
    public string FinishedText { get; set; } = "Reward earned";

    /// <summary>Shows the video; <paramref name="rewarded"/> is called (off the main thread) when the reward is earned.</summary>
    public void Show(Action<AdReward> rewarded)
    {
        if (Network.OnMainThread("rewarded show", () => Show(rewarded)))
            Open(rewarded ?? (_ => { }));
    }

    internal void Earned(Action<AdReward> rewarded)
    {
        Network.Note($"rewarded earned #{Serial}");
        Raise(rewarded, new AdReward(1, "reward"));
    }
}

/// <summary>A full-screen ad shown when the player comes back to the game.</summary>
public sealed class AppOpenCard : FullScreenAd
{
    internal AppOpenCard(AdNetwork network, string unitId, int creative, int serial, ScreenOrientation orientation)
        : base(network, unitId, creative, serial)
    {
        Orientation = orientation;
    }

    public override FullScreenFormat Format => FullScreenFormat.AppOpen;

    public ScreenOrientation Orientation { get; }

    public void Show()
    {
        if (Network.OnMainThread("app open show", Show))
            Open(null);
    }
}
