using Backtrail.Engine;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The player's options of one run: read from the options file when installed, put into the engine, and written
/// back half a second after the last change and when the options screen closes. Kept apart from the operator settings (settings.json). An engine without
/// a store (tests, demos) runs on the defaults. Main thread.
/// </summary>
public sealed class PlayerOptionsStore
{
    private readonly GameEngine _engine;

    private PlayerOptionsStore(GameEngine engine, string? path, PlayerOptions options)
    {
        _engine = engine;
        FilePath = path;
        Options = options;
    }

    /// <summary>The options file, or null for options kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The options in force; change them, then call <see cref="Apply"/> (and <see cref="Save"/> to keep them).</summary>
    public PlayerOptions Options { get; }

    /// <summary>True once the player pressed an on-screen control in this run (they then show, unless set otherwise).</summary>
    public bool TouchSeen { get; set; }

    /// <summary>Times the file was written in this run.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Reads <paramref name="path"/> (null keeps the options in memory), applies the options and registers the store on the engine.</summary>
    public static PlayerOptionsStore Install(GameEngine engine, string? path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var options = path == null ? new PlayerOptions() : OptionsFile.Read(path, engine.Log);
        var store = new PlayerOptionsStore(engine, path, options);
        engine.Services.Set(store);
        store.Apply();
        return store;
    }

    /// <summary>The engine's store, or null when it has none.</summary>
    public static PlayerOptionsStore? Of(GameEngine engine) => engine.Services.Get<PlayerOptionsStore>();

    /// <summary>Puts the current options into the engine.</summary>
    public void Apply() => Options.ApplyTo(_engine);

    /// <summary>True when the options changed since they were last written.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Real seconds a change waits before it is written, so that dragging a slider writes once, not every frame.</summary>
    public const double SaveDelay = 0.5;

    private double _changedAt;

    /// <summary>Notes a change at real time <paramref name="realSeconds"/>; <see cref="SaveIfDue"/> writes it a little later.</summary>
    public void MarkChanged(double realSeconds)
    {
        HasUnsavedChanges = true;
        _changedAt = realSeconds;
    }

    /// <summary>Writes the options once <see cref="SaveDelay"/> has passed since the last change.</summary>
    public void SaveIfDue(double realSeconds)
    {
        if (HasUnsavedChanges && realSeconds - _changedAt >= SaveDelay)
            Save();
    }

    /// <summary>Writes the options file (when there is one). A failure is logged; the options stay in force.</summary>
    public void Save()
    {
        HasUnsavedChanges = false;
        if (FilePath == null)
            return;
        if (OptionsFile.Write(FilePath, Options, _engine.Log))
            SaveCount++;
    }
}
