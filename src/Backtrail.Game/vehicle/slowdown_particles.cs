using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>Placed on vehicles so that scenes can reference it; it has no behaviour.</summary>
public class slowdown_particles : Component
{
}
