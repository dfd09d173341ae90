using Backtrail.Engine.Platform;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>Shows a short "Screenshot saved" note for a moment after each screenshot the player takes.</summary>
public class ScreenshotToast : Component
{
    public const string Message = "Screenshot saved";

    /// <summary>Real seconds the note stays up (it shows while paused too).</summary>
    public const float ShowSeconds = 2f;

    /// <summary>The note; hidden until a screenshot is saved.</summary>
    public SceneObject toast = null!;

    /// <summary>The note's text: the message and the file's name.</summary>
    public TextWidget? line;

    private int _seen;
    private float _left;

    protected override void WhenEnabled()
    {
        _seen = Screenshots.Of(Engine).SavedCount;
        toast?.SetActive(false);
    }

    protected override void EveryFrame()
    {
        var shots = Screenshots.Of(Engine);
        if (shots.SavedCount != _seen)
        {
            _seen = shots.SavedCount;
            _left = ShowSeconds;
            if (line != null)
                line.Text = Message + ": " + Path.GetFileName(shots.LastPath);
            toast.SetActive(true);
        }
        else if (_left > 0f)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left <= 0f)
                toast.SetActive(false);
        }
    }
}
