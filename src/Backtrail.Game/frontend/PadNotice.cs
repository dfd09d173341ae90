using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>A one-line notice for a moment when the gamepad in use is unplugged, or a gamepad is plugged in.</summary>
public class PadNotice : Component
{
    public const string Lost = "Gamepad disconnected";
    public const string Arrived = "Gamepad connected";

    /// <summary>Real seconds the notice stays up (it shows while paused too).</summary>
    public const float ShowSeconds = 3f;

    /// <summary>The notice; hidden until a pad comes or goes.</summary>
    public SceneObject notice = null!;

    public TextWidget line = null!;

    private float _left;

    protected override void WhenEnabled() => notice?.SetActive(false);

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (input.PadLost || input.PadArrived)
        {
            // A pad taking over from one that went is news of the new one.
            line.Text = input.PadArrived ? (input.PadName.Length > 0 ? Arrived + ": " + input.PadName : Arrived) : Lost;
            _left = ShowSeconds;
            notice.SetActive(true);
        }
        else if (_left > 0f)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left <= 0f)
                notice.SetActive(false);
        }
    }
}
