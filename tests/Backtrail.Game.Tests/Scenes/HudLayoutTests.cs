using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Scenes;

public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_display_pieces_stay_on_screen_and_never_overlap(int width, int height)
    {
        using var game = new GameTestEngine();
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        GameplayScene.ShowFrameRate = true;
        try
        {
            game.Engine.Input.WindowSize = new Vector2(width, height);
            game.Start(2);
            game.Host.RunFrames(2);
        }
        finally
        {
            GameplayScene.ShowFrameRate = false;
        }

        var ui = UiSystem.Of(game.Engine);
        ui.Layout();
        var hud = game.Scene.RootObjects.Single(o => o.Name == "hud");
        CanvasRect Rect(string path)
        {
            SceneObject obj = hud;
            foreach (string name in path.Split('/'))
                obj = obj.FindDescendant(name) ?? throw new InvalidOperationException($"no {name} in the display");
            var widget = (Component?)obj.GetComponent<ImageWidget>() ?? obj.GetComponent<TextWidget>();
            return ui.RectOf(widget!) ?? throw new InvalidOperationException($"{path} is not laid out");
        }

        var pieces = new (string Name, CanvasRect Rect)[]
        {
            ("level badge", Rect("level badge/face")),
            ("coin counter", Rect("coin counter/face")),
            ("heart 1", Rect("heart 1")),
            ("heart 3", Rect("heart 3")),
            ("steering switch", Rect("steering switch")),
            ("camera switch", Rect("cam_button")),
            ("pause", Rect("pause button")),
            ("frame rate", Rect("fps text")),
            ("wheel", Rect("controls/wheel")),
            ("brake", Rect("brake")),
            ("gas", Rect("gas")),
        };
        var canvas = hud.GetComponent<Canvas>()!.RectFor(new Vector2(width, height));
        foreach (var (name, rect) in pieces)
            Assert.True(rect.X >= canvas.X && rect.Y >= canvas.Y && rect.Right <= canvas.Right && rect.Bottom <= canvas.Bottom,
                $"{name} at {rect} leaves the {width}x{height} screen ({canvas})");
        for (int i = 0; i < pieces.Length; i++)
            for (int j = i + 1; j < pieces.Length; j++)
            {
                var overlap = pieces[i].Rect.Intersect(pieces[j].Rect);
                Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{pieces[i].Name} and {pieces[j].Name} overlap in {width}x{height}");
            }
    }
}
