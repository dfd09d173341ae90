using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>What a pad binding reads: nothing, a button, or one direction of an axis (a trigger reads its positive side).</summary>
public enum PadInputKind
{
    None,
    Button,
    AxisPositive,
    AxisNegative,
}

/// <summary>
/// One pad input an action can be bound to: a button, or a stick or trigger pushed one way. Reads 0..1.
/// Saved as a short name ("south", "left_x-", "right_trigger+") that <see cref="TryParse"/> reads back.
/// </summary>
public readonly record struct PadInput(PadInputKind Kind, PadButton Button, PadAxis Axis)
{
    public static readonly PadInput None = default;

    public static PadInput Of(PadButton button) => new(PadInputKind.Button, button, default);

    public static PadInput Of(PadAxis axis, bool positive) => new(positive ? PadInputKind.AxisPositive : PadInputKind.AxisNegative, default, axis);

    public bool IsNone => Kind == PadInputKind.None;

    /// <summary>How far the input is pressed on <paramref name="input"/>'s pad, 0..1; a stick inside <paramref name="deadZone"/> reads 0.</summary>
    public float Read(InputState input, float deadZone)
    {
        if (Kind == PadInputKind.None || !input.PadConnected)
            return 0f;
        if (Kind == PadInputKind.Button)
            return input.IsHeld(Button) ? 1f : 0f;
        float v = input.GetAxis(Axis);
        if (Kind == PadInputKind.AxisNegative)
            v = -v;
        // Triggers come from the host with their own small dead zone; only sticks drift at rest.
        bool trigger = Axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
        return v <= 0f || (!trigger && v < deadZone) ? 0f : MathF.Min(v, 1f);
    }

    /// <summary>The name the options file keeps; empty for none.</summary>
    public string SavedName => Kind switch
    {
        PadInputKind.Button => ButtonNames[(int)Button],
        PadInputKind.AxisPositive => AxisNames[(int)Axis] + "+",
        PadInputKind.AxisNegative => AxisNames[(int)Axis] + "-",
        _ => "",
    };

    /// <summary>A short caption for screens ("A", "RB", "Left stick left", "RT").</summary>
    public string DisplayName => Kind switch
    {
        PadInputKind.Button => ButtonCaptions[(int)Button],
        PadInputKind.AxisPositive => AxisCaptions[(int)Axis].Positive,
        PadInputKind.AxisNegative => AxisCaptions[(int)Axis].Negative,
        _ => "",
    };

    /// <summary>Reads a saved name back; the empty name is <see cref="None"/>.</summary>
    public static bool TryParse(string name, out PadInput input)
    {
        input = None;
        if (name.Length == 0)
            return true;
        int b = Array.IndexOf(ButtonNames, name);
        if (b >= 0)
        {
            input = Of((PadButton)b);
            return true;
        }

        char sign = name[^1];
        int a = Array.IndexOf(AxisNames, name[..^1]);
        if (a < 0 || (sign != '+' && sign != '-'))
            return false;
        if (sign == '-' && (PadAxis)a is PadAxis.LeftTrigger or PadAxis.RightTrigger)
            return false; // a trigger only moves one way
        input = Of((PadAxis)a, sign == '+');
        return true;
    }

    private static readonly string[] ButtonNames =
        { "south", "east", "west", "north", "left_shoulder", "right_shoulder", "start", "back", "dpad_up", "dpad_down", "dpad_left", "dpad_right" };

    private static readonly string[] ButtonCaptions =
        { "A", "B", "X", "Y", "LB", "RB", "Start", "Back", "D-pad up", "D-pad down", "D-pad left", "D-pad right" };

    private static readonly string[] AxisNames = { "left_x", "left_y", "right_x", "right_y", "left_trigger", "right_trigger" };

    // The host reports stick Y growing downwards, as the pad's own hardware does.
    private static readonly (string Positive, string Negative)[] AxisCaptions =
    {
        ("Left stick right", "Left stick left"),
        ("Left stick down", "Left stick up"),
        ("Right stick right", "Right stick left"),
        ("Right stick down", "Right stick up"),
        ("LT", "LT"),
        ("RT", "RT"),
    };
}
