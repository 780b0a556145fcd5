using System.Text.RegularExpressions;

namespace Halvorn.Engine;

/// <summary>
/// Keeps secrets out of log files and crash reports: values of headers, query parameters and custom keys
/// whose names look like credentials (authorization, api keys, tokens, passwords, cookies) are masked.
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    private static readonly string[] SecretWords = { "authorization", "apikey", "token", "secret", "password", "passwd", "cookie", "signature", "credential" };

    /// <summary>True for names whose values must never be written out ("Authorization", "x-api-key", "iKey", "access_token"...).</summary>
    public static bool IsSecretName(string name)
    {
        Span<char> buffer = stackalloc char[Math.Min(name.Length, 128)];
        int n = 0;
        foreach (var ch in name)
        {
            if (ch is '-' or '_' or ' ' or '.') continue;
            if (n == buffer.Length) break;
            buffer[n++] = char.ToLowerInvariant(ch);
        }
        var plain = buffer[..n];
        if (plain.EndsWith("key")) return true;
        foreach (var w in SecretWords)
            if (plain.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The address with the values of secret-looking query parameters masked.</summary>
    public static string RedactUrl(string url)
    {
        int q = url.IndexOf('?');
        if (q < 0) return url;
        return url[..(q + 1)] + QueryParameter().Replace(url[(q + 1)..], m => IsSecretName(m.Groups[1].Value) ? m.Groups[1].Value + "=" + Mask : m.Value);
    }

    /// <summary>
    /// Masks "Name: value" and "name=value" pairs with secret-looking names in free text, and bearer
    /// tokens. A safety net for lines written by code that forgot to redact.
    /// </summary>
    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = HeaderPair().Replace(text, m => IsSecretName(m.Groups[1].Value) ? m.Groups[1].Value + m.Groups[2].Value + Mask : m.Value);
        text = AssignmentPair().Replace(text, m => IsSecretName(m.Groups[1].Value) ? m.Groups[1].Value + "=" + Mask : m.Value);
        return Bearer().Replace(text, "Bearer " + Mask);
    }

    [GeneratedRegex(@"([^&=]+)=([^&#]*)")]
    private static partial Regex QueryParameter();

    [GeneratedRegex(@"([A-Za-z][A-Za-z0-9_\-]*)(\s*:\s*)(?!\*\*\*)((?:(?:Bearer|Basic|Digest|SharedAccessSignature)\s+)?[^\s,;]+)", RegexOptions.IgnoreCase)]
    private static partial Regex HeaderPair();

    [GeneratedRegex(@"([A-Za-z][A-Za-z0-9_\-]*)=([^\s&,;""']+)")]
    private static partial Regex AssignmentPair();

    [GeneratedRegex(@"Bearer\s+[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();
}
