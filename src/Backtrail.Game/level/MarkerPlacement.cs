using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// Puts its object where a named marker of the level being played stands: once the level has been
/// activated (the first frame), and again every time the object is shown. Scene-wide pieces such as the
/// cut scenes and the falling stones serve every level of a mode this way.
/// </summary>
public class MarkerPlacement : Component
{
    /// <summary>Name of the marker object among the active objects of the scene.</summary>
    public string marker = "";

    /// <summary>Copy the marker's heading as well as its position.</summary>
    public bool turn = true;

    private bool _started;

    protected override void WhenStarted()
    {
        _started = true;
        Place();
    }

    protected override void WhenEnabled()
    {
        // Before the first frame the level may not be active yet; the start places it then.
        if (_started)
            Place();
    }

    /// <summary>Moves the object onto the marker; false when the level has no such marker.</summary>
    public bool Place()
    {
        var target = Engine.FindObject(marker);
        if (target == null || target == SceneObject)
            return false;
        SceneObject.Position = target.Position;
        if (turn)
            SceneObject.Rotation = target.Rotation;
        return true;
    }
}
