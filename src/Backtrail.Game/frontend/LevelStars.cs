using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The row of stars on a level button: the best rating earned on that level, read each time the grid is shown.
/// A level never completed shows no row.
/// </summary>
public class LevelStars : Component
{
    public int mode_index;
    public int level_index;

    /// <summary>The dim star shapes behind the lit ones, one per star.</summary>
    public ImageWidget[] slots = Array.Empty<ImageWidget>();

    /// <summary>The gold stars, lit up to the best rating.</summary>
    public ImageWidget[] lit = Array.Empty<ImageWidget>();

    /// <summary>The rating shown, 0 to 3.</summary>
    public int Shown { get; private set; }

    protected override void WhenEnabled()
    {
        Shown = StarRecord.Best(Engine.Preferences, mode_index, level_index);
        for (int i = 0; i < slots.Length; i++)
            slots[i].Enabled = Shown > 0;
        for (int i = 0; i < lit.Length; i++)
            lit[i].Enabled = i < Shown;
    }
}
