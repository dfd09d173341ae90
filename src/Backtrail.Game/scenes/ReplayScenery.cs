using System.Numerics;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Replay;
using Backtrail.Game.Vehicle;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Puts the run's watch into a gameplay scene, with a recorder (or a replayer when a recording is being played
/// back), and beside the complete panel's card a records card: the course map with the coins collected and
/// missed, this run's time, the best time and the "NEW RECORD" badge.
/// </summary>
public static class ReplayScenery
{
    private const int MapPixels = CourseMap.Pixels;

    public const string GhostKey = "replays.ghost";

    /// <summary>The see-through tint of the ghost.</summary>
    public static readonly Color4 GhostTint = new(0.55f, 0.9f, 1f, 0.45f);

    public static Setting<bool> GhostSetting(SettingsRegistry settings) =>
        settings.Define(GhostKey, true, "race a see-through ghost of the level's best run when there is one");

    public static RunWatch Add(Scene scene, GameplayHud hud, OutcomePanels outcome)
    {
        var obj = scene.CreateObject("run watch");
        var watch = obj.AddComponent<RunWatch>();
        var playback = ReplayPlayback.Of(scene.Engine);
        if (playback != null)
        {
            obj.AddComponent(new RunReplayer { watch = watch, playback = playback });
            BuildViewer(scene, hud, obj, watch, playback);
        }
        else
            obj.AddComponent(new RunRecorder { watch = watch });
        BuildRecordsCard(outcome.Complete, obj, watch);
        if (playback == null && GhostSetting(scene.Engine.Settings).Value)
            BuildGhost(scene, hud, obj, watch);
        return watch;
    }

    private static void BuildGhost(Scene scene, GameplayHud hud, SceneObject watchObject, RunWatch watch)
    {
        // A model only: no body and no colliders, so it touches nothing and no trigger sees it.
        var ghost = scene.CreateObject("ghost");
        VehicleFactory.BuildDisplay(ghost, Math.Clamp(my_vehicles.counter, 0, VehicleCatalog.Count - 1));
        Tint(ghost);

        var panel = Panel(hud.Canvas, "ghost gap", TopCenter, new(0, 100), new(230, 44), PanelDark, 14);
        var text = Label(panel, "gap", "GHOST 0.0 s", 26, Color4.White, Center, Vector2.Zero, new(220, 40));
        // Both show only once the race finds a best run to follow.
        ghost.SetActive(false);
        panel.SetActive(false);
        watchObject.AddComponent(new GhostRace { watch = watch, ghost = ghost, gap_panel = panel, gap_text = text });
    }

    private static void BuildViewer(Scene scene, GameplayHud hud, SceneObject watchObject, RunWatch watch, ReplayPlayback playback)
    {
        var bar = Panel(hud.Canvas, "replay viewer", BottomCenter, new(0, -134), new(700, 110), PanelDark, 16);
        var status = Label(bar, "status", "REPLAY", 24, Color4.White, TopCenter, new(0, 6), new(700, 34));
        var pause = Button(bar, "pause", BottomCenter, new(-270, -10), new(110, 52), Blue, "II", 26);
        var slower = Button(bar, "slower", BottomCenter, new(-150, -10), new(110, 52), Blue, "<<", 26);
        var faster = Button(bar, "faster", BottomCenter, new(-30, -10), new(110, 52), Blue, ">>", 26);
        var next = Button(bar, "next gate", BottomCenter, new(115, -10), new(160, 52), Green, "NEXT GATE", 22);
        var free = Button(bar, "camera", BottomCenter, new(270, -10), new(130, 52), Orange, "CAMERA", 22);

        var eye = scene.CreateObject("replay camera");
        var camera = eye.AddComponent(new Camera { FieldOfView = 58f, Depth = 10f });
        var viewer = watchObject.AddComponent(new ReplayViewer { watch = watch, playback = playback, status = status, free_camera = camera, bar = bar });
        pause.Calls(viewer, nameof(ReplayViewer.TogglePause));
        slower.Calls(viewer, nameof(ReplayViewer.Slower));
        faster.Calls(viewer, nameof(ReplayViewer.Faster));
        next.Calls(viewer, nameof(ReplayViewer.NextGate));
        free.Calls(viewer, nameof(ReplayViewer.ToggleCamera));
    }

    /// <summary>The level grid's tip with a completed level's course map, over the grids of <paramref name="levelPanel"/>.</summary>
    public static LevelMapTip AddLevelMapTip(SceneObject levelPanel, SceneObject[][] buttons)
    {
        // Drawn over the grid but never in the pointer's way, so that pointing on at the buttons below goes on working.
        var tip = Box(levelPanel, "level map tip", TopLeft, Vector2.Zero, new(MapPixels + 28, MapPixels + 70));
        tip.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        Image(tip, PanelLight, ImageShape.Rounded, 18);
        var map = Picture(tip, "course map", new ImageTexture(MapPixels, MapPixels), Color4.White, new(0, -18), new(MapPixels, MapPixels));
        var caption = Label(tip, "caption", "", 18, Ink, BottomCenter, new(0, -8), new(MapPixels + 20, 28));
        var canvas = FindCanvas(levelPanel);
        tip.SetActive(false);
        return levelPanel.AddComponent(new LevelMapTip { buttons = buttons, canvas = canvas!, tip = tip, map = map, caption = caption });
    }

    private static Canvas? FindCanvas(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas)
                return canvas;
        return null;
    }

    private static void Tint(SceneObject obj)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.Color = GhostTint;
            renderer.CastsShadow = false;
        }

        foreach (var child in obj.Children)
            Tint(child);
    }

    private static void BuildRecordsCard(SceneObject complete, SceneObject watchObject, RunWatch watch)
    {
        // The level card moves aside to make room; both stay centred on the screen together.
        var card = complete.FindChild("card")?.GetComponent<UiRect>();
        if (card != null)
            card.Position += new Vector2(-170f, 0f);

        var records = Panel(complete, "records card", Center, new(300f, 0f), new(300f, 440f), PanelLight, 26);
        Label(records, "title", "COURSE", 28, Ink, TopCenter, new(0, 14), new(280, 40));
        var map = Picture(records, "course map", KeptPictures.Cleared(complete.Engine, "course map", MapPixels, MapPixels), Color4.White, new(0, -52), new(MapPixels, MapPixels));
        var time = Label(records, "run time", "TIME 0:00.00", 28, Ink, BottomCenter, new(0, -74), new(280, 40));
        var best = Label(records, "best time", "BEST 0:00.00", 24, new Color4(0.35f, 0.36f, 0.40f), BottomCenter, new(0, -40), new(280, 34));
        var badge = Panel(records, "new record", TopRight, new(22, -18), new(180, 44), Orange, 14);
        badge.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * MathF.PI / 180f);
        Label(badge, "text", "NEW RECORD", 24, Color4.White, Center, Vector2.Zero, new(176, 40));

        // On the watch's object, which is live all through the level: the card is hidden until the panel shows.
        watchObject.AddComponent(new RunRecords { watch = watch, time_text = time, best_text = best, record_badge = badge });
        watchObject.AddComponent(new CourseMap { watch = watch, map = map });
    }
}
