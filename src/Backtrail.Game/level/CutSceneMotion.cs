using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// One movement of a cut scene: while its object is shown it eases from one local pose to another after a
/// delay, in scaled game time (a paused game holds it), and starts over each time the object is shown.
/// </summary>
public class CutSceneMotion : Component
{
    public Vector3 fromPosition;
    public Vector3 toPosition;

    /// <summary>Local turn at the start and at the end, as degrees about X, Y and Z (applied Y, X, Z).</summary>
    public Vector3 fromAngles;

    public Vector3 toAngles;

    /// <summary>Seconds before the movement begins.</summary>
    public float delay;

    /// <summary>Seconds the movement takes.</summary>
    public float duration = 1f;

    /// <summary>When set the movement repeats back and forth (a figure waving).</summary>
    public bool swing;

    /// <summary>
    /// For a camera: the subject it frames, a sibling that may settle higher or lower than the camera's own
    /// ground. The turn is tilted by as much as the subject stands off level, so that it stays in shot on a slope.
    /// </summary>
    public SceneObject? frameOn;

    /// <summary>Height above <see cref="frameOn"/> that the tilt keeps where it would be on level ground.</summary>
    public float frameHeight = 1.5f;

    private float _t;

    protected override void WhenEnabled()
    {
        _t = 0f;
        Apply(0f);
    }

    protected override void EveryFrame()
    {
        _t += Time.DeltaTime;
        float s = duration > 0f ? (_t - delay) / duration : 1f;
        if (swing)
        {
            // Back and forth: 0..1..0 per two durations.
            float cycle = MathF.Max(0f, s) % 2f;
            s = cycle <= 1f ? cycle : 2f - cycle;
        }

        Apply(Math.Clamp(s, 0f, 1f));
    }

    /// <summary>Extra downward tilt, in radians, that keeps a point <paramref name="height"/> above a subject standing off level in view.</summary>
    internal static float TiltFor(Vector3 eye, Vector3 subject, float height)
    {
        float ahead = MathF.Max(subject.Z - eye.Z, 1f);
        float level = MathF.Atan2(eye.Y - height, ahead);
        float actual = MathF.Atan2(eye.Y - (subject.Y + height), ahead);
        return actual - level;
    }

    private void Apply(float s)
    {
        float eased = s * s * (3f - 2f * s);
        SceneObject.LocalPosition = Vector3.Lerp(fromPosition, toPosition, eased);
        var angles = Vector3.Lerp(fromAngles, toAngles, eased) * (MathF.PI / 180f);
        if (frameOn != null)
            angles.X += TiltFor(SceneObject.LocalPosition, frameOn.LocalPosition, frameHeight);
        SceneObject.LocalRotation = Quaternion.CreateFromYawPitchRoll(angles.Y, angles.X, angles.Z);
    }
}
