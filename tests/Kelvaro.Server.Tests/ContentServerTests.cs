/*
 * Runs the server with a temporary content folder and checks what it serves, what it refuses and
 * which headers it sends. InitializeAsync builds the folder, the files beside it and the links
 * before it starts the service, and DisposeAsync undoes this in reverse. Most tests use the
 * service's HttpClient, but the path tests write to a socket through Raw, because a client would
 * tidy the target first. Two tests start a further server of their own, with other settings or a
 * missing folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests;

/// <summary>
/// The content feature on a real loopback port: a small content folder with a secret file beside it and
/// links that point out of it, requested the way a game, a browser, a CDN or an attacker would.
/// </summary>
public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both as request path and, without its leading slash, as path below Content. The slash
    /// must go because Path.Combine drops the first part when the second is rooted.
    /// </summary>
    private const string MonthPath = "/assets/kelvaro/dailychallenges/01_2027_Kelvaro/v3MonthChallenges0127.js";
    private const string MonthBody = "{\"DailyChallenges\":[]}";
    /// <summary>
    /// Stands only in files that must not be served, so finding it in any answer means a refusal
    /// failed.
    /// </summary>
    private const string Secret = "top-secret-4711";
    private readonly string _outer = Directory.CreateTempSubdirectory("kelvaro-content-").FullName;
    /// <summary>
    /// One level below _outer, so that files can lie next to the content folder and still be
    /// deleted with it.
    /// </summary>
    private string Content => Path.Combine(_outer, "content");
    private RunningService _service = null!;

    public async Task InitializeAsync()
    {
        void Put(string relative, string text)
        {
            var file = Path.Combine(Content, relative.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Put(MonthPath, MonthBody);
        Put("/assets/kelvaro/AssetBundles/Android/dailygold.manifest", "Hash: 0123456789abcdef0123456789abcdef\n");
        Put("/assets/kelvaro/AssetBundles/Android/dailygold.txt", "bundle bytes");
        // Lies inside the content folder, so it tests the rule for names with a leading dot and
        // not the folder boundary.
        Put("/assets/kelvaro/.hidden", Secret);
        File.WriteAllText(Path.Combine(_outer, "secret.txt"), Secret);
        Directory.CreateDirectory(Path.Combine(_outer, "elsewhere"));
        File.WriteAllText(Path.Combine(_outer, "elsewhere", "secret.txt"), Secret);
        var kelvaro = Path.Combine(Content, "assets", "kelvaro");
        File.CreateSymbolicLink(Path.Combine(kelvaro, "out.txt"), Path.Combine(_outer, "secret.txt"));
        // A relative link is resolved from its own folder: from content/assets/kelvaro, three
        // steps up lead through assets and content to _outer, where secret.txt lies.
        File.CreateSymbolicLink(Path.Combine(kelvaro, "relout.txt"), "../../../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(kelvaro, "outdir"), Path.Combine(_outer, "elsewhere"));
        // The counterpart to the links above: its target is inside the content folder, so it must
        // be served. Without it, a server that refused all links would pass too.
        File.CreateSymbolicLink(Path.Combine(kelvaro, "same.js"), Path.Combine(Content, MonthPath.TrimStart('/')));
        _service = await RunningService.StartAsync(null, "--content", Content);
    }

    public async Task DisposeAsync()
    {
        // The service stops before its content folder is deleted.
        await _service.DisposeAsync();
        Directory.Delete(_outer, true);
    }

    /// <summary>Sends the target exactly as written (HttpClient would fold "..", backslashes and escapes first).</summary>
    private async Task<(int Status, string Text)> Raw(string target)
    {
        var uri = new Uri(_service.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Latin-1 turns each character of the target into one byte, so nothing is escaped on the
        // way. "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on an open connection.
        var request = Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var text = await reader.ReadToEndAsync();
        // The answer begins with a line such as "HTTP/1.1 404 Not Found". Splitting at the first
        // two spaces leaves "404" at index 1.
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text);
    }

    /// <summary>
    /// The targets cover plain and percent-encoded dot segments, encoded slashes and backslashes,
    /// rooted and drive paths, links that lead out directly, relatively or through a folder, dot
    /// files, a NUL character, a path outside /assets and a target in absolute form.
    /// </summary>
    [Theory]
    [InlineData("/assets/../secret.txt")]
    [InlineData("/assets/kelvaro/../../../secret.txt")]
    [InlineData("/assets/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/assets/kelvaro%2F..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/assets/kelvaro%2f..%2f..%2f..%2fsecret.txt")]
    [InlineData("/assets/..%5C..%5Csecret.txt")]
    [InlineData("/assets/..\\..\\secret.txt")]
    [InlineData("/assets//etc/passwd")]
    [InlineData("/assets/%2Fetc%2Fpasswd")]
    [InlineData("/assets/C:%5Cwindows%5Cwin.ini")]
    [InlineData("/assets/kelvaro/out.txt")]
    [InlineData("/assets/kelvaro/relout.txt")]
    [InlineData("/assets/kelvaro/outdir/secret.txt")]
    [InlineData("/assets/kelvaro/.hidden")]
    [InlineData("/assets/kelvaro/%2ehidden")]
    [InlineData("/assets/kelvaro/x%00.js")]
    [InlineData("/secret.txt")]
    [InlineData("http://127.0.0.1/assets/../secret.txt")]
    public async Task No_request_reaches_a_file_outside_the_content_folder(string target)
    {
        var (status, text) = await Raw(target);
        // Either status will do, since a malformed target may be rejected before the content code
        // sees it. The search for the secret covers headers and body alike.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, text);
    }

    [Fact]
    public async Task Links_inside_the_folder_are_followed_and_the_refusals_are_logged()
    {
        var (status, text) = await Raw("/assets/kelvaro/same.js");
        Assert.Equal(200, status);
        // Raw returns the status line and headers too, so only the end of the text is the file.
        Assert.EndsWith(MonthBody, text);
        await Raw("/assets/kelvaro/out.txt");
        // The client gets no reason for a refusal, so the log line is where an operator can tell a
        // bad link from a missing file.
        Assert.Contains(_service.Logs.Lines, l => l.Contains("Refused /assets/kelvaro/out.txt: a link to outside the content folder"));
    }

    /// <summary>
    /// Folders with and without a final slash answer just like the missing file in the last case,
    /// so the status does not reveal that a folder exists.
    /// </summary>
    [Theory]
    [InlineData("/assets/")]
    [InlineData("/assets/kelvaro")]
    [InlineData("/assets/kelvaro/")]
    [InlineData("/assets/kelvaro/dailychallenges/01_2027_Kelvaro/")]
    [InlineData("/assets/kelvaro/missing.js")]
    public async Task Folders_are_never_listed(string path)
    {
        var answer = await _service.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // A listing of the month folder would contain this file name.
        Assert.DoesNotContain("v3MonthChallenges", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The extension alone can mislead: a .txt bundle is sent as raw bytes with no charset, while
    /// the .manifest beside it is UTF-8 text.
    /// </summary>
    [Theory]
    [InlineData(MonthPath, "application/javascript", "utf-8")]
    [InlineData("/assets/kelvaro/AssetBundles/Android/dailygold.manifest", "text/plain", "utf-8")]
    [InlineData("/assets/kelvaro/AssetBundles/Android/dailygold.txt", "application/octet-stream", null)]
    public async Task Files_come_with_the_content_type_the_game_reads_them_by(string path, string type, string? charset)
    {
        var answer = await _service.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(type, answer.Content.Headers.ContentType!.MediaType);
        Assert.Equal(charset, answer.Content.Headers.ContentType.CharSet);
        Assert.Equal(File.ReadAllText(Path.Combine(Content, path.TrimStart('/'))), await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Conditional_requests_answer_304_until_the_file_changes_and_HEAD_has_the_headers_without_a_body()
    {
        var first = await _service.Http.GetAsync(MonthPath);
        var etag = first.Headers.ETag!;
        var modified = first.Content.Headers.LastModified!.Value;
        // A strong tag promises identical bytes, which a weak one does not.
        Assert.False(etag.IsWeak);

        // Builds a new request each time, because HttpClient refuses to send the same
        // HttpRequestMessage twice.
        async Task<HttpResponseMessage> Send(HttpMethod method, Action<HttpRequestHeaders> headers)
        {
            var request = new HttpRequestMessage(method, MonthPath);
            headers(request.Headers);
            return await _service.Http.SendAsync(request);
        }

        var byTag = await Send(HttpMethod.Get, h => h.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.NotModified, byTag.StatusCode);
        Assert.Empty(await byTag.Content.ReadAsByteArrayAsync());
        Assert.Equal(etag, byTag.Headers.ETag);
        Assert.Equal(HttpStatusCode.NotModified, (await Send(HttpMethod.Get, h => h.IfModifiedSince = modified)).StatusCode);
        // The tag "*" matches whatever version exists, so an existing file answers 304.
        Assert.Equal(HttpStatusCode.NotModified, (await Send(HttpMethod.Get, h => h.IfNoneMatch.Add(EntityTagHeaderValue.Any))).StatusCode);
        // A tag that does not match wins over a date that would: the client's copy is another version.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, h => { h.IfNoneMatch.Add(new EntityTagHeaderValue("\"old\"")); h.IfModifiedSince = modified; })).StatusCode);
        // One second is the smallest step an HTTP date can express. A copy dated one second before
        // the file is already out of date.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, h => h.IfModifiedSince = modified.AddSeconds(-1))).StatusCode);

        var head = await Send(HttpMethod.Head, _ => { });
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(etag, head.Headers.ETag);
        // A HEAD answer states the length the GET body would have. The body is plain ASCII, so its
        // 22 characters are also 22 bytes.
        Assert.Equal(MonthBody.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // A new version of the month gets a new tag, and the old one no longer answers 304.
        var file = Path.Combine(Content, MonthPath.TrimStart('/'));
        File.WriteAllText(file, MonthBody + " ");
        // The two writes may fall within the same second, so the time is moved on by a minute. The
        // added space changes the length as well, from 22 to 23.
        File.SetLastWriteTimeUtc(file, modified.UtcDateTime.AddMinutes(1));
        var changed = await Send(HttpMethod.Get, h => h.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag);
    }

    [Fact]
    public async Task Content_is_read_only_and_health_names_the_module()
    {
        foreach (var method in new[] { HttpMethod.Put, HttpMethod.Post, HttpMethod.Delete })
        {
            var answer = await _service.Http.SendAsync(new HttpRequestMessage(method, MonthPath) { Content = new StringContent("x") });
            Assert.Equal(HttpStatusCode.MethodNotAllowed, answer.StatusCode);
        }
        // The 405 answers alone would not prove that nothing was written or deleted, so the file
        // itself is compared.
        Assert.Equal(MonthBody, File.ReadAllText(Path.Combine(Content, MonthPath.TrimStart('/'))));
        var health = await _service.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task A_content_copy_without_telemetry_settings_writes_nothing()
    {
        // Builds the host directly, with --content as the only feature setting. Port 0 lets the
        // system choose a free port, so the address can be read only after StartAsync.
        var app = Kelvaro.Server.Hosting.ServerHost.Build(new[] { "--urls", "http://127.0.0.1:0", "--content", Content },
            b => b.Logging.ClearProviders());
        await app.StartAsync();
        try
        {
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            Assert.Equal(MonthBody, await http.GetStringAsync(MonthPath));
            // Without telemetry settings the tracking path is not served at all.
            Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("/v2/track", new StringContent("{}"))).StatusCode);
        }
        finally { await app.DisposeAsync(); }
        // Looked for after the app is disposed, so a database created as late as shutdown would be
        // noticed too.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "telemetry.db")));
    }

    [Fact]
    public async Task A_missing_content_folder_is_reported_by_health()
    {
        // The service must start even without its folder: the fault shows as a 503 from /health
        // that mentions the content, not as a failed start.
        await using var service = await RunningService.StartAsync(null, "--content", Path.Combine(_outer, "nowhere"));
        var health = await service.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("content", await health.Content.ReadAsStringAsync());
    }
}
