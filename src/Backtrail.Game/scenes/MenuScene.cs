/*
 * Builds the whole menu in one pass, in code: the panels, grids and dialogs are created up front,
 * and later navigation only shows and hides them. Assemble makes the backdrop and canvas, then a
 * MainManager that is not yet in the scene, so the builders can bind buttons to it. Each builder
 * returns the objects others need; Assemble copies them into the manager's fields, attaches the
 * components and sets the first visibility last. Vehicle models, detail cards, prices and names
 * line up by vehicle index, and grids and level buttons by mode index. The garage and the manager
 * share the same model and card arrays, and the settings slider is shared with the options screen.
 */
using System.Globalization;
using System.Numerics;
using Backtrail.Engine.Audio;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Ads;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;
using Backtrail.Game.Vehicle;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Assembles the main menu (build index 1): the turning vehicle in its clearing, and over it the main panel,
/// the garage, the mode chooser, the four level grids, the settings and the exit confirmation, with every
/// button wired to <see cref="MainManager"/> or the garage. The way through is main, garage, mode, levels,
/// then the mode's gameplay scene; the garage's select button goes on to the mode panel and its back button
/// to the main panel, since the menu holds all of those screens itself.
/// </summary>
public static class MenuScene
{
    /// <summary>Garage prices by vehicle index, in coins; the first two vehicles are owned from the start.</summary>
    public static readonly int[] Prices = { 0, 0, 250, 600 };

    /// <summary>Music volume the settings slider starts at on every visit.</summary>
    public const float DefaultVolume = 0.7f;

    /// <summary>
    /// Backing of the coin badges, garage cards, level card and round buttons; its alpha of 0.86
    /// lets a little of the 3D scene through.
    /// </summary>
    private static readonly Color4 Night = new(0.06f, 0.08f, 0.11f, 0.86f);
    /// <summary>
    /// Laid over the full screen behind the mode, level, settings and exit panels, where it darkens
    /// the turning vehicle without hiding it.
    /// </summary>
    private static readonly Color4 Dim = new(0.02f, 0.03f, 0.05f, 0.55f);
    private static readonly Color4 Slate = new(0.20f, 0.25f, 0.32f);
    private static readonly Color4 Cream = new(0.98f, 0.93f, 0.80f);

    /// <summary>
    /// Runs Assemble and drops the controller, for callers that only need the scene filled.
    /// </summary>
    public static void Build(Scene scene) => Assemble(scene);

    /// <summary>Builds the menu into <paramref name="scene"/> and returns its controller.</summary>
    public static MainManager Assemble(Scene scene)
    {
        // The counter is static and outlives a scene, so it is brought into the catalogue's range
        // before it picks a model: with four vehicles, 7 becomes 3 and -1 becomes 0. Only this
        // local copy is clamped, and the catalogue must hold at least one vehicle, since
        // Math.Clamp throws when its maximum is below its minimum.
        int shown = Math.Clamp(my_vehicles.counter, 0, VehicleCatalog.Count - 1);
        // The stage object is not needed here. The displays come back in catalogue order with only
        // the one at the shown index active.
        var (_, displays) = MenuBackdrop.Build(scene, shown);

        var root = scene.CreateObject("menu");
        // Fit inside: the whole 1280x720 layout stays on screen on 4:3 windows too, and wider ones add room at the sides.
        root.AddComponent(new Canvas { Scaling = CanvasScaling.FitInside });
        // Starts at the same constant as the settings slider, so the slider's position matches
        // what is heard before anyone touches it.
        var sound = root.AddComponent(new AudioSource { Clip = AudioClips.MenuLoop, Loop = true, Volume = DefaultVolume, PlayWhenEnabled = true });
        // Created early as a plain object because the builders need a target for their buttons; it
        // joins the scene further down, once its fields are filled.
        var manager = new MainManager { sound_ = sound };

        // Besides returning the panel, this sets manager.total_coins. The options screen below
        // also takes the main panel, so this call has to come before it.
        var main = BuildMain(root, manager);
        var garage = BuildGarage(root, manager, displays);
        var modes = BuildModes(root, manager);
        var levels = BuildLevels(root, manager);
        var settings = BuildSettings(root, manager);
        var exit = BuildExit(root, manager);
        // Over every other panel; the menu's music slider and the options' music are one value.
        var options = OptionsScreen.Build(root, main, settings.Slider);
        // Finds the button by name among the direct children of the main panel. The name must stay
        // the same as in BuildMain, or First throws while the menu is being built.
        main.Children.First(c => c.Name == "options").GetComponent<ButtonWidget>()!.Calls(options, nameof(OptionsMenu.Open));

        // These references are set before the manager is added to the root, so the component
        // enters the scene with them in place.
        manager.main_panel = main;
        manager.vehicle_panel = garage.Panel;
        manager.mode_panel = modes;
        manager.Level_selpanel = levels.Panel;
        // The first four modes have a field each, so the catalogue needs at least four entries or
        // these indexers throw. Grids are ordered by mode index: Grids[2] belongs to mode index 2,
        // shown to the player as mode 3.
        manager.mode1_level = levels.Grids[0];
        manager.mode2_level = levels.Grids[1];
        manager.mode3_level = levels.Grids[2];
        manager.mode4_level = levels.Grids[3];
        manager.mode1_button = levels.Buttons[0];
        manager.mode2_button = levels.Buttons[1];
        manager.mode3_button = levels.Buttons[2];
        manager.mode4_button = levels.Buttons[3];
        // Modes from the fifth on go into arrays, where entry i stands for mode index i + 4. With
        // exactly four modes both arrays are empty rather than null.
        manager.further_levels = levels.Grids.Skip(4).ToArray();
        manager.further_buttons = levels.Buttons.Skip(4).ToArray();
        // Selectors are counted among the tabbed modes, not by mode index, and two of them must
        // exist for these two lines.
        manager.mode1_selector = levels.Selectors[0];
        manager.mode2_selector = levels.Selectors[1];
        manager.sett_panel = settings.Panel;
        manager.sound_slider = settings.Slider;
        manager.exit_panel = exit;
        // The menu's own chooser shows the same models and cards as the garage.
        manager.vehicles = displays;
        manager.specifactions = garage.Garage.specification;
        // Attached only now, after the fields above are assigned.
        root.AddComponent(manager);
        // Subscribed after BuildSettings has given the slider its first value, so that assignment
        // does not pass through this handler; later changes do.
        settings.Slider.ValueChanged += _ => manager.Slider_sound();
        // BuildGarage returns its component unattached; it lives on the garage panel and so
        // follows that panel's visibility.
        garage.Panel.AddComponent(garage.Garage);
        root.AddComponent(new MenuKeys { manager = manager, garage = garage.Garage });
        HudKit.ScreenshotNote(root);
        HudKit.PadNote(root);

        // Visibility is settled last, when the buttons are wired and the components attached. The
        // main panel is the one left open.
        main.SetActive(true);
        // The loading screen is listed by itself because it hangs from the root, so hiding the
        // garage panel would not hide it.
        foreach (var panel in new[] { garage.Panel, modes, levels.Panel, settings.Panel, exit, garage.Garage.loading })
            panel.SetActive(false);
        return manager;
    }

