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

    private void Apply(float s)
    {
        float eased = s * s * (3f - 2f * s);
        SceneObject.LocalPosition = Vector3.Lerp(fromPosition, toPosition, eased);
        var angles = Vector3.Lerp(fromAngles, toAngles, eased) * (MathF.PI / 180f);
        SceneObject.LocalRotation = Quaternion.CreateFromYawPitchRoll(angles.Y, angles.X, angles.Z);
    }
}
