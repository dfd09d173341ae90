using Backtrail.Engine;
using Backtrail.Engine.Configuration;

namespace Backtrail.Consent;

/// <summary>Where the player stands on privacy consent.</summary>
public enum ConsentStatus
{
    /// <summary>Not known yet: no update has run and no decision is stored.</summary>
    Unknown,

    /// <summary>The player is outside the regions that need consent (or under the age of consent).</summary>
    NotRequired,

    /// <summary>Consent is needed and the player has not decided yet: the form is required.</summary>
    Required,

    /// <summary>The player has decided (accepted or declined personalised ads).</summary>
    Obtained,
}

/// <summary>Pretends the player is somewhere else, for testing; honoured only on test devices.</summary>
public enum DebugRegion
{
    Off,
    InsideConsentRegion,
    OutsideConsentRegion,
}

/// <summary>What a consent-information update is asked with.</summary>
public sealed class ConsentQuery
{
    /// <summary>Marks the player as under the age of consent: no form, no personalised ads.</summary>
    public bool UnderAgeOfConsent { get; init; }

    /// <summary>A region to pretend to be in; only test devices get it.</summary>
    public DebugRegion DebugRegion { get; init; }

    /// <summary>Device ids treated as test devices.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}

/// <summary>How the stand-in consent service behaves.</summary>
public sealed class ConsentOptions
{
    /// <summary>Real seconds an update or a form load takes.</summary>
    public float Delay { get; init; } = 0.3f;

    /// <summary>When true updates and form loads fail as without a connection.</summary>
    public bool Offline { get; set; }

    /// <summary>Whether the player's region asks for consent (the default assumes it does).</summary>
    public bool RegionRequiresConsent { get; init; } = true;

    /// <summary>This device's id, matched against a query's test devices.</summary>
    public string DeviceId { get; init; } = "desktop";

    public const string OfflineKey = "consent.offline";
    public const string RegionKey = "consent.region_requires_consent";

    /// <summary>Defines the service's settings and returns options read from them.</summary>
    public static ConsentOptions FromSettings(SettingsRegistry settings)
    {
        var offline = settings.Define(OfflineKey, false, "make consent updates and the consent form fail as if offline");
        var region = settings.Define(RegionKey, true, "whether the player's region asks for privacy consent before ads");
        return new ConsentOptions { Offline = offline.Value, RegionRequiresConsent = region.Value };
    }
}

/// <summary>
/// The consent service: reads and updates the player's consent status and shows the consent form, whose
/// answer is kept in the preference store under "ConsentValue" (1 accepted, 2 declined, 0 or absent for no
/// answer yet). Main thread; callbacks are called on the main thread, at a later frame, with an error text or
/// null. One per engine: <see cref="Install"/> it, or <see cref="Of"/> makes one with default options.
/// </summary>
public sealed class ConsentService
{
    public const string PreferenceKey = "ConsentValue";
    public const int Accepted = 1;
    public const int Declined = 2;

    private readonly GameEngine _engine;
    private readonly List<(double Due, Action Action)> _pending = new();
    private readonly List<Action> _due = new();
    private bool _updated;
    private bool _regionNeedsConsent;
    private bool _underAge;
    private ConsentForm? _form;

    private ConsentService(GameEngine engine, ConsentOptions options)
    {
        _engine = engine;
        Options = options;
        engine.AddSystem(new Deliveries(this));
    }

    public static ConsentService Install(GameEngine engine, ConsentOptions? options = null)
    {
        var existing = engine.Services.Get<ConsentService>();
        if (existing != null)
            return existing;
        var service = new ConsentService(engine, options ?? new ConsentOptions());
        engine.Services.Set(service);
        return service;
    }

    public static ConsentService Of(GameEngine engine) => engine.Services.Get<ConsentService>() ?? Install(engine);

    public ConsentOptions Options { get; }

    /// <summary>The stored answer: <see cref="Accepted"/>, <see cref="Declined"/> or 0.</summary>
    public int Decision
    {
        get
        {
            int v = _engine.Preferences.GetInt(PreferenceKey, 0);
            return v is Accepted or Declined ? v : 0;
        }
    }

    /// <summary>
    /// The consent status. Before the first update it is <see cref="ConsentStatus.Obtained"/> when an answer is
    /// stored from an earlier run, else <see cref="ConsentStatus.Unknown"/>.
    /// </summary>
    public ConsentStatus Status
    {
        get
        {
            if (!_updated)
                return Decision != 0 ? ConsentStatus.Obtained : ConsentStatus.Unknown;
            if (!_regionNeedsConsent || _underAge)
                return ConsentStatus.NotRequired;
            return Decision != 0 ? ConsentStatus.Obtained : ConsentStatus.Required;
        }
    }

    /// <summary>True when ads may be requested: the status is obtained or not required.</summary>
    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>True when the form has to be shown before ads: the status is required.</summary>
    public bool IsFormRequired => Status == ConsentStatus.Required;

    /// <summary>True when personalised ads are allowed: accepted, or no consent needed.</summary>
    public bool PersonalisedAds => Status == ConsentStatus.NotRequired ? !_underAge : Decision == Accepted;

    /// <summary>The form, once it has been loaded.</summary>
    public ConsentForm? Form => _form;

    /// <summary>Updates the consent information; <paramref name="completed"/> gets null or why it failed.</summary>
    public void Update(ConsentQuery query, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completed);
        Later(() =>
        {
            if (Options.Offline)
            {
                completed("consent information could not be updated: the consent service cannot be reached");
                return;
            }

            bool testDevice = Contains(query.TestDeviceIds, Options.DeviceId);
            _regionNeedsConsent = (testDevice ? query.DebugRegion : DebugRegion.Off) switch
            {
                DebugRegion.InsideConsentRegion => true,
                DebugRegion.OutsideConsentRegion => false,
                _ => Options.RegionRequiresConsent,
            };
            _underAge = query.UnderAgeOfConsent;
            _updated = true;
            completed(null);
        });
    }

    /// <summary>
    /// Loads and shows the form when <see cref="IsFormRequired"/>; <paramref name="completed"/> gets null once the
    /// player has answered (or at once when no form is needed), or why the form could not be loaded.
    /// </summary>
    public void LoadAndShowFormIfRequired(Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!IsFormRequired)
        {
            Later(() => completed(null));
            return;
        }

        Later(() =>
        {
            if (Options.Offline)
            {
                completed("the consent form could not be loaded: the consent service cannot be reached");
                return;
            }

            _form ??= new ConsentForm(_engine, this);
            _form.Show(completed);
        });
    }

    /// <summary>Forgets the stored answer and the last update (a settings screen or a test starts over).</summary>
    public void Reset()
    {
        _engine.Preferences.SetInt(PreferenceKey, 0);
        _updated = false;
    }

    internal void Store(int decision) => _engine.Preferences.SetInt(PreferenceKey, decision);

    private static bool Contains(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i], value, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    private void Later(Action action) =>
        _pending.Add((_engine.Time.RealTime + Math.Max(0f, float.IsFinite(Options.Delay) ? Options.Delay : 0f), action));

    private void RunDue()
    {
        if (_pending.Count == 0)
            return;
        double now = _engine.Time.RealTime;
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Due <= now)
                _due.Add(p.Action);
            else
                _pending[kept++] = p;
        }

        _pending.RemoveRange(kept, _pending.Count - kept);
        if (_due.Count == 0)
            return;
        var due = _due.ToArray();
        _due.Clear();
        foreach (var action in due)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"consent callback failed: {e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    private sealed class Deliveries(ConsentService service) : IFrameSystem
    {
        public void RunFrame() => service.RunDue();
    }
}
