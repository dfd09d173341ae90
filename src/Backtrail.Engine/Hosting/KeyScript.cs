using Backtrail.Engine.Input;

namespace Backtrail.Engine.Hosting;

/// <summary>Drives the keyboard and gamepad of a headless host the way a player's fingers would: for tests and walks through the screens.</summary>
public static class KeyScript
{
    /// <summary>Holds <paramref name="key"/> down for one frame and lets it go in the next (two frames).</summary>
    public static void Press(HeadlessHost host, Key key)
    {
        Run(host, e => e.Input.SetKey(key, true));
        Run(host, e => e.Input.SetKey(key, false));
    }

    /// <summary>Holds <paramref name="button"/> of the gamepad for one frame and lets it go in the next (two frames); the pad counts as connected.</summary>
    public static void Press(HeadlessHost host, PadButton button)
    {
        Run(host, e =>
        {
            e.Input.PadConnected = true;
            e.Input.SetButton(button, true);
        });
        Run(host, e => e.Input.SetButton(button, false));
    }

    /// <summary>A key pressed and released between two frames: it never shows as held, only as tapped (one frame).</summary>
    public static void Tap(HeadlessHost host, Key key) => Run(host, e => e.Input.TapKey(key));

    /// <summary>Holds the left stick at (<paramref name="x"/>, <paramref name="y"/>) for <paramref name="frames"/> frames, then centres it (one more frame).</summary>
    public static void HoldStick(HeadlessHost host, float x, float y, int frames)
    {
        for (int i = 0; i < frames; i++)
            Run(host, e => Stick(e, x, y));
        Run(host, e => Stick(e, 0, 0));
    }

    private static void Stick(GameEngine e, float x, float y)
    {
        e.Input.PadConnected = true;
        e.Input.SetAxis(PadAxis.LeftX, x);
        e.Input.SetAxis(PadAxis.LeftY, y);
    }

    private static void Run(HeadlessHost host, Action<GameEngine> set)
    {
        var previous = host.Script;
        host.Script = e =>
        {
            previous?.Invoke(e);
            set(e);
        };
        try
        {
            host.Step();
        }
        finally
        {
            host.Script = previous;
        }
    }
}
