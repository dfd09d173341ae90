/*
 * Builds the first scene: a camera, the analytics start-up, and a canvas with title art, a loading
 * bar and a privacy notice, both handed to the PrivacyManager that Build returns. The notice's
 * accept button calls back into that manager. If the options ask for it, BuildChecker adds a
 * connectivity checker on an object of its own, with an offline screen as its hidden child. The
 * offline screen's crossed-out signal icon is computed pixel by pixel once and then kept in a
 * static field.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>What the startup scene holds besides its privacy gate.</summary>
public sealed record StartupOptions
{
    /// <summary>Place the connectivity checker with its offline screen (off for scripted runs).</summary>
    public bool ConnectivityCheck { get; init; } = true;

    /// <summary>The address the checker probes, named in the privacy notice.</summary>
    public string ProbeUrl { get; init; } = "http://example.com";
}

/// <summary>
/// Build index 0: the analytics start-up check, the privacy gate (`PrivacyManager`) with its notice and its
/// timed loading screen over the title art, and the connectivity checker with its offline screen.
/// </summary>
public static class StartupScene
{
    /// <summary>Speed of the startup's loading bar: full in about 5 s, as the gate waits 5 s.</summary>
    public const float BarSpeed = 2f;

    /// <summary>
    /// Captures the options now but creates nothing until the delegate runs; each run builds a new
    /// set of objects.
    /// </summary>
    public static SceneBuilder For(StartupOptions options) => scene => Build(scene, options);

    public static PrivacyManager Build(Scene scene, StartupOptions options)
    {
        scene.CreateObject("view").AddComponent(new Camera());
        scene.CreateObject("analytics").AddComponent<AnalyticsStartup>();

        var root = scene.CreateObject("startup");
        root.AddComponent<Canvas>();
        root.AddComponent<uGUITools>();
        LoadingScreens.TitleArt(root);

        // The notice and the bar come before the gate, which needs both, and the accept button is
        // wired last because its target is the gate.
        var notice = BuildNotice(root, options);
        var loading = LoadingScreens.BuildFillingBar(root, BarSpeed);
        var gate = root.AddComponent(new PrivacyManager { Loading = loading.SceneObject, PrivacyPanal = notice.Panel });
        notice.Accept.Calls(gate, nameof(PrivacyManager.Accept));

        if (options.ConnectivityCheck)
            BuildChecker(scene);
        return gate;
    }

    /// <summary>The notice panel (inactive) and its accept button.</summary>
    private static (SceneObject Panel, ButtonWidget Accept) BuildNotice(SceneObject root, StartupOptions options)
    {
        var panel = FullScreen(root, "privacy notice");
        panel.SetActive(false);
        var shade = FullScreen(panel, "shade");
        Image(shade, new Color4(0.03f, 0.05f, 0.09f, 0.45f), blocks: true);

        var card = Panel(panel, "card", Center, Vector2.Zero, new(940, 660), Paper, 26);
        Label(card, "title", "Before you drive", 44, Ink, TopCenter, new(0, 26), new(800, 56));
        Label(card, "intro", "Here is what Backtrail keeps and sends. Please read it and accept to play.", 22,
            new Color4(0.30f, 0.31f, 0.35f), TopCenter, new(0, 84), new(800, 30));

        // An absolute URL is cut down to its host, dropping scheme, port and path. Text that does
        // not parse as one, such as a bare name, is shown unchanged.
        string host = Uri.TryCreate(options.ProbeUrl, UriKind.Absolute, out var uri) ? uri.Host : options.ProbeUrl;
        var items = new (string Heading, string Body, Color4 Mark)[]
        {
            ("Saved progress", "Your coins, unlocked levels, vehicles and this choice are saved on this computer, in Backtrail's data folder (progress.json).", Green),
            ("Analytics", "Game events (level starts and finishes, menu choices, ads shown) are written to a local events file in the same folder: analytics/events.jsonl.", Blue),
            ("Ads", "The game shows advertisements: banners, ads between levels and optional reward videos.", Orange),
            ("Network", $"Every 2 seconds the game checks that the network is reachable by asking {host} for its front page; while it is not, the game waits.", Gold),
        };
        for (int i = 0; i < items.Length; i++)
        {
            // Items start at 132, 234, 336 and 438. A body ends 94 below its start, so 8 stay free
            // before the next, and the last ends at 532. A fifth would end at 634 and run into the
            // accept button.
            float y = 132 + i * 102;
            var mark = Box(card, "mark " + (i + 1), TopLeft, new(54, y + 8), new(18, 18));
            Image(mark, items[i].Mark, ImageShape.Circle);
            Label(card, "heading " + (i + 1), items[i].Heading, 26, Ink, TopLeft, new(90, y), new(760, 32), TextAlign.Left);
            var body = Label(card, "text " + (i + 1), items[i].Body, 20, new Color4(0.25f, 0.26f, 0.30f), TopLeft, new(90, y + 34), new(800, 60), TextAlign.Left);
            body.WordWrap = true;
            body.VerticalAlignment = VerticalAlign.Top;
        }

        var accept = Button(card, "accept", BottomCenter, new(0, -28), new(360, 74), Green, "ACCEPT AND PLAY", 30);
        // Only Forward is set: the notice names no button for going back, so accepting is the one
        // choice it offers.
        panel.AddComponent(new UiPanel { Forward = accept });
        Label(card, "key hint", "or press Enter", 18, new Color4(0.45f, 0.46f, 0.50f), BottomCenter, new(290, -50), new(200, 28));
        return (panel, accept);
    }

    /// <summary>The checker on its own root object (it survives scene loads) with the offline screen under it, hidden.</summary>
    public static Internet_checker BuildChecker(Scene scene)
    {
        var checkerObject = scene.CreateObject("internet checker");
        var screen = checkerObject.CreateChild("offline screen");
        screen.SetActive(false);
        // Over everything, loading screens included: while it shows, nothing else can be used.
        screen.AddComponent(new Canvas { SortOrder = 100 });
        // Created before the button it should focus exists; Forward is filled in near the end of
        // the method.
        var keys = screen.AddComponent(new UiPanel());
        var shade = FullScreen(screen, "shade");
        Image(shade, new Color4(0.02f, 0.03f, 0.06f, 0.82f), blocks: true);

        var card = Panel(screen, "card", Center, Vector2.Zero, new(760, 470), Paper, 26);
        NoSignalIcon(card);
        Label(card, "title", "No internet connection", 42, Ink, TopCenter, new(0, 128), new(700, 52));
        var body = Label(card, "text",
            "Backtrail needs a network connection to play: check your Wi-Fi or network cable. "
            + "The game is paused and muted meanwhile and carries on by itself as soon as the connection is back, "
            + "or you can play on without it.",
            23, new Color4(0.25f, 0.26f, 0.30f), TopCenter, new(0, 190), new(660, 110));
        body.WordWrap = true;
        body.VerticalAlignment = VerticalAlign.Top;
        var status = Label(card, "status", "", 20, new Color4(0.45f, 0.46f, 0.50f), TopCenter, new(0, 306), new(660, 28));
        var playOffline = Button(card, "play offline", BottomCenter, new(-130, -26), new(300, 64), Green, "PLAY OFFLINE", 28);
        var quit = Button(card, "quit", BottomCenter, new(165, -26), new(220, 64), Red, "QUIT", 28);
        var offline = screen.AddComponent(new OfflineScreen { status = status });

        quit.Calls(offline, nameof(OfflineScreen.Quit));
        // The checker sits on the parent and not on the screen it is given, so hiding the screen
        // does not switch off the checker. Quitting goes to OfflineScreen, playing on to the
        // checker, so each button is wired after its own target is made.
        var checker = checkerObject.AddComponent(new Internet_checker { canvas_ = screen });
        playOffline.Calls(checker, nameof(Internet_checker.PlayOffline));
        keys.Forward = playOffline;
        return checker;
    }

    /// <summary>Three signal arcs, struck through.</summary>
    private static void NoSignalIcon(SceneObject card)
    {
        var icon = Box(card, "icon", TopCenter, new(0, 24), new(96, 96));
        var picture = Image(icon, Color4.White);
        picture.Texture = s_noSignal ??= ImageTexture.FromFunction(96, 96, (u, v) =>
        {
            // Distances are measured from the arcs' common centre, low in the picture at (0.5,
            // 0.78). v grows downwards, so a negative y is above the centre.
            float x = u - 0.5f, y = v - 0.78f;
            float r = MathF.Sqrt(x * x + y * y);
            // Keeps a wedge of about 48 degrees to either side of straight up, which turns full
            // rings into arcs.
            bool upper = y < 0 && MathF.Abs(x) < -y * 1.1f;
            float arc = 0f;
            foreach (float radius in ArcRadii)
                arc = MathF.Max(arc, Math.Clamp((0.045f - MathF.Abs(r - radius)) * 96f, 0f, 1f));
            float dot = Math.Clamp((0.07f - r) * 96f, 0f, 1f);
            // The wedge limits the arcs but not the dot, which stays a whole disc.
            float a = MathF.Max(upper ? arc : 0f, dot);
            var grey = new Color4(0.45f, 0.47f, 0.52f, a);
            // The strike from top left to bottom right.
            float strike = Math.Clamp((0.05f - MathF.Abs(u - v) / 1.4142f) * 96f, 0f, 1f) * (u is > 0.12f and < 0.88f ? 1f : 0f);
            return strike > 0f ? Color4.Lerp(grey, new Color4(0.88f, 0.25f, 0.22f, 1f), strike) : grey;
        });
    }

    // Opaque, so that the title art behind does not show through the text.
    private static readonly Color4 Paper = PanelLight.WithAlpha(1f);

    /// <summary>
    /// The outermost arc tops out at v = 0.78 - 0.52 - 0.045 = 0.215, so a larger radius still has
    /// some room above.
    /// </summary>
    private static readonly float[] ArcRadii = { 0.2f, 0.36f, 0.52f };
    private static ImageTexture? s_noSignal;
}
