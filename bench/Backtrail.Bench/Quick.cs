using System.Diagnostics;

namespace Backtrail.Bench;

/// <summary>
/// Quick harness for figures that BenchmarkDotNet would take minutes over: runs a piece of work many times,
/// reports the median per run and the bytes allocated per run on the main thread.
/// </summary>
public static class Quick
{
    public readonly record struct Figure(string Name, double MedianMicroseconds, double BytesPerRun);

    public static Figure Measure(string name, Action work, int runs = 300, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++)
            work();
        var times = new double[runs];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(times);
        return new Figure(name, times[runs / 2], bytes / (double)runs);
    }

    public static void Print(Figure f, Figure? baseline = null)
    {
        string ratio = baseline is { } b ? $"  ratio {f.MedianMicroseconds / b.MedianMicroseconds:0.00} to {b.Name}" : "";
        Console.WriteLine($"{f.Name,-40} {f.MedianMicroseconds,10:0.0} us  {f.BytesPerRun,8:0} B/run{ratio}");
    }
}
