using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>Shows one child model under the object tagged "Player".</summary>
public partial class VehicleSelection : Component
{
    public static int i;
}
