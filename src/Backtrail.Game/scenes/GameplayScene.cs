using System.Numerics;
using Backtrail.Engine.Audio;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;
using Backtrail.Vehicles;
using Backtrail.Game.World;

namespace Backtrail.Game.Scenes;

/// <summary>The level objects of a mode with their spawn points, standing trolleys, story texts and ground grip, by level index.</summary>
public sealed record LevelSet(SceneObject[] Levels, SceneObject[] SpawnPoints, SceneObject?[] StandingTrolleys, string[] Stories, float[] Grips)
{
    public int Count => Levels.Length;
}

/// <summary>How a gameplay scene is built, beyond its mode: the choices a run's settings make.</summary>
public readonly record struct GameplayOptions
{
    /// <summary>The frame-rate read-out shows at start (F3 toggles it in play).</summary>
    public bool ShowFrameRate { get; init; }
}

/// <summary>
/// Assembles the gameplay scene of one mode: its levels, the player vehicles, the level controller with every
/// reference filled in, the cameras, the heads-up display and the panels, with the buttons wired to the
/// controller. Build indices 2 to 5 use it with their mode index.
/// </summary>
public static class GameplayScene
{
    /// <summary>The builder of the gameplay scene of mode index <paramref name="modeIndex"/>.</summary>
    public static SceneBuilder For(int modeIndex, GameplayOptions options = default) => scene => Build(scene, modeIndex, LevelLoader.LevelPath, options);

    /// <summary>The same scene with its level files read from <paramref name="levelPath"/> (mode index, level index).</summary>
    internal static SceneBuilder For(int modeIndex, Func<int, int, string> levelPath) => scene => Build(scene, modeIndex, levelPath, default);

    /// <summary>How many levels the scene of a mode holds.</summary>
    public static int LevelCount(int modeIndex) => GameplayLevels.Count(modeIndex);

    /// <summary>How many player vehicles a gameplay scene holds.</summary>
    public static int VehicleCount => VehicleCatalog.Count;

    public static GameManager Build(Scene scene, int modeIndex) => Build(scene, modeIndex, LevelLoader.LevelPath, default);

    private static GameManager Build(Scene scene, int modeIndex, Func<int, int, string> levelPath, GameplayOptions choices)
    {
        // However the scene was reached (the menu, a jump by build index, the first mode's last level), the
        // level controller starts, saves and unlocks under the mode this scene plays.
        StaticSelections.ChooseMode(modeIndex);
        BuildWorld(scene);
        var levels = GameplayLevels.Build(scene, modeIndex, levelPath);
        int levelIndex = Math.Clamp(MainManager.current_level, 0, levels.Count - 1);
        var vehicles = BuildVehicles(scene, levels.Grips[levelIndex]);
        int selected = Math.Clamp(my_vehicles.counter, 0, vehicles.Length - 1);

        // The arrow is live before the controller spawns the vehicle, whose trigger handler looks for it then.
        var arrow = LevelPlayScenery.BuildArrow(scene);

        // The controller goes live before the cameras and the display, so the vehicle stands at its spawn point
        // before any camera looks for it.
        var managerObject = scene.CreateObject("game manager");
        var cameras = BuildCameras(scene, vehicles);
        var hud = GameplayHud.Build(scene, modeIndex, levels.Stories, choices.ShowFrameRate);
        // The cut scenes' panels first, so the outcome panels draw over a text panel left open.
        var cuts = LevelPlayPanels.BuildCutScenes(scene, hud, modeIndex);
        var outcome = LevelPlayPanels.BuildOutcomePanels(hud);
        hud.Canvas.GetComponent<CutSceneSkip>()!.story_panel = cuts.TextPanel.GetComponent<UiPanel>();
        AdsScenery.AddPlacements(scene, modeIndex, hud, outcome);
        // Last on the display's canvas: the note is a notice, drawn over any panel.
        HudKit.ScreenshotNote(hud.Canvas);
        HudKit.PadNote(hud.Canvas);
        var effects = LevelPlayScenery.BuildEffects(scene, cameras.Back, modeIndex);
        arrow.GetComponent<KeepInView>()!.view = cameras.Back;
        var sound = BuildSound(scene);
        scene.CreateObject("pause key").AddComponent<PauseKey>();
        scene.CreateObject("away pause").AddComponent<AwayPause>();
        scene.CreateObject("camera key").AddComponent(new CameraKey { Camera = cameras.Rig.GetComponent<PlayerVehicleCamera>()! });

        foreach (var v in vehicles)
        {
            var handler = v.GetComponent<CollisionManager>()!;
            handler.ScoreText = hud.Coins;
            handler.cam_button = hud.CameraSwitch.SceneObject;
        }

        // The camera switch waits for the level's "cam" trigger.
        hud.CameraSwitch.Interactable = false;

        var manager = new GameManager
        {
            Levels = levels.Levels,
            spawnpoint = levels.SpawnPoints,
            vehicles_ = vehicles,
            level_text = hud.StoryTexts,
            complete_panel = outcome.Complete,
            fail_panel = outcome.Fail,
            pause_panel = hud.PausePanel,
            controls = hud.Controls,
            vehiclecam_ = cameras.Rig,
            gameplay_sound = sound,
            geep_ = vehicles[selected],
            back_cam = cameras.Back,
            side_cam = cameras.Side,
            wheel_ = hud.Wheel,
            steering_ = hud.Steering,
            endpoint_ = effects.EndPoint,
            confett = effects.Confetti,
            cut_scene = cuts.Scenes[0],
            cut_scene2 = cuts.Scenes[1],
            cut_scene3 = cuts.Scenes[2],
            cut_scene4 = cuts.Scenes[3],
            cut_scene5 = cuts.Scenes[4],
            stand_man = cuts.StandMan,
            stones_ = effects.Stones,
            cuttext = cuts.Caption,
            textpanel_off = cuts.TextPanel,
            level_trolli = levels.StandingTrolleys[levelIndex],
            hearts1 = hud.Hearts.Length > 0 ? hud.Hearts[0] : null,
            hearts2 = hud.Hearts.Length > 1 ? hud.Hearts[1] : null,
            hearts3 = hud.Hearts.Length > 2 ? hud.Hearts[2] : null,
            curr_level = hud.LevelNumber,
            totalco_ = outcome.CoinsThisRun,
        };
        managerObject.AddComponent(manager);

        hud.Pause.Calls(manager, nameof(GameManager.pause));
        hud.Resume.Calls(manager, nameof(GameManager.resume));
        hud.Restart.Calls(manager, nameof(GameManager.restart));
        hud.Home.Calls(manager, nameof(GameManager.home));
        hud.CameraSwitch.Calls(manager, nameof(GameManager.change_cam));
        hud.SteeringSwitch.Calls(manager, nameof(GameManager.change_butt));
        cuts.CloseText.Calls(manager, nameof(GameManager.paneofftext));
        outcome.Next.Calls(manager, nameof(GameManager.next));
        outcome.Retry.Calls(manager, nameof(GameManager.restart));
        foreach (var home in outcome.Home)
            home.Calls(manager, nameof(GameManager.home));

        // After the controller, so that the run's steps are counted after the vehicle has taken its inputs.
        ReplayScenery.Add(scene, hud, outcome);
        TowingScenery.Add(scene, hud);

        // The options open from the pause panel and draw over it; a new camera view applies to this level at once.
        var options = OptionsScreen.Build(hud.Canvas, hud.PausePanel, menuMusic: null, cameras.Rig.GetComponent<PlayerVehicleCamera>());
        hud.Options.Calls(options, nameof(OptionsMenu.Open));

        // The first 2 s of a level are covered while it settles; the display shows when the screen goes.
        LoadingScreens.BuildTimed(scene, hud.Canvas, "Getting the level ready");
        return manager;
    }

