namespace Backtrail.Game.Level;

/// <summary>Where the level flow sends its analytics events (bare names). Plugged into the engine's services.</summary>
public interface ILevelEventSink
{
    void Send(string eventName);
}
