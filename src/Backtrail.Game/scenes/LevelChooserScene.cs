/*
 * Builds the level menu in one pass: a camera, a full-screen gradient, then a centred card whose
 * buttons each call "choose" on one shared LevelChooser with their level's index.
 */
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
        // The mode here must equal the chooser's mode, since the indices the buttons pass to it
        // come from this count.
        int count = GameplayScene.LevelCount(0);
        // A grid of six a row keeps every level on screen, down to a 4:3 window.
        const int perRow = 6;
        const float pitch = 116f;
        int columns = Math.Min(count, perRow);
        // Rounds up, so 7 levels take (7 + 5) / 6 = 2 rows.
        int rows = (count + perRow - 1) / perRow;
        var card = Panel(root, "card", Center, Vector2.Zero, new(80 + pitch * columns, 150 + pitch * rows), PanelLight, 28);
        Label(card, "title", "CHOOSE A LEVEL", 44, Ink, TopCenter, new(0, 26), new(600, 64));
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow;
            // A short last row is centred by its own length: with 8 levels, row 1 holds 2, at x =
            // -58 and 58.
            int inRow = Math.Min(perRow, count - row * perRow);
            float x = (i % perRow - (inRow - 1) / 2f) * pitch;
            float y = 46f + (row - (rows - 1) / 2f) * pitch;
            // The caption counts from 1, but the call passes the zero-based index.
            Button(card, "level " + (i + 1), Center, new(x, y), new(98, 98), Orange, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44)
                .Calls(chooser, "choose", i);
        }
    }
}