    private static void BuildWorld(Scene scene)
    {
        scene.CreateObject("sun").AddComponent(LevelSky.Daylight());
    }

    /// <summary>
    /// The garage's vehicles in vehicle-index order, each with its trigger handler and its trolley, their tyres
    /// holding as the level's ground <paramref name="grip"/> lets them; built inactive. A restart takes over those
    /// not driven, which stand as built for the same vehicle and ground.
    /// </summary>
    private static SceneObject[] BuildVehicles(Scene scene, float grip)
    {
        var vehicles = new SceneObject[VehicleCatalog.Count];
        var hidden = HiddenRoots.Of(scene.Engine);
        for (int i = 0; i < vehicles.Length; i++)
        {
            string name = "vehicle " + i;
            var from = (VehicleCatalog.Get(i), grip);
            if (hidden.Take(scene, name, from) is { } kept)
            {
                vehicles[i] = kept[0];
                hidden.Built(scene, name, from, kept);
                continue;
            }

            var built = VehicleFactory.Build(scene, i);
            // A scene load plays one level: its ground sets how well every vehicle's tyres hold.
            LevelSurface.Apply(built.Root.GetComponent<VehicleController>()!.Handling, grip);
            var checkpointSound = built.Root.AddComponent(new AudioSource { Clip = AudioClips.Checkpoint, Volume = 0.8f });
            built.Root.AddComponent(new CollisionManager
            {
                mygeep = built.Body,
                geep = built.Wreck,
                explosion = built.Explosion,
                coin_explosion = built.CoinSparkle,
                vehicle_trolli = built.Trolley,
                sound = checkpointSound,
            });
            // Opens the barrier round a level's "cut" volume when the vehicle drives in.
            built.Root.AddComponent<cutscene>();
            // The reset key brings a vehicle in trouble back to the course.
            built.Root.AddComponent<CourseReset>();
            LevelPlayScenery.RigTrolley(built.Trolley, built.Hitch, built.Root.GetComponent<RigidBody>()!);
            vehicles[i] = built.Root;
            hidden.Built(scene, name, from, built.Root, built.Trolley);
        }

        return vehicles;
    }

    private static (SceneObject Rig, SceneObject Back, SceneObject Side) BuildCameras(Scene scene, SceneObject[] vehicles)
    {
        // The controller moves the default view; the lens under it is what the shake jolts, so the two never fight.
        var rig = scene.CreateObject("vehicle camera");
        var back = rig.CreateChild("back cam");
        var lens = back.CreateChild("lens");
        lens.AddComponent(new Camera { FieldOfView = 58f });
        // A level starts in the player's chosen view; the camera key steps on from there.
        var view = PlayerOptionsStore.Of(scene.Engine)?.Options.CameraView ?? VehicleCameraMode.SmoothFollow;
        rig.AddComponent(new PlayerVehicleCamera { vehicles = vehicles, CameraObject = back, Distance = 7.5f, Height = 3f, LookHeight = 1.2f, Mode = view });
        rig.AddComponent(new CameraShake { CameraTransform = lens });

        var sideRig = scene.CreateObject("side view");
        var side = sideRig.CreateChild("side cam");
        side.AddComponent(new Camera { FieldOfView = 50f });
        side.SetActive(false);
        sideRig.AddComponent(new ChaseView { views = new[] { side }, vehicles = vehicles });
        return (rig, back, side);
    }

    private static SceneObject BuildSound(Scene scene)
    {
        var sound = scene.CreateObject("gameplay sound");
        sound.AddComponent(new AudioSource { Clip = AudioClips.EngineHum, Loop = true, Volume = 0.5f, PlayWhenEnabled = true });
        return sound;
    }
}