    // ---- main panel ----

    private static SceneObject BuildMain(SceneObject root, MainManager manager)
    {
        var panel = FullScreen(root, "main panel");
        // In this class the banner settings go in pairs: sceneIndex 0 with hide_small_banner on
        // the main and mode panels, 1 with hide_Big_banner on settings and exit.
        panel.AddComponent(new ShowAds { banner = true, sceneIndex = 0, hide_small_banner = true });

        var title = Box(panel, "title", TopLeft, new(64, 46), new(620, 150));
        // The shadow is the same word in translucent black, 5 right and 6 down, made before the
        // white text so that the text lies over it.
        Label(title, "title shadow", "BACKTRAIL", 92, new Color4(0, 0, 0, 0.45f), TopLeft, new(5, 6), new(620, 100), TextAlign.Left);
        Label(title, "title text", "BACKTRAIL", 92, Color4.White, TopLeft, Vector2.Zero, new(620, 100), TextAlign.Left);
        Label(title, "subtitle", "OFF-ROAD MISSIONS", 28, Gold, TopLeft, new(6, 100), new(620, 40), TextAlign.Left);

        var play = Button(panel, "play", TopLeft, new(64, 250), new(360, 96), Green, "PLAY", 48);
        play.Calls(manager, nameof(MainManager.play));
        // Method holds a member name that Calls takes as a string; nameof makes a rename in
        // MainManager show up at compile time.
        var stack = new (string Name, string Caption, string Method, Color4 Face)[]
        {
            ("settings", "SETTINGS", nameof(MainManager.setting), Slate),
            ("more games", "MORE GAMES", nameof(MainManager.moregames), Slate),
            ("rate us", "RATE US", nameof(MainManager.rateus), Slate),
        };
        // Rows start at 370, 448 and 526, so the last ends at 588, just above the exit row at 614.
        // A fourth entry would start at 604 and run into that row.
        for (int i = 0; i < stack.Length; i++)
            Button(panel, stack[i].Name, TopLeft, new(64, 370 + i * 78), new(360, 62), stack[i].Face, stack[i].Caption, 28).Calls(manager, stack[i].Method);
        // Calls hands the button back, which lets it be kept here as the panel's Back target.
        var exit = Button(panel, "exit", TopLeft, new(64, 614), new(170, 56), Red, "EXIT", 26).Calls(manager, nameof(MainManager.exit));
        // Beside the exit, so the stack above keeps its places; the options screen wires it when it is built.
        Button(panel, "options", TopLeft, new(254, 614), new(170, 56), Slate, "OPTIONS", 24);
        // Back from the first panel is the exit question.
        panel.AddComponent(new UiPanel { Forward = play, Back = exit });

        var coins = Panel(panel, "coins", TopRight, new(-40, 40), new(236, 70), Night, 35);
        Picture(coins, "coin", Coin, Color4.White, new(-80, 0), new(48, 48));
        // Handed over through the manager instead of the return value, because the manager is what
        // holds on to the coin label.
        manager.total_coins = Label(coins, "total coins", "0", 38, Gold, Center, new(26, 0), new(150, 60), TextAlign.Left);
        return panel;
    }

