using System.Globalization;

namespace Localization;

/// <summary>The plural forms a language distinguishes for whole counts ("1 tile", "2 tiles"; Russian has four).</summary>
public enum PluralForm { One, Few, Many, Other }

/// <summary>
/// Texts with a count in them. A counted text is stored under its key with a suffix per plural form —
/// "TilesLeft.One", "TilesLeft.Few", "TilesLeft.Many", "TilesLeft.Other" — and the form is chosen by the count
/// with the rules of the current language: English and German tell one from the rest, Russian tells one, few
/// and many apart by the last digits ("1 плитка", "3 плитки", "5 плиток", "21 плитка", "11 плиток").
/// </summary>
public static class Plurals
{
    /// <summary>The forms a language's files must hold for each counted key, in suffix order.</summary>
    public static IReadOnlyList<PluralForm> FormsOf(string? language) => IsEastSlavic(language)
        ? new[] { PluralForm.One, PluralForm.Few, PluralForm.Many, PluralForm.Other }
        : new[] { PluralForm.One, PluralForm.Other };

    /// <summary>The form of a whole count: the integer rules of the language, which decide by the count's magnitude.</summary>
    public static PluralForm FormOf(string? language, long count)
    {
        // A negative count reads like its magnitude ("-1 point"); long.MinValue has none, and "many" suits it.
        ulong n = count == long.MinValue ? 5 : (ulong)Math.Abs(count);
        if (IsEastSlavic(language))
        {
            ulong last = n % 10, lastTwo = n % 100;
            if (last == 1 && lastTwo != 11) return PluralForm.One;
            if (last is >= 2 and <= 4 && lastTwo is < 12 or > 14) return PluralForm.Few;
            return PluralForm.Many;
        }
        return n == 1 ? PluralForm.One : PluralForm.Other;
    }

    /// <summary>The key of one form: "TilesLeft" and Few give "TilesLeft.Few".</summary>
    public static string KeyOf(string key, PluralForm form) => key + "." + form;

    /// <summary>True when <paramref name="key"/> is one form of a counted text ("TilesLeft.Few"), with the counted key.</summary>
    public static bool IsFormKey(string key, out string countedKey)
    {
        int dot = key.LastIndexOf('.');
        countedKey = dot > 0 ? key[..dot] : "";
        return dot > 0 && Enum.GetNames<PluralForm>().Contains(key[(dot + 1)..], StringComparer.Ordinal);
    }

    /// <summary>
    /// The text of <paramref name="key"/> for <paramref name="count"/> in the current language, with {0} the count
    /// and {1}, {2}… the further values. A form the language lacks falls back to its ".Other" form, so a missing
    /// form shows a grammatically rough text rather than nothing; empty when neither exists.
    /// </summary>
    public static string Format(LocalizationManager manager, string key, long count, params object?[] more)
    {
        var language = manager.CurrentLanguage.Key;
        var text = manager.GetLocalizationValue<string>(KeyOf(key, FormOf(language, count)));
        if (text.Length == 0) text = manager.GetLocalizationValue<string>(KeyOf(key, PluralForm.Other));
        if (text.Length == 0) return "";
        var culture = CultureOf(language);
        var args = new object?[more.Length + 1];
        args[0] = count;
        more.CopyTo(args, 1);
        try { return string.Format(culture, text, args); }
        catch (FormatException) { return text; }
    }

    /// <summary>As <see cref="Format(LocalizationManager, string, long, object?[])"/> with the running game's manager; empty without an engine.</summary>
    public static string Format(string key, long count, params object?[] more) =>
        LocalizationManager.IsAvailable ? Format(LocalizationManager.Instance, key, count, more) : "";

    private static bool IsEastSlavic(string? language)
    {
        if (string.IsNullOrEmpty(language)) return false;
        int dash = language.IndexOf('-');
        var code = dash > 0 ? language[..dash] : language;
        return code.Equals("ru", StringComparison.OrdinalIgnoreCase) || code.Equals("uk", StringComparison.OrdinalIgnoreCase)
            || code.Equals("be", StringComparison.OrdinalIgnoreCase);
    }

    // Numbers are written the way the text's language writes them, whatever the process culture is.
    private static CultureInfo CultureOf(string? language)
    {
        if (string.IsNullOrEmpty(language)) return CultureInfo.InvariantCulture;
        try { return CultureInfo.GetCultureInfo(language); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
