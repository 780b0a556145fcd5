namespace Halvorn.Configuration;

/// <summary>
/// Keys and tokens never live in the configuration files: a file writes "env:NAME" and the value is read
/// from that environment variable of the build or the running process when the asset loads.
/// </summary>
public static class ConfigurationSecrets
{
    public const string ENVIRONMENT_PREFIX = "env:";

    /// <summary>The value itself, or for "env:NAME" that variable's value (empty when it is not set).</summary>
    public static string Resolve(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (!value.StartsWith(ENVIRONMENT_PREFIX, StringComparison.Ordinal)) return value;
        var name = value[ENVIRONMENT_PREFIX.Length..].Trim();
        return name.Length == 0 ? "" : Environment.GetEnvironmentVariable(name) ?? "";
    }
}
