namespace Backtrail.Ads;

/// <summary>A predefined banner size, in screen units at the 720-unit-high reference screen.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static BannerSize Standard => new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static BannerSize MediumRectangle => new(300, 250);

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Fixed places on the screen a banner sits at.</summary>
public enum BannerAnchor
{
    /// <summary>The top edge, centred.</summary>
    Top,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,

    /// <summary>The bottom edge, centred.</summary>
    Bottom,
}

/// <summary>
/// A banner view: created for a unit, a size and a place; loaded with a query; shown and hidden; released when
/// no longer wanted. It appears only while it is loaded and shown. Main thread; its events arrive off the main
/// thread, as the network's callbacks do.
/// </summary>
public sealed class Banner
{
    private readonly AdNetwork _network;
    private bool _visible = true;

    internal Banner(AdNetwork network, string unitId, BannerSize size, BannerAnchor anchor, int serial)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Anchor = anchor;
        Serial = serial;
    }

    public string UnitId { get; }

    public BannerSize Size { get; }

    public BannerAnchor Anchor { get; }

    internal int Serial { get; }

    /// <summary>True once a load has filled.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True while a load is on its way.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>True once <see cref="Release"/> was called; a released banner does nothing any more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Whether the game wants it on screen (banners start shown, as a new banner view does).</summary>
    public bool WantsShowing => _visible;

    /// <summary>True while the banner is on screen: loaded, shown and not released.</summary>
    public bool IsShowing => IsLoaded && _visible && !IsReleased;

    /// <summary>Which house creative fills it, once loaded.</summary>
    internal int Creative { get; private set; }

    /// <summary>Raised (off the main thread) when a load fills.</summary>
    public event Action? Loaded;

    /// <summary>Raised (off the main thread) when a load fails, with why.</summary>
    public event Action<AdFault>? LoadFailed;

    /// <summary>Loads the banner with <paramref name="query"/>; a later load replaces its creative.</summary>
    public void Load(AdQuery query)
    {
        if (!_network.OnMainThread("banner load", () => Load(query)))
            return;
        if (IsReleased)
        {
            _network.Note($"banner {Anchor} load refused: released");
            return;
        }

        IsLoading = true;
        _network.Note($"banner {Anchor} load {(query?.Keywords.Count > 0 ? "with keywords" : "plain")}");
        _network.After(_network.Options.NetworkDelay, () =>
        {
            IsLoading = false;
            if (IsReleased)
                return;
            var fault = _network.Answer(UnitId);
            if (fault != null)
            {
                _network.Note($"banner {Anchor} no ad: {fault.Code}");
                var failed = LoadFailed;
                if (failed != null)
                    _network.Deliver(0f, () => failed(fault));
                return;
            }

            IsLoaded = true;
            Creative = _network.Overlay.NextBannerCreative();
            _network.Note($"banner {Anchor} loaded");
            _network.Overlay.Refresh(this);
            var loaded = Loaded;
            if (loaded != null)
                _network.Deliver(0f, loaded);
        });
    }

    /// <summary>Puts the banner on screen (once it has loaded).</summary>
    public void Show()
    {
        if (!_network.OnMainThread("banner show", Show))
            return;
        _network.Note($"banner {Anchor} show");
        _visible = true;
        _network.Overlay.Refresh(this);
    }

    /// <summary>Takes the banner off screen; it stays loaded.</summary>
    public void Hide()
    {
        if (!_network.OnMainThread("banner hide", Hide))
            return;
        _network.Note($"banner {Anchor} hide");
        _visible = false;
        _network.Overlay.Refresh(this);
    }

    /// <summary>Removes the banner for good. Releasing twice does nothing.</summary>
    public void Release()
    {
        if (!_network.OnMainThread("banner release", Release))
            return;
        if (IsReleased)
            return;
        _network.Note($"banner {Anchor} release");
        IsReleased = true;
        _network.Overlay.Refresh(this);
    }
}
