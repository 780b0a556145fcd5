/*
 * Runs one GET or POST against a web or file address and can open the reply as an asset bundle,
 * with a disk cache in front. SendWebRequest starts RunAsync on the pool, which tries the cache,
 * then ReadFileAsync or SendHttpAsync, and gathers everything into an Outcome.
 * WebRequestOperation.Tick later finds the task finished, copies the Outcome into the public
 * properties through Apply, and then completes. While it runs, the worker writes only the two byte
 * counters on the request itself; headers are frozen by then, and an instance can be sent once.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Halvorn.Engine;

/// <summary>
/// InProgress lasts until Apply runs. ProtocolError means a reply with status 400 or above arrived,
/// DataProcessingError that the transfer worked but the bytes did not open as a bundle; other
/// failures end as ConnectionError.
/// </summary>
public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP(S) or file request. The transfer runs on the thread pool through one shared client; its
/// outcome is handed over only when the engine polls the operation on the main thread, so results and
/// completion call-backs are seen there, never on a worker thread, and never on the frame that sent it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// Created by the first HTTP send, so file requests and cache hits do not need it. Sharing one
    /// client lets requests reuse pooled connections.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    /// <summary>
    /// Names are unique ignoring case. The worker walks this list without a lock, which relies on
    /// SetRequestHeader refusing changes once _operation is set.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _headers = new();
    /// <summary>
    /// Null sends no content at all; an empty array still sends content, with its content type.
    /// </summary>
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly bool _wantsBundle;
    private readonly Hash128 _bundleVersion;
    private CancellationTokenSource? _cts;
    /// <summary>
    /// Non-null means sent. It is never reset, which is what makes a request single-use.
    /// </summary>
    private WebRequestOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;
    /// <summary>
    /// Set on the caller's thread and read by the worker to tell an abort from a timeout, hence
    /// volatile.
    /// </summary>
    private volatile bool _aborted;
    private bool _disposed;
    /// <summary>
    /// Written by the worker and read for progress, through Interlocked so that a 64-bit value is
    /// never seen half written. _expected stays -1 until a reply states its length.
    /// </summary>
    private long _downloaded, _expected = -1;

    /// <summary>
    /// Only null is rejected here; a malformed address surfaces later as a ConnectionError from
    /// RunAsync.
    /// </summary>
    private WebRequest(string url, string method, byte[]? body, string? contentType, bool wantsBundle = false, Hash128 bundleVersion = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        _body = body;
        _contentType = contentType;
        _wantsBundle = wantsBundle;
        _bundleVersion = bundleVersion;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>
    /// Null text becomes an empty body. The text is encoded as UTF-8 and contentType is passed on
    /// unchanged.
    /// </summary>
    public static WebRequest Post(string url, string body, string contentType)
        => new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>
    /// The array is kept, not copied, so it must stay unchanged until the request is done.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
        => new(url, "POST", body ?? Array.Empty<byte>(), contentType);

    /// <summary>Downloads an asset bundle without caching.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, "GET", null, null, wantsBundle: true);

    /// <summary>Downloads an asset bundle through the cache: a bundle cached for this address and version is served from disk. Version 0 is not cached.</summary>
    public static WebRequest GetAssetBundle(string url, uint version) => GetAssetBundle(url, Hash128.FromVersion(version));

    /// <summary>Downloads an asset bundle through the cache keyed by address and hash; the all-zero hash is not cached.</summary>
    public static WebRequest GetAssetBundle(string url, Hash128 version) => new(url, "GET", null, null, wantsBundle: true, bundleVersion: version);

    public string Url { get; }
    public string Method { get; }
    /// <summary>Seconds the whole request may take; 0 means no limit.</summary>
    public int Timeout { get; set; }
    /// <summary>Finer limit for tests; when set it wins over <see cref="Timeout"/>.</summary>
    internal int TimeoutMilliseconds { get; set; }

    public bool IsDone => _operation?.IsDone ?? false;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    /// <summary>
    /// Also filled for replies of 400 and above, so an error page can be read. Empty for connection
    /// failures, cache hits and data that did not open as a bundle.
    /// </summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text { get; private set; } = "";
    /// <summary>The bundle of a bundle request that succeeded.</summary>
    public AssetBundle? AssetBundle { get; private set; }
    /// <summary>True when a bundle request was served from the cache without a download.</summary>
    public bool FromCache { get; private set; }
    public ulong DownloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _downloaded));
    /// <summary>
    /// With 25,000 of 100,000 bytes read this gives 0.25. An unknown or zero length gives 0 until
    /// the request is done, and then 1 even if it failed.
    /// </summary>
    public float DownloadProgress => IsDone ? 1f : Interlocked.Read(ref _expected) is > 0 and var total ? Math.Clamp((float)Interlocked.Read(ref _downloaded) / total, 0f, 1f) : 0f;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation != null) throw new InvalidOperationException("Headers must be set before the request is sent.");
        // These characters would end a header or its name early, and SendHttpAsync adds headers
        // without validation.
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0) throw new ArgumentException("Header names and values cannot contain line breaks, and names no colon.");
        // Setting a name again replaces the earlier value, whatever its letter case.
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers) if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>
    /// Lookup ignores case because SendHttpAsync builds the dictionary that way. Null before
    /// completion, and for file requests and cache hits, which carry no headers.
    /// </summary>
    public string? GetResponseHeader(string name) => _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders()
        => _responseHeaders ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    /// <summary>Starts the request; the operation completes on a later frame.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException("A request can be sent only once.");
        _cts = new CancellationTokenSource();
        // A Timeout of 5 gives 5000 ms, and zero or less gives no limit. Above 2,147,483 seconds
        // the product overflows, and checked throws instead of wrapping to a wrong limit.
        int ms = TimeoutMilliseconds > 0 ? TimeoutMilliseconds : Timeout > 0 ? checked(Timeout * 1000) : 0;
        // The cache folder is found here on the main thread: the worker must not touch the engine.
        var cache = _wantsBundle && _bundleVersion.IsValid ? Caching.Current : null;
        // Taken into a local so the worker does not read _cts, which Apply clears.
        var token = _cts.Token;
        // Assigned before the task starts, so headers are already locked when the worker reads
        // them.
        _operation = new WebRequestOperation(this);
        _operation.Start(Task.Run(() => RunAsync(ms, cache, token)));
        return _operation;
    }

    /// <summary>Stops the transfer; the request then ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        // Does nothing before sending or after completion.
        if (_operation == null || _operation.IsDone) return;
        // Must precede Cancel: the worker may wake at once, and would report a timeout if the flag
        // were still false.
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancels a running transfer, whose outcome still arrives through Tick. Results already
        // delivered stay readable, and an opened AssetBundle is not touched.
        if (_disposed) return;
        _disposed = true;
        Abort();
    }

    /// <summary>The request for logs, with secret header values and query parameters masked.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Method).Append(' ').Append(LogRedactor.RedactUrl(Url));
        if (_headers.Count > 0)
        {
            sb.Append(" [");
            for (int i = 0; i < _headers.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(_headers[i].Key).Append(": ").Append(LogRedactor.IsSecretName(_headers[i].Key) ? LogRedactor.Mask : _headers[i].Value);
            }
            sb.Append(']');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Called by Tick before Complete, so completion handlers see the final values. The token
    /// source is released here, when the worker no longer needs it.
    /// </summary>
    internal void Apply(Outcome o)
    {
        Result = o.Result;
        ResponseCode = o.ResponseCode;
        Error = o.Error;
        Bytes = o.Bytes ?? Array.Empty<byte>();
        Text = o.Bytes == null ? "" : o.Encoding.GetString(StripBom(o.Bytes));
        _responseHeaders = o.Headers;
        AssetBundle = o.Bundle;
        FromCache = o.FromCache;
        _cts?.Dispose();
        _cts = null;
    }

    /// <summary>
    /// Carries the worker's findings to the main thread as the task's result. Null Bytes means
    /// there is no body to show.
    /// </summary>
    internal sealed class Outcome
    {
        public WebRequestResult Result;
        public long ResponseCode;
        public string? Error;
        public byte[]? Bytes;
        public Encoding Encoding = Encoding.UTF8;
        public Dictionary<string, string>? Headers;
        public AssetBundle? Bundle;
        public bool FromCache;
    }

    /// <summary>
    /// Exceptions inside the try become a failed Outcome, so callers get errors as results and not
    /// as a faulted task.
    /// </summary>
    private async Task<Outcome> RunAsync(int timeoutMs, BundleCache? cache, CancellationToken token)
    {
        // The clock starts before the cache lookup and covers headers and body together, not each
        // read.
        using var timeout = timeoutMs > 0 ? new CancellationTokenSource(timeoutMs) : null;
        using var linked = timeout != null ? CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token) : null;
        var ct = linked?.Token ?? token;
        try
        {
            // A hit skips the network and reports 200. A cached entry that will not open only logs
            // a warning and falls through to the download, which stores under the same key.
            if (cache != null && cache.TryRead(Url, _bundleVersion) is { } cached)
            {
                var fromCache = OpenBundle(cached, out var cacheError);
                if (fromCache != null)
                    return new Outcome { Result = WebRequestResult.Success, ResponseCode = 200, Bundle = fromCache, FromCache = true };
                Debug.LogWarning($"A cached bundle for {LogRedactor.RedactUrl(Url)} was damaged ({cacheError}); downloading it again.");
            }

            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                return Fail(WebRequestResult.ConnectionError, "Malformed URL");
            Outcome outcome;
            if (uri.IsFile) outcome = await ReadFileAsync(uri, ct).ConfigureAwait(false);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) outcome = await SendHttpAsync(uri, ct).ConfigureAwait(false);
            else return Fail(WebRequestResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}'");

            // The bundle is opened before it is stored, so data that does not open never reaches
            // the cache.
            if (_wantsBundle && outcome.Result == WebRequestResult.Success)
            {
                var bundle = OpenBundle(outcome.Bytes!, out var error);
                if (bundle == null) return new Outcome { Result = WebRequestResult.DataProcessingError, ResponseCode = outcome.ResponseCode, Error = "The downloaded data is not an asset bundle: " + error, Headers = outcome.Headers };
                outcome.Bundle = bundle;
                if (cache != null)
                {
                    // A full disk or denied access costs only the cache entry; the request still
                    // succeeds with the bundle in hand.
                    try { cache.Store(Url, _bundleVersion, outcome.Bytes!); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"A downloaded bundle could not be cached: {e.Message}"); }
                }
            }
            return outcome;
        }
        catch (OperationCanceledException)
        {
            // Abort and timeout both arrive as a cancellation, so the flag decides. If both
            // happened, abort wins.
            if (_aborted) return Fail(WebRequestResult.ConnectionError, "Request aborted");
            return Fail(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (Exception e)
        {
            return Fail(WebRequestResult.ConnectionError, e.Message);
        }
    }

    /// <summary>
    /// A path such as /packs/level1.bundle?v=2 gives "level1", since AbsolutePath leaves out the
    /// query.
    /// </summary>
    private string BundleName() { try { return Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath); } catch (UriFormatException) { return ""; } }

    private AssetBundle? OpenBundle(byte[] bytes, out string? error) => AssetBundle.TryOpen(bytes, BundleName(), out error);

    private async Task<Outcome> ReadFileAsync(Uri uri, CancellationToken ct)
    {
        if (Method != "GET") return Fail(WebRequestResult.ConnectionError, "Only GET requests can read files");
        try
        {
            var bytes = await File.ReadAllBytesAsync(uri.LocalPath, ct).ConfigureAwait(false);
            // The file is counted in one step after reading and _expected is not set, so
            // DownloadProgress goes straight from 0 to 1.
            Interlocked.Exchange(ref _downloaded, bytes.Length);
            // Reports 200 so that callers can check a file like a web reply.
            return new Outcome { Result = WebRequestResult.Success, ResponseCode = 200, Bytes = bytes };
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail(WebRequestResult.ConnectionError, "Cannot connect to destination host (file not found)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(WebRequestResult.ConnectionError, "Cannot read file: " + e.Message);
        }
    }

    private async Task<Outcome> SendHttpAsync(Uri uri, CancellationToken ct)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body != null)
        {
            msg.Content = new ByteArrayContent(_body);
            if (!string.IsNullOrEmpty(_contentType)) msg.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _headers)
        {
            // HttpClient keeps Content- headers on the content, not the message. Removing first
            // lets a caller's Content-Type replace the one from _contentType instead of adding a
            // second value.
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) && msg.Content != null)
            {
                msg.Content.Headers.Remove(name);
                msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else msg.Headers.TryAddWithoutValidation(name, value);
        }

        HttpResponseMessage response;
        // Returns once the headers are in, so the body can be read and counted piece by piece
        // below. Cancellation is not caught here and reaches RunAsync.
        try { response = await SharedClient.Value.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false); }
        catch (HttpRequestException e) { return Fail(WebRequestResult.ConnectionError, DescribeConnectionFailure(e)); }

        using (response)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Repeated headers are joined, so values "a" and "b" read as "a, b". Content headers
            // live in a separate collection and need the second loop.
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            if (response.Content.Headers.ContentLength is { } len) Interlocked.Exchange(ref _expected, len);

            byte[] bytes;
            try
            {
                using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                using var ms = new MemoryStream();
                var buffer = new byte[81920];
                int n;
                // A read may return less than the buffer holds; only 0 marks the end. If the
                // connection breaks midway, the partial data is dropped.
                while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                {
                    ms.Write(buffer, 0, n);
                    Interlocked.Add(ref _downloaded, n);
                }
                bytes = ms.ToArray();
            }
            catch (HttpRequestException e) { return Fail(WebRequestResult.ConnectionError, DescribeConnectionFailure(e)); }
            catch (IOException e) { return Fail(WebRequestResult.ConnectionError, "Connection lost: " + e.Message); }

            int code = (int)response.StatusCode;
            var outcome = new Outcome { ResponseCode = code, Bytes = bytes, Headers = headers, Encoding = EncodingOf(response.Content.Headers.ContentType) };
            // A 404 keeps its body and headers but is a ProtocolError; any lower code counts as
            // success.
            if (code >= 400)
            {
                outcome.Result = WebRequestResult.ProtocolError;
                // Gives for example "HTTP/1.1 404 Not Found"; TrimEnd drops the space left when
                // there is no reason phrase.
                outcome.Error = $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();
            }
            else outcome.Result = WebRequestResult.Success;
            return outcome;
        }
    }

    private static string DescribeConnectionFailure(HttpRequestException e)
    {
        // The socket error may sit one or two levels down. Without one, the exception's own
        // message is used.
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => "Cannot connect to destination host",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
            _ => e.Message,
        };
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        if (type?.CharSet is { Length: > 0 } cs)
        {
            // The charset may be quoted, and GetEncoding throws ArgumentException for an unknown
            // name, which falls back to UTF-8.
            try { return Encoding.GetEncoding(cs.Trim('"')); }
            catch (ArgumentException) { }
        }
        return Encoding.UTF8;
    }

    /// <summary>
    /// The mark is three bytes in UTF-8 (EF BB BF), and GetString would keep it as an invisible
    /// first character of Text. Bytes still contains it.
    /// </summary>
    private static ReadOnlySpan<byte> StripBom(byte[] b) => b.AsSpan().StartsWith("\uFEFF"u8) ? b.AsSpan(3) : b;

    private static Outcome Fail(WebRequestResult result, string error) => new() { Result = result, Error = error };

    private static HttpClient CreateClient()
    {
        // Replies are decompressed before they reach Bytes. Renewing pooled connections lets a
        // long-running process notice changed DNS entries.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Request timeouts are per request (Timeout); the client itself never gives up on its own.
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        // TryParseAdd skips a name or version that is not valid in this header, where Add would
        // throw.
        client.DefaultRequestHeaders.UserAgent.TryParseAdd($"{Application.ProductName}/{Application.Version}");
        return client;
    }
}

/// <summary>A sent <see cref="WebRequest"/>; done on a later frame, on the main thread.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    private Task<WebRequest.Outcome>? _task;

    internal WebRequestOperation(WebRequest request) { WebRequest = request; }

    public WebRequest WebRequest { get; }

    internal void Start(Task<WebRequest.Outcome> task) => _task = task;

    /// <summary>Blocks until the background transfer has finished (its result is still handed over only by the next poll). For tests.</summary>
    internal bool WaitForWorker(TimeSpan limit)
    {
        // Wait throws if the task failed, but a failed task is finished too, so that counts as
        // true. False means the limit ran out.
        try { return _task == null || _task.Wait(limit); }
        catch (AggregateException) { return true; }
    }

    protected internal override void Tick()
    {
        var task = _task;
        if (task == null) return;
        if (!task.IsCompleted)
        {
            Progress = WebRequest.DownloadProgress;
            return;
        }
        // A cancelled task has no exception, which leaves the fixed text "Request failed".
        var outcome = task.IsCompletedSuccessfully
            ? task.Result
            : new WebRequest.Outcome { Result = WebRequestResult.ConnectionError, Error = task.Exception?.GetBaseException().Message ?? "Request failed" };
        WebRequest.Apply(outcome);
        Complete();
    }
}
