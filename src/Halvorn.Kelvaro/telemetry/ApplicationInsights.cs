using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Telemetry;

/// <summary>
/// The game's telemetry client: one per run, kept across scene changes. It tracks every scene change as a
/// page view, gives the interface's controls tap trackers, and reports every exception the engine catches.
/// </summary>
public class ApplicationInsights : TelemetryClient
{
    public const string kTARGET = "target";
    public const string kSCENE = "scene";

    public bool AddTrackerBehaviours = true;
    /// <summary>Keeps the client idle inside an authoring tool (a desktop build has none).</summary>
    public bool DisableInsideEditor = true;

    [NonSerialized] private Engine.Engine? _engine;

    /// <summary>The client of the running engine, or null when none was started.</summary>
    public static ApplicationInsights? Instance =>
        Engine.Engine.TryGetCurrent(out var e) && e.GetService<Run>() is { Client: { IsDestroyed: false } c } ? c : null;

    /// <summary>Per-engine record that a client was started, so a second copy stays idle.</summary>
    private sealed class Run { public ApplicationInsights? Client; }

    /// <summary>Creates the run's client from the engine's <see cref="TelemetrySettings"/> (or none, with no key).</summary>
    public static ApplicationInsights? Create()
    {
        var go = new GameObject("ApplicationInsights");
        var client = go.AddComponent<ApplicationInsights>();
        if (client.Enabled) return client;
        Destroy(go);
        return null;
    }

    protected override void Awake()
    {
        base.Awake();
        var engine = Engine.Engine.Current;
        if (engine.GetService<TelemetrySettings>() is { } settings)
        {
            if (string.IsNullOrEmpty(InstrumentationKey)) InstrumentationKey = settings.InstrumentationKey ?? "";
            if (string.IsNullOrEmpty(IngestionUrl)) IngestionUrl = settings.IngestionUrl ?? "";
            DebugLogging |= settings.DebugLogging;
        }
        if (DisableInsideEditor && Application.IsEditor) { Enabled = false; return; }
        var run = engine.GetService<Run>();
        if (run?.Client == null && string.IsNullOrWhiteSpace(InstrumentationKey))
        {
            if (DebugLogging) Debug.LogError("Application Insights Instrumentation Key is required!");
            Enabled = false;
            return;
        }
        if (run?.Client is { IsDestroyed: false }) return;
        InitializeContext();
        engine.SetService(new Run { Client = this });
        _engine = engine;
        engine.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
        engine.ExceptionCaught += OnExceptionCaught;
        DontDestroyOnLoad(GameObject);
        CrashReports.SendPending(this);
        TelemetryPrivacy.ShowFirstStartNotice();
    }

    protected override void OnDestroy()
    {
        if (_engine != null)
        {
            _engine.ExceptionCaught -= OnExceptionCaught;
            _engine.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
            _engine = null;
        }
        base.OnDestroy();
    }

    /// <summary>The same exception caught again within this many seconds is not sent again.</summary>
    public const double RepeatedExceptionSeconds = 10;
    [NonSerialized] private readonly Dictionary<string, double> _lastSentException = new();

    // A behaviour that throws in every frame would otherwise send sixty items a second for as long as it runs.
    private void OnExceptionCaught(Exception e)
    {
        var id = e.GetType().FullName + ": " + e.Message;
        double now = _engine?.Time.RealtimeSinceStartupAsDouble ?? 0;
        if (_lastSentException.TryGetValue(id, out var last) && now - last < RepeatedExceptionSeconds) return;
        _lastSentException[id] = now;
        TrackException(e, "frame");
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        Log("Track scene change: {0}", next.Name);
        Context.Operation = new OperationContext { Name = next.Name };
        TrackPageView(next.Name, kSCENE);
        if (AddTrackerBehaviours) AddTrackers();
    }

    /// <summary>Gives every selectable control in the loaded scenes a tap tracker, once.</summary>
    public static void AddTrackers()
    {
        foreach (var control in FindObjectsOfType<Selectable>(includeInactive: true))
            if (control.GameObject.GetComponent<ButtonTrackerBehaviour>() == null) control.GameObject.AddComponent<ButtonTrackerBehaviour>();
    }

