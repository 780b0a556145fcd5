using System.Globalization;
using System.Text;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Telemetry;

/// <summary>
/// Where telemetry goes: the ingestion address (the service's base address, "/v2/track" is added) and the
/// instrumentation key. Set by the executable from its options or the environment; with no key, or no
/// address, nothing leaves the machine.
/// </summary>
public sealed record TelemetrySettings(string? IngestionUrl, string? InstrumentationKey, bool DebugLogging = false)
{
    public const string TRACK_PATH = "/v2/track";

    /// <summary>The full track address, or null when there is no address.</summary>
    public string? TrackUrl
    {
        get
        {
            if (string.IsNullOrWhiteSpace(IngestionUrl)) return null;
            var url = IngestionUrl.Trim().TrimEnd('/');
            return url.EndsWith(TRACK_PATH, StringComparison.Ordinal) ? url : url + TRACK_PATH;
        }
    }
}

/// <summary>
/// Builds an envelope per telemetry item and posts it to the ingestion service, one request at a time,
/// in the order the items were tracked. A failed request is logged and dropped; nothing is retried. The
/// main thread only builds and encodes the payload; the transfer runs on the engine's web requests.
/// </summary>
public class TelemetryClient : Behaviour
{
    public const string kPLAYER_ID = "ApplicationInsights.playerId";
    public const string ENGINE_VERSION_KEY = "HalvornVersion";
    /// <summary>
    /// Payloads kept waiting at most: on a network that never answers, a game that tracks every tap would
    /// otherwise fill its memory. Items past this are dropped.
    /// </summary>
    public const int MaxQueued = 1000;

    /// <summary>The key items are sent with; empty means nothing is sent.</summary>
    public string InstrumentationKey = "";
    /// <summary>Where items are posted (the service's base address or its full track address).</summary>
    public string IngestionUrl = "";
    public bool DebugLogging;

    [NonSerialized] private Context _context = new();
    [NonSerialized] private readonly Queue<byte[]> _queue = new();
    [NonSerialized] private bool sending;
    [NonSerialized] private bool initialized;
    [NonSerialized] private WebRequest? _inFlight;

    public Context Context => _context;
    /// <summary>Payloads waiting for the request in flight.</summary>
    public int QueuedCount => _queue.Count;
    public bool IsSending => sending;
    /// <summary>Requests that ended, and those of them that failed (diagnostics and tests).</summary>
    public int CompletedRequests { get; private set; }
    public int FailedRequests { get; private set; }

    /// <summary>Prepares the context once: the key, the player and session identifiers, device and properties.</summary>
    public void InitializeContext()
    {
        if (initialized) return;
        initialized = true;
        SetInstrumentationKey(InstrumentationKey);
        _context = new Context();
        CreateUserSession(null, null);
        var model = Context.MachineModel();
        var os = Context.OsDescription();
        var d = _context.Device;
        d.Id = Context.DeviceId();
        d.Model = model;
        d.OemName = Context.OemNameOf(model);
        d.OperatingSystem = Context.OsFamily();
        d.Type = "Desktop";
        var p = _context.Properties;
        p["NetworkType"] = Application.InternetReachability.ToString();
        p["ScreenResolution"] = string.Format(CultureInfo.InvariantCulture, "{0},{1}", Screen.Width, Screen.Height);
        p["Language"] = Context.SystemLanguageName();
        p["Platform"] = Application.Platform.ToString();
        p["OS"] = os;
        p["OSVersion"] = Context.OsVersionOf(os);
        p["DeviceVersion"] = Context.DeviceVersionOf(model);
        p["Graphics"] = Engine.Engine.Current.IsHeadless ? "Headless" : "OpenGL";
        p[ENGINE_VERSION_KEY] = typeof(Engine.Engine).Assembly.GetName().Version?.ToString() ?? "0";
        p["Version"] = Application.Version;
        Log("Telemetry client sessionId: {0} user: {1} device: {2}", _context.Session.Id, _context.User.Id, d.Id);
    }

