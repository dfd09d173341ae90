using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;

namespace Backtrail.Consent.Tests;

/// <summary>A quiet engine on simulated time with a consent service installed with the given options.</summary>
internal sealed class ConsentRig : IDisposable
{
    public ConsentRig(ConsentOptions? options = null, int storedDecision = 0)
    {
        Log = new EngineLog { WriteToStandardError = false };
        Engine = new GameEngine(new EngineOptions { Log = Log });
        if (storedDecision != 0)
            Engine.Preferences.SetInt(ConsentService.PreferenceKey, storedDecision);
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Table.Add(0, "empty", _ => { });
        Engine.Start(0);
        Service = ConsentService.Install(Engine, options ?? new ConsentOptions { Delay = 0.2f });
    }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public ConsentService Service { get; }

    /// <summary>Runs an update with <paramref name="query"/> to its end; returns its error text (null on success).</summary>
    public string? Update(ConsentQuery? query = null)
    {
        string? error = "not answered";
        Service.Update(query ?? new ConsentQuery(), e => error = e);
        Host.RunSeconds(1);
        return error;
    }

    public void Dispose() => Engine.Dispose();
}
