using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>
/// The game's loading screens, for any scene: a timed screen that covers a scene's first 2 s and removes itself,
/// a scene-loading screen that loads another scene in the background while its bar shows the progress, and the
/// filling bar of the startup scene. Each draws on its own canvas over the scene's other screens.
/// </summary>
public static class LoadingScreens
{
    /// <summary>Draw order of the loading screens' canvases: over the heads-up display and menus, under the offline screen.</summary>
    public const int SortOrder = 50;

    /// <summary>Slider value at which the timed screen removes itself (0.13 a second for 2 s): the bar reads full then.</summary>
    public const float TimedBarEnd = 0.26f;

    /// <summary>
    /// A timed loading screen, live with the scene: it covers everything for 2 s of game time, then shows
    /// <paramref name="panelOn"/> and removes itself. Note that enabling it sets the time scale to 1.
    /// </summary>
    public static loading_with_scene BuildTimed(Scene scene, SceneObject panelOn, string caption = "Getting ready")
    {
        var root = Root(scene, "loading screen");
        return Cover(root, panelOn, caption, TimedBarEnd, loadScene: false, buildIndex: 0);
    }

    /// <summary>
    /// A scene-loading screen, built inactive: activate its object (a button can) and, after 1 s, it loads
    /// <paramref name="buildIndex"/> in the background, showing the progress, and lets the new scene replace this
    /// one once it is 90 % ready.
    /// </summary>
    public static loading_with_scene BuildSceneLoad(Scene scene, int buildIndex, string caption = "Loading")
    {
        var root = Root(scene, "scene loading screen");
        root.SetActive(false);
        // Progress holds at 0.9 until activation is allowed, so that is where the bar reads full.
        return Cover(root, root, caption, 0.9f, loadScene: true, buildIndex);
    }

    /// <summary>
    /// The startup's loading screen under <paramref name="parent"/> (a canvas), built inactive: a bar filled by a
    /// <see cref="loading_"/> on the screen's own object at <paramref name="speed"/> (0.1 × speed a second, in real time)
    /// with its percentage, over the title art.
    /// </summary>
    public static loading_ BuildFillingBar(SceneObject parent, float speed, string caption = "Loading")
    {
        var screen = FullScreen(parent, "Loading");
        screen.SetActive(false);
        TitleArt(screen);

        Label(screen, "caption", caption, 26, Color4.White, BottomCenter, new(0, -150), new(640, 36));
        var track = Box(screen, "bar", BottomCenter, new(0, -96), new(660, 36));
        Image(track, BarTrack, ImageShape.Rounded, 18, blocks: true);
        var filler = Box(track, "filler", TopLeft, new(4, 4), new(652, 28));
        var fill = Image(filler, Orange, ImageShape.Rounded, 14);
        fill.FillAmount = 0f;
        var percent = Label(track, "percent", "0%", 24, Color4.White, Center, Vector2.Zero, new(200, 36));

        var slider = ProgressLine(screen, "progress line", new(0, -66), new(620, 10),
            new Color4(1f, 0.86f, 0.45f, 0.9f), new Color4(0f, 0f, 0f, 0.4f));
        slider.ShowHandle = true;
        slider.HandleColor = Gold;

        return screen.AddComponent(new loading_
        {
            ignore_timescale = true,
            filler = filler,
            slider_number = slider,
            value = speed,
            numbers = percent,
            off_after_complete = false,
        });
    }

    /// <summary>
    /// The cover a windowed launch shows in its first frame, put into <paramref name="persistent"/> (the engine's
    /// persistent scene) before the first scene is built: the title art and a caption, gone once a scene is live.
    /// The first scene's own screens (the startup's notice, a level's timed cover) show the same picture.
    /// </summary>
    public static LaunchCover BuildLaunchCover(Scene persistent, string caption = "Loading")
    {
        var root = Root(persistent, "launch cover");
        var cover = FullScreen(root, "cover");
        TitleArt(cover);
        Label(cover, "caption", caption, 26, Color4.White, BottomCenter, new(0, -130), new(640, 36));
        return root.AddComponent<LaunchCover>();
    }

    /// <summary>Paints the title picture on a worker thread, so that the first frame of a launch need not wait for it.</summary>
    public static void PaintTitleArtInBackground() => ThreadPool.QueueUserWorkItem(static _ => _ = s_landscape.Value);

    private static SceneObject Root(Scene scene, string name)
    {
        var root = scene.CreateObject(name);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        return root;
    }

    /// <summary>The cover both timed and scene-loading screens show: title art, a caption and a bar reading full at <paramref name="barEnd"/>.</summary>
    private static loading_with_scene Cover(SceneObject root, SceneObject panelOn, string caption, float barEnd, bool loadScene, int buildIndex)
    {
        var cover = FullScreen(root, "cover");
        TitleArt(cover);
        Label(cover, "caption", caption, 26, Color4.White, BottomCenter, new(0, -130), new(640, 36));
        var slider = ProgressLine(cover, "bar", new(0, -84), new(640, 26), Orange, BarTrack);
        slider.MaxValue = barEnd;

        return root.AddComponent(new loading_with_scene
        {
            scene_number = buildIndex,
            panel_on = panelOn,
            slider_ = slider.SceneObject,
            load_scene = loadScene,
        });
    }

    private static readonly Color4 BarTrack = new(0.05f, 0.06f, 0.08f, 0.75f);

    /// <summary>A progress bar the player cannot drag, centred near the bottom edge.</summary>
    private static SliderWidget ProgressLine(SceneObject parent, string name, Vector2 offset, Vector2 size, Color4 fill, Color4 track)
    {
        var slider = Box(parent, name, BottomCenter, offset, size).AddComponent<SliderWidget>();
        slider.Interactable = false;
        slider.ShowHandle = false;
        slider.FillColor = fill;
        slider.TrackColor = track;
        return slider;
    }

