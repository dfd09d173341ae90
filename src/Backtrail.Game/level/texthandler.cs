using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

/// <summary>The heads-up coin counter ("collected/total") and, on the complete panel, the star rating.</summary>
public class texthandler : Component
{
    public TextWidget? coins_;

    /// <summary>The coins of the level; found by tag 0.5 s after enabling, so the total stays fixed as coins are picked up.</summary>
    public SceneObject[] level_coins = Array.Empty<SceneObject>();

    public static texthandler? instance;

    public SceneObject[] stars_ = Array.Empty<SceneObject>();

    /// <summary>Percentage of coins collected at the last rating.</summary>
    public float last_calculation;

    public float a;
    public float b;

    // The counter text is rebuilt only when one of its numbers changes, so steady frames allocate nothing.
    private int _shownCollected = -1;
    private int _shownTotal = -1;

    protected override void WhenEnabled()
    {
        instance = this;
        CallLater(nameof(getstars), 0.5f);
    }

    protected override void EveryFrame()
    {
        if (coins_ == null)
            return;
        int collected = CollisionManager.instance?.scorePoint ?? 0;
        int total = level_coins.Length;
        if (collected == _shownCollected && total == _shownTotal)
            return;
        _shownCollected = collected;
        _shownTotal = total;
        coins_.Text = NumberTexts.Fraction(collected, total);
    }

    public void getstars() => level_coins = Engine.FindAllWithTag("coin").ToArray();

    public void show_stars()
    {
        int stars = Rate();
        foreach (var star in stars_)
            SetLit(star, false);
        LightFirst(stars == StarRecord.MaxStars ? stars_.Length : stars);
        Record(stars);
    }

    /// <summary>
    /// Saves the rating earned so far as the level's record. The level controller calls it at the finish, so the
    /// stars are kept even when the game ends before the complete panel shows them.
    /// </summary>
    public void RecordEarnedStars() => Record(Rate());

    private int Rate()
    {
        a = CollisionManager.instance?.scorePoint ?? 0;
        b = level_coins.Length;
        last_calculation = Percent(a, b);
        return Rating(a, b);
    }

    // Single precision, division first: 1 of 3 is 33.333336 (two stars), 33 of 100 is exactly 33 (one).
    private static float Percent(float collected, float total) => collected / total * 100f;

    /// <summary>The stars for <paramref name="collected"/> of <paramref name="total"/> coins, 1 to 3.</summary>
    internal static int Rating(float collected, float total)
    {
        float percent = Percent(collected, total);
        // Above both thresholds lights every star; so does a level without coins: 0/0 is NaN and x/0 infinite,
        // neither at or below a threshold.
        return percent <= GameRules.OneStarUpToPercent ? 1 : percent <= GameRules.TwoStarsUpToPercent ? 2 : GameRules.MaxStars;
    }

    // The menu's level grid shows the best rating of each level.
    private void Record(int stars) => StarRecord.Raise(Engine.Preferences, Frontend.MainManager.mode_index, Frontend.MainManager.current_level, stars);

    private void LightFirst(int count)
    {
        for (int i = 0; i < count && i < stars_.Length; i++)
            SetLit(stars_[i], true);
    }

    private static void SetLit(SceneObject? star, bool lit)
    {
        var image = star?.GetComponent<ImageWidget>();
        if (image != null)
            image.Enabled = lit;
    }
}
