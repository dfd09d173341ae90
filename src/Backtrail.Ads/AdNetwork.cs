using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Ads;

/// <summary>
/// The game's ad network: starts up, loads banners, interstitials, rewarded videos and app-open ads, and
/// shows them as house ads for the game itself on an overlay above everything else.
/// <para>
/// Threads: every method is called on the main thread. Completion callbacks and ad events are delivered on
/// another thread, as a real network's would be, after <see cref="AdNetworkOptions.NetworkDelay"/> real seconds
/// for loads and at the next frame for events; callers move them to the main thread before touching game
/// state (<see cref="RunNextFrame"/> does that). A method called off the main thread logs an error and is
/// moved to the next frame.
/// </para>
/// One network per engine: <see cref="Install"/> it, or <see cref="Of"/> makes one with default options.
/// </summary>
public sealed partial class AdNetwork
{
    /// <summary>The name the network goes by in log lines.</summary>
    public const string Name = "Backtrail Ads";

    private readonly GameEngine _engine;
    private readonly Random _fill;
    private readonly object _journalGate = new();
    private readonly List<string> _journal = new();
    private HouseAdOverlay? _overlay;
    private int _serial;
    private bool _initialized;
    private bool _initializing;
    private readonly List<Action<NetworkStatus>> _initWaiters = new();

    private AdNetwork(GameEngine engine, AdNetworkOptions options)
    {
        _engine = engine;
        Options = options;
        _fill = new Random(options.Seed);
        MainThreadId = Environment.CurrentManagedThreadId;
        Presence = new AppPresenceNotifier(this);
        engine.AddSystem(new DeliverySystem(this));
        engine.App.FocusChanged += focused => Presence.Report(focused ? AppPresence.Foreground : AppPresence.Background);
    }

    /// <summary>Installs a network with <paramref name="options"/> into <paramref name="engine"/>, replacing none already there.</summary>
    public static AdNetwork Install(GameEngine engine, AdNetworkOptions? options = null)
    {
        var existing = engine.Services.Get<AdNetwork>();
        if (existing != null)
            return existing;
        var network = new AdNetwork(engine, options ?? new AdNetworkOptions());
        engine.Services.Set(network);
        return network;
    }

    /// <summary>The engine's network, made with default options on first use.</summary>
    public static AdNetwork Of(GameEngine engine) => engine.Services.Get<AdNetwork>() ?? Install(engine);

    public AdNetworkOptions Options { get; }

    /// <summary>The app-state notifier: foreground and background changes of the game's window.</summary>
    public AppPresenceNotifier Presence { get; }

    /// <summary>True once <see cref="Initialize"/> has completed.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>How many times <see cref="Initialize"/> was called.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>When true, a rewarded view's countdown stands still while the game is in the background.</summary>
    public bool PauseOnBackground { get; private set; }

    /// <summary>The overlay the house ads are drawn on (made on first use).</summary>
    internal HouseAdOverlay Overlay => _overlay ??= new HouseAdOverlay(this, _engine);

    internal GameEngine Engine => _engine;

    internal EngineLog Log => _engine.Log;

    /// <summary>The thread that runs the engine's frames: the installing thread until the first frame, then the last frame's.</summary>
    internal int MainThreadId { get; private set; }

    /// <summary>What the network was asked to do, oldest first ("initialize", "banner top show", ...); for tests and diagnostics.</summary>
    public IReadOnlyList<string> Journal
    {
        get
        {
            lock (_journalGate)
                return _journal.ToArray();
        }
    }

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public FullScreenAd? OnScreen => _overlay?.Showing;

    /// <summary>True while the full-screen ad on screen can be closed (a rewarded video only after its countdown).</summary>
    public bool CanClose => _overlay?.CanClose == true;

    /// <summary>Presses the close button of the full-screen ad on screen, as the player would; false when there is none to press.</summary>
    public bool TapClose() => _overlay?.Close() == true;

    /// <summary>Real seconds left before the rewarded video on screen earns its reward; 0 otherwise.</summary>
    public float RewardCountdownLeft => _overlay?.Showing is RewardedVideo ? _overlay.CountdownLeft : 0f;

    /// <summary>Sets the pause-on-background option.</summary>
    public void SetPauseOnBackground(bool pause)
    {
        PauseOnBackground = pause;
        Note("pause on background " + (pause ? "on" : "off"));
    }

