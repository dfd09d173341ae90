using Backtrail.Engine.Audio;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Level;

/// <summary>The trigger handler on each player vehicle: coins, hazards, fail zones, checkpoints, cut scenes, the finish.</summary>
public partial class CollisionManager : Component
{
    public static CollisionManager? instance;

    public int scorePoint;

    /// <summary>Hazard hits since the last reset; survives reloads of the level.</summary>
    public static int failscount;

    public int MaxScore;
    public TextWidget ScoreText = null!;
    public SceneObject explosion = null!;
    public SceneObject? cam_button;
    public SceneObject coin_explosion = null!;
    public AudioSource? sound;
    public SceneObject mygeep = null!;
    public SceneObject geep = null!;
    public SceneObject? vehicle_trolli;
    public float timercount;
}
