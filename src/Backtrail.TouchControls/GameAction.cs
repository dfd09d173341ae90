namespace Backtrail.TouchControls;

/// <summary>What a player does with keys and pad buttons, whatever they are bound to.</summary>
public enum GameAction
{
    SteerLeft,
    SteerRight,
    Throttle,
    Brake,
    Handbrake,
    Reset,
    Pause,
    Camera,
    Screenshot,
    Count,
}

/// <summary>The actions' names: a saved name (lower case, stable) and a caption for screens.</summary>
public static class GameActions
{
    private static readonly string[] SavedNames =
        { "steer_left", "steer_right", "throttle", "brake", "handbrake", "reset", "pause", "camera", "screenshot" };

    private static readonly string[] Captions =
        { "Steer left", "Steer right", "Throttle", "Brake / reverse", "Handbrake", "Reset vehicle", "Pause", "Camera view", "Screenshot" };

    /// <summary>Every action in screen order.</summary>
    public static readonly GameAction[] All = Enumerable.Range(0, (int)GameAction.Count).Select(i => (GameAction)i).ToArray();

    /// <summary>The name the options file keeps the action under.</summary>
    public static string SavedName(GameAction action) => SavedNames[(int)action];

    /// <summary>The action's caption on the remapping screen.</summary>
    public static string Caption(GameAction action) => Captions[(int)action];

    /// <summary>The action saved under <paramref name="name"/>, or false for a name no action has.</summary>
    public static bool TryParse(string name, out GameAction action)
    {
        int i = Array.IndexOf(SavedNames, name);
        action = i < 0 ? GameAction.Count : (GameAction)i;
        return i >= 0;
    }
}
