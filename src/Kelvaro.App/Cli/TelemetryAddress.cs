namespace Kelvaro.App.Cli;

/// <summary>Checks the addresses of the telemetry service given on the command line.</summary>
internal static class TelemetryAddress
{
    /// <summary>Null for an absolute http or https address, else what is wrong with it.</summary>
    public static string? Problem(string option, string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Query.Length == 0)
            return null;
        return $"{option} takes an http or https address without a query, such as https://telemetry.example.org, not '{value}'.";
    }
}
