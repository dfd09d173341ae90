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
        var prefs = Engine.Preferences;
        if (MainManager.mode_index == 1)
        {
            int unlocked = prefs.GetInt(ProgressKeys.Unlocked(1));
            value = unlocked * 0.2f;
        }
        else
        {
            int unlocked = prefs.GetInt(ProgressKeys.Unlocked(0));
            value = unlocked * 0.15f;
        }

        if (value != 0f)
            my_scrol.TweenHorizontalPosition(value, Duration, new TweenOptions { Ease = Ease.OutQuad, Snapping = false });
    }
}
