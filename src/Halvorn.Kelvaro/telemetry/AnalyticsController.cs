using System.Globalization;
using System.Text;
using Halvorn.Engine;
using Halvorn.Kelvaro.Telemetry;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// Named analytics events. The controller adds the player type ("userType": "new" on the first run,
/// "returning" after) to every event that has parameters and hands the event to each registered provider,
/// in order. Until <see cref="Initialize"/> has registered them, events are only kept and written to the
/// diagnostic log.
/// </summary>
public static partial class AnalyticsController
{
    public const string USER_TYPE_KEY = "userType_analytics";
    public const string NEW_PLAYER = "new", RETURNING_PLAYER = "returning";

    // The dispatch state of one engine: the game runs one, tests run several at once, and one test's
    // providers or events must never be another's (a list changed by two threads at once also breaks).
    private sealed class State
    {
        public readonly List<AnalitycsProvider> Providers = new();
        public readonly List<(string, IReadOnlyDictionary<string, object>?)> Sent = new();
        public string? PlayerType;
    }

    private static readonly State WithoutEngine = new();

    private static State S
    {
        get
        {
            if (!Engine.TryGetCurrent(out var engine)) return WithoutEngine;
            var state = engine.GetService<State>();
            if (state == null) engine.SetService(state = new State());
            return state;
        }
    }

    /// <summary>The providers in dispatch order.</summary>
    public static List<AnalitycsProvider> Providers => S.Providers;

    /// <summary>"new" or "returning", fixed for the run by the first look at the stored preference.</summary>
    public static string? isPlayerNew => S.PlayerType;

    /// <summary>Every event sent in this run, newest last (diagnostics).</summary>
    public static IReadOnlyList<(string Name, IReadOnlyDictionary<string, object>? Data)> SentEvents => S.Sent;

    /// <summary>Decides the player type, registers the providers and sends the session's first events.</summary>
    public static void Initialize()
    {
        S.PlayerType = null;
        ReadPlayerType();
        Providers.Clear();
        Providers.Add(new EngineAnalyticsProvider());
        Providers.Add(new MobileAnalyticsProvider());
        Providers.Add(new AttributionAnalyticsProvider());
        Providers.Add(new MonitoringAnalyticsProvider());
        // On the desktop the telemetry client is the one channel that leaves the machine.
        Providers.Add(new TelemetryAnalyticsProvider());
        Debug.Log("analytics start");
        SendEvent("Session Load", null);
        SendEvent("Session Start", null);
        SendEvent("Start_Button_Impression", new Dictionary<string, object> { ["screenSize"] = ScreenSize() });
    }

    public static void SendEvent(string eventName, Dictionary<string, object>? eventData)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (eventData != null) eventData["userType"] = ReadPlayerType();
        var state = S;
        state.Sent.Add((eventName, eventData));
        var line = new StringBuilder("Analytics event \"").Append(eventName).Append('"');
        if (eventData != null)
            foreach (var pair in eventData)
                line.Append(' ').Append(pair.Key).Append('=').Append(ValueText(pair.Value));
        LogHelper.AddLine(line.ToString());
        foreach (var provider in state.Providers)
        {
            // One service that fails must not keep the event from the others.
            try { provider.SendEvent(eventName, eventData); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Debug.LogWarning($"Analytics provider {provider.GetType().Name} failed on \"{eventName}\": {e.Message}");
            }
        }
    }

    /// <summary>"{width} x {height}" of the screen in pixels.</summary>
    public static string ScreenSize() => string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height);

    /// <summary>The text a service receives for a value: its ordinary text form ("12", "True").</summary>
    public static string ValueText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    // The stored key marks a player who has run the game before; the first look at it decides this run.
    private static string ReadPlayerType()
    {
        var state = S;
        if (state.PlayerType != null) return state.PlayerType;
        if (!Engine.TryGetCurrent(out _)) return NEW_PLAYER;
        if (PlayerPrefs.HasKey(USER_TYPE_KEY)) state.PlayerType = RETURNING_PLAYER;
        else
        {
            state.PlayerType = NEW_PLAYER;
            PlayerPrefs.SetInt(USER_TYPE_KEY, 1);
            PlayerPrefs.Save();
        }
        return state.PlayerType;
    }
}
