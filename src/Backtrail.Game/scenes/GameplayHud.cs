using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.TouchControls;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;
using static Backtrail.Game.Scenes.HudKit;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Scenes;

/// <summary>The pieces of the heads-up display that the level controller and the buttons are wired to.</summary>
public sealed class GameplayHud
{
    public SceneObject Canvas = null!;
    public TextWidget LevelNumber = null!;
    public TextWidget Coins = null!;
    /// <summary>The "collected/total" coin counter under the coin total.</summary>
    public TextWidget CoinProgress = null!;
    public SceneObject[] Hearts = Array.Empty<SceneObject>();
    public SceneObject Controls = null!;
    public SceneObject Wheel = null!;
    public SceneObject Steering = null!;
    public SceneObject PausePanel = null!;
    public ButtonWidget Pause = null!, Resume = null!, Restart = null!, Home = null!, Options = null!;
    public ButtonWidget CameraSwitch = null!, SteeringSwitch = null!;
    public SceneObject[] StoryTexts = Array.Empty<SceneObject>();
    public TextWidget FpsText = null!;
    public FPSDisplay Fps = null!;

    /// <summary>
    /// Builds the display on its own canvas: level badge and coins top left, hearts (first mode) top centre,
    /// pause and view buttons top right, steering bottom left, pedals bottom right, and the pause panel.
    /// </summary>
    public static GameplayHud Build(Scene scene, int modeIndex, IReadOnlyList<string> stories, bool showFps)
    {
        var hud = new GameplayHud();
        var root = scene.CreateObject("hud");
        root.AddComponent<Canvas>();
        hud.Canvas = root;
        var mode = ModeCatalog.Find(modeIndex);
        // The top bar under one object with no rectangle of its own, so laid out in the canvas's: it stands still
        // while the wheel, the map's arrow and the speedometer change every frame, and the layout then copies it in
        // one piece rather than visiting each of its pieces again. It is drawn first, as before.
        BuildTopBar(hud, root.CreateChild("top bar"), mode?.Hearts == true);
        BuildDrivingControls(hud, root);
        BuildDrivingReadouts(hud, root);
        BuildSkipHint(root);
        BuildStoryTexts(hud, root, mode?.Story == true ? stories : Array.Empty<string>());
        BuildFrameRate(hud, root, showFps);
        BuildPausePanel(hud, root);
        return hud;
    }

    private static void BuildTopBar(GameplayHud hud, SceneObject root, bool hearts)
    {
        var level = Panel(root, "level badge", TopLeft, new(24, 20), new(170, 66), PanelDark);
        Label(level, "level caption", "LEVEL", 20, new Color4(1, 1, 1, 0.75f), TopLeft, new(16, 0), new(80, 66), TextAlign.Left);
        hud.LevelNumber = Label(level, "level number", "1", 40, Color4.White, TopRight, new(-16, 0), new(70, 66), TextAlign.Right);

        var coins = Panel(root, "coin counter", TopLeft, new(210, 20), new(170, 66), PanelDark);
        Picture(coins, "coin icon", HudKit.Coin, Color4.White, new(-52, 0), new(44, 44));
        hud.Coins = Label(coins, "coin total", "0", 34, Gold, TopRight, new(-16, 0), new(100, 66), TextAlign.Right);
        var counter = Panel(root, "coin progress", TopLeft, new(210, 94), new(170, 44), PanelDark, 14);
        hud.CoinProgress = Label(counter, "collected of total", "0/0", 26, Color4.White, Center, Vector2.Zero, new(160, 44));

        if (hearts)
        {
            // Right of centre, so that on a narrow (4:3) window the row keeps clear of the coin counter.
            var row = Box(root, "hearts", TopCenter, new(40, 22), new(200, 62));
            hud.Hearts = new SceneObject[3];
            for (int i = 0; i < 3; i++)
            {
                var heart = Centered(row, "heart " + (i + 1), new(-64 + 64 * i, 0), new(56, 56));
                // A lost heart turns into a pale ghost of itself: white at a quarter alpha over the same picture.
                Image(heart, Red).Texture = HudKit.Heart;
                hud.Hearts[i] = heart;
            }
        }

        hud.Pause = Button(root, "pause button", TopRight, new(-24, 20), new(66, 66), Orange);
        PauseIcon(hud.Pause.SceneObject);
        hud.CameraSwitch = Button(root, "cam_button", TopRight, new(-104, 20), new(66, 66), Blue);
        CameraIcon(hud.CameraSwitch.SceneObject);
        hud.SteeringSwitch = Button(root, "steering switch", TopRight, new(-184, 20), new(66, 66), PanelLight);
        Picture(hud.SteeringSwitch.SceneObject, "wheel icon", HudKit.SteeringWheel, Color4.White, Vector2.Zero, new(52, 52));
    }

