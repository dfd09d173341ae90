using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>An empty component some user-interface objects carry; it has no fields and does nothing.</summary>
public class uGUITools : Component
{
}
