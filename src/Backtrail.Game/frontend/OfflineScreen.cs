using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The offline screen's own behaviour: its status line keeps moving in real time, so that a player sees the
/// game is waiting for the network rather than hung, and its quit button leaves the game, frozen or not.
/// </summary>
public class OfflineScreen : Component
{
    /// <summary>The status line; its trailing dots cycle once a second.</summary>
    public TextWidget? status;

    private static readonly string[] StatusTexts =
    {
        "Checking the connection again every 2 seconds",
        "Checking the connection again every 2 seconds.",
        "Checking the connection again every 2 seconds..",
        "Checking the connection again every 2 seconds...",
    };

    private double _shownSince;

    protected override void WhenEnabled()
    {
        _shownSince = Time.RealTime;
        if (status != null)
            status.Text = StatusTexts[0];
    }

    protected override void EveryFrame()
    {
        if (status == null)
            return;
        // Real time: the game's own clock stands still while this screen shows.
        int dots = (int)((Time.RealTime - _shownSince) * 4.0) % StatusTexts.Length;
        status.Text = StatusTexts[dots];
    }

    /// <summary>The quit button.</summary>
    public void Quit() => Engine.App.Quit();
}
