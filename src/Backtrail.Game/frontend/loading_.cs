using System.Globalization;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// A loading bar that fills by 0.1 × <see cref="value"/> per second (in real time unless told otherwise),
/// with a slider moving at the same rate and a percentage label, and that can switch its own object off once full.
/// </summary>
public class loading_ : Component
{
    /// <summary>Advance in real time (true) or in scaled game time (false).</summary>
    public bool ignore_timescale = true;

    /// <summary>The object whose image's fill amount is the bar's progress.</summary>
    public SceneObject filler = null!;

    /// <summary>A slider advanced at the same rate as the fill.</summary>
    public SliderWidget slider_number = null!;

    /// <summary>Speed factor: the fill grows by 0.1 × value per second.</summary>
    public float value;

    /// <summary>The percentage label.</summary>
    public TextWidget numbers = null!;

    /// <summary>Deactivate this object once the bar is full.</summary>
    public bool off_after_complete;

    /// <summary>Optional: activated when this loading screen is deactivated.</summary>
    public SceneObject? obj_toactive;

    private ImageWidget? _image;

    // "0%" to "100%", made once, so that a filling bar allocates nothing per frame.
    private static readonly string[] Percentages = MakePercentages();

    private ImageWidget Image => _image ??= filler.GetComponent<ImageWidget>()
        ?? throw new InvalidOperationException($"loading bar {SceneObject.Name}: its filler {filler.Name} has no image");

    protected override void WhenEnabled()
    {
        Image.FillAmount = 0f;
        if (!ignore_timescale)
            Time.Scale = 1f;
    }

    protected override void EveryFrame()
    {
        var image = Image;
        // Single-precision fill against 0.99 in double: a fill of 0.99f (0.99000001) already counts as full.
        if (image.FillAmount > 0.99)
        {
            if (off_after_complete)
                StartRoutine(SwitchOffLater());
            return;
        }

        float dt = ignore_timescale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float step = dt * 0.1f * value;
        image.FillAmount += step;
        slider_number.Value += step;
        numbers.Text = Percentages[(int)(image.FillAmount * 100f)];
    }

    protected override void WhenDisabled()
    {
        Image.FillAmount = 0f;
        obj_toactive?.SetActive(true);
    }

    // Started on every full frame; the first to come due switches the object off, which stops the rest.
    private IEnumerator<Wait> SwitchOffLater() =>
        WaitThen(ignore_timescale ? Wait.RealSeconds(0.2f) : Wait.Seconds(0.2f), nameof(SwitchOff));

    private void SwitchOff() => SceneObject.SetActive(false);

    private static string[] MakePercentages()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
