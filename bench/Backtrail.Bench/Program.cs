using Backtrail.Bench;
using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/Backtrail.Bench -- quick <name>` prints quick figures;
// anything else goes to BenchmarkDotNet's switcher (for example `-- --filter '*FrameLoop*'`).
if (args.Length > 0 && args[0] == "render")
{
    // Windowed: run under xvfb-run -a -s "-screen 0 1280x720x24 -noreset".
    Backtrail.Bench.Render.RenderBench.Run(args.Skip(1).ToArray());
    return;
}

if (args.Length > 0 && args[0] == Backtrail.Bench.Startup.LaunchBench.BareArgument)
{
    Backtrail.Bench.Startup.LaunchBench.BareWindow();
    return;
}

if (args.Length > 0 && args[0] == "launch")
{
    // Windowed: run under xvfb-run -a -s "-screen 0 1280x720x24 -noreset".
    Backtrail.Bench.Startup.LaunchBench.Run(args.Skip(1).ToArray());
    return;
}

if (args.Length > 0 && args[0] == "quick")
{
    QuickSuite.Run(args.Skip(1).ToArray());
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Quick).Assembly).Run(args);
