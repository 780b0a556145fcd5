/*
 * Serves HTTP requests to a test's handler on a free loopback port. A background loop accepts
 * requests, counts them and starts the handler for each without waiting for it. One cancellation
 * source ends everything: it stops the listener, which breaks the loop's pending accept, and its
 * token reaches the handlers.
 */
using System.Net;
using System.Net.Sockets;

namespace Halvorn.Engine.Tests.Networking;

/// <summary>
/// An HTTP server on 127.0.0.1 for one test. Each request goes to the handler on the thread pool. It stops
/// on dispose, and on its own after half a minute so a forgotten server cannot outlive the run.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    private readonly Task _loop;
    private int _hits;

    public LocalHttpServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        HttpListener? listener = null;
        // Another process can take the port between FreePort and Start. Attempts 0 to 4 then retry
        // with a new port, and a sixth failure is thrown to the test.
        for (int attempt = 0; listener == null; attempt++)
        {
            int port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { l.Start(); listener = l; BaseUrl = $"http://127.0.0.1:{port}"; }
            catch (HttpListenerException) when (attempt < 5) { l.Close(); }
        }
        _listener = listener;
        _stop.Token.Register(() => { try { _listener.Stop(); } catch (ObjectDisposedException) { } });
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; } // stopped
                // Counted before the handler runs, so failed or unfinished requests are included.
                Interlocked.Increment(ref _hits);
                _ = Task.Run(async () =>
                {
                    try { await handler(ctx, _stop.Token); }
                    catch (Exception) { /* the client gave up or the test ended */ }
                    finally { try { ctx.Response.Close(); } catch (Exception) { } }
                });
            }
        });
    }

    public string BaseUrl { get; } = "";
    public int Hits => Volatile.Read(ref _hits);

    public static int FreePort()
    {
        // Port 0 asks the system to pick an unused port, which is free again after Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerContext ctx, int status, byte[] body, string contentType = "text/plain; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        // Cancelling first releases handlers that wait on the token. The source is disposed last
        // because the loop still reads it.
        _stop.Cancel();
        try { _listener.Close(); } catch (ObjectDisposedException) { }
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
