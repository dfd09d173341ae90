using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>The garage. Its static counter is the vehicle index the gameplay scene spawns.</summary>
public partial class my_vehicles : Component
{
    public static int counter;
}
