using System.Text;
using System.Text.RegularExpressions;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Input;

/// <summary>
/// The player's own gamepad mappings: a text file in the controller-mapping format of the SDL game controller
/// database, one pad a line ("GUID,name,a:b0,b:b1,...,platform:Linux,"), '#' starting a comment. The window layer
/// already knows the common pads; this adds others. Lines are checked one by one: a bad line is named in the log
/// and left out, the good ones are kept. Reading never throws.
/// </summary>
public static partial class GamepadMappings
{
    /// <summary>The file's name in the data folder; the name the SDL database itself is published under.</summary>
    public const string FileName = "gamecontrollerdb.txt";

    // Fields that name a button or axis of the pad; others ("platform", "crc", "hint", newer ones) are passed on as they are.
    private static readonly HashSet<string> Elements = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
        "misc1", "paddle1", "paddle2", "paddle3", "paddle4", "touchpad",
    };

    /// <summary>
    /// The good lines of the file at <paramref name="path"/>, joined by line feeds, or null when there is no file or
    /// no good line. Each bad line is logged as a warning with its number and what is wrong with it.
    /// </summary>
    public static string? Read(string path, EngineLog log)
    {
        string text;
        try
        {
            if (!File.Exists(path))
                return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"gamepad mappings {path} could not be read: {e.Message}");
            return null;
        }

        var kept = new StringBuilder();
        int good = 0, bad = 0, number = 0;
        foreach (string raw in text.Split('\n'))
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (Problem(line) is { } problem)
            {
                bad++;
                log.Warning($"{FileName} line {number} left out: {problem}");
                continue;
            }

            good++;
            kept.Append(line).Append('\n');
        }

        log.Info($"gamepad mappings: {good} read from {path}" + (bad > 0 ? $", {bad} bad line{(bad == 1 ? "" : "s")} left out" : ""));
        return good > 0 ? kept.ToString() : null;
    }

    /// <summary>What is wrong with one mapping line, or null when it is a well-formed mapping.</summary>
    public static string? Problem(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3)
            return "a mapping is a GUID, a name and at least one element, separated by commas";
        if (!Guid().IsMatch(fields[0]))
            return $"'{Shorten(fields[0])}' is not a 32-digit hexadecimal GUID";
        if (fields[1].Trim().Length == 0)
            return "the pad has no name";
        int elements = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            string field = fields[i].Trim();
            if (field.Length == 0)
                continue; // the usual trailing comma
            int colon = field.IndexOf(':');
            if (colon <= 0 || colon == field.Length - 1)
                return $"'{Shorten(field)}' is not a name:value pair";
            string name = field[..colon], value = field[(colon + 1)..];
            if (!Elements.Contains(name))
                continue;
            if (!Element().IsMatch(value))
                return $"'{Shorten(value)}' for {name} is not a button (b0), hat (h0.1) or axis (a0, +a0, -a0, a0~)";
            elements++;
        }

        return elements == 0 ? "it maps no button or axis" : null;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex Guid();

    [GeneratedRegex(@"^[+-]?(b\d+|h\d+\.\d+|a\d+~?)$")]
    private static partial Regex Element();
}
