using System.Numerics;

namespace Backtrail.Game.World;

/// <summary>Where the cut-scene cameras look: the ground that props must leave clear so the subject shows.</summary>
public static class CutShot
{
    /// <summary>How far in front of its camera's marker a cut scene's subject stands.</summary>
    public const float StageDistance = 11f;

    /// <summary>
    /// Whether ground point <paramref name="point"/> lies in the shot of a cut-scene camera standing at
    /// <paramref name="camera"/> and facing <paramref name="headingDegrees"/> (from +Z towards +X): from just
    /// behind the camera, which pushes in from there, to a little past the subject, as wide as the lens sees.
    /// Anything tall there hides the subject.
    /// </summary>
    public static bool Contains(Vector2 camera, float headingDegrees, Vector2 point)
    {
        float h = headingDegrees * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var d = point - camera;
        float along = Vector2.Dot(d, forward);
        float across = MathF.Abs(d.X * forward.Y - d.Y * forward.X);
        // About 40 degrees either side at the game's 16:9 (50 degrees up and down), plus a margin for a prop's own size.
        return along > -3f && along < StageDistance + 5f && across < 2.5f + 0.85f * MathF.Max(along, 0f);
    }
}
