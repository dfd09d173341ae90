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
        int rounds = 3;
        string? published = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length)
                rounds = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--published" && i + 1 < args.Length)
                published = args[++i];
        }

        string root = FindRepository();
        string built = Path.Combine(root, "src", "Backtrail", "bin", "Release", "net10.0", "Backtrail.dll");
        string data = Path.Combine(Path.GetTempPath(), "backtrail-launch-bench");
        Directory.CreateDirectory(data);
        string bench = typeof(LaunchBench).Assembly.Location;
        string[] quick = ["--data-dir", data, "--seconds", "0.001"];

        var sides = new List<(string Name, string File, string[] Args)>
        {
            ("bare Raylib-cs window", "dotnet", [bench, BareArgument]),
            ("built game, default launch", "dotnet", [built, .. quick]),
            ("built game, straight in a level", "dotnet", [built, "--mode", "1", "--level", "1", .. quick]),
            ("README play command (./play)", Path.Combine(root, "play"), quick),
            ("dotnet run", "dotnet", ["run", "--project", Path.Combine(root, "src", "Backtrail"), "-c", "Release", "--", .. quick]),
        };
        if (published != null)
        {
            sides.Add(("published build, default launch", published, quick));
            sides.Add(("published build, straight in a level", published, ["--mode", "1", "--level", "1", .. quick]));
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
