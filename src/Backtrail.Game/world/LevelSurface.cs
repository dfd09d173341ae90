using Backtrail.Vehicles;

namespace Backtrail.Game.World;

/// <summary>How a level's ground changes a vehicle's hold on it.</summary>
public static class LevelSurface
{
    /// <summary>
    /// Scales the tyres' grip, along and across, by the level's <paramref name="grip"/> share. The handling is the
    /// vehicle's own copy, built with the scene, so the next load starts from the garage's figures again.
    /// </summary>
    public static void Apply(VehicleHandling handling, float grip)
    {
        handling.Grip *= grip;
        handling.SideGrip *= grip;
    }
}
