using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>The checkpoint arrow: turns toward <see cref="Target"/> every frame while tracking; the trigger handler moves it on.</summary>
public class LookatTarget : Component
{
    public SceneObject? Target;

    /// <summary>Checkpoints in pointing order: those set in the scene, then those found by tag.</summary>
    public List<SceneObject> Checkpoints = new();

#pragma warning disable CS0169, IDE0051 // work fields of the arrow's interface; the behaviour does not read them
    private Vector3 Dir;
    private Quaternion TargetRot;
#pragma warning restore CS0169, IDE0051

    public int counter;
    public bool can_track;

    protected override void WhenEnabled() => CallLater(nameof(Get_Check_points), 1f);

    public void Get_Check_points()
    {
        Checkpoints.AddRange(Engine.FindAllWithTag("checkpoint"));
        if (Checkpoints.Count == 0)
            return; // nothing to point at: the arrow stays idle
        Target = Checkpoints[0];
        can_track = true;
    }

    protected override void EveryFrame()
    {
        if (can_track && Target != null)
            SceneObject.LookAt(Target.Position, Vector3.UnitY);
    }

    protected override void WhenDisabled() => can_track = false;
}
