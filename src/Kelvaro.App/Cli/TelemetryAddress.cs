namespace Kelvaro.App.Cli;

/// <summary>Checks the addresses of the telemetry service given on the command line.</summary>
internal static class TelemetryAddress
{
    /// <summary>Null for an absolute http or https address, else what is wrong with it.</summary>
    public static string? Problem(string option, string value, bool allowQuery = false)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && (allowQuery || uri.Query.Length == 0))
            return null;
        return allowQuery
            ? $"{option} takes an http or https address, such as https://telemetry.example.org/v1/remote-config, not '{value}'."
            : $"{option} takes an http or https address without a query, such as https://telemetry.example.org, not '{value}'.";
    }
}
