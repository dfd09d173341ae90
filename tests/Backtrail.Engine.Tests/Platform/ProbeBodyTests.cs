using System.Net;
using System.Net.Sockets;
using Backtrail.Engine.Platform;

namespace Backtrail.Engine.Tests.Platform;

/// <summary>The web client reads the status and headers of an answer and never its body.</summary>
public sealed class ProbeBodyTests
{
    [Fact]
    public async Task An_endless_body_is_never_downloaded()
    {
        // Regression: the probe downloaded and kept the whole body (a 200 MB answer took the process to 3 GB).
        int port;
        using (var free = new TcpListener(IPAddress.Loopback, 0))
        {
            free.Start();
            port = ((IPEndPoint)free.LocalEndpoint).Port;
        }

        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        long sent = 0;
        var serving = Task.Run(async () =>
        {
            var context = await server.GetContextAsync();
            context.Response.StatusCode = 200;
            context.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            try
            {
                // Far more than a probe could ever need: stop only when the client hangs up.
                while (sent < (1L << 30))
                {
                    await context.Response.OutputStream.WriteAsync(chunk);
                    sent += chunk.Length;
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client hung up: what we want.
            }
        });

        var (status, body) = await new HttpWebClient().GetAsync($"http://127.0.0.1:{port}/", CancellationToken.None);

        Assert.Equal(200, status);
        Assert.Equal("", body);
        await serving.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(sent < (1L << 30), $"the client hung up rather than read on ({sent >> 20} MB sent)");
    }
}
