namespace Localization;

/// <summary>
/// One language the texts are offered in. Two languages are the same when their codes are: the display name is
/// only for the language list, so renaming a language never makes stored choices or files stop matching.
/// </summary>
public struct Language : IEquatable<Language>
{
    /// <summary>The language code, such as "ru" or "pt-BR".</summary>
    public string? Key;
    /// <summary>The name shown in the language list.</summary>
    public string? Name;

    public Language(string? key, string? name)
    {
        Key = key;
        Name = name;
    }

    public readonly bool Equals(Language other) => string.Equals(Key, other.Key, StringComparison.Ordinal);
    public override readonly bool Equals(object? obj) => obj is Language l && Equals(l);
    public override readonly int GetHashCode() => Key is null ? 0 : StringComparer.Ordinal.GetHashCode(Key);
    public static bool operator ==(Language a, Language b) => a.Equals(b);
    public static bool operator !=(Language a, Language b) => !a.Equals(b);
    public override readonly string ToString() => Key is null ? "(no language)" : $"{Key} ({Name})";
}
