namespace Backtrail.Game.Tests.Replay;

/// <summary>A data folder of the test's own, removed when it is done.</summary>
public abstract class TempDataFolder(string name) : IDisposable
{
    protected string Data { get; } = Path.Combine(Path.GetTempPath(), $"backtrail-{name}-" + Guid.NewGuid().ToString("N"));

    public virtual void Dispose()
    {
        if (Directory.Exists(Data))
            Directory.Delete(Data, recursive: true);
        GC.SuppressFinalize(this);
    }
}
