using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Shakes one camera object's local pose for a while: a fresh random tilt and lift every frame, eased in over
/// the first half and out over the second, then the exact pose from before the shake is restored. Runs on
/// scaled time, so a paused game holds the shake where it is.
/// </summary>
public class CameraShake : Component
{
    /// <summary>The shake component of the current scene, set when it is created.</summary>
    public static CameraShake? Instance;

    /// <summary>The camera object whose local position and rotation are shaken.</summary>
    public SceneObject? CameraTransform;

    /// <summary>Seed of the random jolts; a fixed seed makes every run shake the same way.</summary>
    public int RandomSeed = 7919;

    public Vector3 m_OriginalPosition;
    public Quaternion m_OriginalRotation = Quaternion.Identity;

    private Random _random = new(7919);

    protected override void WhenCreated()
    {
        Instance = this;
        _random = new Random(RandomSeed);
    }

    /// <summary>Starts a shake of <paramref name="ShakeTime"/> seconds; <paramref name="ShakeAmount"/> is the largest tilt in degrees.</summary>
    public void ShakeCamera(float ShakeTime, float ShakeAmount) => StartRoutine(CameraShakeSequence(ShakeTime, ShakeAmount));

    /// <summary>The shake routine, not started: the caller starts it on this component.</summary>
    public IEnumerator<Wait> CameraShakeSequence(float ShakeTime, float ShakeAmount)
    {
        var camera = CameraTransform;
        if (camera == null)
        {
            Log.Warning($"camera shake on {SceneObject.Name} has no camera to shake");
            yield break;
        }

        m_OriginalRotation = camera.LocalRotation;
        m_OriginalPosition = camera.LocalPosition;
        // Each shake keeps its own starting pose, so overlapping shakes each restore what they found.
        var startRotation = m_OriginalRotation;
        var startPosition = m_OriginalPosition;
        float t = 0f, transitionIn = 0f, transitionOut = 0f;

        while (t / ShakeTime < 1f)
        {
            // The frame's own duration, also for the first step when a trigger starts the shake mid physics step.
            float frame = Time.FrameDeltaTime;
            t += frame;

            float a = InsideUnitSphere().X, b = InsideUnitSphere().Y, c = InsideUnitSphere().Z;
            const float toRadians = MathF.PI / 180f;
            var tilt = Quaternion.CreateFromYawPitchRoll(b * ShakeAmount * toRadians, a * ShakeAmount * toRadians, c * ShakeAmount * toRadians);
            var shakenRotation = startRotation * tilt;
            var shakenPosition = startPosition + new Vector3(0f, 0.5f * ShakeAmount * InsideUnitSphere().Y, 0f);

            if (t / ShakeTime <= 0.5f)
            {
                transitionIn += frame;
                float s = Math.Clamp(2f * transitionIn / ShakeTime, 0f, 1f);
                camera.LocalRotation = Quaternion.Lerp(startRotation, shakenRotation, s);
                camera.LocalPosition = Vector3.Lerp(startPosition, shakenPosition, s);
            }
            else
            {
                transitionOut += frame;
                float s = Math.Clamp(2f * transitionOut / ShakeTime, 0f, 1f);
                camera.LocalRotation = Quaternion.Lerp(shakenRotation, startRotation, s);
                camera.LocalPosition = Vector3.Lerp(shakenPosition, startPosition, s);
            }

            yield return Wait.NextFrame;
        }

        camera.LocalRotation = startRotation;
        camera.LocalPosition = startPosition;
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(
                (float)(_random.NextDouble() * 2.0 - 1.0),
                (float)(_random.NextDouble() * 2.0 - 1.0),
                (float)(_random.NextDouble() * 2.0 - 1.0));
            if (p.LengthSquared() <= 1f)
                return p;
        }
    }
}
