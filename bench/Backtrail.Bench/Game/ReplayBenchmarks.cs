using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Replay;

namespace Backtrail.Bench.Game;

/// <summary>
/// What recording a run costs in steady play: frames of the first mode's third level driven by the autopilot
/// (the stretch between its cut scene and its finish), with the run being recorded and with the recording
/// stopped at the first frame; and the recorder's own work per physics step (inputs and pose samples).
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private const int From = 1500;
    private const int To = 1800;

    private InputTrack? _track;
    private PoseTrack? _poses;
    private int _step;

    [GlobalSetup(Target = nameof(RecordStep))]
    public void SetupStep()
    {
        _track = new InputTrack(capacity: 64 * 1024 * 1024);
        _poses = new PoseTrack(capacity: 4_000_000);
    }

    /// <summary>One step's recording: the four inputs, and a pose every fifth step.</summary>
    [Benchmark]
    public void RecordStep()
    {
        int i = _step++;
        float s = i * 0.02f;
        _track!.Append(new StepInputs(MathF.Sin(s), i % 200 < 150 ? 1f : 0f, 0f, 0f));
        if (i % PoseTrack.DefaultStepsPerSample == 0)
            _poses!.Add(new System.Numerics.Vector3(s, 0f, s), System.Numerics.Quaternion.Identity);
    }

    /// <summary>Frames <see cref="From"/> to <see cref="To"/> of the level: median microseconds a frame and bytes a frame.</summary>
    public static (double Microseconds, double BytesPerFrame) SteadyFrames(bool recording)
    {
        int frame = 0;
        long bytesBefore = 0, bytesAfter = 0, last = 0;
        var times = new List<double>(To - From);
        AutopilotRun.Play(0, 2, maxSeconds: To / 60.0 + 1, everyFrame: engine =>
        {
            frame++;
            if (frame == 1 && !recording)
                engine.FindFirstComponent<RunRecorder>()!.Enabled = false; // the run ends as left: nothing more is recorded
            long now = Stopwatch.GetTimestamp();
            if (frame > From && frame <= To)
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMicroseconds);
            if (frame == From)
                bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            else if (frame == To)
                bytesAfter = GC.GetAllocatedBytesForCurrentThread();
            last = Stopwatch.GetTimestamp();
        });
        times.Sort();
        return (times[times.Count / 2], (bytesAfter - bytesBefore) / (double)(To - From));
    }

    public static void PrintRatios()
    {
        SteadyFrames(true); // code generation and first-load costs
        var on = new List<(double, double)>();
        var off = new List<(double, double)>();
        // Interleaved rounds: the machine's load drifts less between neighbours.
        for (int round = 0; round < 4; round++)
        {
            on.Add(SteadyFrames(true));
            off.Add(SteadyFrames(false));
        }

        var ratios = on.Zip(off, (a, b) => a.Item1 / b.Item1).OrderBy(r => r).ToList();
        Console.WriteLine($"level frame while recording       {Median(on),10:0.0} us  {on.Max(x => x.Item2),8:0} B/frame (most of 4 rounds)");
        Console.WriteLine($"level frame, recording stopped    {Median(off),10:0.0} us  {off.Max(x => x.Item2),8:0} B/frame");
        Console.WriteLine($"ratio recording / stopped          {ratios[ratios.Count / 2],10:0.000} (median of 4 interleaved rounds)");

        var b = new ReplayBenchmarks();
        b.SetupStep();
        // A thousand steps a run, so that the figures rise above the clock's grain.
        var bare = Quick.Measure("bare: 1,000 steps of four floats", () => { for (int i = 0; i < 1000; i++) BareStep(); }, runs: 2000, warmup: 100);
        var step = Quick.Measure("recording 1,000 physics steps", () => { for (int i = 0; i < 1000; i++) b.RecordStep(); }, runs: 2000, warmup: 100);
        Quick.Print(bare);
        Quick.Print(step, bare);
    }

    private static readonly float[] s_bare = new float[4 * 200_000];
    private static int s_bareAt;

    private static void BareStep()
    {
        int at = (s_bareAt++ % 200_000) * 4;
        float s = at * 0.005f;
        s_bare[at] = MathF.Sin(s);
        s_bare[at + 1] = 1f;
        s_bare[at + 2] = 0f;
        s_bare[at + 3] = 0f;
    }

    private static double Median(List<(double, double)> figures)
    {
        var sorted = figures.Select(f => f.Item1).OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
