using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>The second garage variant. Brake and handbrake lights switch only while its counter is 0.</summary>
public partial class vehicles_selection : Component
{
    public static int counter;
}
