/*
 * Turns the argument array into one CommandLine object, or into null plus a one-line error at the
 * first bad argument. Parse walks the array once, and a local function takes an option's value and
 * moves the index past it. Options handled here land in properties with private setters or in
 * Assignments. Those declared in ExtraWithValue and ExtraFlags are stored uninterpreted in Extra,
 * so an option meant for a later layer must be declared in one of these sets or it is refused as
 * unknown. DefaultDataDir works apart from parsing and derives a folder from the environment.
 */
using System.Globalization;

namespace Backtrail;

/// <summary>The executable's options, parsed from the command line. Bad input gives a clear error, never a crash.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }

    /// <summary>Quit after this many seconds (simulated when headless); null runs until quit.</summary>
    public double? Seconds { get; private set; }

    /// <summary>Build index of the first scene.</summary>
    public int Scene { get; private set; }

    /// <summary>
    /// Null when the option was not given; Parse does not fall back to DefaultDataDir by itself.
    /// </summary>
    public string? DataDir { get; private set; }

    public string? LogFile { get; private set; }

    public string? SettingsFile { get; private set; }

    /// <summary>
    /// Raw --set values in command-line order, duplicates included; Parse does not check them for
    /// an equals sign.
    /// </summary>
    public List<string> Assignments { get; } = new();

    /// <summary>
    /// Only recorded: parsing goes on after --help, so a bad option later on the line still makes
    /// Parse return null.
    /// </summary>
    public bool ShowHelp { get; private set; }

    public bool ListSettings { get; private set; }

    /// <summary>Every log line to standard error, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Options this parser does not know, kept for the layers that do (window, game selections).</summary>
    public Dictionary<string, string?> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Written by hand, so an option added to the switch or to the two Extra sets needs its line
    /// here as well.
    /// </summary>
    public static readonly string Usage = """
        Usage: Backtrail [options]
          --headless            run without a window on simulated time
          --seconds S           quit after S seconds
          --scene N             start at build index N (default 0)
          --mode M --level L    jump into level L of mode M (both counted from 1)
          --vehicle V           drive garage vehicle V (counted from 1)
          --autopilot           let the built-in driver play from launch
          --fps                 show the frame-rate read-out from the start
          --data-dir DIR        keep saved progress and logs in DIR
          --log FILE            write the engine log to FILE
          --verbose             print every log line to the console, not only warnings and errors
          --settings FILE       read settings from a JSON file
          --set key=value       override one setting (repeatable)
          --list-settings       print every setting with its value and exit
          --demo NAME           start in a demo scene (render, track, ads) instead of the game
          --demo-drive          let a scripted driver take the track demo's vehicle round
          --ads                 bring the ad controllers along when starting straight in a level
          --replay FILE         play a recorded run back (windowed or with --headless) and quit when it ends
          --screenshot FILE     write a PNG of the window to FILE (windowed)
          --at SECONDS          when to take the screenshot (default 1)
          --width W, --height H window size in pixels (default 1280x720)
          --fullscreen          start fullscreen (F11 toggles)
          --msaa                smooth edges with 4x multisampling
          --help                show this text
        """;

    /// <summary>Options that take a value, known to later layers; declared here so the parser can tell values from flags.</summary>
    public static readonly HashSet<string> ExtraWithValue = new(StringComparer.Ordinal)
    {
        "--screenshot", "--at", "--mode", "--level", "--vehicle", "--width", "--height", "--demo", "--replay",
    };

    /// <summary>
    /// Options without a value. Parse stores them in Extra with a null value, so presence has to be
    /// tested by key.
    /// </summary>
    public static readonly HashSet<string> ExtraFlags = new(StringComparer.Ordinal)
    {
        "--autopilot", "--fullscreen", "--fps", "--msaa", "--demo-drive", "--ads",
    };

    /// <summary>Parses <paramref name="args"/>; on failure returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(string[] args, out string error)
    {
        var cl = new CommandLine();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                // An argument starting with two dashes counts as the next option, so "--log
                // --verbose" reports a missing value. A single dash passes, so "--scene -1" gets
                // as far as the range check. On null the index stays put.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                // Advances the loop's own index, otherwise the value would be read again as an
                // option.
                return args[++i];
            }

            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--help" or "-h": cl.ShowHelp = true; break;
                case "--list-settings": cl.ListSettings = true; break;
                case "--verbose": cl.Verbose = true; break;
                case "--seconds":
                    // TryParse fails on the null of a missing value. Writing !(s > 0) rather than
                    // s <= 0 also turns NaN away. The invariant culture keeps the point as decimal
                    // separator under any locale.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
                    {
                        error = "--seconds needs a positive number of seconds";
                        return null;
                    }

                    cl.Seconds = s;
                    break;
                case "--scene":
                    // A number too large for an int fails in TryParse; whether the scene exists is
                    // not checked here.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                    {
                        error = "--scene needs a build index, 0 or more";
                        return null;
                    }

                    cl.Scene = n;
                    break;
                case "--data-dir" or "--log" or "--settings" or "--set":
                    string? v = Value();
                    // Blank text is refused too, whereas the ExtraWithValue options below fail
                    // only when the value is missing.
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{a} needs a value";
                        return null;
                    }

                    // A repeated path option overwrites the earlier one, while --set accumulates.
                    if (a == "--data-dir") cl.DataDir = v;
                    else if (a == "--log") cl.LogFile = v;
                    else if (a == "--settings") cl.SettingsFile = v;
                    else cl.Assignments.Add(v);
                    break;
                default:
                    if (ExtraWithValue.Contains(a))
                    {
                        string? ev = Value();
                        if (ev == null)
                        {
                            error = $"{a} needs a value";
                            return null;
                        }

                        // The indexer lets a repeated option replace its earlier value, where Add
                        // would throw.
                        cl.Extra[a] = ev;
                    }
                    else if (ExtraFlags.Contains(a))
                    {
                        cl.Extra[a] = null;
                    }
                    else
                    {
                        error = $"unknown option '{a}' (see --help)";
                        return null;
                    }

                    break;
            }
        }

        return cl;
    }

    /// <summary>The user's data folder for saved progress and logs: XDG data home on Linux, application data elsewhere.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG path is ignored, since it would depend on the working directory. The
        // Create option matters: without it GetFolderPath returns an empty string for a folder
        // that does not exist yet.
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // The result is only a path; this last folder is not created here.
        return Path.Combine(baseDir, "Backtrail");
    }
}
