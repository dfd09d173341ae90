using Backtrail.Engine;
using Backtrail.Engine.Audio;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Vehicle;
using Backtrail.Vehicles;
using Backtrail.Game.Rules;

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
    public LookatTarget? arrow;

    /// <summary>The gate of the checkpoint passed last in this run, or null before the first (where a reset goes back to).</summary>
    public SceneObject? LastGate;

    /// <summary>Hazard hits that lose the level.</summary>
    internal const int Lives = 3;

    /// <summary>Seconds in fail zones, summed over the load, that lose the level.</summary>
    internal const float FailZoneSeconds = 3f;

    /// <summary>Seconds from a hazard hit that does not lose the level to the automatic restart.</summary>
    internal const float RestartDelay = 3.5f;

    /// <summary>Level number from which the trolley rides on the vehicle from the start.</summary>
    internal const int TrolleyFromLevel = 5;

    /// <summary>Level index of the level where the trolley is picked up at the "trolly" trigger.</summary>
    internal const int TrolleyPickupLevelIndex = 3;

    internal const float StoneShakeTime = 0.5f;
    internal const float StoneShakeAmount = 0.5f;

    internal const float TrolleyCameraDistance = 3f;
    internal const float TrolleyCameraHeight = 1f;

    // The stay time keeps adding up after it reaches the limit; the wreck and fail flow runs only the first
    // time, so one stay cannot start a second fail panel and a second fail event.
    private bool _failZoneLost;

    protected override void WhenEnabled()
    {
        instance = this;
        arrow = Engine.FindFirstComponent<LookatTarget>();
    }

    protected override void WhenStarted()
    {
        SetUpTrolley();
        // After the trolley, whose body would otherwise be one of the stones' readied ones.
        PrepareStones();
    }

    private void SetUpTrolley()
    {
        if (GameManager.currentlevel < TrolleyFromLevel)
        {
            vehicle_trolli?.SetActive(false);
            // Picked up on the way, perhaps: its body and box are readied now rather than made then.
            if (vehicle_trolli != null)
                PhysicsWorld.Of(Engine)?.Prepare(vehicle_trolli);
            return;
        }

        if (vehicle_trolli == null)
            return;
        vehicle_trolli.SetActive(true);
        WidenCameraForTrolley();
    }

    /// <summary>
    /// In a level with a rock slide, the falling stones' bodies and balls are readied now rather than made in the frame
    /// they drop in (some 10 KB of garbage in that frame). They take their ids as they go in, so they fall as before.
    /// </summary>
    private void PrepareStones()
    {
        if (GameManager.instance?.stones_ is { } stones && !stones.ActiveSelf && Engine.FindObject(CutScenes.CutSceneStages.StonesMarker) != null)
            PhysicsWorld.Of(Engine)?.Prepare(stones);
    }

    protected override void TriggerEntered(Collider other)
    {
        string tag = other.SceneObject.Tag;
        if (!s_onEnter.TryGetValue(tag, out var react))
            return;
        // A once-only volume stops reacting before its effect runs, so nothing the effect sets off can enter it again.
        if (TriggerKinds.Of(tag).OnceOnly)
            other.Destroy();
        react(this, other);
    }

    /// <summary>Whether the handler answers a vehicle entering a volume tagged <paramref name="tag"/>.</summary>
    internal static bool AnswersEntering(string tag) => s_onEnter.ContainsKey(tag);

    // What entering each kind of volume does, by tag; the kinds themselves are in TriggerKinds.
    private static readonly Dictionary<string, Action<CollisionManager, Collider>> s_onEnter = new()
    {
        [TriggerKinds.Coin] = static (h, c) =>
        {
            if (c.SceneObject.ActiveInHierarchy)
                h.PickCoin(c.SceneObject);
        },
        [TriggerKinds.Hazard] = static (h, _) =>
        {
            if (GameManager.instance is not { IsDecided: true })
                h.HitHazard(); // a won or lost level costs no more lives
        },
        [TriggerKinds.Finish] = static (_, _) => ReachFinish(),
        [TriggerKinds.CutScene1] = static (_, _) => GameManager.instance?.cuton(),
        [TriggerKinds.CutScene2] = static (_, _) => GameManager.instance?.cuton2(),
        [TriggerKinds.WavingFigure] = static (h, _) => GameManager.PlayChokiAnimation(h.Engine),
        [TriggerKinds.Stones] = static (_, _) => DropStones(),
        [TriggerKinds.CameraUnlock] = static (h, _) =>
        {
            var button = h.cam_button?.GetComponent<ButtonWidget>();
            if (button != null)
                button.Interactable = true;
        },
        [TriggerKinds.Checkpoint] = static (h, c) => h.PassCheckpoint(c),
        [TriggerKinds.Trolley] = static (h, _) => h.PickUpTrolley(),
        [TriggerKinds.CutScene3] = static (_, _) => GameManager.instance?.cuton3(),
        [TriggerKinds.CutScene4] = static (h, _) =>
        {
            GameManager.instance?.cuton4();
            h.TrolleyInner()?.SetActive(true);
        },
        [TriggerKinds.CutScene5] = static (h, _) =>
        {
            GameManager.instance?.cuton5();
            h.TrolleyInner()?.SetActive(false);
        },
    };

    private static void ReachFinish()
    {
        var game = GameManager.instance;
        if (game is { IsDecided: true })
            return;
        if (game != null)
        {
            game.win = true;
            game.complete();
        }

        StaticSelections.RestoreLives();
    }

    private static void DropStones()
    {
        GameManager.instance?.stones_?.SetActive(true);
        // The shake belongs to the camera-shake object, not to the vehicle.
        var shaker = CameraShake.Instance;
        if (shaker != null && !shaker.IsDestroyed)
            shaker.StartRoutine(shaker.CameraShakeSequence(StoneShakeTime, StoneShakeAmount));
    }

    private void PickUpTrolley()
    {
        if (MainManager.current_level == TrolleyPickupLevelIndex)
        {
            Log.Info("camera");
            WidenCameraForTrolley();
        }

        vehicle_trolli?.SetActive(true);
        GameManager.instance?.trolypick();
    }

    protected override void TriggerStaying(Collider other)
    {
        if (other.SceneObject.Tag != TriggerKinds.FailZone || GameManager.instance is { IsDecided: true })
            return;
        timercount += Time.DeltaTime;
        if (timercount < FailZoneSeconds || _failZoneLost)
            return;
        _failZoneLost = true;
        Wreck();
        GameManager.instance?.fail();
    }

    private void PickCoin(SceneObject coin)
    {
        scorePoint++;
        var prefs = Engine.Preferences;
        // At the top of the integer range the total stays there rather than wrapping negative.
        prefs.AddSaturating(ProgressKeys.Coins, GameRules.CoinValue);
        if (ScoreText != null)
            ScoreText.Text = NumberTexts.Of(prefs.GetInt(ProgressKeys.Coins));
        if (coin_explosion != null)
        {
            // Off and on again restarts the effect.
            coin_explosion.SetActive(false);
            coin_explosion.SetActive(true);
        }

        coin.SetActive(false);
    }

    private void HitHazard()
    {
        StaticSelections.LoseLife();
        Log.Info(failscount.ToString());
        Wreck();
        if (failscount >= Lives)
        {
            // The last heart fades too before the counter starts over, so the fail panel shows none left.
            GameManager.instance?.heartff();
            Log.Info("panel");
            StaticSelections.RestoreLives();
            GameManager.instance?.fail();
            return;
        }

        StartRoutine("faildel");
        GameManager.instance?.heartff();
    }

    private void Wreck()
    {
        explosion?.SetActive(true);
        mygeep?.SetActive(false);
        geep?.SetActive(true);
    }

    private IEnumerator<Wait> faildel() => WaitThen(Wait.Seconds(RestartDelay), nameof(RestartAfterWreck));

    private void RestartAfterWreck() => GameManager.instance?.restart();

    private void PassCheckpoint(Collider other)
    {
        var checkpoint = other.SceneObject;
        sound?.Play();
        other.Destroy();
        checkpoint.Parent?.SetActive(false);
        LastGate = checkpoint.Parent ?? checkpoint;

        var pointer = arrow;
        if (pointer == null || pointer.Checkpoints.Count == 0)
            return; // the pointer has not found its checkpoints yet
        var list = pointer.Checkpoints;
        int position = list.IndexOfSame(checkpoint);
        if (position < list.Count - 1)
            position++;
        else
            pointer.can_track = false;
        pointer.Target = list[position];
    }

    /// <summary>The vehicle camera sits farther back and higher while it pulls the trolley.</summary>
    private void WidenCameraForTrolley()
    {
        var rig = GameManager.instance?.back_cam?.Parent?.GetComponent<VehicleCameraController>();
        if (rig == null)
        {
            Log.Warning("CollisionManager: no vehicle camera controller above the default camera to move back for the trolley");
            return;
        }

        rig.Distance += TrolleyCameraDistance;
        rig.Height += TrolleyCameraHeight;
    }

    private SceneObject? TrolleyInner()
    {
        var inner = vehicle_trolli?.GetChild(0)?.GetChild(0);
        if (inner == null)
            Log.Warning("CollisionManager: the trolley has no inner object to show or hide");
        return inner;
    }
}
