using Backtrail.Engine.Input;

namespace Backtrail.Engine.Platform;

/// <summary>
/// The screenshots the player takes (F12 unless rebound): each one named by the local date and time in
/// <see cref="Folder"/>, so that no screenshot overwrites another, and counted so that scenes can tell the player it
/// was saved. Once a frame it takes up <see cref="AppServices.RequestScreenshot"/> (the control bindings ask there)
/// and its own <see cref="Key"/>, if set; a host with a window writes the picture and reports back with
/// <see cref="Saved"/> or <see cref="Failed"/>. Without a window (headless) a request simply stays pending. Main thread.
/// </summary>
public sealed class Screenshots : IFrameSystem
{
    private readonly GameEngine _engine;

    private Screenshots(GameEngine engine) => _engine = engine;

    /// <summary>The folder screenshots go to (created on the first one); null takes none.</summary>
    public string? Folder { get; set; }

    /// <summary>A key read here that takes one; none by default, as the control bindings hold the player's key.</summary>
    public Key Key { get; set; } = Key.None;

    /// <summary>True from the key press until the host has written the picture.</summary>
    public bool Pending { get; private set; }

    /// <summary>Screenshots written in this run; goes up by one with each.</summary>
    public int SavedCount { get; private set; }

    /// <summary>Where the last one went, or null.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The service of <paramref name="engine"/>, installed (and its key read every frame) on first use.</summary>
    public static Screenshots Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.Services.Get<Screenshots>();
        if (s == null)
        {
            s = new Screenshots(engine);
            engine.Services.Set(s);
            engine.AddSystem(s);
        }

        return s;
    }

    public void RunFrame()
    {
        bool asked = _engine.App.TakeScreenshotRequest();
        if (asked || (Key != Key.None && _engine.Input.WentDown(Key)))
            Request();
    }

    /// <summary>Asks for a screenshot of the next drawn frame; ignored without a folder.</summary>
    public void Request()
    {
        if (Folder != null)
            Pending = true;
    }

    /// <summary>
    /// The file the next screenshot goes to: "backtrail-YYYY-MM-DD_HH-MM-SS.png" for <paramref name="localTime"/>, with
    /// "-2", "-3" ... added when a file of that name is already there (two shots in one second).
    /// </summary>
    public string NextPath(DateTime localTime)
    {
        string folder = Folder ?? throw new InvalidOperationException("no screenshot folder is set");
        string stem = "backtrail-" + localTime.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>The host wrote the screenshot to <paramref name="path"/>.</summary>
    public void Saved(string path)
    {
        Pending = false;
        LastPath = path;
        SavedCount++;
        _engine.Log.Info($"screenshot saved to {path}");
    }

    /// <summary>The host could not write it; says why in the log and gives up on this one.</summary>
    public void Failed(string why)
    {
        Pending = false;
        _engine.Log.Error($"screenshot not saved: {why}");
    }
}
