using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>The main menu's manager. Its statics carry the chosen mode and level into the gameplay scene.</summary>
public partial class MainManager : Component
{
    /// <summary>Mode index 0..3.</summary>
    public static int mode_index;

    /// <summary>Level index, 0-based within the mode.</summary>
    public static int current_level;
}
