using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// The road of a level, on its level object: centre-line points in world space (about 2 units apart, in
/// driving order) and the road width. Drivers that follow the road read it; it has no behaviour.
/// </summary>
public class LevelRoute : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();

    public float Width;
}