    private static void BuildDrivingControls(GameplayHud hud, SceneObject root)
    {
        var controls = Box(root, "controls", TopLeft, Vector2.Zero, Vector2.Zero);
        controls.GetComponent<UiRect>()!.Stretch();
        hud.Controls = controls;
        controls.AddComponent<OnScreenControlsShown>();

        // A steering wheel ...
        var wheel = Box(controls, "wheel", BottomLeft, new(40, -36), new(210, 210));
        Image(wheel, new Color4(1f, 1f, 1f, 0.10f), ImageShape.Circle);
        var picture = Picture(wheel, "wheel", HudKit.SteeringWheel, Color4.White, Vector2.Zero, new(196, 196));
        wheel.AddComponent(new SteeringWheelTurn { wheel = picture.SceneObject });
        // Touch areas in canvas pixels from the corner, matching the pictures' rectangles above and below.
        wheel.AddComponent(new TouchStick { AxisX = "Horizontal", AxisY = "", Anchor = CanvasAnchor.BottomLeft, Offset = new(145, 141), Radius = 105 });
        hud.Wheel = wheel;

        // ... or two arrow buttons.
        var arrows = Box(controls, "arrows", BottomLeft, new(36, -40), new(300, 150));
        var left = Button(arrows, "left", TopLeft, Vector2.Zero, new(136, 136), PanelDark, round: true);
        left.SceneObject.AddComponent(new TouchButton { Axis = "Horizontal", AxisValue = -1f, Anchor = CanvasAnchor.BottomLeft, Offset = new(104, 122), Size = new(136, 136) });
        Picture(left.SceneObject, "arrow", HudKit.Arrow(right: false), Color4.White, new(-4, 0), new(64, 64));
        var right = Button(arrows, "right", TopRight, Vector2.Zero, new(136, 136), PanelDark, round: true);
        right.SceneObject.AddComponent(new TouchButton { Axis = "Horizontal", Anchor = CanvasAnchor.BottomLeft, Offset = new(268, 122), Size = new(136, 136) });
        Picture(right.SceneObject, "arrow", HudKit.Arrow(right: true), Color4.White, new(4, 0), new(64, 64));
        arrows.SetActive(false);
        hud.Steering = arrows;

        var pedals = Box(controls, "pedals", BottomRight, new(-36, -36), new(250, 190));
        var brake = Button(pedals, "brake", BottomLeft, Vector2.Zero, new(120, 120), Red, "BRAKE", 22);
        brake.SceneObject.AddComponent(new TouchButton { Axis = "Vertical", AxisValue = -1f, Anchor = CanvasAnchor.BottomRight, Offset = new(226, 96), Size = new(120, 120) });
        Shape(brake.SceneObject, "stripe", ImageShape.Rounded, new Color4(1, 1, 1, 0.25f), new(0, 34), new(80, 8), corner: 3);
        var gas = Button(pedals, "gas", BottomRight, Vector2.Zero, new(104, 186), Green, "GAS", 24);
        gas.SceneObject.AddComponent(new TouchButton { Axis = "Vertical", Anchor = CanvasAnchor.BottomRight, Offset = new(88, 129), Size = new(104, 186) });
        for (int i = 0; i < 3; i++)
            Shape(gas.SceneObject, "tread " + i, ImageShape.Rounded, new Color4(1, 1, 1, 0.25f), new(0, 30 + 16 * i), new(64, 7), corner: 3);
        controls.GetComponent<OnScreenControlsShown>()!.FindControls();
    }

