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
        if (_spareShakes.Count == 0)
            _spareShakes.Push(new Shake(this)); // the first stone's, made with the scene
    }

    /// <summary>Starts a shake of <paramref name="ShakeTime"/> seconds; <paramref name="ShakeAmount"/> is the largest tilt in degrees.</summary>
    public void ShakeCamera(float ShakeTime, float ShakeAmount) => StartRoutine(CameraShakeSequence(ShakeTime, ShakeAmount));

    // Shakes' routine bodies that ran before, kept for the next ones: a stone's shake in play makes no garbage.
    private readonly Stack<Shake> _spareShakes = new();

    /// <summary>The shake routine, not started: the caller starts it on this component.</summary>
    public IEnumerator<Wait> CameraShakeSequence(float ShakeTime, float ShakeAmount)
    {
        var shake = _spareShakes.Count > 0 ? _spareShakes.Pop() : new Shake(this);
        shake.Begin(ShakeTime, ShakeAmount);
        return shake;
    }

    /// <summary>One shake, a frame a step; given back to its component when its routine ends.</summary>
    private sealed class Shake : IEnumerator<Wait>
    {
        private readonly CameraShake _owner;
        private float _time, _amount;
        private SceneObject? _camera;
        private Quaternion _startRotation;
        private Vector3 _startPosition;
        private float _t, _transitionIn, _transitionOut;
        private int _state; // 0 before the first step, 1 shaking, 2 done
        private bool _out = true;

        public Shake(CameraShake owner) => _owner = owner;

        public void Begin(float time, float amount)
        {
            _time = time;
            _amount = amount;
            _camera = null;
            _t = _transitionIn = _transitionOut = 0f;
            _state = 0;
            _out = false;
        }

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var owner = _owner;
            if (_state == 0)
            {
                _state = 2;
                _camera = owner.CameraTransform;
                if (_camera == null)
                {
                    owner.Log.Warning($"camera shake on {owner.SceneObject.Name} has no camera to shake");
                    return false;
                }

                owner.m_OriginalRotation = _camera.LocalRotation;
                owner.m_OriginalPosition = _camera.LocalPosition;
                // Each shake keeps its own starting pose, so overlapping shakes each restore what they found.
                _startRotation = owner.m_OriginalRotation;
                _startPosition = owner.m_OriginalPosition;
                _state = 1;
            }

            if (_state != 1)
                return false;
            var camera = _camera!;
            if (!(_t / _time < 1f))
            {
                _state = 2;
                camera.LocalRotation = _startRotation;
                camera.LocalPosition = _startPosition;
                return false;
            }

            // The frame's own duration, also for the first step when a trigger starts the shake mid physics step.
            float frame = owner.Time.FrameDeltaTime;
            _t += frame;

            float a = owner.InsideUnitSphere().X, b = owner.InsideUnitSphere().Y, c = owner.InsideUnitSphere().Z;
            const float toRadians = MathF.PI / 180f;
            var tilt = Quaternion.CreateFromYawPitchRoll(b * _amount * toRadians, a * _amount * toRadians, c * _amount * toRadians);
            var shakenRotation = _startRotation * tilt;
            var shakenPosition = _startPosition + new Vector3(0f, 0.5f * _amount * owner.InsideUnitSphere().Y, 0f);

            if (_t / _time <= 0.5f)
            {
                _transitionIn += frame;
                float s = Math.Clamp(2f * _transitionIn / _time, 0f, 1f);
                camera.LocalRotation = Quaternion.Lerp(_startRotation, shakenRotation, s);
                camera.LocalPosition = Vector3.Lerp(_startPosition, shakenPosition, s);
            }
            else
            {
                _transitionOut += frame;
                float s = Math.Clamp(2f * _transitionOut / _time, 0f, 1f);
                camera.LocalRotation = Quaternion.Lerp(shakenRotation, _startRotation, s);
                camera.LocalPosition = Vector3.Lerp(shakenPosition, _startPosition, s);
            }

            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_out)
                return;
            _out = true;
            _camera = null;
            _owner._spareShakes.Push(this);
        }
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
