using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;

namespace Backtrail.Game.Replay;

/// <summary>
/// Counts the physics steps of a level run and sees it decided: the finish reached, the level lost, or a hazard
/// hit that restarts it. The decision is taken in the physics step, so a playback of the same inputs reaches it
/// at the same step whatever the frame rate. One per gameplay scene.
/// </summary>
public class RunWatch : Component
{
    private int _hitsAtStart;

    /// <summary>Physics steps since the level started, stopped at the decision.</summary>
    public int Steps { get; private set; }

    /// <summary>The outcome once decided; null while the run goes on.</summary>
    public RunOutcome? Outcome { get; private set; }

    /// <summary>Hazard hits of this level before the run (they survive the restart a hit causes).</summary>
    public int HazardHitsBefore => _hitsAtStart;

    /// <summary>Told once, in the step the run is decided (or when the scene is left undecided).</summary>
    public event Action<RunOutcome>? Decided;

    /// <summary>A playback of a run that was left undecided ends it at this step; -1 for never.</summary>
    public int LeaveAtStep { get; set; } = -1;

    /// <summary>Seconds of simulated time since the level started.</summary>
    public float Seconds => Steps * Time.FixedStep;

    protected override void WhenEnabled() => _hitsAtStart = CollisionManager.failscount;

    protected override void EveryPhysicsStep()
    {
        if (Outcome != null)
            return;
        Steps++;
        var end = Decide(out int hits);
        if (end == null && Steps == LeaveAtStep)
            end = RunEnd.Left;
        if (end != null)
            Settle(end.Value, hits);
    }

    protected override void WhenDisabled() => Settle();

    /// <summary>Decides the run as left when nothing decided it yet; returns the outcome.</summary>
    public RunOutcome Settle() => Outcome ?? Settle(RunEnd.Left, _hitsAtStart);

    private RunEnd? Decide(out int hits)
    {
        hits = _hitsAtStart;
        var game = GameManager.instance;
        if (game == null || game.IsDestroyed)
            return null;
        if (game.win)
            return RunEnd.Complete;
        int now = CollisionManager.failscount;
        if (now != _hitsAtStart)
        {
            // The hit that loses the level starts the count again from nothing.
            bool lost = now == 0;
            hits = lost ? CollisionManager.Lives : now;
            return lost ? RunEnd.Failed : RunEnd.Hazard;
        }

        var handler = CollisionManager.instance;
        if (handler != null && !handler.IsDestroyed && handler.timercount >= CollisionManager.FailZoneSeconds)
            return RunEnd.Failed;
        return null;
    }

    private RunOutcome Settle(RunEnd end, int hits)
    {
        var vehicle = GameManager.instance?.geep_;
        var rating = texthandler.instance;
        int coins = CollisionManager.instance?.scorePoint ?? 0;
        int levelCoins = rating?.level_coins.Length ?? 0;
        int stars = end == RunEnd.Complete ? texthandler.Rating(coins, levelCoins) : 0;
        var outcome = new RunOutcome(end, Steps, coins, levelCoins, stars, hits,
            vehicle?.Position ?? default, vehicle?.Rotation ?? System.Numerics.Quaternion.Identity);
        Outcome = outcome;
        Decided?.Invoke(outcome);
        return outcome;
    }
}
