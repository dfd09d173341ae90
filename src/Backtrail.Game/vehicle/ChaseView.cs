using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Keeps the camera rig behind the selected vehicle, turning with its heading, so that the views set on the rig's
/// children (the default view behind, the side view) follow it. Stands in for the vehicle camera controller.
/// </summary>
public class ChaseView : Component
{
    /// <summary>The player vehicles in vehicle-index order.</summary>
    public SceneObject[] vehicles = Array.Empty<SceneObject>();

    /// <summary>Views placed under the rig; each is set once to its offset and looks at the vehicle.</summary>
    public SceneObject[] views = Array.Empty<SceneObject>();

    /// <summary>How quickly the rig catches up with the vehicle's heading, per second.</summary>
    public float turnRate = 4f;

    private SceneObject? _target;

    private static readonly Vector3[] Offsets = { new(7f, 2.6f, 1f), new(0f, 3.4f, -8f) };

    protected override void WhenEnabled()
    {
        int v = my_vehicles.counter;
        _target = v >= 0 && v < vehicles.Length ? vehicles[v] : null;
        for (int i = 0; i < views.Length && i < Offsets.Length; i++)
        {
            views[i].LocalPosition = Offsets[i];
            views[i].LocalRotation = SceneObject.LookRotation(new Vector3(0f, 1.2f, 1.5f) - Offsets[i], Vector3.UnitY);
        }

        Snap();
    }

    protected override void AfterFrame()
    {
        if (_target == null)
            return;
        SceneObject.Position = _target.Position;
        float blend = 1f - MathF.Exp(-turnRate * Time.UnscaledDeltaTime * (Time.Scale > 0f ? 1f : 0f));
        SceneObject.Rotation = Quaternion.Slerp(SceneObject.Rotation, Heading(_target), blend);
    }

    private void Snap()
    {
        if (_target == null)
            return;
        SceneObject.Position = _target.Position;
        SceneObject.Rotation = Heading(_target);
    }

    // Only the heading: the view stays level when the vehicle pitches on a slope.
    private static Quaternion Heading(SceneObject target)
    {
        var f = target.Forward;
        f.Y = 0f;
        return f.LengthSquared() < 1e-6f ? Quaternion.Identity : SceneObject.LookRotation(f, Vector3.UnitY);
    }
}
