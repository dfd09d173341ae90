using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>Looping animations an <see cref="Animator"/> plays on its object.</summary>
public enum AnimationKind
{
    /// <summary>Scale breathes around 1 by ±Amount.</summary>
    Pulse,

    /// <summary>Scale grows from 1 to 1 + Amount and back, linearly.</summary>
    Scale,

    /// <summary>Position moves up and down by ±Amount (canvas units for widgets, world units for props).</summary>
    Bob,

    /// <summary>Turns about <see cref="Animator.Axis"/> at Speed turns per second.</summary>
    Spin,
}

/// <summary>
/// Plays one looping animation on its object while enabled; disabling it puts the object back as it was.
/// Runs on real time unless <see cref="IgnoreTimeScale"/> is false, so pause panels keep moving.
/// </summary>
public class Animator : Component
{
    private Vector3 _baseScale;
    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private float _t;

    public AnimationKind Animation { get; set; } = AnimationKind.Pulse;

    /// <summary>Cycles (or turns) per second.</summary>
    public float Speed { get; set; } = 1f;

    public float Amount { get; set; } = 0.08f;

    /// <summary>Local axis of <see cref="AnimationKind.Spin"/>.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    public bool IgnoreTimeScale { get; set; } = true;

    protected override void WhenEnabled()
    {
        _baseScale = SceneObject.LocalScale;
        _basePosition = SceneObject.LocalPosition;
        _baseRotation = SceneObject.LocalRotation;
        _t = 0;
    }

    protected override void WhenDisabled()
    {
        SceneObject.LocalScale = _baseScale;
        SceneObject.LocalPosition = _basePosition;
        SceneObject.LocalRotation = _baseRotation;
    }

    protected override void EveryFrame()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _t += dt;
        float phase = _t * Speed;
        switch (Animation)
        {
            case AnimationKind.Pulse:
                SceneObject.LocalScale = _baseScale * (1f + Amount * MathF.Sin(phase * 2f * MathF.PI));
                break;
            case AnimationKind.Scale:
                float tri = 1f - MathF.Abs(phase - MathF.Floor(phase) - 0.5f) * 2f;
                SceneObject.LocalScale = _baseScale * (1f + Amount * tri);
                break;
            case AnimationKind.Bob:
                SceneObject.LocalPosition = _basePosition + new Vector3(0, Amount * MathF.Sin(phase * 2f * MathF.PI), 0);
                break;
            case AnimationKind.Spin:
                float turns = phase - MathF.Floor(phase);
                var axis = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitZ;
                SceneObject.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(axis, turns * 2f * MathF.PI), _baseRotation);
                break;
        }
    }
}
