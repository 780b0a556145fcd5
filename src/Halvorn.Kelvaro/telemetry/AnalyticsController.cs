using System.Globalization;
using System.Text;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// Named analytics events. No analytics service is connected in this build: each event is written to the
/// diagnostic log file and the engine's log, with the player type the services would receive.
/// </summary>
public static partial class AnalyticsController
{
    public const string USER_TYPE_KEY = "userType_analytics";

    /// <summary>Every event sent in this run, newest last (diagnostics).</summary>
    public static IReadOnlyList<(string Name, IReadOnlyDictionary<string, object>? Data)> SentEvents => sent;

    private static readonly List<(string, IReadOnlyDictionary<string, object>?)> sent = new();

    public static void SendEvent(string eventName, Dictionary<string, object>? eventData)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (eventData != null) eventData["userType"] = IsPlayerNew();
        sent.Add((eventName, eventData));
        var line = new StringBuilder("Analytics event \"").Append(eventName).Append('"');
        if (eventData != null)
            foreach (var pair in eventData)
                line.Append(' ').Append(pair.Key).Append('=').Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture));
        LogHelper.AddLine(line.ToString());
    }

    // New until the first event with values has reported it, as the services count new users once.
    private static bool IsPlayerNew()
    {
        if (!Engine.HasCurrent) return false;
        if (PlayerPrefs.GetInt(USER_TYPE_KEY) != 0) return false;
        PlayerPrefs.SetInt(USER_TYPE_KEY, 1);
        return true;
    }
}
