using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Autopilot;

/// <summary>
/// In the startup scene the autopilot presses the privacy notice's accept button once it has been up a moment,
/// as a player would, so that a scripted run goes on to the menu.
/// </summary>
public class AcceptNotice : Component
{
    /// <summary>Real seconds the notice stays up before the autopilot accepts it.</summary>
    public const float ReadingTime = 1f;

    private double _shownAt = -1;

    protected override void EveryFrame()
    {
        var gate = Engine.FindFirstComponent<PrivacyManager>();
        var panel = gate?.PrivacyPanal;
        if (gate == null || panel == null || !panel.ActiveInHierarchy || gate.Loading.ActiveInHierarchy)
        {
            _shownAt = -1;
            return;
        }

        if (_shownAt < 0)
            _shownAt = Time.RealTime;
        if (Time.RealTime - _shownAt < ReadingTime)
            return;
        var button = panel.FindDescendant("accept")?.GetComponent<ButtonWidget>();
        if (button != null)
        {
            Log.Info("autopilot: accepted the privacy notice");
            button.Click();
        }

        Enabled = false;
    }
}
