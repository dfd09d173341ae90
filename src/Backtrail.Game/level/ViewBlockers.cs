using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Vehicles;

namespace Backtrail.Game.Level;

/// <summary>
/// The leafy canopies of a level's trees as spheres, on the level object: nothing collides with them, but the
/// chase camera must not sit inside one, so it is pulled in front of the first canopy between it and the vehicle.
/// </summary>
public class ViewBlockers : Component, ICameraOccluders
{
    /// <summary>Canopy spheres: centre in world space and radius in W.</summary>
    public readonly List<Vector4> Spheres = new();

    public float Nearest(Vector3 from, Vector3 direction, float maxDistance)
    {
        float nearest = float.PositiveInfinity;
        var spheres = Spheres;
        for (int i = 0; i < spheres.Count; i++)
        {
            var s = spheres[i];
            var c = new Vector3(s.X, s.Y, s.Z) - from;
            float along = Vector3.Dot(c, direction);
            float r2 = s.W * s.W;
            float off2 = c.LengthSquared() - along * along;
            if (off2 > r2 || along + s.W < 0f)
                continue;
            float entry = along - MathF.Sqrt(r2 - off2);
            // The ray starts at the vehicle: a canopy the vehicle stands under does not count.
            if (entry < 0f)
                continue;
            if (entry < nearest && entry <= maxDistance)
                nearest = entry;
        }

        return nearest;
    }
}