    // ---- garage ----

    private static (SceneObject Panel, my_vehicles Garage) BuildGarage(SceneObject root, MainManager manager, SceneObject[] displays)
    {
        var panel = FullScreen(root, "vehicle panel");
        var back = Header(panel, "GARAGE", manager, nameof(MainManager.backbtn));
        var wallet = Panel(panel, "wallet", TopRight, new(-40, 40), new(236, 70), Night, 35);
        Picture(wallet, "coin", Coin, Color4.White, new(-80, 0), new(48, 48));
        var walletText = Label(wallet, "wallet coins", "0", 38, Gold, Center, new(26, 0), new(150, 60), TextAlign.Left);
        // The garage has a coin label of its own, given to a CoinWallet component, while the main
        // panel's label belongs to the manager.
        wallet.AddComponent(new CoinWallet { label = walletText });

        var card = Panel(panel, "details", TopLeft, new(40, 130), new(440, 470), Night, 26);
        // The detail cards sit on the same spot, one per vehicle in catalogue order, so a single
        // index selects the card, model, price and name together.
        var specs = new SceneObject[VehicleCatalog.Count];
        for (int i = 0; i < specs.Length; i++)
            specs[i] = Specification(card, i);
        var priceRow = Box(card, "price row", BottomCenter, new(0, -22), new(380, 60));
        Picture(priceRow, "coin", Coin, Color4.White, new(-150, 0), new(42, 42));
        var prices = Label(priceRow, "price", "", 36, Gold, Center, new(30, 0), new(300, 56), TextAlign.Left);

        // The two arrows frame the vehicle's area at equal height: this one ends 700 from the
        // right edge, the next one 40. Their pictures are nudged 3 units towards their tips.
        var left = Button(panel, "previous", BottomRight, new(-700, -300), new(84, 84), Night, round: true);
        Picture(left.SceneObject, "arrow", Arrow(right: false), Color4.White, new(-3, 0), new(44, 44));
        var right = Button(panel, "next", BottomRight, new(-40, -300), new(84, 84), Night, round: true);
        Picture(right.SceneObject, "arrow", Arrow(right: true), Color4.White, new(3, 0), new(44, 44));

        // Buy and select take the same place, so one at a time should be active. The wrappers are
        // what gets switched, which is why PickForward below reads select.ActiveSelf and not the
        // button's own state.
        var buy = Wrapped(panel, "buy", BottomRight, new(-250, -40), new(260, 84));
        var select = Wrapped(panel, "select", BottomRight, new(-250, -40), new(260, 84));
        var buyButton = Button(buy, "buy button", Center, Vector2.Zero, new(260, 84), Orange, "BUY", 40);
        var selectButton = Button(select, "select button", Center, Vector2.Zero, new(260, 84), Green, "SELECT", 40);

        // Placed under the root rather than the garage panel, so it can stay up when the garage is
        // hidden; its image blocks input to what lies behind.
        var loading = FullScreen(root, "loading");
        Image(loading, new Color4(0.03f, 0.04f, 0.06f, 0.92f), blocks: true);
        Label(loading, "loading text", "LOADING...", 54, Color4.White, Center, Vector2.Zero, new(600, 80));
        loading.AddComponent(new ShowAds { interstitial = true });

        // Where the player buys: a note when the coins fall short, and a question before any are spent.
        var need = Panel(panel, "need coins", BottomRight, new(-250, -150), new(360, 56), Red, 18);
        var needText = Label(need, "text", "", 28, Color4.White, Center, Vector2.Zero, new(350, 56));
        // Hidden here because Assemble only hides the garage panel as a whole: a child left active
        // would appear as soon as the garage opens. The same goes for the purchase question below.
        need.SetActive(false);
        var confirm = FullScreen(panel, "confirm purchase");
        Image(confirm, new Color4(0.02f, 0.03f, 0.05f, 0.6f), blocks: true);
        var question = Panel(confirm, "card", Center, Vector2.Zero, new(600, 280), Night, 26);
        var questionText = Label(question, "question", "", 30, Color4.White, TopCenter, new(0, 40), new(560, 100));
        var yes = Button(question, "confirm", BottomCenter, new(120, -34), new(200, 74), Orange, "BUY", 34);
        var no = Button(question, "cancel", BottomCenter, new(-120, -34), new(200, 74), Slate, "CANCEL", 30);
        // Both keyboard defaults lead to cancel, so spending coins takes a deliberate move to the
        // BUY button.
        confirm.AddComponent(new UiPanel { Back = no, Forward = no });
        confirm.SetActive(false);

        // The arrays given here are parallel and indexed by vehicle. Models, cards and names are
        // sized from the catalogue, but Prices is written by hand, so a vehicle added to the
        // catalogue needs a price at the same index.
        var garage = new my_vehicles
        {
            loading = loading,
            select_btn = select,
            buy_btn = buy,
            vehicles = displays,
            specification = specs,
            price = Prices,
            prices = prices,
            need_note = need,
            need_text = needText,
            confirm_panel = confirm,
            confirm_text = questionText,
            vehicle_names = Enumerable.Range(0, VehicleCatalog.Count).Select(i => VehicleCatalog.Get(i).Look.Name).ToArray(),
        };
        // The garage buttons are wired at the end because their target takes the finished widgets
        // in its initializer.
        left.Calls(garage, nameof(my_vehicles.left));
        right.Calls(garage, nameof(my_vehicles.right));
        // Buying takes two steps: this button calls AskBuy, and only the question's own BUY button
        // calls ConfirmBuy.
        buyButton.Calls(garage, nameof(my_vehicles.AskBuy));
        yes.Calls(garage, nameof(my_vehicles.ConfirmBuy));
        no.Calls(garage, nameof(my_vehicles.CancelBuy));
        // Select keeps the shown vehicle (the garage's counter) and goes on to the mode panel.
        selectButton.Calls(manager, nameof(MainManager.vehicle));
        // Forward is Select on an owned vehicle and Buy on a locked one; not fixed, so browsing past an owned
        // vehicle does not pull the focus off the arrows.
        panel.AddComponent(new UiPanel { Back = back, PickForward = () => select.ActiveSelf ? selectButton : buyButton });
        return (panel, garage);
    }