    /// <summary>The painted landscape with the game's title, filling <paramref name="parent"/> and taking the pointer.</summary>
    public static void TitleArt(SceneObject parent)
    {
        var backdrop = Box(parent, "backdrop", TopLeft, Vector2.Zero, Vector2.Zero);
        // A little past the edges: the picture's edge texels blend with the opposite edge when filtered.
        backdrop.GetComponent<UiRect>()!.Stretch(-3, -3, -3, -3);
        Image(backdrop, Color4.White, blocks: true).Texture = Landscape;
        Label(parent, "title shadow", "BACKTRAIL", 104, new Color4(0.05f, 0.07f, 0.12f, 0.45f), TopCenter, new(4, 136), new(1000, 130));
        Label(parent, "title", "BACKTRAIL", 104, Color4.White, TopCenter, new(0, 130), new(1000, 130));
        Label(parent, "subtitle", "OFF-ROAD MISSIONS", 30, new Color4(1f, 0.93f, 0.78f), TopCenter, new(0, 250), new(800, 40));
    }

    // Painted once, by whichever thread asks first; a second asker waits for that painting rather than starting its own.
    private static readonly Lazy<ImageTexture> s_landscape = new(() => PaintLandscape(960, 540), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Dusk over three ranges of hills, pines on the middle ridge and a dirt trail winding up the near slope.</summary>
    public static ImageTexture Landscape => s_landscape.Value;

    private static ImageTexture PaintLandscape(int width, int height)
    {
        var picture = new ImageTexture(width, height);
        var skyTop = new Color4(0.13f, 0.24f, 0.46f);
        var skyLow = new Color4(0.98f, 0.70f, 0.42f);
        const float cell = 0.028f; // pines stand on the middle ridge every few percent of the width
        // Columns are painted in parallel (each pixel depends on its own place only): the first frame of a launch
        // waits for this picture.
        Parallel.For(0, width, x =>
        {
            // The outlines depend on the column only.
            float u = (x + 0.5f) / width;
            float far = 0.55f + 0.04f * MathF.Sin(u * 7f + 1f) + 0.025f * MathF.Sin(u * 15f + 0.3f);
            float mid = 0.66f + 0.05f * MathF.Sin(u * 4.5f + 2f) + 0.02f * MathF.Sin(u * 17f);
            float near = 0.82f + 0.04f * MathF.Sin(u * 3f + 0.5f);
            float cx = (MathF.Floor(u / cell) + 0.5f) * cell;
            float ridge = 0.66f + 0.05f * MathF.Sin(cx * 4.5f + 2f) + 0.02f * MathF.Sin(cx * 17f);
            float treeHeight = 0.05f + 0.035f * Hash(cx);
            for (int y = 0; y < height; y++)
            {
                float v = (y + 0.5f) / height;
                var c = Color4.Lerp(skyTop, skyLow, Math.Clamp(v / 0.62f, 0f, 1f));

                // The sun, low over the far hills, with a soft glow.
                float dx = (u - 0.70f) * 16f / 9f, dy = v - 0.50f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                c = Color4.Lerp(c, new Color4(1f, 0.93f, 0.70f), Math.Clamp((0.085f - d) * 60f, 0f, 1f));
                c = Color4.Lerp(c, new Color4(1f, 0.85f, 0.55f), 0.35f * Math.Clamp(1f - d / 0.35f, 0f, 1f));

                // Each range is blended in over about a pixel, so that its outline stays smooth when scaled.
                c = Color4.Lerp(c, Color4.Lerp(new Color4(0.42f, 0.40f, 0.55f), new Color4(0.34f, 0.36f, 0.46f), Math.Clamp((v - far) * 8f, 0f, 1f)), Edge(v - far));

                float up = (ridge + 0.01f - v) / treeHeight; // 0 at a pine's foot, 1 at its tip
                float pine = up is > 0f and < 1f ? Edge((cell * 0.45f * (1f - up) - MathF.Abs(u - cx)) * 0.5625f) : 0f;
                var ridgeColour = Color4.Lerp(new Color4(0.20f, 0.33f, 0.27f), new Color4(0.15f, 0.26f, 0.21f), Math.Clamp((v - mid) * 6f, 0f, 1f));
                c = Color4.Lerp(c, ridgeColour, MathF.Max(Edge(v - mid), pine));

                c = Color4.Lerp(c, Color4.Lerp(new Color4(0.22f, 0.34f, 0.17f), new Color4(0.12f, 0.20f, 0.11f), Math.Clamp((v - near) * 5f, 0f, 1f)), Edge(v - near));
                if (v > near)
                {
                    // The trail widens towards the viewer and swings from side to side.
                    float t = (v - near) / (1f - near);
                    float centre = 0.40f + 0.10f * MathF.Sin(t * 5f + 0.6f);
                    float half = 0.006f + 0.07f * t * t;
                    float edge = (half - MathF.Abs(u - centre)) * width;
                    c = Color4.Lerp(c, Color4.Lerp(new Color4(0.56f, 0.42f, 0.28f), new Color4(0.66f, 0.50f, 0.33f), t), Math.Clamp(edge, 0f, 1f));
                }

                picture.Set(x, y, c);
            }
        });

        return picture;
    }

    /// <summary>0 above an outline, 1 below it, blended over one pixel of the 540-pixel-high picture.</summary>
    private static float Edge(float below) => Math.Clamp(below * 540f + 0.5f, 0f, 1f);

    private static float Hash(float x)
    {
        float s = MathF.Sin(x * 127.1f) * 43758.547f;
        return s - MathF.Floor(s);
    }
}
