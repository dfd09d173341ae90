using System.Diagnostics.Tracing;
using Backtrail.Game.Frontend;
using Backtrail.Game.Rules;
using Backtrail.Game.Scenes;

namespace Backtrail.Bench.Game;

/// <summary>
/// What a new level's scene load and the ground fill after it allocate, by type: each mode's levels loaded in turn
/// (so every load shows a level the two before did not), each followed by the frames that put the rest of its
/// ground in, with the runtime's allocation samples (one about every 100 KB) counted by type name while they run.
/// Prints bytes per load on every thread (the scenery and meshes are partly worked out on workers), the load's and
/// the fill's, and the types that take most of both.
/// </summary>
public static class LoadGarbage
{
    public static void Print()
    {
        var b = new GameplaySceneLoadBenchmarks();
        b.Prepare();
        b.FirstLoad();
        // Every level of every mode once before counting: files parsed, terrains made, code generated.
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
            for (int level = 0; level < GameplayLevels.AuthoredCount(mode); level++)
            {
                b.Level(mode, level);
                b.FillGround();
            }

        using var listener = new AllocationSamples();
        int loads = 0, frames = 0;
        long loadBytes = 0, fillBytes = 0;
        for (int round = 0; round < 3; round++)
            for (int mode = 0; mode < ModeCatalog.Count; mode++)
                for (int level = 0; level < GameplayLevels.AuthoredCount(mode); level++)
                {
                    // Every thread's: a load's scenery and meshes are partly worked out on workers.
                    long before = GC.GetTotalAllocatedBytes(precise: true);
                    b.Level(mode, level);
                    long loaded = GC.GetTotalAllocatedBytes(precise: true);
                    frames += b.FillGround();
                    loadBytes += loaded - before;
                    fillBytes += GC.GetTotalAllocatedBytes(precise: true) - loaded;
                    loads++;
                }

        listener.Stop();
        Console.WriteLine($"{loads} new-level loads, {(loadBytes + fillBytes) / (double)loads / 1e6:0.00} MB a load with its ground's fill, on every thread: " +
            $"the load {loadBytes / (double)loads / 1e6:0.00} MB, the fill {fillBytes / (double)loads / 1e6:0.00} MB over {frames / (double)loads:0} frames " +
            "(goal a tenth of 47.9 MB, about 4.8 MB)");
        long sampled = listener.ByType.Values.Sum();
        foreach (var (type, amount) in listener.ByType.OrderByDescending(p => p.Value).Take(30))
            Console.WriteLine($"{amount / (double)loads / 1e3,10:0} KB a load  {100.0 * amount / sampled,5:0.0} %  {type}");
        b.Cleanup();
    }

    private sealed class AllocationSamples : EventListener
    {
        private volatile bool _on = true;
        public Dictionary<string, long> ByType { get; } = new();

        public void Stop() => _on = false;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!_on || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
                return;
            int typeAt = e.PayloadNames!.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
            if (typeAt < 0 || amountAt < 0)
                return;
            string type = e.Payload[typeAt] as string ?? "?";
            long amount = Convert.ToInt64(e.Payload[amountAt]);
            lock (ByType)
                ByType[type] = ByType.GetValueOrDefault(type) + amount;
        }
    }
}