    public void TrackPageView(string pageName, string pageType)
    {
        var item = new PageViewTelemetry { Name = pageName, Id = Context.Operation.Id };
        item.Properties["type"] = pageType;
        TrackPageView(item);
    }

    public void TrackPageView(string pageName) => TrackPageView(new PageViewTelemetry { Name = pageName, Id = Context.Operation.Id });

    public void TrackEvent(string name, string targetName)
    {
        Log("TrackEvent Name: {0} Target: {1}", name, targetName);
        var item = new EventTelemetry { Name = name };
        item.Properties[kTARGET] = targetName;
        TrackEvent(item);
    }

    public void TrackEvent(string name, string targetName, string metricKey, double metricValue)
    {
        Log("TrackEvent Name: {0} Target: {1} Metric: {2}:{3}", name, targetName, metricKey, metricValue);
        var item = new EventTelemetry { Name = name };
        item.Properties[kTARGET] = targetName;
        item.Metrics[metricKey] = metricValue;
        TrackEvent(item);
    }

    public void TrackMetric(string name, string targetName, double value)
    {
        Log("TrackMetric Name: {0} Target: {1} Value: {2}", name, targetName, value);
        var item = new MetricTelemetry { Name = name, Value = value };
        item.Properties[kTARGET] = targetName;
        TrackMetric(item);
    }

    /// <summary>
    /// Reports an exception: its type as the type name (the service groups problems by it), its message, its
    /// help link as the problem id, and where it came from as "source".
    /// </summary>
    public void TrackException(Exception exception, string targetName)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var item = new ExceptionTelemetry { TypeName = exception.GetType().FullName, Message = exception.Message, ProblemId = exception.HelpLink };
        item.Properties[kTARGET] = targetName;
        if (exception.Source != null) item.Properties["source"] = exception.Source;
        TrackException(item);
    }

    public void TrackRequest(WebRequest request, DateTimeOffset startTime, TimeSpan duration, bool success)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = LogRedactor.RedactUrl(request.Url);
        TrackRequest(new RequestTelemetry
        {
            Name = url, Url = url, StartTime = startTime, Duration = duration, Success = success,
            ResponseCode = request.ResponseCode.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Traces stay in the engine's log; they are not sent.</summary>
    public void TrackTrace(string message) { }
}

/// <summary>Base of the trackers on interface controls: forwards to the run's client when there is one.</summary>
public class TrackerBehaviour : Behaviour
{
    public void TrackEvent(string name, string targetName) => ApplicationInsights.Instance?.TrackEvent(name, targetName);
    public void TrackEvent(string name, string targetName, string key, double value) => ApplicationInsights.Instance?.TrackEvent(name, targetName, key, value);
    public void TrackMetric(string name, string targetName, double value) => ApplicationInsights.Instance?.TrackMetric(name, targetName, value);
}

/// <summary>Reports each tap on its control as a "Tap" event with the tapped object's name and the click count.</summary>
public class ButtonTrackerBehaviour : TrackerBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
        => TrackEvent("Tap", eventData.PointerPress?.Name ?? GameObject.Name, "Taps", eventData.ClickCount);
}

/// <summary>Reports how long the pointer rested on its control, as a "Hover" metric named after the control's parent.</summary>
public class ButtonHoverTrackerBehaviour : TrackerBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    [NonSerialized] private float _counter;
    [NonSerialized] private bool _over;
    [NonSerialized] private string _target = "";

    public void OnPointerEnter(PointerEventData eventData)
    {
        _over = true;
        _counter = 0;
        var entered = eventData.PointerEnter ?? GameObject;
        _target = entered.Transform.Parent?.GameObject.Name ?? entered.Name;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!_over) return;
        _over = false;
        TrackMetric("Hover", _target, Math.Round(_counter, 1));
    }

    protected override void Update()
    {
        if (_over) _counter += Time.DeltaTime;
    }
}
