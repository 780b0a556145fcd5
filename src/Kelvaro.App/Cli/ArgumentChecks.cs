using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Kelvaro.App.Cli;

/// <summary>
/// Options whose values are read here rather than by the parser's own converters: those throw from
/// validators on text they cannot read and name .NET types in their messages, and they follow the
/// current culture ("1,5" becoming 15 under some locales). Every refusal is one line that says what
/// the option takes.
/// </summary>
internal static class ArgumentChecks
{
    /// <summary>An option taking a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int?> WholeNumber(string name, string description, int min, int max) =>
        new(name) { Description = description, HelpName = "N", CustomParser = r => ReadWhole(r, name, min, max) };

    /// <summary>An option taking a decimal number (point, not comma) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double?> Number(string name, string helpName, string description, double min, double max) =>
        new(name) { Description = description, HelpName = helpName, CustomParser = r => ReadNumber(r, name, min, max) };

    private static int? ReadWhole(ArgumentResult r, string name, int min, int max)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
            return v;
        r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} takes a whole number from {min} to {max}, not '{text}'."));
        return null;
    }

    private static double? ReadNumber(ArgumentResult r, string name, double min, double max)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // No thousands separators: a comma is refused instead of silently dropped.
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        // The range test also refuses NaN, infinities and numbers that overflow to them.
        if (double.TryParse(text, style, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
            return v;
        r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} takes a number from {min} to {max} (with a decimal point), not '{text}'."));
        return null;
    }

    /// <summary>
    /// Refuses, before anything runs, an output file that could not be written at the end of the run:
    /// finding out then would throw away the whole run's result.
    /// </summary>
    public static void MustBeWritableFile(Option<string?> option, string? extension = null)
    {
        option.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v == null) return;
            if (extension != null && !v.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"{option.Name} must name a {extension} file, not '{v}'.");
                return;
            }
            var problem = WriteProblem(v);
            if (problem != null) r.AddError($"{option.Name}: cannot write '{v}': {problem}.");
        });
    }

    /// <summary>The data folder must be a folder (it may not exist yet); whether it is writable is the run's business.</summary>
    public static void MustBeFolder(Option<string?> option)
    {
        option.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v == null) return;
            if (string.IsNullOrWhiteSpace(v)) { r.AddError($"{option.Name} must name a folder."); return; }
            string full;
            try { full = Path.GetFullPath(v); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                r.AddError($"{option.Name}: '{v}' is not a usable path ({e.Message})."); return;
            }
            if (File.Exists(full)) { r.AddError($"{option.Name}: '{v}' is a file, not a folder."); return; }
            var blocker = FileInTheWay(full);
            if (blocker != null) r.AddError($"{option.Name}: '{blocker}' is a file, so '{v}' cannot be a folder.");
        });
    }

    /// <summary>Why <paramref name="path"/> could not be created or replaced, or null when it can.</summary>
    internal static string? WriteProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder";
        var blocker = FileInTheWay(full);
        if (blocker != null) return $"'{blocker}' is a file, not a folder";
        var folder = NearestExistingFolder(full);
        if (folder == null) return "none of its folders exist";
        // Permissions alone do not tell (read-only mounts, /proc, root): try to make a file there.
        var probe = Path.Combine(folder, $".kelvaro-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(full) && File.GetAttributes(full).HasFlag(FileAttributes.ReadOnly)) return "the file is read-only";
            return null;
        }
        // The probe's own name would only confuse in a message.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"'{folder}' is not writable"; }
    }

    /// <summary>The nearest ancestor of <paramref name="full"/> that exists as a file, or null.</summary>
    private static string? FileInTheWay(string full)
    {
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    private static string? NearestExistingFolder(string full)
    {
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (Directory.Exists(dir)) return dir;
        return null;
    }
}