    /// <summary>
    /// What a PC driving game shows while driving: speed and gear in the bottom right corner (beside the pedals when
    /// those are drawn), the map under the buttons at the top right, and on a fresh start the controls card at the left.
    /// </summary>
    private static void BuildDrivingReadouts(GameplayHud hud, SceneObject root)
    {
        var speedo = Panel(root, "speedometer", BottomRight, new(-24, -24), new(280, 108), PanelDark, 20);
        var speed = Label(speedo, "speed", "0", 54, Color4.White, TopLeft, new(14, 4), new(136, 70), TextAlign.Right);
        Label(speedo, "unit", "km/h", 20, new Color4(1, 1, 1, 0.7f), TopLeft, new(156, 38), new(52, 30), TextAlign.Left);
        var gearFace = Box(speedo, "gear", TopRight, new(-14, 12), new(56, 56));
        Image(gearFace, Gold, ImageShape.Circle);
        var gear = Label(gearFace, "gear text", "N", 32, Ink, Center, Vector2.Zero, new(56, 56));
        var track = Box(speedo, "rpm track", BottomLeft, new(18, -14), new(244, 12));
        Image(track, new Color4(1, 1, 1, 0.15f), ImageShape.Rounded, corner: 6);
        var bar = Box(track, "rpm bar", TopLeft, Vector2.Zero, new(6, 12));
        Image(bar, Orange, ImageShape.Rounded, corner: 6);
        root.AddComponent(new Speedometer { holder = speedo, speed_text = speed, gear_text = gear, rpm_bar = bar.GetComponent<UiRect>(), rpm_width = 244 });
        root.AddComponent(new TouchLayout
        {
            speedometer = speedo.GetComponent<UiRect>(),
            // The pedals' box reaches 286 in from the right edge.
            corner = new(-24, -24), beside_pedals = new(-302, -24),
            // The switch and the shadow drawn under it.
            touch_only = new[] { hud.SteeringSwitch.SceneObject, hud.SteeringSwitch.SceneObject.Parent!.FindChild("steering switch shadow")! },
        });

        var mapPanel = Panel(root, "minimap", TopRight, new(-24, 134), new(232, 232), PanelDark, 16);
        var picture = Box(mapPanel, "map", Center, Vector2.Zero, new(220, 220));
        var mapImage = Image(picture, new Color4(0, 0, 0, 0), ImageShape.Rounded, corner: 12);
        root.AddComponent(new Minimap { holder = mapPanel, map = mapImage, size = 220 });

        var hint = Panel(root, "controls hint", TopLeft, new(24, 152), new(590, 44 + 32 * ControlsHint.Captions.Length), PanelDark, 18);
        Label(hint, "title", "CONTROLS", 20, Gold, TopLeft, new(18, 8), new(200, 28), TextAlign.Left);
        Label(hint, "keys title", "KEYS", 20, Gold, TopLeft, new(210, 8), new(200, 28), TextAlign.Left);
        Label(hint, "pad title", "PAD", 20, Gold, TopLeft, new(440, 8), new(130, 28), TextAlign.Left);
        var keys = new TextWidget[ControlsHint.Captions.Length];
        var pads = new TextWidget[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float y = 38 + 32 * i;
            Label(hint, "action " + (i + 1), ControlsHint.Captions[i], 20, new Color4(1, 1, 1, 0.75f), TopLeft, new(18, y), new(190, 30), TextAlign.Left);
            keys[i] = Label(hint, "keys " + (i + 1), "", 20, Color4.White, TopLeft, new(210, y), new(225, 30), TextAlign.Left);
            pads[i] = Label(hint, "pad " + (i + 1), "", 20, Color4.White, TopLeft, new(440, y), new(140, 30), TextAlign.Left);
        }

        root.AddComponent(new ControlsHint { card = hint, keys = keys, pads = pads });
    }

