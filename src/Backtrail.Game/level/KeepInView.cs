using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>Keeps its object at a fixed offset in front of a camera, without taking the camera's turn (the checkpoint arrow).</summary>
public class KeepInView : Component
{
    public SceneObject? view;

    /// <summary>Offset in the view's local axes.</summary>
    public Vector3 offset = new(0f, 1.2f, 5f);

    /// <summary>What is drawn; shown only while the view is live, so it does not hang in a cut scene's shot. Optional.</summary>
    public SceneObject? model;

    protected override void AfterFrame()
    {
        var v = view;
        bool live = v != null && v.ActiveInHierarchy;
        if (live)
            SceneObject.Position = v!.TransformPoint(offset);
        if (model != null && model.ActiveSelf != live)
            model.SetActive(live);
    }
}
