/*
 * Builds three panels under one root object, all hidden at first: the options card, the key and
 * pad remapping card, and the prompt shown while a new binding is awaited. Build lays out the
 * options card itself, gets the other two from BuildRemap and BuildListening, and gives their
 * widgets to one OptionsMenu on the root. Widgets must exist before the menu that holds them, and
 * the menu before the wiring, because the buttons call its methods by name. What an option does is
 * left to OptionsMenu.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.TouchControls;
using Backtrail.Vehicles;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Assembles the options screen, its remapping screen and the listening card under a canvas: the same screens in
/// the menu and in a level. Each screen is a panel of standard widgets (sliders and buttons), so the keyboard and
/// pad reach every option through the interface's focus; it opens on its first option and Escape closes it.
/// </summary>
public static class OptionsScreen
{
    private static readonly Color4 Veil = new(0.02f, 0.03f, 0.05f, 0.72f);
    private static readonly Color4 Card = new(0.08f, 0.10f, 0.14f, 0.96f);
    private static readonly Color4 Choice = new(0.22f, 0.28f, 0.36f);
    private static readonly Color4 Soft = new(0.72f, 0.76f, 0.82f);

    /// <summary>
    /// Both columns start at y 112 and share this step, so equal row numbers line up: row 3 is at
    /// 112 + 3 * 64 = 304 on either side.
    /// </summary>
    private const float RowPitch = 64f;

    /// <summary>
    /// Builds the screens under <paramref name="root"/> (all hidden) and returns their controller.
    /// <paramref name="returnTo"/> is hidden while they show; <paramref name="menuMusic"/> is the menu's music
    /// slider, or null where no music plays (a level), which leaves the music row out.
    /// </summary>
    public static OptionsMenu Build(SceneObject root, SceneObject? returnTo, SliderWidget? menuMusic, VehicleCameraController? liveCamera = null)
    {
        var panel = FullScreen(root, "options panel");
        Image(panel, Veil, blocks: true);
        var card = Panel(panel, "card", Center, Vector2.Zero, new(1140, 650), Card, 26);
        Label(card, "title", "OPTIONS", 46, Color4.White, TopLeft, new(44, 24), new(500, 60), TextAlign.Left);
        var frameRate = Label(card, "frame rate", "", 22, Gold, TopRight, new(-44, 40), new(240, 30), TextAlign.Right);

        var left = new Vector2(44, 112);
        var (master, masterShown) = SliderRow(card, "MASTER VOLUME", left, 0);
        SliderWidget? music = null;
        TextWidget? musicShown = null;
        // Row 0 is the master volume. The number moves on only when a row is placed, so without
        // menu music the effects take row 1 instead of 2 and the rows below close up.
        int row = 1;
        if (menuMusic != null)
            (music, musicShown) = SliderRow(card, "MUSIC", left, row++);
        var (effects, effectsShown) = SliderRow(card, "EFFECTS", left, row++);
        var display = ChoiceRow(card, "DISPLAY", left, row++);
        var size = ChoiceRow(card, "WINDOW SIZE", left, row++);
        var vsync = ChoiceRow(card, "VERTICAL SYNC", left, row++);
        var cap = ChoiceRow(card, "FRAME-RATE CAP", left, row);

        var right = new Vector2(600, 112);
        var quality = ChoiceRow(card, "QUALITY", right, 0);
        // The note fills the place of row 1 (y 170 to 214), which is why the camera row is
        // numbered 2.
        var note = Label(card, "quality note", "", 17, Soft, TopLeft, right + new Vector2(0, RowPitch - 6), new(500, 44), TextAlign.Left);
        note.WordWrap = true;
        var camera = ChoiceRow(card, "CAMERA VIEW", right, 2);
        var touch = ChoiceRow(card, "TOUCH CONTROLS", right, 3);
        var remap = Button(card, "remap", TopLeft, right + new Vector2(0, 4 * RowPitch + 8), new(496, 56), Blue, "KEYS AND GAMEPAD...", 24);
        Label(card, "hint", "Arrows or the d-pad move between options; Return or A changes one; Left and Right move a slider.",
            17, Soft, TopLeft, right + new Vector2(0, 5 * RowPitch + 20), new(496, 60), TextAlign.Left).WordWrap = true;
        var close = Button(card, "back", BottomCenter, new(0, -28), new(260, 66), Green, "BACK", 30);

        var remapScreen = BuildRemap(root, out var slots, out var status, out var reset, out var remapBack);
        var listening = BuildListening(root, out var listeningText);

        var menu = new OptionsMenu
        {
            Panel = panel,
            RemapPanel = remapScreen,
            Listening = listening,
            ReturnTo = returnTo,
            Master = master,
            Effects = effects,
            MasterShown = masterShown,
            EffectsShown = effectsShown,
            MusicShown = musicShown,
            Music = music,
            MenuMusic = menuMusic,
            DisplayCaption = Caption(display.Button),
            SizeCaption = Caption(size.Button),
            VSyncCaption = Caption(vsync.Button),
            CapCaption = Caption(cap.Button),
            QualityCaption = Caption(quality.Button),
            CameraCaption = Caption(camera.Button),
            TouchCaption = Caption(touch.Button),
            FrameRate = frameRate,
            QualityNote = note,
            Slots = slots,
            RemapStatus = status,
            ListeningText = listeningText,
            LiveCamera = liveCamera,
        };
        // The menu sits on the root and not on a panel: the panels are switched off below, while
        // the root is left as it is.
        root.AddComponent(menu);

        display.Button.Calls(menu, nameof(OptionsMenu.ToggleDisplay));
        size.Button.Calls(menu, nameof(OptionsMenu.NextWindowSize));
        vsync.Button.Calls(menu, nameof(OptionsMenu.ToggleVSync));
        cap.Button.Calls(menu, nameof(OptionsMenu.NextFrameRateCap));
        quality.Button.Calls(menu, nameof(OptionsMenu.NextQuality));
        camera.Button.Calls(menu, nameof(OptionsMenu.NextCameraView));
        touch.Button.Calls(menu, nameof(OptionsMenu.NextTouchControls));
        remap.Calls(menu, nameof(OptionsMenu.OpenRemap));
        close.Calls(menu, nameof(OptionsMenu.Close));
        reset.Calls(menu, nameof(OptionsMenu.ResetBindings));
        remapBack.Calls(menu, nameof(OptionsMenu.CloseRemap));
        // The number passed is the position in the same array the menu holds as Slots, four to an
        // action. So 5 is the second key of the second action in GameActions.All; reordering one
        // array without the other would change the wrong binding.
        for (int i = 0; i < slots.Length; i++)
            slots[i].Button.Calls(menu, nameof(OptionsMenu.Listen), i);

        panel.AddComponent(new UiPanel { Forward = master, Back = close });
        // Taking slots[0] needs at least one action in GameActions.All; with none, this throws.
        remapScreen.AddComponent(new UiPanel { Forward = slots[0].Button, Back = remapBack });
        panel.SetActive(false);
        remapScreen.SetActive(false);
        listening.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Makes a line per action with four buttons, two for keys and two for the pad, and returns the
    /// buttons as a flat array. They are wired in Build, since the menu they call does not exist
    /// yet.
    /// </summary>
    private static SceneObject BuildRemap(SceneObject root, out RemapSlot[] slots, out TextWidget status, out ButtonWidget reset, out ButtonWidget back)
    {
        var panel = FullScreen(root, "remap panel");
        Image(panel, Veil, blocks: true);
        var card = Panel(panel, "card", Center, Vector2.Zero, new(1140, 680), Card, 26);
        Label(card, "title", "KEYS AND GAMEPAD", 40, Color4.White, TopLeft, new(44, 20), new(600, 54), TextAlign.Left);

        // Columns start at 320 + c * 198, so at 320, 518, 716 and 914; the last ends at 1102,
        // inside the card's 1140.
        const float top = 116f, pitch = 50f, first = 320f, width = 188f, gap = 10f;
        string[] heads = { "KEY", "KEY", "GAMEPAD", "GAMEPAD" };
        for (int c = 0; c < heads.Length; c++)
            Label(card, "head " + c, heads[c], 18, Gold, TopLeft, new(first + c * (width + gap), top - 34), new(width, 26));

        var list = new List<RemapSlot>();
        foreach (var action in GameActions.All)
        {
            // The line comes from the action's numeric value, not its place in GameActions.All, so
            // values must be distinct and run from 0 without gaps to fill the grid evenly. Value 8
            // gives y 516 and a button ending at 558; the status text and bottom buttons need the
            // space beneath.
            float y = top + (int)action * pitch;
            Label(card, GameActions.SavedName(action), GameActions.Caption(action).ToUpperInvariant(), 22, Color4.White, TopLeft, new(44, y + 8), new(280, 30), TextAlign.Left);
            for (int c = 0; c < 4; c++)
            {
                // Columns 0 and 1 are key slots 0 and 1, columns 2 and 3 pad slots 0 and 1. Column
                // 3 is pad slot 1, though its object name ends in "pad 2" because names count from
                // 1.
                bool pad = c >= 2;
                int slot = pad ? c - 2 : c;
                var button = Button(card, $"{GameActions.SavedName(action)} {(pad ? "pad" : "key")} {slot + 1}", TopLeft, new(first + c * (width + gap), y), new(width, 42), Choice, "-", 18);
                list.Add(new RemapSlot(action, pad, slot, button, Caption(button)));
            }
        }

        slots = list.ToArray();
        status = Label(card, "status", "", 19, Soft, BottomLeft, new(44, -86), new(1050, 30), TextAlign.Left);
        reset = Button(card, "reset", BottomLeft, new(44, -20), new(330, 58), Orange, "RESET TO DEFAULTS", 24);
        back = Button(card, "back", BottomRight, new(-44, -20), new(220, 58), Green, "BACK", 28);
        return panel;
    }

    /// <summary>
    /// Holds text but no button or UiPanel, so it offers nothing to focus. The prompt starts empty
    /// and reaches the menu as ListeningText.
    /// </summary>
    private static SceneObject BuildListening(SceneObject root, out TextWidget text)
    {
        // A veil over everything takes the focus away, so the keys pressed now go to the slot and not to the screen.
        var panel = FullScreen(root, "listening");
        Image(panel, new Color4(0f, 0f, 0f, 0.6f), blocks: true);
        var card = Panel(panel, "card", Center, Vector2.Zero, new(720, 260), PanelLight, 26);
        text = Label(card, "prompt", "", 30, Ink, TopCenter, new(0, 40), new(660, 110));
        text.WordWrap = true;
        Label(card, "hint", "Escape or the pad's Back cancels; Backspace empties the slot.", 20, new Color4(0.35f, 0.37f, 0.42f), BottomCenter, new(0, -40), new(660, 30));
        return panel;
    }

    /// <summary>
    /// The slider spans x 250 to 426 and its value text 436 to 496, so the row ends where a
    /// ChoiceRow button does (250 + 246).
    /// </summary>
    private static (SliderWidget Slider, TextWidget Shown) SliderRow(SceneObject card, string caption, Vector2 origin, int row)
    {
        var at = origin + new Vector2(0, row * RowPitch);
        Label(card, caption, caption, 22, Color4.White, TopLeft, at + new Vector2(0, 10), new(240, 30), TextAlign.Left);
        var slider = Box(card, caption + " slider", TopLeft, at + new Vector2(250, 12), new(176, 28)).AddComponent(new SliderWidget
        {
            MinValue = 0f,
            MaxValue = 1f,
            TrackColor = new Color4(1f, 1f, 1f, 0.15f),
            FillColor = Green,
            HandleColor = Orange,
        });
        var shown = Label(card, caption + " value", "", 20, Soft, TopLeft, at + new Vector2(436, 10), new(60, 30), TextAlign.Right);
        return (slider, shown);
    }

    private static (ButtonWidget Button, Vector2 At) ChoiceRow(SceneObject card, string caption, Vector2 origin, int row)
    {
        var at = origin + new Vector2(0, row * RowPitch);
        Label(card, caption, caption, 22, Color4.White, TopLeft, at + new Vector2(0, 10), new(240, 30), TextAlign.Left);
        return (Button(card, caption + " choice", TopLeft, at + new Vector2(250, 2), new(246, 48), Choice, "-", 22), at);
    }

    /// <summary>
    /// Relies on Button putting its text on the button's own object; with the text on a child, this
    /// would return null despite the non-null return type.
    /// </summary>
    private static TextWidget Caption(ButtonWidget button) => button.SceneObject.GetComponent<TextWidget>()!;
}
