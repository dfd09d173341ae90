using Backtrail.Engine.Configuration;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The connectivity checker: probes a web address every 2 s of real time for as long as the game runs. While
/// the latest completed probe failed, the game is frozen (time scale 0), muted and shows <see cref="canvas_"/>;
/// the next successful probe unfreezes, unmutes and hides it. It survives every scene load.
/// </summary>
public class Internet_checker : Component
{
    public const string ProbeUrlKey = "network.probe_url";
    public const string FreezeKey = "network.offline_freeze";

    /// <summary>The offline screen, shown while offline.</summary>
    public SceneObject canvas_ = null!;

    private Action<bool>? _handler;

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
        // Probes overlap when one takes longer than 2 s; each applies its own result when it completes.
        StartRoutine(CheckInternetConnection(_handler ??= OnResult));
        yield return Wait.RealSeconds(2f);
        StartRoutine("Check_internet");
    }

    /// <summary>One probe: a GET of the probe address; <paramref name="handler"/> gets whether it completed without an error.</summary>
    public IEnumerator<Wait> CheckInternetConnection(Action<bool> handler)
    {
        var request = Engine.App.Get(ProbeUrl(Engine.Settings).Value);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        // Any error counts as offline, an HTTP error status included; the body is not looked at.
        handler(request.Error.Length == 0);
    }

    private void OnResult(bool connected)
    {
        if (connected)
        {
            Log.Warning("Internet Available!");
            Time.Scale = 1f;
            Engine.App.Volume = 1f;
            canvas_.SetActive(false);
        }
        else
        {
            Log.Warning("Internet Not Available");
            Time.Scale = 0f;
            Engine.App.Volume = 0f;
            canvas_.SetActive(true);
        }
    }
}
