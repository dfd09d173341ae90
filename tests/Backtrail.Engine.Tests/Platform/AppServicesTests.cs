/*
 * Exercises the engine's app services on a headless host: opening addresses, web requests, volume
 * and focus. Make builds an engine on an empty scene, a host that advances frames only when told
 * to, and a fake web client whose answer a test swaps through Respond before it calls Get.
 * Requests complete while the host steps, so the request tests step first and then read IsDone and
 * Error. Each test disposes the engine it was given.
 */
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Platform;

namespace Backtrail.Engine.Tests.Platform;

public class AppServicesTests
{
    private sealed class FakeWeb : IWebClient
    {
        /// <summary>
        /// Looked up at each call, so a test can change the answer after the engine has been built
        /// round this client.
        /// </summary>
        public Func<string, (int, string)> Respond = _ => (200, "ok");

        /// <summary>
        /// Respond runs inside the call: its value comes back as a task already completed, and an
        /// exception it throws leaves GetAsync directly instead of arriving in a faulted task.
        /// </summary>
        public Task<(int Status, string Body)> GetAsync(string url, CancellationToken cancel) => Task.FromResult(Respond(url));
    }

    /// <summary>
    /// The caller owns the engine and must dispose it. Scene 0 goes into the table before Start
    /// names it.
    /// </summary>
    private static (GameEngine, HeadlessHost, FakeWeb) Make()
    {
        var web = new FakeWeb();
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Web = web });
        engine.Scenes.Table.Add(0, "empty", _ => { });
        engine.Start(0);
        return (engine, new HeadlessHost(engine), web);
    }

    [Theory]
    [InlineData("https://example.org/store", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var (engine, _, _) = Make();
        using (engine)
        {
            Assert.Equal(opened, engine.App.OpenUrl(url));
            // The count is checked beside the result, so an address that is refused but still
            // recorded fails too.
            Assert.Equal(opened ? 1 : 0, engine.App.OpenedUrls.Count);
        }
    }

    /// <summary>
    /// An accepted address keeps ?, = and &amp; while $ ( ) ' ; ! and * become percent codes: $ is
    /// hex 24, ( is 28 and ) is 29, so a$(reboot) is handed over as a%24%28reboot%29. A null
    /// handedOver stands for a refusal of the whole address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store?id=5&ref=menu", "https://example.org/store?id=5&ref=menu")]
    [InlineData("https://example.org/a$(reboot)", "https://example.org/a%24%28reboot%29")]
    [InlineData("https://example.org/it's;x!*", "https://example.org/it%27s%3Bx%21%2A")]
    [InlineData("https://example.org/a`id`", null)]
    [InlineData("https://example.org/a b", null)]
    [InlineData("https://example.org/a\"b", null)]
    [InlineData("https://example.org/a|b", null)]
    [InlineData("https://example.org/\nx", null)]
    [InlineData("https://exämple.org/", null)]
    public void Shell_characters_in_an_address_cannot_reach_the_opener(string url, string? handedOver)
    {
        // Regression guard: the opener may itself be a script, so what a shell would read is encoded or refused.
        var (engine, _, _) = Make();
        using (engine)
        {
            Assert.Equal(handedOver != null, engine.App.OpenUrl(url));
            if (handedOver != null)
            {
                Assert.Equal(handedOver, Assert.Single(engine.App.OpenedUrls));
                // The log must show the encoded form, the one handed over, not the address as
                // asked for.
                Assert.Contains(engine.Log.Texts, t => t.Contains(handedOver, StringComparison.Ordinal));
            }
            else
            {
                Assert.Empty(engine.App.OpenedUrls);
                Assert.Contains(engine.Log.Lines, l => l.Level == Backtrail.Engine.Diagnostics.LogLevel.Warning && l.Text.StartsWith("refused to open", StringComparison.Ordinal));
            }
        }
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(503, "HTTP 503")]
    public void Get_completes_on_the_main_thread_with_an_error_text_empty_on_success(int status, string error)
    {
        var (engine, host, web) = Make();
        using (engine)
        {
            web.Respond = _ => (status, "body");
            int mainThread = Environment.CurrentManagedThreadId;
            // No managed thread has the id -1, so a callback that never ran fails the comparison
            // below.
            int completedOn = -1;
            var request = engine.App.Get("https://probe.example/", r => completedOn = Environment.CurrentManagedThreadId);

            // The condition steps the host itself, on this thread, because completion needs a
            // frame to run; the ten seconds only bound a hang.
            Assert.True(SpinWait.SpinUntil(() => { host.Step(); return request.IsDone; }, TimeSpan.FromSeconds(10)));
            Assert.Equal(error, request.Error);
            Assert.Equal(mainThread, completedOn);
        }
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(404, "HTTP 404")]
    [InlineData(0, "no route to host")] // the client throws
    public void A_client_that_answers_at_once_completes_at_the_start_of_the_next_frame(int status, string error)
    {
        var (engine, host, web) = Make();
        using (engine)
        {
            // Status 0 is this test's mark for a client that throws; the exception's message is
            // then the expected error.
            web.Respond = _ => status == 0 ? throw new HttpRequestException("no route to host") : (status, "");
            host.Step();
            var request = engine.App.Get("http://probe.example/");
            Assert.False(request.IsDone, "completion waits for the main thread's next frame");

            host.Step();
            Assert.True(request.IsDone, "a client that answered at once completes in the very next frame, every run");
            Assert.Equal(error, request.Error);
        }
    }

    [Fact]
    public void Get_reports_a_network_failure_as_an_error_text()
    {
        var (engine, host, web) = Make();
        using (engine)
        {
            web.Respond = _ => throw new HttpRequestException("no route to host");
            var request = engine.App.Get("https://probe.example/");
            Assert.True(SpinWait.SpinUntil(() => { host.Step(); return request.IsDone; }, TimeSpan.FromSeconds(10)));
            Assert.Equal("no route to host", request.Error);
        }
    }

    [Fact]
    public void Volume_is_kept_within_zero_and_one()
    {
        var (engine, _, _) = Make();
        using (engine)
        {
            engine.App.Volume = 3f;
            Assert.Equal(1f, engine.App.Volume);
            // NaN compares false with both bounds and passes through an ordinary clamp, so it
            // needs its own case; it must end as silence.
            engine.App.Volume = float.NaN;
            Assert.Equal(0f, engine.App.Volume);
        }
    }

    [Fact]
    public void A_focus_change_is_raised_once_per_change_and_headless_runs_keep_focus()
    {
        var (engine, host, _) = Make();
        using var _e = engine;
        var changes = new List<bool>();
        engine.App.FocusChanged += changes.Add;
        host.RunFrames(3);
        Assert.True(engine.App.HasFocus);
        engine.App.HasFocus = true;
        engine.App.HasFocus = false;
        engine.App.HasFocus = false;
        engine.App.HasFocus = true;
        // Four assignments raise two events: the first true matches the focus already held, and
        // the second false repeats the one before it.
        Assert.Equal(new[] { false, true }, changes);
    }
}
