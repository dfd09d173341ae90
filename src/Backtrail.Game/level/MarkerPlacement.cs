using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// Puts its object where a named marker of the level being played stands: every time the object is
/// shown, and on its first frame if the level was not active yet when it was shown. Scene-wide pieces such as the
/// cut scenes and the falling stones serve every level of a mode this way.
/// </summary>
public class MarkerPlacement : Component
{
    /// <summary>Name of the marker object among the active objects of the scene.</summary>
    public string marker = "";

    /// <summary>Copy the marker's heading as well as its position.</summary>
    public bool turn = true;

    private bool _placed;

    protected override void WhenEnabled() => _placed = Place();

    protected override void WhenStarted()
    {
        // At the scene's load the level may not have been active yet when this was enabled.
        if (!_placed)
            _placed = Place();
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
