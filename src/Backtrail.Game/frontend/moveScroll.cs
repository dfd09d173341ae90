using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Tween;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>Scrolls a mode's level list towards the highest unlocked level each time the list is shown.</summary>
public class moveScroll : Component
{
    /// <summary>Seconds the list takes to scroll there.</summary>
    public const float Duration = 0.5f;

    public ScrollView my_scrol = null!;

    private float value;

    /// <summary>The target position last computed; not limited to 0..1 (the view itself stops at its right end).</summary>
    public float Target => value;

    protected override void WhenEnabled()
    {
        // Modes whose buttons sit centred have no row to scroll; their list moves by the first mode's progress.
        var mode = ModeCatalog.Find(MainManager.mode_index) is { Grid.Centered: false } scrolling ? scrolling : ModeCatalog.All[0];
        value = Engine.Preferences.GetInt(mode.UnlockKey) * mode.Grid.ScrollPerLevel;

        if (value != 0f)
            my_scrol.TweenHorizontalPosition(value, Duration, new TweenOptions { Ease = Ease.OutQuad, Snapping = false });
    }
}
