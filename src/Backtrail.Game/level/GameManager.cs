using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Level;

/// <summary>
/// The level controller of a gameplay scene: starts the selected level, serves the in-level buttons and
/// runs the outcome and the cut scenes (in the other partial files).
/// </summary>
public partial class GameManager : Component
{
    public static GameManager? instance;

    public SceneObject[] Levels = Array.Empty<SceneObject>();
    public SceneObject[] spawnpoint = Array.Empty<SceneObject>();
    public SceneObject[] vehicles_ = Array.Empty<SceneObject>();
    public SceneObject[] level_text = Array.Empty<SceneObject>();
    public SceneObject complete_panel = null!;
    public SceneObject fail_panel = null!;
    public SceneObject pause_panel = null!;
    public bool win;
    public SceneObject controls = null!;
    public SceneObject vehiclecam_ = null!;
    public SceneObject? gameplay_sound;
    public SceneObject geep_ = null!;
    public SceneObject back_cam = null!;
    public SceneObject side_cam = null!;
    public SceneObject wheel_ = null!;
    public SceneObject steering_ = null!;
    public SceneObject? endpoint_;
    public SceneObject? confett;
    public SceneObject cut_scene = null!;
    public SceneObject cut_scene2 = null!;
    public SceneObject cut_scene3 = null!;
    public SceneObject cut_scene4 = null!;
    public SceneObject cut_scene5 = null!;
    public SceneObject stand_man = null!;
    public SceneObject stones_ = null!;
    public SceneObject cuttext = null!;
    public SceneObject textpanel_off = null!;
    public SceneObject? level_trolli;
    public SceneObject? hearts1;
    public SceneObject? hearts2;
    public SceneObject? hearts3;

    /// <summary>Level number of the level being played (level index + 1 once started).</summary>
    public static int currentlevel;

    public TextWidget curr_level = null!;
    public TextWidget totalco_ = null!;
    public int vehicle_use;
}