    /// <summary>One vehicle's detail card: name, kind, and its handling figures as bars against the whole garage.</summary>
    private static SceneObject Specification(SceneObject card, int index)
    {
        var entry = VehicleCatalog.Get(index);
        var details = Box(card, "specification " + (index + 1), TopLeft, Vector2.Zero, new(440, 380));
        Label(details, "number", "VEHICLE " + (index + 1).ToString(CultureInfo.InvariantCulture) + " OF " + VehicleCatalog.Count.ToString(CultureInfo.InvariantCulture), 20, Gold, TopLeft, new(30, 26), new(380, 30), TextAlign.Left);
        Label(details, "name", entry.Look.Name.ToUpperInvariant(), 50, Color4.White, TopLeft, new(28, 56), new(400, 64), TextAlign.Left);
        Label(details, "kind", Kind(entry.Look.Style), 22, new Color4(0.8f, 0.84f, 0.9f), TopLeft, new(30, 118), new(400, 30), TextAlign.Left);

        var t = entry.Tuning;
        // Value is this vehicle's figure and Of computes the same figure for any vehicle, so both
        // must use one formula or the bar leaves its range. Brakes are force divided by mass,
        // which keeps a heavy vehicle from looking strong on force alone. A long weight bar means
        // heavier, not better.
        var stats = new (string Name, float Value, Func<VehicleTuning, float> Of, string Shown)[]
        {
            ("POWER", t.EngineTorque, x => x.EngineTorque, Whole(t.EngineTorque) + " Nm"),
            ("GRIP", t.Grip * t.SideGrip, x => x.Grip * x.SideGrip, (t.Grip * t.SideGrip).ToString("0.00", CultureInfo.InvariantCulture)),
            ("STEERING", t.MaxSteerAngle, x => x.MaxSteerAngle, Whole(t.MaxSteerAngle) + " deg"),
            ("BRAKES", t.BrakeForce / t.Mass, x => x.BrakeForce / x.Mass, (t.BrakeForce / t.Mass).ToString("0.0", CultureInfo.InvariantCulture)),
            ("WEIGHT", t.Mass, x => x.Mass, Whole(t.Mass) + " kg"),
        };
        for (int s = 0; s < stats.Length; s++)
        {
            // Five rows start at 172, 214, 256, 298 and 340; the last ends at 370, inside the
            // 380-high box and above the price row.
            float y = 172 + s * 42;
            // Opposite extremes, so the first vehicle replaces both. With figures of 200, 300 and
            // 400, lo is 200 and hi 400, and the middle vehicle gets 0.34 + 0.66 * 0.5 = 0.67. If
            // the vehicles are all equal the bar is full, which also avoids dividing by zero.
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var e in VehicleCatalog.All)
            {
                lo = MathF.Min(lo, stats[s].Of(e.Tuning));
                hi = MathF.Max(hi, stats[s].Of(e.Tuning));
            }

            // Bars start a third full, so the weakest vehicle still reads as a vehicle rather than as nothing.
            float share = hi > lo ? 0.34f + 0.66f * (stats[s].Value - lo) / (hi - lo) : 1f;
            Label(details, stats[s].Name, stats[s].Name, 20, new Color4(0.86f, 0.88f, 0.92f), TopLeft, new(30, y), new(130, 30), TextAlign.Left);
            // A slider serves as a plain gauge here: no handle, and not interactable, so it takes
            // no input.
            var bar = Box(details, stats[s].Name + " bar", TopLeft, new(160, y + 3), new(150, 24)).AddComponent(new SliderWidget
            {
                Interactable = false,
                ShowHandle = false,
                TrackColor = new Color4(1f, 1f, 1f, 0.14f),
                FillColor = Orange,
            });
            bar.Value = share;
            Label(details, stats[s].Name + " value", stats[s].Shown, 19, Color4.White, TopLeft, new(320, y), new(110, 30), TextAlign.Right);
        }

