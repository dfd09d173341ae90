/*
 * Checks how screenshots are named, requested and reported, with the test playing the host that
 * writes the picture. NextPath turns a time into a path, and the outcome is reported through Saved
 * or Failed; a request or a key press becomes Pending when a frame is stepped.
 */
using Backtrail.Engine.Input;
using Backtrail.Engine.Platform;

namespace Backtrail.Engine.Tests.Platform;

public sealed class ScreenshotsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "backtrail-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The request test never creates the folder itself, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Regression: every run's first F12 screenshot overwrote the previous run's.</summary>
    [Fact]
    public void Each_screenshot_gets_a_new_file_named_by_date_and_time_even_within_one_second()
    {
        using var t = new TestEngine();
        var shots = Screenshots.Of(t.Engine);
        shots.Folder = _folder;
        // WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(_folder);
        var at = new DateTime(2026, 12, 25, 18, 30, 5);

        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The same moment is passed each round, so only the suffix can tell the names apart:
            // none, then -2, then -3.
            string path = shots.NextPath(at);
            File.WriteAllBytes(path, new byte[] { 1 }); // as the host would
            shots.Saved(path);
            names.Add(Path.GetFileName(path));
        }

        Assert.Equal(new[] { "backtrail-2026-12-25_18-30-05.png", "backtrail-2026-12-25_18-30-05-2.png", "backtrail-2026-12-25_18-30-05-3.png" }, names);
        Assert.Equal(3, shots.SavedCount);
        Assert.Equal(Path.Combine(_folder, names[^1]), shots.LastPath);
        Assert.Equal(_folder, Path.GetDirectoryName(shots.NextPath(at.AddSeconds(1))));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_request_or_the_key_asks_for_one_only_when_there_is_a_folder(bool withFolder, bool pending)
    {
        using var t = new TestEngine();
        var shots = Screenshots.Of(t.Engine);
        shots.Folder = withFolder ? _folder : null;
        t.Host.Step();
        Assert.False(shots.Pending);

        t.Engine.App.RequestScreenshot();
        t.Host.Step();
        Assert.Equal(pending, shots.Pending);
        Assert.False(t.Engine.App.ScreenshotRequested, "the request is taken up");
        // Ends the pending state, so that the key press below is judged on its own.
        shots.Failed("disk full");

        shots.Key = Key.F12;
        t.Engine.Input.SetKey(Key.F12, true);
        t.Host.Step();
        Assert.Equal(pending, shots.Pending);

        shots.Failed("disk full");
        Assert.False(shots.Pending);
        Assert.Equal(0, shots.SavedCount);
        // Failed logs at each call, even with nothing pending, so both rows count two lines.
        Assert.Equal(2, t.Log.Texts.Count(l => l.Contains("screenshot not saved: disk full")));
    }
}
