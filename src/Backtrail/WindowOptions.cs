/*
 * Merges command-line switches with the player's saved options into the settings the desktop
 * window opens with. Checks run in order and the first bad value ends the read with false, a
 * message and a default result, so callers should use the result only on true. Nothing is written
 * back to the player's options.
 */
using System.Globalization;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Rendering;
using Backtrail.Game.Frontend;

namespace Backtrail;

/// <summary>Reads the window's options from the command line; bad values give a clear message.</summary>
public static class WindowOptions
{
    /// <summary>
    /// The window from the command line, over the player's saved options where given: <c>--width</c>, <c>--height</c>,
    /// <c>--fullscreen</c> and <c>--msaa</c> win for this run without changing what is saved.
    /// </summary>
    public static bool TryRead(CommandLine options, string screenshotFolder, string? windowMemo, out DesktopOptions result, out string error, PlayerOptions? player = null, string? gamepadMappings = null)
    {
        result = new DesktopOptions();
        error = "";
        int width = player?.WindowWidth ?? 1280, height = player?.WindowHeight ?? 720;
        double at = 1;
        // Without the switch the parse never runs, so the saved or default width stands; with it,
        // the parse overwrites that width. Both limits are allowed.
        if (options.Extra.TryGetValue("--width", out string? w) && (!int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out width) || width < 320 || width > 16384))
        {
            error = "--width needs a whole number of pixels from 320 to 16384";
            return false;
        }

        if (options.Extra.TryGetValue("--height", out string? h) && (!int.TryParse(h, NumberStyles.Integer, CultureInfo.InvariantCulture, out height) || height < 240 || height > 16384))
        {
            error = "--height needs a whole number of pixels from 240 to 16384";
            return false;
        }

        options.Extra.TryGetValue("--screenshot", out string? shot);
        if (options.Extra.TryGetValue("--at", out string? a))
        {
            // Written as !(at >= 0) because "NaN" parses as a number and would slip past at < 0;
            // infinity needs its own test.
            if (!double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out at) || !(at >= 0) || double.IsInfinity(at))
            {
                error = "--at needs a number of seconds, 0 or more";
                return false;
            }

            // The reverse is allowed: a screenshot without a time keeps the initial 1 second.
            if (shot == null)
            {
                error = "--at goes with --screenshot FILE";
                return false;
            }
        }

        if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = "--screenshot needs a file name ending in .png";
            return false;
        }

        // The fullscreen and multisample switches can only turn a feature on; leaving one out
        // falls back to the saved choice, or to off when there is no player.
        result = new DesktopOptions
        {
            Width = width,
            Height = height,
            Fullscreen = options.Extra.ContainsKey("--fullscreen") || player?.Fullscreen == true,
            Multisample = options.Extra.ContainsKey("--msaa") || (player != null && RenderQuality.For(player.Quality).Multisample),
            ScreenshotPath = shot,
            ScreenshotAt = at,
            QuitAfter = options.Seconds,
            ScreenshotFolder = screenshotFolder,
            WindowMemo = windowMemo,
            GamepadMappingsPath = gamepadMappings,
        };
        return true;
    }
}