    /// <summary>Where the pedals are while driving: the cut scenes hide them and say how to skip instead.</summary>
    private static void BuildSkipHint(SceneObject root)
    {
        // Right of the first cut scene's caption, which spans the middle 760 of the bottom edge.
        var hint = Panel(root, "skip hint", BottomRight, new(-24, -24), new(230, 56), PanelDark, 16);
        var text = Label(hint, "text", CutSceneSkip.HintText(null), 24, Color4.White, Center, Vector2.Zero, new(220, 56));
        root.AddComponent(new CutSceneSkip { hint = hint, hint_text = text });
    }

    private static void BuildStoryTexts(GameplayHud hud, SceneObject root, IReadOnlyList<string> stories)
    {
        int count = stories.Count;
        hud.StoryTexts = new SceneObject[count];
        if (count == 0)
            return;
        var holder = Box(root, "story texts", TopLeft, Vector2.Zero, Vector2.Zero);
        holder.GetComponent<UiRect>()!.Stretch();
        holder.AddComponent<TextManager>();
        for (int i = 0; i < count; i++)
        {
            var panel = Panel(holder, "story " + (i + 1), TopCenter, new(0, 112), new(760, 120), PanelLight, 22);
            var label = Label(panel, "story text", string.IsNullOrWhiteSpace(stories[i]) ? StoryLine(i) : stories[i], 28, Ink, Center, Vector2.Zero, new(720, 110));
            text.Attach(label); // typed out while the panel is up
            panel.SetActive(false);
            hud.StoryTexts[i] = panel;
        }
    }

    private static string StoryLine(int levelIndex) => levelIndex switch
    {
        // Two short lines each: the text widget does not wrap.
        0 => "The ranger's radio is dead.\nDrive up to the lookout and find out why.",
        1 => "A rockslide closed the old mine road.\nFind another way across the ridge.",
        2 => "Supplies for the camp wait at the ford.\nMind the deep water.",
        3 => "Night is coming. Get the trolley\nto the sawmill before the light goes.",
        _ => "Follow the arrow\nand reach the finish.",
    };

    private static void BuildFrameRate(GameplayHud hud, SceneObject root, bool show)
    {
        var holder = Box(root, "frame rate", TopRight, new(-24, 96), new(226, 30));
        hud.FpsText = Label(holder, "fps text", "", 20, new Color4(1, 1, 1, 0.85f), TopRight, Vector2.Zero, new(226, 30), TextAlign.Right);
        hud.FpsText.SceneObject.SetActive(show);
        hud.Fps = holder.AddComponent(new FPSDisplay { display_Text = hud.FpsText });
    }

    private static void BuildPausePanel(GameplayHud hud, SceneObject root)
    {
        var pause = Box(root, "pause panel", TopLeft, Vector2.Zero, Vector2.Zero);
        pause.GetComponent<UiRect>()!.Stretch();
        Image(pause, new Color4(0.02f, 0.03f, 0.05f, 0.55f), blocks: true);
        var card = Panel(pause, "card", Center, Vector2.Zero, new(440, 488), PanelLight, 26);
        Label(card, "title", "PAUSED", 46, Ink, TopCenter, new(0, 22), new(400, 70));
        hud.Resume = Button(card, "resume", TopCenter, new(0, 112), new(320, 74), Green, "RESUME");
        hud.Restart = Button(card, "restart", TopCenter, new(0, 200), new(320, 74), Orange, "RESTART");
        hud.Home = Button(card, "home", TopCenter, new(0, 288), new(320, 74), Blue, "MENU");
        hud.Options = Button(card, "options", TopCenter, new(0, 376), new(320, 74), new Color4(0.20f, 0.25f, 0.32f), "OPTIONS");
        pause.AddComponent(new UiPanel { Forward = hud.Resume, Back = hud.Resume });
        pause.SetActive(false);
        hud.PausePanel = pause;
    }
}
