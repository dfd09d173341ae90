using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The connectivity checker: probes a web address every 2 s of real time for as long as the game runs. While
/// the latest probe failed, the game is frozen (time scale 0), muted and shows <see cref="canvas_"/>; the next
/// successful probe gives back the time scale and volume the freeze took and hides it. It survives every scene load.
/// </summary>
public class Internet_checker : Component
{
    public const string ProbeUrlKey = "network.probe_url";
    public const string FreezeKey = "network.offline_freeze";

    /// <summary>The offline screen, shown while offline.</summary>
    public SceneObject canvas_ = null!;

    private Action<bool>? _handler;

    // Probes overlap; each is numbered as it starts, and a result older than one already applied is dropped.
    private int _probesStarted;
    private int _newestApplied;
    private string _lastError = "";

    private bool? _online;

    // What the freeze took, given back when the network returns. One per engine, not per checker: a second
    // checker (the startup scene loaded again) must not take the first one's freeze for the game's own state.
    private sealed class Freeze
    {
        public (float Scale, float Volume)? TookFrom;
        public bool PlayingOffline;
    }

    private Freeze Shared
    {
        get
        {
            var freeze = Engine.Services.Get<Freeze>();
            if (freeze == null)
                Engine.Services.Set(freeze = new Freeze());
            return freeze;
        }
    }

    /// <summary>True once the player chose to play offline: the checkers go on probing and logging, but never freeze again this run.</summary>
    public bool PlayingOffline => Shared.PlayingOffline;

    /// <summary>The address probed (a setting).</summary>
    public static Setting<string> ProbeUrl(SettingsRegistry settings) =>
        settings.Define(ProbeUrlKey, "http://example.com", "web address probed every 2 s to tell whether the network is reachable (http or https)");

    /// <summary>Whether the startup scene holds a checker at all (a setting; scripted runs turn it off).</summary>
    public static Setting<bool> OfflineFreeze(SettingsRegistry settings) =>
        settings.Define(FreezeKey, true, "freeze and mute the game with an offline screen while the network is unreachable; false leaves the check out (scripted runs)");

    protected override void WhenStarted() => SceneObject.KeepAcrossLoads();

    protected override void WhenEnabled() => StartRoutine("Check_internet");

    /// <summary>One pass of the check loop: start a probe, wait 2 s of real time, start the next pass.</summary>
    public IEnumerator<Wait> Check_internet()
    {
        // Probes overlap when one takes longer than 2 s; the latest started of those completed wins.
        StartRoutine(CheckInternetConnection(_handler ??= OnResult));
        yield return Wait.RealSeconds(2f);
        StartRoutine("Check_internet");
    }

    /// <summary>
    /// One probe: a GET of the probe address; <paramref name="handler"/> gets whether it completed without an
    /// error. A probe that completes after a later-started one has been applied is stale and is dropped.
    /// </summary>
    public IEnumerator<Wait> CheckInternetConnection(Action<bool> handler)
    {
        int ticket = ++_probesStarted;
        var request = Engine.App.Get(ProbeUrl(Engine.Settings).Value);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        if (ticket < _newestApplied)
            yield break;
        _newestApplied = ticket;
        _lastError = request.Error;
        // Any error counts as offline, an HTTP error status included; the body is not looked at.
        handler(request.Error.Length == 0);
    }

    /// <summary>The offline screen's "Play offline" button: the freeze ends for the rest of this run.</summary>
    public void PlayOffline()
    {
        if (PlayingOffline)
            return;
        Shared.PlayingOffline = true;
        Log.Warning("playing offline: the game no longer waits for the network in this run (it is still checked)");
        Unfreeze();
    }

    private void OnResult(bool connected)
    {
        bool changed = _online != connected;
        _online = connected;
        // These come every 2 s: the log file keeps them, the console hears only of a change.
        if (connected)
        {
            Log.Routine(LogLevel.Warning, "Internet Available!");
            if (changed)
                Log.Info("the network is reachable");
            Unfreeze();
        }
        else
        {
            Log.Routine(LogLevel.Warning, "Internet Not Available");
            if (changed)
                Log.Warning($"the network is unreachable ({_lastError}){(PlayingOffline ? "; playing offline" : "; the game waits behind the offline screen")}");
            if (PlayingOffline)
                return;
            // Frozen once per outage: what the game had before the first failed probe is what comes back.
            Shared.TookFrom ??= (Time.Scale, Engine.App.Volume);
            Time.Scale = 0f;
            Engine.App.Volume = 0f;
            canvas_.SetActive(true);
        }
    }

    // Only a freeze this checker made is undone: a pause or the player's volume set meanwhile holds.
    private void Unfreeze()
    {
        canvas_.SetActive(false);
        var shared = Shared;
        if (shared.TookFrom is not { } before)
            return;
        shared.TookFrom = null;
        Time.Scale = before.Scale;
        Engine.App.Volume = before.Volume;
    }
}
