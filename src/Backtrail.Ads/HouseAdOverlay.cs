using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Ads;

/// <summary>
/// Draws the house ads with the engine's widgets on a canvas of its own that survives scene loads and lies over
/// every game canvas: banners as small cards at their anchors, full-screen ads as a card over a veil that takes
/// the pointer, with a close button (a rewarded video's appears once its countdown has run out). Main thread.
/// </summary>
internal sealed class HouseAdOverlay
{
    /// <summary>Above the game's screens; the consent form sits higher still.</summary>
    public const int SortOrder = 900;

    private readonly AdNetwork _network;
    private readonly SceneObject _root;
    private readonly Dictionary<Banner, SceneObject> _banners = new();
    private SceneObject? _fullScreen;
    private TextWidget _title = null!, _line = null!, _countdown = null!, _header = null!;
    private ImageWidget _accent = null!;
    private SceneObject _close = null!;
    private int _bannerCreative;

    public HouseAdOverlay(AdNetwork network, GameEngine engine)
    {
        _network = network;
        _root = engine.Scenes.Persistent.CreateObject("house ads");
        _root.AddComponent(new Canvas { SortOrder = SortOrder });
        _root.AddComponent(new HouseAdScreen { Overlay = this });
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Showing { get; private set; }

    /// <summary>The rewarded view's callback while its countdown runs.</summary>
    private Action<AdReward>? _reward;

    /// <summary>Real seconds left before the reward is earned.</summary>
    public float CountdownLeft { get; private set; }

    /// <summary>True while the full-screen ad's close button is up.</summary>
    public bool CanClose => Showing != null && _close.ActiveSelf;

    public int NextBannerCreative() => _bannerCreative++;

    // ---- banners ----

    public void Refresh(Banner banner)
    {
        _banners.TryGetValue(banner, out var card);
        if (banner.IsReleased)
        {
            if (card != null)
            {
                card.Destroy();
                _banners.Remove(banner);
            }

            return;
        }

        if (card == null && banner.IsLoaded)
        {
            card = BuildBanner(banner);
            _banners[banner] = card;
        }

        card?.SetActive(banner.IsShowing);
    }

    /// <summary>The banner's card, for tests and screenshots; null before it has loaded.</summary>
    public SceneObject? CardOf(Banner banner) => _banners.TryGetValue(banner, out var card) ? card : null;

    private SceneObject BuildBanner(Banner banner)
    {
        var creative = HouseAdArt.For(banner.Creative);
        var size = new Vector2(banner.Size.Width, banner.Size.Height);
        var (anchor, offset) = Place(banner.Anchor);
        var card = _root.CreateChild($"banner {banner.Anchor}");
        card.SetActive(false);
        card.AddComponent<UiRect>().Place(anchor, offset, size);
        Image(card, "shadow", HouseAdArt.Night.WithAlpha(0.35f), new Vector2(0, 3), size, 10);
        bool big = banner.Size.Height >= 150;
        var face = Image(card, "face", big ? HouseAdArt.Paper : HouseAdArt.Night, Vector2.Zero, size, 10);
        face.BlocksPointer = true;
        if (big)
        {
            var picture = Picture(card, "picture", HouseAdArt.Landscape, new Vector2(0, -52), new Vector2(size.X - 16, 130));
            picture.Color = Color4.White;
            Text(card, "title", creative.Title, 20, HouseAdArt.Ink, new Vector2(0, 34), new Vector2(size.X - 20, 28));
            Text(card, "line", creative.Line, 14, HouseAdArt.Ink.WithAlpha(0.8f), new Vector2(0, 68), new Vector2(size.X - 28, 36)).WordWrap = true;
            var go = Image(card, "play", creative.Accent, new Vector2(0, 104), new Vector2(140, 28), 14);
            go.BlocksPointer = true;
            Text(go.SceneObject, "caption", "PLAY ON", 16, Color4.White, Vector2.Zero, new Vector2(140, 28));
        }
        else
        {
            Image(card, "stripe", creative.Accent, new Vector2(-size.X / 2 + 3, 0), new Vector2(6, size.Y - 12), 3);
            Picture(card, "icon", HouseAdArt.Icon, new Vector2(-size.X / 2 + 34, 0), new Vector2(36, 36)).Color = creative.Accent;
            var title = Text(card, "title", creative.Title, 15, Color4.White, new Vector2(22, -9), new Vector2(size.X - 90, 20));
            title.Alignment = TextAlign.Left;
            var line = Text(card, "line", creative.Line, 12, new Color4(0.85f, 0.88f, 0.86f), new Vector2(22, 10), new Vector2(size.X - 90, 18));
            line.Alignment = TextAlign.Left;
        }

        AdBadge(card, new Vector2(size.X / 2 - 18, -size.Y / 2 + 10));
        return card;
    }

    private static (Vector2 Anchor, Vector2 Offset) Place(BannerAnchor anchor) => anchor switch
    {
        BannerAnchor.Top => (new Vector2(0.5f, 0f), new Vector2(0, 6)),
        BannerAnchor.TopLeft => (new Vector2(0f, 0f), new Vector2(6, 6)),
        BannerAnchor.TopRight => (new Vector2(1f, 0f), new Vector2(-6, 6)),
        BannerAnchor.BottomLeft => (new Vector2(0f, 1f), new Vector2(6, -6)),
        BannerAnchor.BottomRight => (new Vector2(1f, 1f), new Vector2(-6, -6)),
        _ => (new Vector2(0.5f, 1f), new Vector2(0, -6)),
    };

    // ---- full screen ----

    public void Present(FullScreenAd ad, Action<AdReward>? rewarded)
    {
        BuildFullScreen();
        var creative = HouseAdArt.For(ad.Creative);
        Showing = ad;
        _reward = ad.Format == FullScreenFormat.Rewarded ? rewarded : null;
        _header.Text = ad.Format switch
        {
            FullScreenFormat.AppOpen => "WELCOME BACK",
            FullScreenFormat.Rewarded => "THANKS FOR WATCHING",
            _ => "FROM THE TRAIL",
        };
        _title.Text = creative.Title;
        _line.Text = creative.Line;
        _accent.Color = creative.Accent;
        CountdownLeft = _reward != null ? Math.Max(0f, _network.Options.RewardCountdown) : 0f;
        _countdown.Text = _reward != null ? HouseAdScreen.CountdownText(CountdownLeft) : "";
        _close.SetActive(_reward == null);
        _fullScreen!.SetActive(true);
        if (_reward != null && CountdownLeft <= 0f)
            FinishCountdown();
    }

    /// <summary>The player pressed the close button: the ad goes and reports that it closed.</summary>
    public bool Close()
    {
        var ad = Showing;
        if (ad == null || !_close.ActiveSelf)
            return false;
        Showing = null;
        _reward = null;
        _fullScreen!.SetActive(false);
        ad.WhenClosed();
        return true;
    }

    /// <summary>"Play on" records the click and, once the ad may be closed, takes the player back to the game.</summary>
    private void Click()
    {
        Showing?.WhenClicked();
        if (CanClose)
            Close();
    }

    /// <summary>Counts the rewarded view down by <paramref name="realSeconds"/> (called every frame while one is up).</summary>
    public void Tick(float realSeconds)
    {
        if (_reward == null || Showing == null)
            return;
        if (_network.PauseOnBackground && _network.Presence.Current == AppPresence.Background)
            return;
        float before = CountdownLeft;
        CountdownLeft = Math.Max(0f, CountdownLeft - realSeconds);
        if (MathF.Ceiling(before) != MathF.Ceiling(CountdownLeft))
            _countdown.Text = HouseAdScreen.CountdownText(CountdownLeft);
        if (CountdownLeft <= 0f)
            FinishCountdown();
    }

    private void FinishCountdown()
    {
        var reward = _reward;
        _reward = null;
        _countdown.Text = (Showing as RewardedVideo)?.FinishedText ?? "Reward earned";
        _close.SetActive(true);
        if (Showing is RewardedVideo video && reward != null)
            video.Earned(reward);
    }

    private void BuildFullScreen()
    {
        if (_fullScreen != null)
            return;
        var screen = _root.CreateChild("full screen ad");
        screen.SetActive(false);
        screen.AddComponent<UiRect>().Stretch();
        screen.AddComponent(new ImageWidget { Color = HouseAdArt.Veil, BlocksPointer = true });

        var size = new Vector2(760, 470);
        var card = screen.CreateChild("card");
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Image(card, "shadow", new Color4(0, 0, 0, 0.4f), new Vector2(0, 6), size, 26);
        Image(card, "face", HouseAdArt.Paper, Vector2.Zero, size, 26).BlocksPointer = true;
        Picture(card, "picture", HouseAdArt.Landscape, new Vector2(0, -90), new Vector2(size.X - 40, 250));
        _accent = Image(card, "accent", Color4.White, new Vector2(0, 42), new Vector2(size.X - 40, 8), 4);
        _header = Text(card, "header", "", 18, HouseAdArt.Ink.WithAlpha(0.7f), new Vector2(0, 70), new Vector2(size.X - 60, 26));
        _title = Text(card, "title", "", 38, HouseAdArt.Ink, new Vector2(0, 106), new Vector2(size.X - 60, 48));
        _line = Text(card, "line", "", 24, HouseAdArt.Ink.WithAlpha(0.85f), new Vector2(0, 146), new Vector2(size.X - 60, 32));
        _countdown = Text(card, "countdown", "", 20, HouseAdArt.Ink.WithAlpha(0.7f), new Vector2(0, 196), new Vector2(size.X - 60, 28));

        var play = Image(card, "play on", new Color4(0.30f, 0.74f, 0.30f), new Vector2(size.X / 2 - 130, 196), new Vector2(190, 52), 18);
        play.BlocksPointer = true;
        Text(play.SceneObject, "caption", "PLAY ON", 22, Color4.White, Vector2.Zero, new Vector2(190, 52));
        play.SceneObject.AddComponent<ButtonWidget>().OnClick.Add(Click);

        _close = card.CreateChild("close");
        _close.AddComponent<UiRect>().Place(new Vector2(1f, 0f), new Vector2(-14, 14), new Vector2(52, 52), new Vector2(1f, 0f));
        _close.AddComponent(new ImageWidget { Color = new Color4(0.12f, 0.13f, 0.16f, 0.85f), Shape = ImageShape.Circle, BlocksPointer = true });
        Picture(_close, "cross", HouseAdArt.Cross, Vector2.Zero, new Vector2(40, 40));
        var close = _close.AddComponent<ButtonWidget>();
        close.OnClick.Add(() => Close());
        // The close button is the way on and the way back; a rewarded video's shows only after its countdown,
        // and takes the focus then.
        screen.AddComponent(new UiPanel { Forward = close, Back = close });

        AdBadge(card, new Vector2(-size.X / 2 + 34, -size.Y / 2 + 26));
        _fullScreen = screen;
    }

    /// <summary>The close button's object, for tests and the autopilot's tap.</summary>
    public SceneObject? CloseButton => _fullScreen == null ? null : _close;

    // ---- widget helpers ----

    private static ImageWidget Image(SceneObject parent, string name, Color4 color, Vector2 offset, Vector2 size, float corner = 0)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), offset, size);
        return obj.AddComponent(new ImageWidget
        {
            Color = color,
            Shape = corner > 0 ? ImageShape.Rounded : ImageShape.Rectangle,
            CornerRadius = corner,
            BlocksPointer = false,
        });
    }

    private static ImageWidget Picture(SceneObject parent, string name, ImageTexture texture, Vector2 offset, Vector2 size)
    {
        var image = Image(parent, name, Color4.White, offset, size);
        image.Texture = texture;
        return image;
    }

    private static TextWidget Text(SceneObject parent, string name, string text, float fontSize, Color4 color, Vector2 offset, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), offset, size);
        return obj.AddComponent(new TextWidget { Text = text, FontSize = fontSize, Color = color });
    }

    /// <summary>The small yellow "Ad" tag every ad carries, so that no ad passes for the game's own screen.</summary>
    private static void AdBadge(SceneObject parent, Vector2 offset)
    {
        var badge = Image(parent, "ad badge", HouseAdArt.Badge, offset, new Vector2(28, 16), 4);
        Text(badge.SceneObject, "text", "Ad", 12, HouseAdArt.Ink, Vector2.Zero, new Vector2(28, 16));
    }
}

/// <summary>Runs the overlay's rewarded countdown on real time, so that it also runs over a paused game.</summary>
internal sealed class HouseAdScreen : Component
{
    private static readonly string[] Counts = BuildCounts();

    public HouseAdOverlay Overlay = null!;

    protected override void EveryFrame() => Overlay.Tick(Time.UnscaledDeltaTime);

    public static string CountdownText(float secondsLeft)
    {
        int n = (int)MathF.Ceiling(secondsLeft);
        return n < Counts.Length ? Counts[Math.Max(0, n)] : $"Reward in {n} s";
    }

    private static string[] BuildCounts()
    {
        var counts = new string[61];
        for (int i = 0; i < counts.Length; i++)
            counts[i] = $"Reward in {i} s";
        return counts;
    }
}
