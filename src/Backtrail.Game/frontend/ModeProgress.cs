using System.Globalization;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>Shows how far a mode has been played on its card: "done / levels" and a bar, read from the saved progress each time the card shows.</summary>
public class ModeProgress : Component
{
    /// <summary>Mode index 0..3.</summary>
    public int mode;

    /// <summary>Levels the mode holds.</summary>
    public int levels = 1;

    public TextWidget label = null!;
    public SliderWidget bar = null!;

    protected override void WhenEnabled()
    {
        int done = Math.Clamp(Engine.Preferences.GetInt(ProgressKeys.Unlocked(mode)), 0, levels);
        label.Text = done.ToString(CultureInfo.InvariantCulture) + " / " + levels.ToString(CultureInfo.InvariantCulture);
        bar.MinValue = 0;
        bar.MaxValue = Math.Max(1, levels);
        bar.Value = done;
    }
}
