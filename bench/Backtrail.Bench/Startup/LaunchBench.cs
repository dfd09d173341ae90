using System.Diagnostics;
using Raylib_cs;

namespace Backtrail.Bench.Startup;

/// <summary>
/// Whole launches, timed from outside: from starting the process to its exit right after its first drawn frame
/// (the game with <c>--seconds 0.001</c>), against a bare Raylib-cs program that opens the same window, draws one
/// frame and closes, in the same run. Each round runs every side once, in turn, so drift hits all alike; the
/// figures are the minimum, median and maximum over the rounds. Run under Xvfb.
/// </summary>
public static class LaunchBench
{
    public const string BareArgument = "bare-window";

    /// <summary>The bare side: a 1280×720 window as the game opens it, one frame with a text, closed.</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGreen);
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "cold")
        {
            ColdLoads(args.Skip(1).ToArray());
            return;
        }

        int rounds = 3;
        var published = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length)
                rounds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--published" && i + 1 < args.Length)
                published.Add(args[++i]);
        }

        string root = FindRepository();
        string built = Path.Combine(root, "src", "Backtrail", "bin", "Release", "net10.0", "Backtrail.dll");
        // Each side keeps a data folder of its own, as each build on a player's machine would: the game keeps what
        // the last launch of its kind needed there, for the next.
        int folders = 0;
        string[] Quick()
        {
            string data = Path.Combine(Path.GetTempPath(), $"backtrail-launch-bench-{folders++}");
            Directory.CreateDirectory(data);
            return ["--data-dir", data, "--seconds", "0.001"];
        }

        string bench = typeof(LaunchBench).Assembly.Location;

        var sides = new List<(string Name, string File, string[] Args)>
        {
            ("bare Raylib-cs window", "dotnet", [bench, BareArgument]),
            ("built game, default launch", "dotnet", [built, .. Quick()]),
            ("built game, straight in a level", "dotnet", [built, "--mode", "1", "--level", "1", .. Quick()]),
            ("README play command (./play)", Path.Combine(root, "play"), Quick()),
            ("dotnet run", "dotnet", ["run", "--project", Path.Combine(root, "src", "Backtrail"), "-c", "Release", "--", .. Quick()]),
        };
        // Each published build named, side by side with the others.
        foreach (string build in published)
        {
            string name = published.Count == 1 ? "published build" : Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(build))) ?? build;
            sides.Add(($"{name}, default launch", build, Quick()));
            sides.Add(($"{name}, straight in a level", build, ["--mode", "1", "--level", "1", .. Quick()]));
        }

        // A first launch of each: builds, the probe's memo, the privacy choice and the operating system's file cache.
        foreach (var side in sides)
            Launch(side.File, side.Args);
        var times = sides.Select(_ => new List<double>()).ToArray();
        var ratios = sides.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int s = 0; s < sides.Count; s++)
            {
                times[s].Add(Launch(sides[s].File, sides[s].Args));
                if (s > 0)
                    ratios[s].Add(times[s][^1] / times[0][^1]);
            }

        Console.WriteLine($"{rounds} rounds; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        for (int s = 0; s < sides.Count; s++)
        {
            var t = times[s].Order().ToArray();
            string ratio = s == 0 ? "" : $"  ratio to bare {Spread(ratios[s])}";
            Console.WriteLine($"{sides[s].Name,-38} {t[0],6:0} / {t[t.Length / 2],6:0} / {t[^1],6:0} ms (min / median / max){ratio}");
        }
    }

    /// <summary>
    /// The first gameplay scene of a process as a player meets it, in the published build (what <c>./play</c>
    /// runs): every authored level launched straight into, and the first level entered from the menu by the
    /// autopilot from a fresh data folder, with the start-up trace on. Per launch, from the game's own timeline:
    /// the scene's build and going live, and on to its first drawn frame (the level's first drawing, under its
    /// loading screen); a straight launch counts from the cover's frame, after which the scene is built. Each
    /// round runs the bare window first, for the machine's pace, then each launch in every build named with
    /// <c>--against</c> side by side, so that builds are compared in the same run.
    /// </summary>
    private static void ColdLoads(string[] args)
    {
        int rounds = 3;
        string root = FindRepository();
        var builds = new List<string>();
        string? published = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length)
                rounds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--published" && i + 1 < args.Length)
                published = args[++i];
            else if (args[i] == "--against" && i + 1 < args.Length)
                builds.Add(args[++i]);
        }

        if (published == null)
        {
            // ./play publishes the build when the sources changed since it last did, then runs it.
            Launch(Path.Combine(root, "play"), ["--help"]);
            published = Path.Combine(root, "src", "Backtrail", "bin", "play", "Backtrail");
        }

        builds.Insert(0, published);
        var levels = new List<(int Mode, int Level)>();
        foreach (var mode in Backtrail.Game.Rules.ModeCatalog.All)
            for (int l = 0; l < mode.LevelCount; l++)
                if (File.Exists(Path.Combine(root, "src", "Backtrail.Game", "content", "levels", $"mode{mode.Index + 1}", $"level{l + 1:00}.json")))
                    levels.Add((mode.Index, l));

        // A data folder for each build, as on a player's machine (see Run).
        string[] data = builds.Select((_, b) => Path.Combine(Path.GetTempPath(), $"backtrail-cold-bench-{b}")).ToArray();
        string bench = typeof(LaunchBench).Assembly.Location;
        var bare = new List<double>();
        // By build, then level: (scene built and live, to its first drawn frame) per round.
        var straight = builds.Select(_ => levels.Select(_ => new List<(double Scene, double Frame)>()).ToArray()).ToArray();
        var menu = builds.Select(_ => new List<(double Scene, double Frame)>()).ToArray();
        Launch("dotnet", [bench, BareArgument]);
        // A first launch of each build: the operating system's file cache, and what the game keeps for its next launch.
        for (int b = 0; b < builds.Count; b++)
            Launch(builds[b], ["--data-dir", data[b], "--mode", $"{levels[0].Mode + 1}", "--level", $"{levels[0].Level + 1}", "--seconds", "0.2"]);
        for (int r = 0; r < rounds; r++)
        {
            bare.Add(Launch("dotnet", [bench, BareArgument]));
            for (int i = 0; i < levels.Count; i++)
                for (int b = 0; b < builds.Count; b++)
                {
                    // A launch whose trace lacks a stage (seen once on a crowded machine) is run again, at most twice.
                    for (int attempt = 0; attempt < 3; attempt++)
                    {
                        var trace = Traced(builds[b], ["--data-dir", data[b], "--mode", $"{levels[i].Mode + 1}", "--level", $"{levels[i].Level + 1}", "--seconds", "0.2"]);
                        double cover = Stage(trace, "first frame drawn");
                        var sample = (Stage(trace, "first scene loaded") - cover, Stage(trace, "new scene's first frame drawn") - cover);
                        if (double.IsNaN(sample.Item1 + sample.Item2))
                        {
                            Console.Error.WriteLine($"{builds[b]} mode {levels[i].Mode + 1} level {levels[i].Level + 1}: a stage is missing from its trace: {string.Join("; ", trace.Select(t => t.Stage))}");
                            continue;
                        }

                        straight[b][i].Add(sample);
                        break;
                    }
                }

            for (int b = 0; b < builds.Count; b++)
            {
                // A fresh folder: the autopilot goes through the notice and the menu to the first level.
                string fresh = Path.Combine(Path.GetTempPath(), $"backtrail-cold-bench-menu-{b}");
                if (Directory.Exists(fresh))
                    Directory.Delete(fresh, recursive: true);
                // Ended once the level's first frame is drawn.
                static int Live(List<(double Ms, string Stage)> marks) => marks.FindIndex(t => t.Stage.StartsWith("scene 'gameplay", StringComparison.Ordinal));
                var run = Traced(builds[b], ["--data-dir", fresh, "--autopilot", "--seconds", "120"],
                    marks => Live(marks) is int at && at >= 0 && marks.Skip(at).Any(t => t.Stage == "new scene's first frame drawn"));
                int live = Live(run);
                var built = System.Text.RegularExpressions.Regex.Match(run[live].Stage, @"built in ([\d.]+) ms, went live in ([\d.]+) ms");
                double scene = double.Parse(built.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)
                    + double.Parse(built.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                double frame = run.Skip(live).First(t => t.Stage == "new scene's first frame drawn").Ms - run[live].Ms;
                menu[b].Add((scene, scene + frame));
            }
        }

        Console.WriteLine($"{rounds} rounds of {levels.Count} launches straight in a level and one through the menu per build; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"bare Raylib-cs window launch {Millis(bare)} ms (min / median / max), the machine's pace in these rounds");
        Console.WriteLine("cold load, ms (min / median / max over the rounds): scene built and live; to its first drawn frame");
        for (int b = 0; b < builds.Count; b++)
        {
            Console.WriteLine(builds[b]);
            foreach (var mode in Backtrail.Game.Rules.ModeCatalog.All)
            {
                var ofMode = Enumerable.Range(0, levels.Count).Where(i => levels[i].Mode == mode.Index).ToArray();
                if (ofMode.Length == 0)
                    continue;
                // The heaviest level is the one of the slowest median build, as the goal is for the build.
                int heaviest = ofMode.MaxBy(i => Median(straight[b][i].Select(x => x.Scene)));
                var all = ofMode.Select(i => Median(straight[b][i].Select(x => x.Scene))).ToList();
                string against = b == 0 ? "" : $"; its median against the first build's for the same level {Median(straight[b][heaviest].Select(x => x.Scene)) / Median(straight[0][heaviest].Select(x => x.Scene)):0.00}";
                Console.WriteLine($"  mode {mode.Index + 1}, straight in, heaviest level {levels[heaviest].Level + 1}: {Millis(straight[b][heaviest].Select(x => x.Scene))}; {Millis(straight[b][heaviest].Select(x => x.Frame))}; its {ofMode.Length} levels' medians {Millis(all)}{against}");
            }

            Console.WriteLine($"  mode 1 level 1 from the menu: {Millis(menu[b].Select(x => x.Scene))}; {Millis(menu[b].Select(x => x.Frame))}");
        }

        Console.WriteLine("goal: the heaviest level of each mode built and live within 150 ms");
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    private static double Stage(List<(double Ms, string Stage)> trace, string stage) =>
        trace.FirstOrDefault(t => t.Stage == stage, (Ms: double.NaN, Stage: "")).Ms;

    /// <summary>Runs the game with the start-up trace on and returns its marks: milliseconds since the process started, and the stage.</summary>
    private static List<(double Ms, string Stage)> Traced(string file, string[] args, Func<List<(double Ms, string Stage)>, bool>? enough = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["BACKTRAIL_STARTUP_TRACE"] = "1";
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var marks = new List<(double Ms, string Stage)>();
        var errors = new System.Text.StringBuilder();
        bool ended = false;
        while (process.StandardError.ReadLine() is { } line)
        {
            errors.AppendLine(line);
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^startup +([\d.]+) ms  (.*?)  \(code generated");
            if (!m.Success)
                continue;
            marks.Add((double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value));
            if (!ended && enough != null && enough(marks))
            {
                ended = true;
                process.Kill();
            }
        }

        process.WaitForExit();
        _ = output.Result;
        if ((process.ExitCode != 0 && !ended) || marks.Count == 0 || (enough != null && !ended))
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {process.ExitCode} before its trace was complete: {errors.ToString().Trim()}");
        return marks;
    }

    private static string Millis(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0)
            return "none";
        return $"{v[0]:0} / {v[v.Length / 2]:0} / {v[^1]:0}";
    }

    private static string Spread(List<double> values)
    {
        var v = values.Order().ToArray();
        return $"{v[0]:0.00} / {v[v.Length / 2]:0.00} / {v[^1]:0.00}";
    }

    private static double Launch(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double ms = watch.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
            Console.Error.WriteLine($"{file} {string.Join(' ', args)} exited with {process.ExitCode}: {errors.Result.Trim()}");
        _ = output.Result;
        return ms;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Backtrail.slnx")))
                return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
