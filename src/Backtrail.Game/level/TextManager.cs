using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>Marks the holder of a level's texts; it has no behaviour of its own.</summary>
public class TextManager : Component
{
}