    public void SetInstrumentationKey(string? key)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            LogError("Application Insights Instrumentation Key is required.");
            return;
        }
        InstrumentationKey = key.Trim();
    }

    /// <summary>
    /// The user is always the stored player (a caller's identifier gives way to it, so one player stays
    /// one user across runs); the session is the caller's when given, else a new one.
    /// </summary>
    public void CreateUserSession(string? userId, string? sessionId)
    {
        SetUserId(userId);
        SetSessionId(string.IsNullOrEmpty(sessionId) ? TelemetryIds.New() : sessionId);
    }

    public void SetUserId(string? userId)
    {
        if (PlayerPrefs.HasKey(kPLAYER_ID))
        {
            userId = PlayerPrefs.GetString(kPLAYER_ID, "Anon");
            Log("Welcome back player: {0}", userId);
        }
        else
        {
            userId = TelemetryIds.New();
            PlayerPrefs.SetString(kPLAYER_ID, userId);
            PlayerPrefs.Save();
        }
        _context.User.Id = userId;
    }

    public void SetSessionId(string? sessionId) => _context.Session.Id = sessionId;

    public void TrackEvent(EventTelemetry item) => Track(item);
    public void TrackMetric(MetricTelemetry item) => Track(item);
    public void TrackPageView(PageViewTelemetry item) => Track(item);
    public void TrackRequest(RequestTelemetry item) => Track(item);
    public void TrackException(ExceptionTelemetry item) => Track(item);
    public void TrackTrace(TraceTelemetry item) => Track(item);

    private void Track(BaseTelemetry item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The player's choice comes before anything is built: an item not made cannot leak.
        if (!TelemetryPrivacy.Enabled) return;
        if (!initialized) InitializeContext();
        if (sending && _queue.Count >= MaxQueued)
        {
            LogError("The telemetry queue is full; the item is dropped.");
            return;
        }
        var envelope = item.ToEnvelope();
        envelope.iKey = InstrumentationKey;
        envelope.tags = _context.GetTags();
        if (string.IsNullOrEmpty(InstrumentationKey))
        {
            LogError("An Application Insights Instrumentation Key is required to generate a payload.");
            LogError("Failed to generate Telemetry payload to send!");
            return;
        }
        var bytes = envelope.ToUtf8();
        if (DebugLogging) Log("Payload: {0}", Redact(Encoding.UTF8.GetString(bytes)));
        if (sending) _queue.Enqueue(bytes);
        else Send(bytes);
    }

    private void Send(byte[] payload)
    {
        var url = new TelemetrySettings(IngestionUrl, InstrumentationKey).TrackUrl;
        if (url == null)
        {
            LogError("No ingestion address is set; the payload is dropped.");
            return;
        }
        sending = true;
        var request = WebRequest.Post(url, payload, "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        _inFlight = request;
        request.SendWebRequest().Completed += _ => OnSent(request, payload);
    }

    private void OnSent(WebRequest request, byte[] payload)
    {
        CompletedRequests++;
        if (request.Result != WebRequestResult.Success)
        {
            FailedRequests++;
            LogError("Error sending payload: {0} {1} data {2}", request.ResponseCode, request.Error, Redact(Encoding.UTF8.GetString(payload)));
        }
        sending = false;
        request.Dispose();
        _inFlight = null;
        // Switched off while items were waiting: they stay on the machine.
        if (!TelemetryPrivacy.Enabled) _queue.Clear();
        if (_queue.Count > 0) Send(_queue.Dequeue());
    }

    /// <summary>Drops the waiting payloads (the tracking benchmark, which never lets a request finish).</summary>
    internal void DropQueued() => _queue.Clear();

    protected override void OnDestroy()
    {
        // Queued payloads live in memory only; the one in flight is left to finish on its own.
        _queue.Clear();
        base.OnDestroy();
    }

    /// <summary>The text with the instrumentation key masked: payloads are logged, keys never are.</summary>
    public string Redact(string text)
        => string.IsNullOrEmpty(InstrumentationKey) ? text : text.Replace(InstrumentationKey, LogRedactor.Mask, StringComparison.Ordinal);

    public void Log(string format, params object?[] args)
    {
        if (DebugLogging) Debug.Log("<color=blue>" + string.Format(CultureInfo.InvariantCulture, format, args) + "</color>");
    }

    public void LogError(string format, params object?[] args)
    {
        if (DebugLogging) Debug.LogError("<color=red>" + Redact(string.Format(CultureInfo.InvariantCulture, format, args)) + "</color>");
    }
}
