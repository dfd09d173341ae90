using Backtrail.Engine.Platform;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>
/// A web client for tests. Each request is answered at once from <see cref="Answer"/> (so it completes at the
/// start of the next frame), or, while <see cref="Hold"/> is set, kept until the test answers it.
/// </summary>
internal sealed class ScriptedWeb : IWebClient
{
    private readonly List<TaskCompletionSource<(int, string)>> _held = new();

    /// <summary>Status code for an address; throw to stand for a network failure.</summary>
    public Func<string, int> Answer { get; set; } = _ => 200;

    /// <summary>While true, new requests wait for <see cref="Complete"/> or <see cref="Fail"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Urls { get; } = new();

    public static int Unreachable(string url) => throw new HttpRequestException($"no route to host for {url}");

    public Task<(int Status, string Body)> GetAsync(string url, CancellationToken cancel)
    {
        Urls.Add(url);
        if (Hold)
        {
            var pending = new TaskCompletionSource<(int, string)>();
            _held.Add(pending);
            return pending.Task;
        }

        try
        {
            return Task.FromResult((Answer(url), ""));
        }
        catch (Exception e)
        {
            return Task.FromException<(int, string)>(e);
        }
    }

    /// <summary>Answers the held request with that number (0 = the first held) with a status code; call it on the test's thread.</summary>
    public void Complete(int heldIndex, int status) => _held[heldIndex].SetResult((status, ""));

    public void Fail(int heldIndex) => _held[heldIndex].SetException(new HttpRequestException("name lookup failed"));
}
