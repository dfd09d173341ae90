using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Level;

/// <summary>
/// A small gameplay scene built by hand: six levels with a spawn point each (distinct poses), three vehicles
/// with trigger handlers sharing one coin read-out, hearts, story texts, controls, panels and the two pairs of
/// views. Only the level controller's own references are filled, so the level start is tested on its own.
/// </summary>
internal sealed class LevelFixture
{
    public const int LevelCount = 6;
    public const int VehicleCount = 3;

    public GameManager Manager = null!;
    public SceneObject[] Levels = null!;
    public SceneObject[] Spawns = null!;
    public SceneObject[] Vehicles = null!;
    public SceneObject[] Texts = null!;
    public SceneObject[] Hearts = null!;
    public SceneObject Controls = null!, Sound = null!, PausePanel = null!, TextPanel = null!;
    public SceneObject BackCam = null!, SideCam = null!, CamRig = null!, Wheel = null!, Steering = null!;
    public TextWidget LevelText = null!, CoinText = null!;

    /// <summary>Called before the scene goes live, to set up what a test needs the scene to hold.</summary>
    public Action<LevelFixture>? Arrange;

    public static Vector3 SpawnPosition(int level) => new(10f * level, 1f, -3f * level);

    public static Quaternion SpawnRotation(int level) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (level + 1));

    public void Build(Scene scene)
    {
        Levels = new SceneObject[LevelCount];
        Spawns = new SceneObject[LevelCount];
        Texts = new SceneObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            Levels[i] = scene.CreateObject("level " + i);
            Spawns[i] = Levels[i].CreateChild("spawn");
            Spawns[i].Position = SpawnPosition(i);
            Spawns[i].Rotation = SpawnRotation(i);
            Texts[i] = scene.CreateObject("story " + i);
            Texts[i].SetActive(false);
        }

        var hud = scene.CreateObject("hud");
        LevelText = hud.CreateChild("level number").AddComponent<TextWidget>();
        CoinText = hud.CreateChild("coins").AddComponent<TextWidget>();
        CoinText.Text = "5"; // what the last run left behind
        Hearts = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            Hearts[i] = hud.CreateChild("heart " + (i + 1));
            Hearts[i].AddComponent<ImageWidget>();
        }

        Vehicles = new SceneObject[VehicleCount];
        for (int i = 0; i < VehicleCount; i++)
        {
            Vehicles[i] = scene.CreateObject("vehicle " + i);
            Vehicles[i].AddComponent(new CollisionManager { ScoreText = CoinText });
        }

        Controls = hud.CreateChild("controls");
        Wheel = Controls.CreateChild("wheel");
        Steering = Controls.CreateChild("arrows");
        Steering.SetActive(false);
        Sound = scene.CreateObject("gameplay sound");
        PausePanel = hud.CreateChild("pause panel");
        PausePanel.SetActive(false);
        TextPanel = hud.CreateChild("text panel");
        CamRig = scene.CreateObject("camera rig");
        BackCam = CamRig.CreateChild("back cam");
        SideCam = CamRig.CreateChild("side cam");
        SideCam.SetActive(false);

        Manager = new GameManager
        {
            Levels = Levels,
            spawnpoint = Spawns,
            vehicles_ = Vehicles,
            level_text = Texts,
            pause_panel = PausePanel,
            controls = Controls,
            gameplay_sound = Sound,
            back_cam = BackCam,
            side_cam = SideCam,
            wheel_ = Wheel,
            steering_ = Steering,
            textpanel_off = TextPanel,
            hearts1 = Hearts[0],
            hearts2 = Hearts[1],
            hearts3 = Hearts[2],
            curr_level = LevelText,
        };
        Arrange?.Invoke(this);
        // The trigger handler publishes itself when its vehicle is enabled; until then stand in for it.
        CollisionManager.instance = Vehicles[0].GetComponent<CollisionManager>();
        scene.CreateObject("game manager").AddComponent(Manager);
    }
}
