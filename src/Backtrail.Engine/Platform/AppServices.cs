using System.Diagnostics;

namespace Backtrail.Engine.Platform;

/// <summary>A finished or running web request. <see cref="Error"/> is empty on success.</summary>
public sealed class WebRequest
{
    internal WebRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>True once the request has completed, well or badly. Set on the main thread.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Empty on success, otherwise why it failed.</summary>
    public string Error { get; internal set; } = "";

    /// <summary>HTTP status code, 0 when no response arrived.</summary>
    public int StatusCode { get; internal set; }

    public string Body { get; internal set; } = "";
}

/// <summary>Performs HTTP GET requests; swapped for a fake in tests.</summary>
public interface IWebClient
{
    /// <summary>
    /// Sends a GET. Completes with status code and body, or fails on a network failure. Called on the main thread:
    /// return at once and do the network work elsewhere.
    /// </summary>
    Task<(int Status, string Body)> GetAsync(string url, CancellationToken cancel);
}

/// <summary>
/// The real web client on HttpClient, with a short timeout. Only the status line and headers are read: the
/// body is never looked at, so it is not downloaded (disposing the response drops the connection).
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    // Runs on the thread pool, so that the caller (the main thread) never waits on name lookup or connecting.
    public Task<(int Status, string Body)> GetAsync(string url, CancellationToken cancel) => Task.Run(() => Send(url, cancel), cancel);

    private static async Task<(int Status, string Body)> Send(string url, CancellationToken cancel)
    {
        using var response = await Shared.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        return ((int)response.StatusCode, "");
    }

    // Made by the first request, on the thread pool: making it with the engine cost a launch 7 to 18 ms of the
    // network library's first use on the main thread, before the window opened.
    private static class Shared
    {
        public static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };
    }
}

/// <summary>
/// Application services the game calls: quit, open a web address, frame-rate and screen settings,
/// the global audio volume and web GET requests. Main thread.
/// </summary>
public sealed class AppServices
{
    private readonly GameEngine _engine;
    private readonly IWebClient _web;
    private float _volume = 1f;

    internal AppServices(GameEngine engine, IWebClient web)
    {
        _engine = engine;
        _web = web;
    }

    /// <summary>Target frame rate; 0 or less means uncapped. Hosts apply it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical synchronisation count; 0 is off. Hosts apply it.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>
    /// The player's ceiling on the frame rate, in frames per second; 0 or less sets none. Hosts run at the lower
    /// of this and <see cref="TargetFrameRate"/> (see <see cref="EffectiveFrameRate"/>).
    /// </summary>
    public int FrameRateCeiling { get; set; }

    /// <summary>The player's choice to keep vertical sync on whatever the game asks for; false leaves it to <see cref="VSyncCount"/>.</summary>
    public bool ForceVSync { get; set; }

    /// <summary>The frame rate a host runs at: the game's request under the player's ceiling; 0 is uncapped.</summary>
    public int EffectiveFrameRate => LowerCap(TargetFrameRate, FrameRateCeiling);

    /// <summary>The vertical-sync count a host applies: the game's, or 1 while the player forces it and the game asks for none.</summary>
    public int EffectiveVSyncCount => ForceVSync && VSyncCount <= 0 ? 1 : Math.Max(0, VSyncCount);

    /// <summary>The lower of two frame-rate caps, where 0 or less means no cap.</summary>
    public static int LowerCap(int a, int b) => a <= 0 ? Math.Max(0, b) : b <= 0 ? a : Math.Min(a, b);

    /// <summary>True while the window should cover the screen; hosts follow changes and write back a toggle of their own (F11).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The windowed size asked for, in pixels; 0 leaves the window as it is. Hosts apply a change once.</summary>
    public (int Width, int Height) WindowSize { get; set; }

    /// <summary>Master volume of the player, 0 to 1, under the global <see cref="Volume"/>.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume of sound effects (every source that is not music), 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>What a source plays at after the global volume and the player's mix: hosts call it for every voice.</summary>
    public float Mix(float sourceVolume, bool music) => sourceVolume * _volume * _master * (music ? 1f : _effects);

    private float _master = 1f;
    private float _effects = 1f;

    /// <summary>Asks the host to write a screenshot at the end of this frame (the desktop host names it by the time).</summary>
    public void RequestScreenshot() => ScreenshotRequested = true;

    /// <summary>True from <see cref="RequestScreenshot"/> until a host takes the request with <see cref="TakeScreenshotRequest"/>.</summary>
    public bool ScreenshotRequested { get; private set; }

    /// <summary>Returns whether a screenshot was asked for and clears the request.</summary>
    public bool TakeScreenshotRequest()
    {
        bool asked = ScreenshotRequested;
        ScreenshotRequested = false;
        return asked;
    }

    /// <summary>True keeps the screen from sleeping while the game runs.</summary>
    public bool NeverSleep { get; set; }

