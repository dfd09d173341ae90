namespace Backtrail.Engine;

/// <summary>A per-frame system of the engine (user interface, particles), run before component frame updates.</summary>
public interface IFrameSystem
{
    /// <summary>Runs once a frame on the main thread.</summary>
    void RunFrame();
}
