using System.Numerics;
using Backtrail.Engine.Audio;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.Scenes;

/// <summary>The level objects of a mode and their spawn points, both by level index.</summary>
public sealed record LevelSet(SceneObject[] Levels, SceneObject[] SpawnPoints)
{
    public int Count => Levels.Length;
}

/// <summary>
/// Assembles the gameplay scene of one mode: its levels, the player vehicles, the level controller with every
/// reference filled in, the cameras, the heads-up display and the panels, with the buttons wired to the
/// controller. Build indices 2 to 5 use it with their mode index.
/// </summary>
public static class GameplayScene
{
    /// <summary>Whether the frame-rate read-out shows at start (a setting; F3 toggles it in play).</summary>
    public static bool ShowFrameRate;

    /// <summary>The builder of the gameplay scene of mode index <paramref name="modeIndex"/>.</summary>
    public static SceneBuilder For(int modeIndex) => scene => Build(scene, modeIndex);

    /// <summary>How many levels the scene of a mode holds.</summary>
    public static int LevelCount(int modeIndex) =>
        GameplayContent.AuthoredLevels(modeIndex) is int authored and > 0 ? authored : GameplayPlaceholders.LevelsPerMode;

    /// <summary>How many player vehicles a gameplay scene holds.</summary>
    public static int VehicleCount => VehicleCatalog.Count;

    public static GameManager Build(Scene scene, int modeIndex)
    {
        BuildWorld(scene);
        // Modes whose level files are not written yet keep the stand-in levels.
        BuiltLevel[] authored = Array.Empty<BuiltLevel>();
        LevelSet levels;
        if (GameplayContent.AuthoredLevels(modeIndex) > 0)
            (levels, authored) = GameplayContent.BuildLevels(scene, modeIndex);
        else
            levels = GameplayPlaceholders.BuildLevels(scene, modeIndex);
        var holder = scene.CreateObject("player vehicles");
        var (vehicles, _) = GameplayContent.BuildVehicles(scene, holder);

        // The controller goes live before the cameras and the display, so the vehicle stands at its spawn point
        // before any camera looks for it.
        var managerObject = scene.CreateObject("game manager");
        var cameras = BuildCameras(scene, vehicles);
        var hud = GameplayHud.Build(scene, modeIndex, levels.Count, ShowFrameRate);
        var outcome = GameplayPlaceholders.BuildOutcomePanels(hud);
        var cuts = GameplayPlaceholders.BuildCutScenes(scene, hud);
        var effects = GameplayPlaceholders.BuildEffects(scene);
        var sound = BuildSound(scene);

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
            geep_ = holder,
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
            level_trolli = effects.Trolley ?? StandingTrolley(authored),
            hearts1 = hud.Hearts.Length > 0 ? hud.Hearts[0] : null,
            hearts2 = hud.Hearts.Length > 1 ? hud.Hearts[1] : null,
            hearts3 = hud.Hearts.Length > 2 ? hud.Hearts[2] : null,
            curr_level = hud.LevelNumber,
            totalco_ = outcome.CoinsThisRun,
        };
        managerObject.AddComponent(manager);

        hud.Pause.Calls(manager, "pause");
        hud.Resume.Calls(manager, "resume");
        hud.Restart.Calls(manager, "restart");
        hud.Home.Calls(manager, "home");
        hud.CameraSwitch.Calls(manager, "change_cam");
        hud.SteeringSwitch.Calls(manager, "change_butt");
        outcome.Next.Calls(manager, "next");
        outcome.Retry.Calls(manager, "restart");
        foreach (var home in outcome.Home)
            home.Calls(manager, "home");
        return manager;
    }

    private static void BuildWorld(Scene scene)
    {
        scene.CreateObject("sun").AddComponent(new SunLight
        {
            Direction = new Vector3(-0.35f, -1f, 0.45f),
            FogDensity = 0.006f,
        });
    }

    /// <summary>The trolley standing in the level being started, if that level has one.</summary>
    private static SceneObject? StandingTrolley(BuiltLevel[] levels)
    {
        int index = MainManager.current_level;
        return index >= 0 && index < levels.Length ? levels[index].StandingTrolley : null;
    }

    private static (SceneObject Rig, SceneObject Back, SceneObject Side) BuildCameras(Scene scene, SceneObject[] vehicles)
    {
        // The vehicle camera controller moves the rig itself; the two views hang under it, so the default view's
        // parent carries the controller (the trolley levels push it back) and the camera switch just flips views.
        var rig = scene.CreateObject("vehicle camera");
        var back = rig.CreateChild("back cam");
        back.AddComponent(new Camera { FieldOfView = 58f });
        var side = rig.CreateChild("side cam");
        side.LocalPosition = new Vector3(6.5f, -1.6f, 6.5f);
        side.LocalRotation = SceneObject.LookRotation(new Vector3(-6.5f, -0.6f, 1.5f), Vector3.UnitY);
        side.AddComponent(new Camera { FieldOfView = 50f });
        side.SetActive(false);
        rig.AddComponent(new CameraShake { CameraTransform = back });
        rig.AddComponent(new PlayerVehicleCamera { vehicles = vehicles, CameraObject = rig, Distance = 7.5f, Height = 3f, LookHeight = 1.2f });
        return (rig, back, side);
    }

    private static SceneObject BuildSound(Scene scene)
    {
        var sound = scene.CreateObject("gameplay sound");
        sound.AddComponent(new AudioSource { Clip = AudioClips.EngineHum, Loop = true, Volume = 0.5f, PlayWhenEnabled = true });
        return sound;
    }
}
