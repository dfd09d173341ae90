using System.Globalization;
using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Shows a smoothed frames-per-second figure and lifts the frame-rate cap when it starts. The figure follows
/// real time, not the game's time scale. <see cref="ToggleKey"/> shows or hides the read-out.
/// </summary>
public class FPSDisplay : Component
{
    public const int TargetFrameRate = 300;

    /// <summary>Kept for scenes that set it; nothing reads it.</summary>
    public int avgFrameRate;

    public TextWidget display_Text = null!;

    /// <summary>Key that shows or hides the read-out's object; None for no key.</summary>
    public Key ToggleKey = Key.F3;

    private float deltaTime;
    private double _shown = double.NaN;

    /// <summary>The smoothed frame duration in seconds.</summary>
    public float SmoothedFrameSeconds => deltaTime;

    protected override void WhenStarted()
    {
        Engine.App.TargetFrameRate = TargetFrameRate;
        Engine.App.VSyncCount = 0;
    }

    protected override void EveryFrame()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (ToggleKey != Key.None && Engine.Input.WentDown(ToggleKey) && display_Text != null)
        {
            var shown = display_Text.SceneObject;
            shown.SetActive(!shown.ActiveSelf);
        }
    }

    protected override void DrawGui()
    {
        if (!(deltaTime > 0f) || display_Text == null)
            return; // no frame measured yet
        if (!display_Text.SceneObject.ActiveInHierarchy)
        {
            _shown = double.NaN; // hidden: nobody reads it; it is brought up to date when shown again
            return;
        }

        float fps = 1f / deltaTime;
        // The text only changes when the whole figure does, so a steady frame rate makes no garbage.
        double rounded = Math.Round((double)fps, MidpointRounding.AwayFromZero);
        if (rounded == _shown)
            return;
        _shown = rounded;
        // A real frame rate wanders by a frame a second or so: each figure's text is made once.
        display_Text.Text = rounded >= 0 && rounded < Texts.Length
            ? Texts[(int)rounded] ??= string.Format(CultureInfo.InvariantCulture, "({1:0.} fps)", deltaTime * 1000f, fps)
            : string.Format(CultureInfo.InvariantCulture, "({1:0.} fps)", deltaTime * 1000f, fps);
    }

    private static readonly string?[] Texts = new string?[2000];
}
