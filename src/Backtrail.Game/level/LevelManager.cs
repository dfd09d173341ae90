using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>Marks a level object; it has no behaviour of its own.</summary>
public class LevelManager : Component
{
}
