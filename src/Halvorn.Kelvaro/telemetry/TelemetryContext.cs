using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Halvorn.Kelvaro.Telemetry;

public sealed class DeviceContext
{
    public string? Id { get; set; }
    public string? Locale { get; set; }
    public string? Model { get; set; }
    public string? OemName { get; set; }
    public string? OperatingSystem { get; set; }
    public string? Type { get; set; }
}

public sealed class UserContext { public string? Id { get; set; } }
public sealed class SessionContext { public string? Id { get; set; } }

public sealed class OperationContext
{
    public string Id { get; set; } = TelemetryIds.New();
    public string Name { get; set; } = "Root";
}

/// <summary>Who and what an item comes from: device, user, session, operation and extra properties.</summary>
public sealed partial class Context
{
    public DeviceContext Device { get; } = new();
    public UserContext User { get; } = new();
    public SessionContext Session { get; } = new();
    public OperationContext Operation { get; set; } = new();
    public Dictionary<string, string> Properties { get; } = new();

    private readonly Dictionary<string, string?> _tags = new();

    /// <summary>
    /// The tag map of the next envelope, rebuilt from the current values. The same map is reused: the
    /// envelope is written out before the next one is made.
    /// </summary>
    public Dictionary<string, string?> GetTags()
    {
        _tags.Clear();
        _tags["ai.device.id"] = Device.Id;
        _tags["ai.device.locale"] = Device.Locale;
        _tags["ai.device.model"] = Device.Model;
        _tags["ai.device.oemName"] = Device.OemName;
        _tags["ai.device.osVersion"] = Device.OperatingSystem;
        _tags["ai.device.type"] = Device.Type;
        _tags["ai.user.id"] = User.Id;
        _tags["ai.session.id"] = Session.Id;
        _tags["ai.operation.id"] = Operation.Id;
        _tags["ai.operation.name"] = Operation.Name;
        foreach (var (k, v) in Properties) _tags[k] = v;
        return _tags;
    }

    /// <summary>The maker's name in a model text: its first run of letters, else the whole text.</summary>
    public static string OemNameOf(string model) => FirstMatch(Letters(), model);
    /// <summary>The version in a model text ("Pixel 7.1" → "7.1"), else the whole text.</summary>
    public static string DeviceVersionOf(string model) => FirstMatch(VersionDigits(), model);
    /// <summary>The version in an operating-system text ("Ubuntu 24.04.1 LTS" → "24.04.1"), else the whole text.</summary>
    public static string OsVersionOf(string os) => FirstMatch(OsVersion(), os);

    private static string FirstMatch(Regex pattern, string text)
    {
        var m = pattern.Match(text);
        return m.Success ? m.Value : text;
    }

    // [A-z] spans the six signs between the upper- and lower-case letters too, as the service's SDKs match it.
    [GeneratedRegex("[A-z]+", RegexOptions.IgnoreCase)]
    private static partial Regex Letters();

    [GeneratedRegex(@"[0-9\.,]+", RegexOptions.IgnoreCase)]
    private static partial Regex VersionDigits();

    [GeneratedRegex(@"[0-9]+\.[0-9]+(\.[0-9]+)?(\.[0-9]+)?", RegexOptions.IgnoreCase)]
    private static partial Regex OsVersion();

    /// <summary>The operating-system family: "Linux", "Windows", "MacOSX" or "Other".</summary>
    public static string OsFamily() =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : "Other";

    /// <summary>The computer's model as its firmware names it, else "PC".</summary>
    public static string MachineModel()
    {
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim('\0', ' ', '\n') is { Length: > 0 } model) return model;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "PC";
    }

    /// <summary>
    /// A stable identifier of this computer that does not reveal it: a hash of its machine identifier (or
    /// name), in GUID form.
    /// </summary>
    public static string DeviceId()
    {
        string source = Environment.MachineName;
        try { if (File.Exists("/etc/machine-id")) source = File.ReadAllText("/etc/machine-id").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("kelvaro-device:" + source));
        return new Guid(hash.AsSpan(0, 16)).ToString("D");
    }

    /// <summary>The English name of the system language ("English", "German"), as the engine reports it.</summary>
    public static string SystemLanguageName()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (culture.Equals(CultureInfo.InvariantCulture)) return "Unknown";
        while (!culture.Parent.Equals(CultureInfo.InvariantCulture)) culture = culture.Parent;
        return culture.EnglishName;
    }

    public static string OsDescription() => RuntimeInformation.OSDescription;
}
