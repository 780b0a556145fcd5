namespace Kelvaro.Server.Telemetry;

/// <summary>Settings of the telemetry feature (section "Telemetry", or --db, --telemetry-keys, --query-keys).</summary>
public sealed class TelemetryOptions
{
    public const string Section = "Telemetry";
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The SQLite database file; made with its folder when missing.</summary>
    public string Database { get; set; } = "telemetry.db";
    /// <summary>Instrumentation keys the track endpoint accepts, comma-separated.</summary>
    public string InstrumentationKeys { get; set; } = "";
    /// <summary>Keys the query endpoint accepts in "X-Api-Key", comma-separated.</summary>
    public string QueryKeys { get; set; } = "";
    /// <summary>Envelopes waiting for the writer; past this the track endpoint answers 503.</summary>
    public int QueueCapacity { get; set; } = 50_000;
    /// <summary>Envelopes written in one transaction at most.</summary>
    public int BatchSize { get; set; } = 1_000;

    public static HashSet<string> SplitKeys(string text) =>
        new(text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal);
}
