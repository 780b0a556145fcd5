/*
 * Checks web requests from sending to completion against a local server whose handler offers a
 * greeting, an echo, an endless wait and a 404 for other paths. A transfer runs on a worker, but
 * its result is published on the main thread in the next host frame; Run checks both halves of
 * that for most tests. Failures such as timeouts, aborts and missing files are expected as result
 * values and not as exceptions. Dispose stops the server first, which ends any handler still
 * hanging.
 */
using System.Net;
using System.Text;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Networking;

public class WebRequestTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host;
    private readonly LocalHttpServer _server;

    public WebRequestTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data.Path, AssetsDirectory = _data.Path });
        _server = new LocalHttpServer(Handle);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        _data.Dispose();
    }

    private static async Task Handle(HttpListenerContext ctx, CancellationToken stop)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        switch (path)
        {
            case "/hello":
                ctx.Response.AddHeader("X-Served-By", "test");
                // The body starts with a byte order mark, which Text must strip: the test expects
                // plain "hello wörld".
                await LocalHttpServer.Reply(ctx, 200, Encoding.UTF8.GetBytes("\uFEFFhello wörld"));
                break;
            case "/echo":
            {
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // Method, content type, key header and body are joined with bars, so one string
                // comparison checks them together. A missing header becomes an empty field.
                var text = $"{ctx.Request.HttpMethod}|{ctx.Request.ContentType}|{ctx.Request.Headers["X-Api-Key"]}|{body}";
                await LocalHttpServer.Reply(ctx, 200, Encoding.UTF8.GetBytes(text));
                break;
            }
            case "/hang":
                // Waits until the server is stopped, so a request to this path can end early only
                // through the client's own timeout or abort.
                await Task.Delay(Timeout.Infinite, stop);
                break;
            default:
                await LocalHttpServer.Reply(ctx, 404, Encoding.UTF8.GetBytes("no such file"));
                break;
        }
    }

    /// <summary>Sends, waits for the worker (not the frame), and checks that only the next frame finishes it.</summary>
    private WebRequest Run(WebRequest request)
    {
        var op = request.SendWebRequest();
        Assert.True(op.WaitForWorker(TimeSpan.FromSeconds(20)), "the transfer did not finish");
        Assert.False(op.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        _host.Step();
        Assert.True(op.IsDone);
        return request;
    }

    [Fact]
    public void Get_completes_on_a_later_frame_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        using var request = WebRequest.Get(_server.BaseUrl + "/hello");
        var op = request.SendWebRequest();
        int calledOn = -1, calls = 0;
        // Subscribing after sending misses nothing, because the event is raised from Step. The
        // count is therefore still 0 once the worker has finished, and the callback's thread is
        // the one that calls Step.
        op.Completed += _ => { calledOn = Environment.CurrentManagedThreadId; calls++; };
        Assert.True(op.WaitForWorker(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal((1, mainThread), (calls, calledOn));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello wörld", request.Text);
        // The server sent "X-Served-By", so finding it in lower case shows that header names
        // ignore case.
        Assert.Equal("test", request.GetResponseHeader("x-served-by"));
        Assert.Null(request.Error);
    }

    [Fact]
    public void Post_sends_body_content_type_and_headers()
    {
        using var text = WebRequest.Post(_server.BaseUrl + "/echo", "{\"a\":1}", "application/json");
        text.SetRequestHeader("X-Api-Key", "k-123");
        Assert.Equal("POST|application/json|k-123|{\"a\":1}", Run(text).Text);

        using var bytes = WebRequest.Post(_server.BaseUrl + "/echo", Encoding.UTF8.GetBytes("raw"), "application/octet-stream");
        // No key header was set on this request, hence the empty field between the two bars.
        Assert.Equal("POST|application/octet-stream||raw", Run(bytes).Text);
    }

    [Fact]
    public void A_missing_page_is_a_protocol_error_with_its_body()
    {
        // An HTTP error status still counts as an answer, so the code and the body stay readable
        // beside the error text.
        using var request = Run(WebRequest.Get(_server.BaseUrl + "/absent"));
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error);
        Assert.Equal("no such file", request.Text);
    }

    [Fact]
    public void Timeout_abort_and_refused_connections_are_connection_errors()
    {
        using var slow = WebRequest.Get(_server.BaseUrl + "/hang");
        // Far below the 20 seconds that Run waits, so the request's own limit ends the transfer
        // and not the test's.
        slow.TimeoutMilliseconds = 150;
        Run(slow);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));

        using var aborted = WebRequest.Get(_server.BaseUrl + "/hang");
        var op = aborted.SendWebRequest();
        // Aborting ends the worker's part, but the request still needs a frame before its result
        // and error can be read.
        aborted.Abort();
        Assert.True(op.WaitForWorker(TimeSpan.FromSeconds(20)));
        _host.Step();
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.Result, aborted.Error));

        // Nothing listens on the port that FreePort has just released, so the connection is
        // refused. The wording of that error depends on the system, so it is merely required not
        // to be empty.
        using var refused = Run(WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    [Fact]
    public void File_addresses_are_read_and_a_missing_file_fails()
    {
        // The space in the name becomes %20 in the file address, so the request has to decode the
        // path before opening it.
        var file = Path.Combine(_data.Path, "month settings.js");
        File.WriteAllText(file, "{\"x\":1}");
        using var found = Run(WebRequest.Get(new Uri(file).AbsoluteUri));
        Assert.Equal(WebRequestResult.Success, found.Result);
        Assert.Equal("{\"x\":1}", found.Text);

        using var missing = Run(WebRequest.Get(new Uri(Path.Combine(_data.Path, "none.js")).AbsoluteUri));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);

        // A scheme that the request can't handle must also finish as a connection error instead of
        // throwing when sent.
        using var odd = Run(WebRequest.Get("gopher://example.com/"));
        Assert.Equal(WebRequestResult.ConnectionError, odd.Result);
    }

    [Fact]
    public void Descriptions_for_logs_mask_secrets()
    {
        // This request is never sent; its text form is all that is checked. The api_key value in
        // the query and both secret headers must be hidden, while harmless parts such as timespan
        // and Accept stay readable.
        using var request = WebRequest.Post("https://telemetry.example/v2/track?api_key=abc&timespan=PT1H", "{}", "application/json");
        request.SetRequestHeader("Authorization", "Bearer s3cr3t");
        request.SetRequestHeader("x-api-key", "k-123");
        request.SetRequestHeader("Accept", "application/json");
        var text = request.ToString();
        Assert.DoesNotContain("s3cr3t", text);
        Assert.DoesNotContain("k-123", text);
        Assert.DoesNotContain("abc", text);
        Assert.Contains("timespan=PT1H", text);
        Assert.Contains("Accept: application/json", text);
    }
}
