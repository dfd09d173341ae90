using Backtrail.Engine.Scenes;

namespace Backtrail.Game.World;

/// <summary>
/// On a level object whose still scenery was put on objects: lets go of the scenery's parts when the level object
/// goes, so that once the parts are no longer kept either their pieces go on to the next level.
/// </summary>
internal sealed class SceneryHold : Component
{
    public SceneryParts Parts = null!;

    protected override void WhenDestroyed() => Parts.Release();
}
