using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>Build index 1 until the main menu exists: one button per authored level of the first mode.</summary>
public static class LevelChooserScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("view").AddComponent(new Camera());
        var root = scene.CreateObject("chooser");
        root.AddComponent<Canvas>();
        var backdrop = Box(root, "backdrop", TopLeft, Vector2.Zero, Vector2.Zero);
        backdrop.GetComponent<UiRect>()!.Stretch();
        Image(backdrop, Color4.White).Texture = ImageTexture.VerticalGradient(new Color4(0.30f, 0.52f, 0.82f), new Color4(0.62f, 0.78f, 0.55f));

        var chooser = root.AddComponent(new LevelChooser { mode = 0 });
        int count = GameplayScene.LevelCount(0);
        var card = Panel(root, "card", Center, Vector2.Zero, new(160 + 140 * count, 300), PanelLight, 28);
        Label(card, "title", "CHOOSE A LEVEL", 44, Ink, TopCenter, new(0, 26), new(600, 64));
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) / 2f) * 140f;
            Button(card, "level " + (i + 1), Center, new(x, 40), new(112, 112), Orange, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 46)
                .Calls(chooser, "choose", i);
        }
    }
}
