using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Ads;
using Backtrail.Game.CutScenes;
using Backtrail.Game.Level;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>The outcome panels of a gameplay scene and the buttons the scene assembly wires to the level controller.</summary>
public sealed class OutcomePanels
{
    public required SceneObject Complete { get; init; }

    public required SceneObject Fail { get; init; }

    /// <summary>Coins collected in this run, on the complete panel.</summary>
    public required TextWidget CoinsThisRun { get; init; }

    public required ButtonWidget Next { get; init; }

    public required ButtonWidget Retry { get; init; }

    public required ButtonWidget[] Home { get; init; }

    /// <summary>The three lit stars of the rating.</summary>
    public required SceneObject[] Stars { get; init; }

    /// <summary>The coin counter and rating, on the display.</summary>
    public required texthandler Rating { get; init; }
}

/// <summary>The first cut scene's caption and panel, and the five cut scenes.</summary>
public sealed class CutSceneSet
{
    public required SceneObject[] Scenes { get; init; }

    public required SceneObject StandMan { get; init; }

    public required SceneObject Caption { get; init; }

    public required SceneObject TextPanel { get; init; }

    /// <summary>Closes <see cref="TextPanel"/>: wire it to the controller's "paneofftext".</summary>
    public required ButtonWidget CloseText { get; init; }
}

/// <summary>
/// Builds the on-screen parts of level play: the complete panel (the run's coins, three stars and the win
/// placement that asks for them), the fail panel, the "collected/total" coin counter, and the first cut
/// scene's caption and text panel.
/// </summary>
public static class LevelPlayPanels
{
    public const string CaptionText = "The ranger waves you through: the old trail is open!";

    public const string PanelText = "Follow the arrow from gate to gate and pick up the coins.\nKeep clear of mines, barrels and deep water.";

    public static OutcomePanels BuildOutcomePanels(GameplayHud hud)
    {
        var complete = Screen(hud.Canvas, "complete panel", new Color4(0.02f, 0.03f, 0.05f, 0.55f));
        var card = Panel(complete, "card", Center, Vector2.Zero, new(560, 440), PanelLight, 26);
        Label(card, "title", "LEVEL COMPLETE", 44, Green, TopCenter, new(0, 22), new(520, 64));
        var stars = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var offset = new Vector2((i - 1) * 118f, i == 1 ? -58f : -40f);
            float size = i == 1 ? 112f : 96f;
            Picture(card, "star slot " + (i + 1), Star, new Color4(0.55f, 0.55f, 0.58f, 0.45f), offset, new(size, size));
            stars[i] = Picture(card, "star " + (i + 1), Star, Gold, offset, new(size, size)).SceneObject;
        }

        Picture(card, "coin", HudKit.Coin, Color4.White, new(-50, 48), new(54, 54));
        var coins = Label(card, "coins this run", "0", 44, Ink, Center, new(50, 48), new(120, 60), TextAlign.Left);
        var next = Button(card, "next", BottomCenter, new(110, -30), new(200, 74), Green, "NEXT");
        var homeA = Button(card, "home", BottomCenter, new(-110, -30), new(200, 74), Blue, "MENU");
        // The win placement asks the rating for its stars when the panel is shown.
        complete.AddComponent(new ShowAds { win = true, interstitial = true });
        complete.AddComponent(new UiPanel { Forward = next, Back = homeA });
        complete.SetActive(false);

        var fail = Screen(hud.Canvas, "fail panel", new Color4(0.05f, 0.01f, 0.01f, 0.55f));
        var failCard = Panel(fail, "card", Center, Vector2.Zero, new(520, 320), PanelLight, 26);
        Label(failCard, "title", "LEVEL FAILED", 44, Red, TopCenter, new(0, 30), new(480, 64));
        Label(failCard, "hint", "The vehicle is wrecked.", 26, Ink, Center, new(0, -8), new(460, 50));
        var retry = Button(failCard, "retry", BottomCenter, new(110, -36), new(200, 74), Orange, "RESTART");
        var homeB = Button(failCard, "home", BottomCenter, new(-110, -36), new(200, 74), Blue, "MENU");
        fail.AddComponent(new ShowAds { interstitial = true });
        fail.AddComponent(new UiPanel { Forward = retry, Back = homeB });
        fail.SetActive(false);

        var rating = hud.Canvas.AddComponent(new texthandler { coins_ = hud.CoinProgress, stars_ = stars });

        return new OutcomePanels
        {
            Complete = complete, Fail = fail, CoinsThisRun = coins, Next = next, Retry = retry,
            Home = new[] { homeA, homeB }, Stars = stars, Rating = rating,
        };
    }

    /// <summary>The cut scenes and their figure dressed for mode index <paramref name="modeIndex"/>'s world, with the caption and panel.</summary>
    public static CutSceneSet BuildCutScenes(Scene scene, GameplayHud hud, int modeIndex)
    {
        var look = CutSceneDressing.For(modeIndex);
        // A restart takes over the cut scenes that did not play: each stands as built until it plays.
        var scenes = new SceneObject[CutSceneStages.CutSceneCount];
        var hidden = HiddenRoots.Of(scene.Engine);
        for (int i = 0; i < scenes.Length; i++)
        {
            string name = CutSceneStages.CutSceneName(i);
            scenes[i] = hidden.Take(scene, name, look)?[0] ?? CutSceneStages.BuildCutScene(scene, look, i);
            hidden.Built(scene, name, look, scenes[i]);
        }

        var standMan = CutSceneStages.BuildStandMan(scene, look);

        var caption = Panel(hud.Canvas, "cut caption", BottomCenter, new(0, -60), new(760, 90), PanelDark);
        var line = Label(caption, "text", CaptionText, 28, Color4.White, Center, Vector2.Zero, new(720, 80));
        text.Attach(line); // typed out when the caption first shows
        caption.SetActive(false);

        var panel = Panel(hud.Canvas, "text panel", TopCenter, new(0, 96), new(760, 190), PanelLight, 24);
        Label(panel, "title", "THE TRAIL", 30, Ink, TopCenter, new(0, 8), new(700, 40));
        var body = Label(panel, "story", PanelText, 24, Ink, Center, new(0, -10), new(720, 70));
        text.Attach(body);
        var close = Button(panel, "close", BottomCenter, new(0, -12), new(150, 48), Green, "OK");
        panel.AddComponent(new UiPanel { Forward = close, Back = close });
        panel.SetActive(false);

        return new CutSceneSet { Scenes = scenes, StandMan = standMan, Caption = caption, TextPanel = panel, CloseText = close };
    }

    private static SceneObject Screen(SceneObject canvas, string name, Color4 veil)
    {
        var screen = Box(canvas, name, TopLeft, Vector2.Zero, Vector2.Zero);
        screen.GetComponent<UiRect>()!.Stretch();
        Image(screen, veil, blocks: true);
        return screen;
    }

    private static ImageTexture? s_star;

    /// <summary>A five-pointed star with a soft edge, white so that the image colour tints it.</summary>
    public static ImageTexture Star => s_star ??= ImageTexture.FromFunction(96, 96, (u, v) =>
    {
        float x = u - 0.5f, y = 0.5f - v;
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(x, y); // 0 at the top point
        const float sector = 2f * MathF.PI / 5f;
        float local = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f); // 0 between points, 1 at a point
        float edge = 0.2f + 0.28f * local * local;
        float alpha = Math.Clamp((edge - r) * 60f, 0f, 1f);
        return new Color4(1f, 1f, 1f, alpha);
    });
}