    /// <summary>Global audio volume, 0 to 1; multiplies every audio source.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private bool _hasFocus = true;

    /// <summary>
    /// True while the game's window is in the foreground and focused (always true headless). Hosts set it once a
    /// frame; a change raises <see cref="FocusChanged"/> on the main thread, inside the setter.
    /// </summary>
    public bool HasFocus
    {
        get => _hasFocus;
        set
        {
            if (_hasFocus == value)
                return;
            _hasFocus = value;
            FocusChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value when <see cref="HasFocus"/> changes. Main thread.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Addresses opened so far, in order (hosts and tests read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false (headless runs, tests) addresses are recorded but no browser is started.</summary>
    public bool LaunchBrowser { get; set; }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void Quit()
    {
        _engine.Log.Info("quit requested");
        _engine.QuitRequested = true;
        // Quitting is one of the moments worth a save attempt even while failed saves are waiting to retry.
        _engine.Preferences.SaveIfChanged();
    }

    /// <summary>
    /// Opens an http or https address in the user's browser: the platform's opener is started directly, without
    /// a shell, with the address as its one argument (see <see cref="TrySafeAddress"/>). Anything else is refused
    /// with a log line. Each open is logged. Returns whether it was accepted.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!TrySafeAddress(url, out string address, out string why))
        {
            _engine.Log.Warning($"refused to open '{url}': {why}");
            return false;
        }

        OpenedUrls.Add(address);
        _engine.Log.Info(LaunchBrowser ? $"opening {address} in the browser" : $"would open {address} (no browser in this run)");
        if (!LaunchBrowser)
            return true;
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "rundll32";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            }

            start.ArgumentList.Add(address);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _engine.Log.Warning($"could not open {address}: {e.Message}");
        }

        return true;
    }

    // Characters a URI may hold that mean something to a shell; an opener that is itself a script then cannot
    // be misled by them. Percent-encoded, they name the same resource.
    private const string ShellMeaningful = "$'()!*;";

    // Characters the URI syntax allows nowhere: an address holding one is refused rather than guessed at.
    private const string NeverInAUri = "\"<>\\^`{|}";

    /// <summary>
    /// The form of <paramref name="url"/> handed to the opener: an absolute http or https address of printable
    /// ASCII only, with the shell's special characters that a URI allows percent-encoded. False, with the reason
    /// in <paramref name="why"/>, for anything else (other schemes, spaces, control characters, quotes, backticks).
    /// </summary>
    public static bool TrySafeAddress(string url, out string address, out string why)
    {
        address = "";
        foreach (char c in url ?? "")
        {
            if (c <= ' ' || c >= 0x7F)
            {
                why = "it holds spaces, control or non-ASCII characters";
                return false;
            }

            if (NeverInAUri.Contains(c))
            {
                why = $"'{c}' is not allowed in a web address";
                return false;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            why = "only http and https addresses are opened";
            return false;
        }

        var text = new System.Text.StringBuilder(uri.AbsoluteUri.Length + 8);
        foreach (char c in uri.AbsoluteUri)
            if (ShellMeaningful.Contains(c))
                text.Append('%').Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else
                text.Append(c);
        address = text.ToString();
        why = "";
        return true;
    }

    /// <summary>
    /// Starts a GET request in the background. The returned request completes on the main thread
    /// (at the start of a frame), with <see cref="WebRequest.Error"/> empty on success.
    /// </summary>
    public WebRequest Get(string url, Action<WebRequest>? completed = null)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Error = $"not an http or https address: '{url}'";
            request.IsDone = true;
            completed?.Invoke(request);
            return request;
        }

        // The client is asked on this thread and its answer is handed back here through the main-thread queue.
        // A client that answers at once (a test's fake) therefore completes at the start of the next frame, every time;
        // the real client does its work on the thread pool.
        Task<(int Status, string Body)> response;
        try
        {
            response = _web.GetAsync(url, CancellationToken.None);
        }
        catch (Exception e)
        {
            response = Task.FromException<(int, string)>(e);
        }

        response.ContinueWith(
            t =>
            {
                int status = 0;
                string body = "";
                string error;
                if (t.IsCompletedSuccessfully)
                {
#pragma warning disable RS0030 // the task has completed: reading its result cannot block
                    (status, body) = t.Result;
#pragma warning restore RS0030
                    error = status is >= 200 and < 300 ? "" : $"HTTP {status}";
                }
                else
                {
                    var e = t.Exception?.GetBaseException();
                    error = e == null ? "request cancelled" : e.Message.Length > 0 ? e.Message : e.GetType().Name;
                }

                _engine.RunOnMainThread(() =>
                {
                    request.StatusCode = status;
                    request.Body = body;
                    request.Error = error;
                    request.IsDone = true;
                    completed?.Invoke(request);
                });
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return request;
    }
}
