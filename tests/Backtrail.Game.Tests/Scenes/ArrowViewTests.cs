using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>Regression: the checkpoint arrow was nearly flat and the chase camera saw it edge-on.</summary>
public class ArrowViewTests
{
    [Fact]
    public void The_arrow_shows_its_face_to_the_chase_camera_while_it_points_the_way()
    {
        GameManager manager = null!;
        using var game = new GameTestEngine(s => manager = GameplayScene.Build(s, 0));
        game.Start(2);
        game.Host.RunSeconds(3);

        var arrow = game.Engine.FindFirstComponent<LookatTarget>()!;
        Assert.True(arrow.can_track && arrow.Target != null, "the arrow points at the first gate");
        var model = arrow.SceneObject.FindChild("arrow model")!;
        var lens = manager.back_cam.GetComponentInChildren<Camera>()!.SceneObject;
        var toCamera = Vector3.Normalize(lens.Position - model.Position);

        // The top face is seen at this angle above its own plane: edge-on is 0.
        float seen = MathF.Asin(Vector3.Dot(model.Up, toCamera)) * 180f / MathF.PI;
        Assert.True(seen > 25f, $"the camera sees the arrow's face at only {seen:0} degrees");
        // And it still points at the gate.
        var toGate = arrow.Target!.Position - arrow.SceneObject.Position;
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(model.Forward.X, model.Forward.Z)), Vector2.Normalize(new Vector2(toGate.X, toGate.Z))) > 0.95f, "the nose points at the gate");

        // It hung in the air of a cut scene's shot: it goes with the driving camera and comes back with it.
        manager.cuton3();
        game.Host.RunFrames(2);
        Assert.False(model.ActiveSelf, "no arrow in a cut scene");
        game.Host.RunSeconds(4);
        Assert.True(model.ActiveSelf && arrow.can_track, "the arrow is back, still pointing the way");
    }
}
