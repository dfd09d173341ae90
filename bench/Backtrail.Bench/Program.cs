using BenchmarkDotNet.Running;

// Switcher: `dotnet run -c Release --project bench/Backtrail.Bench -- --filter '*'`, or a name for a quick subset.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
