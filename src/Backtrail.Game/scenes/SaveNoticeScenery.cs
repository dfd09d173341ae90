using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>The strip that tells the player progress cannot be saved: under the top row of the HUD, over every scene, hidden until needed.</summary>
public static class SaveNoticeScenery
{
    /// <summary>Adds the notice to <paramref name="scene"/>, normally the engine's persistent scene, so every scene has it.</summary>
    public static SaveProblemNotice Add(Scene scene)
    {
        var root = scene.CreateObject("save problem notice");
        // Above the offline screen too: the player should read this even while the game waits for the network.
        root.AddComponent(new Canvas { SortOrder = 110 });
        var strip = Panel(root, "strip", TopCenter, new(0, 150), new(980, 64), new Color4(0.55f, 0.12f, 0.10f, 0.94f), 14);
        strip.SetActive(false);
        var text = Label(strip, "text", "", 21, Color4.White, Center, default, new(940, 56));
        text.WordWrap = true;
        return root.AddComponent(new SaveProblemNotice { strip = strip, message = text });
    }
}
