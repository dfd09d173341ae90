using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// A trigger that switches three objects when a collider tagged "cut" enters: the entering object's
/// grandparent gets its first child shown, its second hidden and its third shown.
/// </summary>
public class cutscene : Component
{
    public SceneObject? wrangler;
    public SceneObject? wrangler2;
    public SceneObject? explorer;
    public SceneObject[] Cars = Array.Empty<SceneObject>();

    protected override void TriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != TriggerKinds.Barrier)
            return;
        Log.Info("triger");
        var grandparent = other.SceneObject.Parent?.Parent;
        if (grandparent == null)
            return;
        grandparent.GetChild(0)?.SetActive(true);
        grandparent.GetChild(1)?.SetActive(false);
        grandparent.GetChild(2)?.SetActive(true);
    }
}
