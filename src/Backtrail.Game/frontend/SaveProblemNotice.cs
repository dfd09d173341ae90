using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// Tells the player, once a run, that progress cannot be saved and why. The preference store keeps retrying
/// quietly; this is the one place the player hears of it. Lives across scene loads.
/// </summary>
public class SaveProblemNotice : Component
{
    /// <summary>Seconds of real time the notice stays up.</summary>
    public const float ShowSeconds = 8f;

    /// <summary>The notice's strip, shown while the message is up.</summary>
    public SceneObject strip = null!;

    public TextWidget message = null!;

    private double _hideAt = double.NaN;

    /// <summary>Whether the notice has been shown in this run.</summary>
    public bool Shown { get; private set; }

    protected override void EveryFrame()
    {
        if (!Shown)
        {
            string? problem = Engine.Preferences.SaveProblem;
            if (problem == null)
                return;
            Shown = true;
            message.Text = $"Progress cannot be saved: {problem}. You can play on, but what you earn now may be lost when the game closes.";
            strip.SetActive(true);
            _hideAt = Time.RealTime + ShowSeconds;
            Log.Warning("told the player that progress cannot be saved: " + problem);
            return;
        }

        // Real time, so the notice leaves on time when the game is paused or frozen.
        if (strip.ActiveSelf && Time.RealTime >= _hideAt)
            strip.SetActive(false);
    }
}