        return details;
    }

    /// <summary>
    /// The last arm catches any style not named above, so a new style reads as a flatbed truck
    /// until it gets its own line.
    /// </summary>
    private static string Kind(VehicleStyle style) => style switch
    {
        VehicleStyle.Jeep => "Open-top 4x4 with a roll cage",
        VehicleStyle.Pickup => "Pickup with an open load bed",
        VehicleStyle.Wagon => "Tall wagon with a roof rack",
        _ => "Big-wheeled flatbed truck",
    };

    /// <summary>
    /// MathF.Round sends exact halves to the even neighbour: 2.5 gives "2" and 3.5 gives "4".
    /// </summary>
    private static string Whole(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    // ---- modes ----

    private static SceneObject BuildModes(SceneObject root, MainManager manager)
    {
        var panel = FullScreen(root, "mode panel");
        Image(panel, Dim, blocks: true);
        panel.AddComponent(new ShowAds { banner = true, sceneIndex = 0, hide_small_banner = true });
        var back = Header(panel, "CHOOSE A MODE", manager, nameof(MainManager.back));
        int modes = ModeCatalog.Count;
        // Made before the loop because PickForward captures the array. The function is stored now
        // and reads the cards when called, after the loop has filled them.
        var cards = new ButtonWidget[modes];
        // The mode to continue is the one chosen last.
        panel.AddComponent(new UiPanel { Back = back, PickForward = () => cards[Math.Clamp(MainManager.mode_index, 0, cards.Length - 1)] });

        // Four modes need 4 * 280 + 3 * 24 = 1192 units, which fits the 1280-wide layout; five
        // would need 1496.
        var row = Box(panel, "modes", Center, new(0, 40), new(modes * 280 + (modes - 1) * 24, 420));
        foreach (var mode in ModeCatalog.All)
        {
            // Used as an array index, a button argument and a position, so catalogue indices must
            // run from 0 without gaps or repeats.
            int m = mode.Index;
            // Spreads the cards evenly around the row's centre: with four modes the offsets are
            // -456, -152, 152 and 456.
            float x = -((modes - 1) / 2f - m) * (280 + 24);
            var card = Button(row, "mode " + (m + 1), Center, new(x, 0), new(280, 420), new Color4(0.10f, 0.12f, 0.16f, 0.94f));
            card.Calls(manager, nameof(MainManager.modeSelection), m);
            cards[m] = card;
            var obj = card.SceneObject;
            var sky = Box(obj, "picture", TopCenter, new(0, 14), new(252, 200));
            // The white tint leaves the mode's gradient colours unchanged; the translucent black
            // peaks drawn over it take on its hue.
            Image(sky, Color4.White, ImageShape.Rounded, 16).Texture = ImageTexture.VerticalGradient(mode.SkyTop, mode.SkyBottom);
            Shape(sky, "peak", ImageShape.Triangle, new Color4(0, 0, 0, 0.25f), new(-40, 40), new(170, 120));
            Shape(sky, "peak 2", ImageShape.Triangle, new Color4(0, 0, 0, 0.35f), new(60, 55), new(140, 90));
            Label(sky, "number", (m + 1).ToString(CultureInfo.InvariantCulture), 96, Color4.White, Center, new(0, -6), new(200, 120));
            Label(obj, "name", mode.Title, 25, Color4.White, TopCenter, new(0, 228), new(260, 40));
            int count = mode.LevelCount;
            Label(obj, "levels", count.ToString(CultureInfo.InvariantCulture) + " LEVELS", 20, Gold, TopCenter, new(0, 266), new(260, 30));
            var bar = Box(obj, "progress bar", TopCenter, new(0, 318), new(220, 22)).AddComponent(new SliderWidget
            {
                Interactable = false,
                ShowHandle = false,
                TrackColor = new Color4(1f, 1f, 1f, 0.15f),
                FillColor = Green,
            });
            var done = Label(obj, "progress", "", 22, Cream, TopCenter, new(0, 350), new(220, 34));
            // The progress label and bar have no values yet; they are handed to this component
            // along with the mode and its level count.
            obj.AddComponent(new ModeProgress { mode = m, levels = count, label = done, bar = bar });
        }

        return panel;
    }

    // ---- level grids ----

    private sealed record LevelPanel(SceneObject Panel, SceneObject[] Grids, SceneObject[][] Buttons, SceneObject[] Selectors);

    /// <summary>
    /// Builds a grid for each mode into one shared card. In the result, grids and buttons are
    /// indexed by mode, selectors by position among the tabbed modes.
    /// </summary>
    private static LevelPanel BuildLevels(SceneObject root, MainManager manager)
    {
        var panel = FullScreen(root, "level panel");
        Image(panel, Dim, blocks: true);
        var back = Header(panel, "CHOOSE A LEVEL", manager, nameof(MainManager.levelback));
        var card = Box(panel, "level card", TopLeft, Vector2.Zero, Vector2.Zero);
        // Replaces the zero-size placement from the line before with margins. The 124 clears the
        // header, whose back button ends at 36 + 76 = 112.
        card.GetComponent<UiRect>()!.Stretch(40, 124, 40, 36);
        Image(card, Night, ImageShape.Rounded, 26, blocks: true);

        var grids = new SceneObject[ModeCatalog.Count];
        var buttons = new SceneObject[ModeCatalog.Count][];
        foreach (var mode in ModeCatalog.All)
            (grids[mode.Index], buttons[mode.Index]) = BuildGrid(card, mode, manager);

        // Tabs between the first two modes, shown with their grids.
        var tabbed = ModeCatalog.All.Where(m => m.Grid.HasTabs).ToArray();
        // One strip per tabbed mode, all in the same place and differing only in which tab is
        // orange, so switching modes means swapping strips rather than recolouring tabs.
        var selectors = new SceneObject[tabbed.Length];
        for (int s = 0; s < tabbed.Length; s++)
        {
            // The 470 width is exactly two tabs: the second starts at 240 and is 230 wide.
            var tabs = Box(panel, "mode" + (s + 1) + "_selector", TopRight, new(-40, 40), new(470, 64));
            for (int t = 0; t < tabbed.Length; t++)
            {
                int m = tabbed[t].Index;
                bool chosen = t == s;
                var tab = Button(tabs, "tab " + (m + 1), TopLeft, new(t * 240, 0), new(230, 60), chosen ? Orange : Slate, "MODE " + (m + 1), 26);
                // A tab makes the same call as a card on the mode panel, so both ways into a grid
                // share one path.
                tab.Calls(manager, nameof(MainManager.modeSelection), m);
            }

            selectors[s] = tabs;
            tabs.SetActive(false);
        }

        // Passed as a function because open levels, the marker and the visible grid change while
        // the menu runs.
        panel.AddComponent(new UiPanel { Back = back, PickForward = () => NextToPlay(grids, buttons) });
        ReplayScenery.AddLevelMapTip(panel, buttons);
        return new LevelPanel(panel, grids, buttons, selectors);
    }

    /// <summary>
    /// Lays out one mode's level buttons and returns them in level order, so entry i is the level
    /// with index i.
    /// </summary>
    private static (SceneObject Grid, SceneObject[] Buttons) BuildGrid(SceneObject card, ModeRecord record, MainManager manager)
    {
        int mode = record.Index;
        int count = record.LevelCount;
        var grid = Box(card, "mode" + (mode + 1) + "_level", TopLeft, Vector2.Zero, Vector2.Zero);
        grid.GetComponent<UiRect>()!.Stretch();
        Label(grid, "mode", "MODE " + (mode + 1), 22, Gold, TopLeft, new(32, 20), new(300, 30), TextAlign.Left);
        Label(grid, "name", record.Title, 40, Color4.White, TopLeft, new(30, 46), new(700, 54), TextAlign.Left);

        var view = Box(grid, "list", TopLeft, Vector2.Zero, Vector2.Zero);
        view.GetComponent<UiRect>()!.Stretch(20, 110, 20, 20);
        var content = view.CreateChild("content");
        var rect = content.AddComponent<UiRect>();
        // A mode lays its buttons out in its own rows; a single row scrolls when wider than the card.
        int rows = record.Grid.Rows;
        // Division rounded up, so no level is left out: 10 levels in 3 rows give 4 columns, with 2
        // buttons in the last row. Rows must be at least 1.
        int columns = (count + rows - 1) / rows;
        float size = record.Grid.ButtonSize;
        float pitch = size + 20f;
        // With 100-unit buttons the pitch is 120, and 5 columns make 624. The first button begins
        // 12 in, matching the offset used for its position below.
        float width = columns * pitch + 24f;
        // Centred content fills the view exactly, so there is nothing to scroll. Otherwise it gets
        // its true width and is pinned to the left middle, and the part beyond the view is reached
        // by scrolling.
        if (record.Grid.Centered)
            rect.Stretch();
        else
            rect.Place(new(0, 0.5f), Vector2.Zero, new(width, rows * pitch), new(0, 0.5f));
        var scroll = view.AddComponent(new ScrollView { Content = rect });
        view.AddComponent(new moveScroll { my_scrol = scroll });

        var buttons = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            // Fills row by row: with 4 columns, level index 5 lands in row 1, column 1.
            int row = i / columns, col = i % columns;
            Vector2 anchor;
            Vector2 at;
            if (record.Grid.Centered)
            {
                anchor = Center;
                // Offsets are taken from the middle: 5 columns at pitch 120 run from -240 to 240.
                // The height is fixed at 0, so a centred grid has to have a single row.
                at = new Vector2((col - (columns - 1) / 2f) * pitch, 0);
            }
            else
            {
                anchor = new Vector2(0, 0.5f);
                // Counts across from the left edge and, vertically, from the middle: three rows
                // sit at minus one pitch, 0 and plus one pitch.
                at = new Vector2(12 + col * pitch + size / 2, (row - (rows - 1) / 2f) * pitch);
            }

            buttons[i] = LevelButton(content, record, i, anchor, at, size, manager);
        }

        // Each grid starts hidden; NextToPlay takes the active one as the grid on show.
        grid.SetActive(false);
        return (grid, buttons);
    }

    /// <summary>The marked level of the shown grid (the next to play), or its last open level when none is marked.</summary>
    private static ButtonWidget? NextToPlay(SceneObject[] grids, SceneObject[][] buttons)
    {
        // Searches only the first active grid. With levels 1 to 3 open and the marker on 2 it
        // returns 2; without a marker it returns 3.
        for (int m = 0; m < grids.Length; m++)
        {
            if (!grids[m].ActiveSelf)
                continue;
            ButtonWidget? open = null;
            foreach (var level in buttons[m])
            {
                var button = level.GetComponent<ButtonWidget>();
                // Locked levels are not interactable, so the keyboard is not sent to one.
                if (button == null || !button.Interactable)
                    continue;
                // Reads the marker by position, so LevelButton must keep creating it as the third
                // child.
                if (level.GetChild(2) is { ActiveSelf: true })
                    return button;
                open = button;
            }

            // Null when the shown grid has no open level, just as when no grid is shown.
            return open;
        }

        return null;
    }

    /// <summary>A level button: number (child 0), lock sign (child 1) and current-level marker (child 2); locked until the menu opens it.</summary>
    private static SceneObject LevelButton(SceneObject content, ModeRecord mode, int index, Vector2 anchor, Vector2 at, float size, MainManager manager)
    {
        // The shadow is a sibling of the button, not a child, which keeps the button's child
        // positions as documented. It must be made first to lie beneath.
        var shadow = content.CreateChild("level " + (index + 1) + " shadow");
        shadow.AddComponent<UiRect>().Place(anchor, at + new Vector2(0, 6), new(size, size), new(0.5f, 0.5f));
        Image(shadow, Shade, ImageShape.Rounded, size * 0.22f);
        var obj = content.CreateChild("level " + (index + 1));
        obj.AddComponent<UiRect>().Place(anchor, at, new(size, size), new(0.5f, 0.5f));
        var face = mode.SkyTop;
        Image(obj, face, ImageShape.Rounded, size * 0.22f, blocks: true);
        var button = obj.AddComponent(new ButtonWidget { Interactable = false });
        // Passes the zero-based index, while the caption and object name show index + 1.
        button.Calls(manager, nameof(MainManager.select_level), index);

        Label(obj, "number", (index + 1).ToString(CultureInfo.InvariantCulture), size * 0.42f, Color4.White, Center, new(0, -4), new(size, size * 0.6f));
        // Covers the whole face and contains the padlock pieces, so hiding this one object unlocks
        // the button's look. Interactable is a separate switch.
        var locked = Centered(obj, "lock", Vector2.Zero, new(size, size));
        Image(locked, new Color4(0.05f, 0.06f, 0.08f, 0.88f), ImageShape.Rounded, size * 0.22f);
        Shape(locked, "shackle", ImageShape.Rounded, new Color4(0.92f, 0.92f, 0.95f), new(0, -size * 0.1f), new(size * 0.3f, size * 0.3f), corner: size * 0.15f);
        // The dark inset turns the shape before it into a ring, and the body drawn next covers its
        // lower part.
        Shape(locked, "shackle hole", ImageShape.Rounded, new Color4(0.1f, 0.11f, 0.14f), new(0, -size * 0.07f), new(size * 0.16f, size * 0.22f), corner: size * 0.08f);
        Shape(locked, "body", ImageShape.Rounded, new Color4(0.92f, 0.92f, 0.95f), new(0, size * 0.1f), new(size * 0.44f, size * 0.32f), corner: size * 0.06f);
        Shape(locked, "keyhole", ImageShape.Circle, new Color4(0.1f, 0.11f, 0.14f), new(0, size * 0.08f), new(size * 0.09f, size * 0.09f));

        // Centred half a button below the middle, so it straddles the button's lower edge.
        var marker = Centered(obj, "current", new(0, size * 0.5f), new(size * 0.62f, size * 0.26f));
        Image(marker, Gold, ImageShape.Rounded, size * 0.13f);
        Shape(marker, "play", ImageShape.Triangle, Ink, new(2, 0), new(size * 0.14f, size * 0.14f), degrees: -90f);
        marker.AddComponent(new Animator { Animation = AnimationKind.Pulse, Amount = 0.08f, Speed = 1.2f });
        // Must start inactive, since an active marker is what NextToPlay takes as the level to
        // play.
        marker.SetActive(false);

        // Child 3: the best rating earned on the level, under its number.
        var row = Centered(obj, "stars", new(0, size * 0.3f), new(size * 0.8f, size * 0.24f));
        var slots = new ImageWidget[StarRecord.MaxStars];
        var lit = new ImageWidget[StarRecord.MaxStars];
        float star = size * 0.22f;
        for (int i = 0; i < slots.Length; i++)
        {
            // Subtracting 1 centres a row of three stars. On a 100-unit button each is 22 wide, at
            // -24.2, 0 and 24.2.
            var place = new Vector2((i - 1) * star * 1.1f, 0);
            // A dark slot and a gold star share each place, slot first, so a lit star covers its
            // slot and hiding it uncovers the slot again.
            slots[i] = Picture(row, "star slot " + (i + 1), LevelPlayPanels.Star, new Color4(0f, 0f, 0f, 0.35f), place, new(star, star));
            lit[i] = Picture(row, "star " + (i + 1), LevelPlayPanels.Star, Gold, place, new(star, star));
        }

        row.AddComponent(new LevelStars { mode_index = mode.Index, level_index = index, slots = slots, lit = lit });
        return obj;
    }

    // ---- settings and exit ----

    private static (SceneObject Panel, SliderWidget Slider) BuildSettings(SceneObject root, MainManager manager)
    {
        var panel = FullScreen(root, "settings panel");
        Image(panel, Dim, blocks: true);
        panel.AddComponent(new ShowAds { banner = true, sceneIndex = 1, hide_Big_banner = true });
        var card = Panel(panel, "card", Center, Vector2.Zero, new(620, 380), PanelLight, 28);
        Label(card, "title", "SETTINGS", 46, Ink, TopCenter, new(0, 28), new(500, 60));
        Label(card, "music", "MUSIC", 28, Ink, TopLeft, new(60, 146), new(200, 40), TextAlign.Left);
        var slider = Box(card, "sound slider", TopLeft, new(200, 150), new(360, 34)).AddComponent(new SliderWidget
        {
            MinValue = 0f,
            MaxValue = 1f,
            TrackColor = new Color4(0.1f, 0.12f, 0.16f, 0.3f),
            FillColor = Green,
            HandleColor = Orange,
        });
        // Assigned before Assemble subscribes to ValueChanged; the audio source already starts at
        // this same volume.
        slider.Value = DefaultVolume;
        Label(card, "hint", "Up reaches the slider, Left and Right move it, Escape goes back", 19, new Color4(0.35f, 0.37f, 0.42f), TopCenter, new(0, 220), new(560, 30));
        var ok = Button(card, "ok", BottomCenter, new(0, -34), new(220, 72), Green, "OK", 36).Calls(manager, nameof(MainManager.ok));
        // Forward and Back are the same button, so leaving by either key runs the manager's ok
        // method.
        panel.AddComponent(new UiPanel { Forward = ok, Back = ok });
        return (panel, slider);
    }

    private static SceneObject BuildExit(SceneObject root, MainManager manager)
    {
        var panel = FullScreen(root, "exit panel");
        Image(panel, Dim, blocks: true);
        panel.AddComponent(new ShowAds { banner = true, sceneIndex = 1, hide_Big_banner = true });
        var card = Panel(panel, "card", Center, Vector2.Zero, new(620, 340), PanelLight, 28);
        Label(card, "title", "LEAVE THE TRAIL?", 46, Ink, TopCenter, new(0, 34), new(560, 60));
        Label(card, "saved", "Your coins and unlocked levels are saved.", 22, new Color4(0.35f, 0.37f, 0.42f), TopCenter, new(0, 112), new(560, 34));
        // Only this button calls Yes, and neither keyboard default points to it.
        Button(card, "yes", BottomCenter, new(-130, -40), new(220, 76), Red, "YES", 36).Calls(manager, nameof(MainManager.Yes));
        var no = Button(card, "no", BottomCenter, new(130, -40), new(220, 76), Green, "NO", 36).Calls(manager, nameof(MainManager.No));
        // Staying is the safe answer to a stray key.
        panel.AddComponent(new UiPanel { Forward = no, Back = no });
        return panel;
    }

    // ---- pieces ----

    /// <summary>A round back button and a title along the top left; returns the button.</summary>
    private static ButtonWidget Header(SceneObject panel, string title, MainManager manager, string back)
    {
        // The handler arrives as a method name on the manager, so each panel can go back its own
        // way: backbtn for the garage, back for modes, levelback for levels.
        var button = Button(panel, "back", TopLeft, new(40, 36), new(76, 76), Night, round: true);
        Picture(button.SceneObject, "arrow", Arrow(right: false), Color4.White, new(-3, 0), new(40, 40));
        button.Calls(manager, back);
        // Same shadow method as the main title, here 3 units right and down.
        Label(panel, "title shadow", title, 54, new Color4(0, 0, 0, 0.45f), TopLeft, new(143, 43), new(700, 70), TextAlign.Left);
        Label(panel, "title", title, 54, Color4.White, TopLeft, new(140, 40), new(700, 70), TextAlign.Left);
        return button;
    }

    /// <summary>An empty object with a rectangle, so that a button and its shadow show and hide together.</summary>
    private static SceneObject Wrapped(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Box(parent, name, anchor, position, size);
}
