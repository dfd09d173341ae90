namespace Backtrail.Game.Level;

/// <summary>The follow distance and height of the vehicle camera, in world units.</summary>
public interface ICameraFollowRig
{
    float FollowDistance { get; set; }

    float FollowHeight { get; set; }
}
