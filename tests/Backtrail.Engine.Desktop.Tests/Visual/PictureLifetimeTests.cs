using System.Numerics;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>
/// Pictures made per scene (a menu's painted maps) must leave the card with their scene; kept for good, every
/// visit to the menu added its pictures to the card and to memory for the rest of the session.
/// </summary>
public class PictureLifetimeTests
{
    [WindowFact]
    public void A_scene_change_frees_the_pictures_only_the_old_scene_showed()
    {
        using var engine = WindowRig.QuietEngine();
        engine.Input.WindowSize = new Vector2(320, 180);
        var kept = WindowRig.FilledPicture(16, 16, new Color4(0.9f, 0.7f, 0.1f));
        AddPictureWidget(engine.Scenes.Persistent.CreateObject("badge canvas"), kept);
        for (int index = 0; index < 2; index++)
        {
            int n = index;
            // A new picture at every build, as the menu paints its maps.
            engine.Scenes.Table.Add(n, "scene " + n, scene => AddPictureWidget(scene.CreateObject("canvas"), WindowRig.FilledPicture(16, 16, new Color4(0.1f * n, 0.5f, 0.3f))));
        }

        engine.Start(0);
        engine.Frame(1f / 60f);
        WindowRig.InHiddenWindow(320, 180, "picture test", () =>
        {
            using var ui = new UiRenderer(engine);
            void Frame()
            {
                engine.Frame(1f / 60f);
                Raylib.BeginDrawing();
                ui.Draw(320, 180);
                Raylib.EndDrawing();
            }

            Frame();
            Assert.Equal(2, ui.PicturesOnCard);
            // Back and forth, as between the menu and a level: the old scene's picture goes, the kept one stays.
            foreach (int next in new[] { 1, 0, 1, 0 })
            {
                engine.Scenes.Load(next);
                for (int f = 0; f < 3; f++)
                    Frame();
                Assert.Equal(2, ui.PicturesOnCard);
            }
        });
    }

    private static void AddPictureWidget(SceneObject root, ImageTexture picture)
    {
        root.AddComponent<Canvas>();
        var o = root.CreateChild("picture");
        o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(40, 40));
        o.AddComponent<ImageWidget>().Texture = picture;
    }
}