    /// <summary>
    /// Starts the network. <paramref name="completed"/> receives the start status off the main thread, after the
    /// network delay the first time and at the next frame on later calls.
    /// </summary>
    public void Initialize(Action<NetworkStatus>? completed)
    {
        if (!OnMainThread("initialize", () => Initialize(completed)))
            return;
        InitializeCalls++;
        Note("initialize");
        var callback = completed ?? (_ => { });
        if (_initialized)
        {
            Deliver(0f, () => callback(new NetworkStatus(true, Name + " is ready")));
            return;
        }

        _initWaiters.Add(callback);
        if (_initializing)
            return;
        _initializing = true;
        After(Options.NetworkDelay, () =>
        {
            _initialized = true;
            _initializing = false;
            var status = new NetworkStatus(true, Name + " is ready");
            foreach (var waiter in _initWaiters)
                Deliver(0f, () => waiter(status));
            _initWaiters.Clear();
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void RunNextFrame(Action action) => _engine.RunOnMainThread(action);

    /// <summary>Creates a banner view for <paramref name="unitId"/>, hidden until loaded and shown.</summary>
    public Banner CreateBanner(string unitId, BannerSize size, BannerAnchor anchor)
    {
        var banner = new Banner(this, unitId ?? "", size, anchor, ++_serial);
        Note($"banner {anchor} create {size}");
        return banner;
    }

    /// <summary>Loads an interstitial. <paramref name="completed"/> receives the ad or, with none, why (off the main thread).</summary>
    public void LoadInterstitial(string unitId, AdQuery query, Action<Interstitial?, AdFault?> completed) =>
        Load("interstitial", unitId, query, completed, () => new Interstitial(this, unitId, NextCreative(), ++_serial));

    /// <summary>Loads a rewarded video. <paramref name="completed"/> receives the ad or, with none, why (off the main thread).</summary>
    public void LoadRewarded(string unitId, AdQuery query, Action<RewardedVideo?, AdFault?> completed) =>
        Load("rewarded", unitId, query, completed, () => new RewardedVideo(this, unitId, NextCreative(), ++_serial));

    /// <summary>Loads an app-open ad laid out for <paramref name="orientation"/>; the callback as for the other formats.</summary>
    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdQuery query, Action<AppOpenCard?, AdFault?> completed) =>
        Load("app open", unitId, query, completed, () => new AppOpenCard(this, unitId, NextCreative(), ++_serial, orientation));

    private void Load<T>(string format, string unitId, AdQuery query, Action<T?, AdFault?> completed, Func<T> make) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!OnMainThread("load " + format, () => Load(format, unitId, query, completed, make)))
            return;
        Note($"{format} load {(query?.Keywords.Count > 0 ? "with keywords " + string.Join(",", query.Keywords) : "plain")}");
        After(Options.NetworkDelay, () =>
        {
            var fault = Answer(unitId);
            if (fault != null)
            {
                Note($"{format} no ad: {fault.Code}");
                Deliver(0f, () => completed(null, fault));
                return;
            }

            var ad = make();
            Note($"{format} loaded #{ad.Serial}");
            Deliver(0f, () => completed(ad, null));
        });
    }

    /// <summary>Whether a load of <paramref name="unitId"/> fills now: null when it does, else why not. Main thread.</summary>
    internal AdFault? Answer(string? unitId)
    {
        if (!AdUnits.IsValid(unitId))
            return new AdFault(AdFaultCode.InvalidRequest, $"the ad unit id is not of the form {AdUnits.Form}");
        if (Options.Offline)
            return new AdFault(AdFaultCode.NetworkError, "the ad network cannot be reached");
        if (AdUnits.IsTestUnit(unitId!))
            return null;
        // One draw per load, so that a seeded run with partial fill repeats.
        double draw = _fill.NextDouble();
        return draw < Options.FillRate ? null : new AdFault(AdFaultCode.NoFill, "no ad to show for this request");
    }

    private int _creative;

    private int NextCreative() => _creative++;

    internal void Note(string entry)
    {
        lock (_journalGate)
        {
            if (_journal.Count >= 2000)
                _journal.RemoveRange(0, 1000);
            _journal.Add(entry);
        }
    }

    /// <summary>True on the main thread; otherwise logs the slip and moves <paramref name="retry"/> to the next frame.</summary>
    internal bool OnMainThread(string what, Action retry)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
            return true;
        Log.Error($"{Name}: {what} was called off the main thread; it runs at the next frame instead");
        // Through the network's own queue, which only runs what was due when the frame began, so a retry that
        // finds itself off the main thread again waits a frame rather than spinning inside this one.
        After(0f, retry);
        return false;
    }
}
