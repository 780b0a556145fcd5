using System.Globalization;

namespace Localization;

/// <summary>
/// Where the player's language comes from. The desktop default reads the POSIX locale variables; a command-line
/// override or a test sets its own as an engine service.
/// </summary>
public interface IDeviceLanguage
{
    /// <summary>A language code such as "ru" or "pt-BR", or empty when the system names none.</summary>
    string GetLanguageCode();
}

/// <summary>A fixed language code, for a command-line choice or a test.</summary>
public sealed class FixedDeviceLanguage(string code) : IDeviceLanguage
{
    public string GetLanguageCode() => code;
}

/// <summary>
/// The language of the system locale: LC_ALL, then LC_MESSAGES, then LANG, as POSIX programs choose their message
/// language ("de_DE.UTF-8" gives "de", "pt_BR" gives "pt-BR"); "C" and "POSIX" name no language. With none of them
/// set, the user-interface culture of the process decides.
/// </summary>
public sealed class SystemDeviceLanguage : IDeviceLanguage
{
    private readonly Func<string, string?> _env;
    private readonly CultureInfo _culture;

    public SystemDeviceLanguage() : this(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture) { }

    public SystemDeviceLanguage(Func<string, string?> env, CultureInfo culture)
    {
        _env = env;
        _culture = culture;
    }

    public string GetLanguageCode()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = _env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return FromPosixLocale(value);
        }
        return _culture.Equals(CultureInfo.InvariantCulture) ? "" : _culture.Name;
    }

    /// <summary>"ll_CC.codeset@modifier" → "ll-CC"; "C", "POSIX" and anything unreadable → "".</summary>
    public static string FromPosixLocale(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s is "" or "C" or "POSIX") return "";
        var parts = s.Split('_', '-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return "";
        var language = parts[0].ToLowerInvariant();
        return parts.Length > 1 && parts[1].Length > 0 && parts[1].All(char.IsAsciiLetterOrDigit)
            ? language + "-" + parts[1].ToUpperInvariant()
            : language;
    }
}
