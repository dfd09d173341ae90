namespace Backtrail.Game.Rules;

/// <summary>
/// The numbers the game is played by, named once so that a change of rule is one line here. Lives and the
/// fail-zone time stay with the trigger handler that counts them.
/// </summary>
public static class GameRules
{
    /// <summary>Coins a picked-up coin adds to the saved total.</summary>
    public const int CoinValue = 1;

    /// <summary>Most stars a level can earn.</summary>
    public const int MaxStars = 3;

    /// <summary>Share of a level's coins (percent) up to which the run earns one star.</summary>
    public const float OneStarUpToPercent = 33f;

    /// <summary>Share of a level's coins (percent) up to which the run earns two stars; above it, all three.</summary>
    public const float TwoStarsUpToPercent = 66f;

    /// <summary>Seconds of game time from the finish to the complete panel, in modes without an end point.</summary>
    public const float CompletePanelSeconds = 3f;

    /// <summary>Seconds from the finish to the complete panel where the end point shows the vehicle first.</summary>
    public const float CompletePanelAfterEndPointSeconds = 4.5f;

    /// <summary>Seconds from the finish to the end point showing the vehicle of the level.</summary>
    public const float EndPointSeconds = 1f;

    /// <summary>Seconds the complete panel stands before the next level or the menu loads.</summary>
    public const float MoveOnSeconds = 4f;

    /// <summary>Seconds of game time from the failure to the fail panel.</summary>
    public const float FailPanelSeconds = 3.5f;
}
