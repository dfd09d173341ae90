using System.Globalization;
using System.Numerics;

namespace Backtrail.Game.Replay;

/// <summary>How a level run ended.</summary>
public enum RunEnd : byte
{
    /// <summary>The scene was left (restart, menu, quit) before the run was decided.</summary>
    Left = 0,
    Complete = 1,
    Failed = 2,

    /// <summary>A hazard that cost a life; the level restarts by itself.</summary>
    Hazard = 3,
}

/// <summary>
/// The decided outcome of one level run: how it ended, at which physics step, the coins, the stars (complete
/// runs only), the hazard hits of the level so far, and where the vehicle stood at that step. A value, so that
/// deciding a run in play makes no garbage.
/// </summary>
public readonly record struct RunOutcome(RunEnd End, int Steps, int Coins, int LevelCoins, int Stars, int HazardHits, Vector3 Position, Quaternion Rotation)
{
    /// <summary>Simulated seconds from the level start to the decision.</summary>
    public double Seconds(float fixedStep) => Steps * (double)fixedStep;

    public string Describe(float fixedStep)
    {
        string end = End switch
        {
            RunEnd.Complete => "complete",
            RunEnd.Failed => "failed",
            RunEnd.Hazard => "hazard hit",
            _ => "left",
        };
        string stars = End == RunEnd.Complete ? $", {Stars} stars" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{end} at {Seconds(fixedStep):0.00} s, {Coins} of {LevelCoins} coins{stars}, {HazardHits} hazard hits");
    }

    /// <summary>What differs from <paramref name="recorded"/>, or an empty list when the two are the same bit for bit.</summary>
    public List<string> DifferencesFrom(RunOutcome recorded)
    {
        var differences = new List<string>();
        if (End != recorded.End) differences.Add($"ended {End}, recorded {recorded.End}");
        if (Steps != recorded.Steps) differences.Add($"decided at step {Steps}, recorded {recorded.Steps}");
        if (Coins != recorded.Coins) differences.Add($"{Coins} coins, recorded {recorded.Coins}");
        if (LevelCoins != recorded.LevelCoins) differences.Add($"{LevelCoins} level coins, recorded {recorded.LevelCoins}");
        if (Stars != recorded.Stars) differences.Add($"{Stars} stars, recorded {recorded.Stars}");
        if (HazardHits != recorded.HazardHits) differences.Add($"{HazardHits} hazard hits, recorded {recorded.HazardHits}");
        if (!Position.Equals(recorded.Position) || !Rotation.Equals(recorded.Rotation))
            differences.Add(string.Create(CultureInfo.InvariantCulture, $"vehicle at {Position}, recorded {recorded.Position} ({Vector3.Distance(Position, recorded.Position):0.###} m apart)"));
        return differences;
    }
}
