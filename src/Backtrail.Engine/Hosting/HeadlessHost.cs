namespace Backtrail.Engine.Hosting;

/// <summary>
/// Runs the engine's frame loop without a window, on simulated time: every frame lasts exactly
/// <see cref="FrameSeconds"/>, and frames run as fast as the CPU allows. Input comes from a script.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameEngine engine, float frameSeconds = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        Engine = engine;
        FrameSeconds = frameSeconds;
    }

    public GameEngine Engine { get; }

    /// <summary>Simulated duration of each frame, in seconds.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Called before each frame to set the input of that frame (frame number from 1).</summary>
    public Action<GameEngine>? Script { get; set; }

    /// <summary>Called after each frame (for example to record or check state).</summary>
    public Action<GameEngine>? AfterEachFrame { get; set; }

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>Real seconds simulated by this host.</summary>
    public double Seconds => Frames * (double)FrameSeconds;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Script?.Invoke(Engine);
        Engine.Frame(FrameSeconds);
        Frames++;
        AfterEachFrame?.Invoke(Engine);
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the game quits.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++)
            Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated real time have passed.</summary>
    public void RunSeconds(double seconds) => RunFrames(FramesFor(seconds));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxSeconds"/> of simulated time.
    /// Returns whether the condition was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = FramesFor(maxSeconds);
        for (int i = 0; i < limit && !Engine.QuitRequested; i++)
        {
            if (condition())
                return true;
            Step();
        }

        return condition();
    }

    /// <summary>Number of whole frames that make up <paramref name="seconds"/> (rounded to the nearest frame).</summary>
    public int FramesFor(double seconds) => (int)Math.Round(seconds / FrameSeconds);
}
