using Halvorn.Configuration;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// Where the daily challenges come from: the address given for this run, else the active brand's
/// <see cref="RemoteConfiguration.ContentBaseUrl"/>, else the content folder shipped with the game as a
/// file address, so the calendar fills on a fresh machine with no server running.
/// </summary>
public static class DailyContentAddress
{
    /// <summary>The shipped content folder, beside "Resources" in the assets folder.</summary>
    public const string ShippedFolder = "Content";

    /// <summary>Null for an absolute http, https or file address, else a one-line reason naming <paramref name="option"/>.</summary>
    public static string? Problem(string option, string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0)
            return null;
        return $"{option} takes an http, https or file address without a query, such as https://content.example.org or file:///srv/kelvaro/content, not '{value}'.";
    }

    /// <summary>The shipped content folder as a file address, or "" when the game's assets were not found.</summary>
    public static string Shipped()
    {
        var assets = Application.DataPath;
        return assets.Length == 0 ? "" : new Uri(Path.Combine(assets, ShippedFolder) + Path.DirectorySeparatorChar).AbsoluteUri;
    }

    /// <summary>The address to use: <paramref name="given"/>, else the brand's, else <see cref="Shipped"/>.</summary>
    public static string Resolve(string? given)
    {
        if (!string.IsNullOrWhiteSpace(given)) return given;
        string? brand = null;
        try { brand = AppConfiguration.Instance.ActiveBrandConfiguration?.RemoteConfiguration.ContentBaseUrl; }
        catch (InvalidOperationException e) { Debug.LogWarning("No brand configuration for the content address: " + e.Message); }
        if (!string.IsNullOrWhiteSpace(brand))
        {
            if (Problem("The brand's ContentBaseUrl", brand) is not { } problem) return brand;
            // A typo in the build's data must not cost the calendar: the shipped days still open.
            Debug.LogError(problem + " The shipped content is used.");
        }
        return Shipped();
    }

    /// <summary>Makes the resolved address the one <see cref="MonthChallengesInfo"/> downloads from, and logs it.</summary>
    public static string Apply(string? given)
    {
        var address = Resolve(given);
        MonthChallengesInfo.Instance.ContentBaseUrl = address;
        Debug.Log("Daily content address: " + (address.Length == 0 ? "(none: the game's assets were not found)" : address));
        return address;
    }
}
