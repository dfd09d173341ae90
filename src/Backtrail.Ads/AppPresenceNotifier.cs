namespace Backtrail.Ads;

/// <summary>
/// Tells when the game goes to the background (its window loses focus) and comes back. Handlers are called
/// off the main thread, like the network's other callbacks.
/// </summary>
public sealed class AppPresenceNotifier
{
    private readonly AdNetwork _network;

    internal AppPresenceNotifier(AdNetwork network) => _network = network;

    /// <summary>Where the game is now (main thread).</summary>
    public AppPresence Current { get; private set; } = AppPresence.Foreground;

    /// <summary>Raised with the new state after every change.</summary>
    public event Action<AppPresence>? Changed;

    /// <summary>Number of handlers attached; a handler left attached after its owner is gone is a leak.</summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    internal void Report(AppPresence presence)
    {
        if (presence == Current)
            return;
        Current = presence;
        _network.Note("app " + presence);
        var handler = Changed;
        if (handler != null)
            _network.Deliver(0f, () => handler(presence));
    }
}
