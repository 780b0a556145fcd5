namespace Localization;

/// <summary>What the texts check found: faults in the files, keys a language lacks, keys no one asks for.</summary>
public sealed record TextsCheckReport(
    IReadOnlyList<LocalizationProblem> FileProblems,
    IReadOnlyList<string> Missing,
    IReadOnlyList<string> Unused,
    int Languages,
    int Keys)
{
    public bool Unreadable => FileProblems.Any(p => p.Unreadable);
    public bool Clean => FileProblems.Count == 0 && Missing.Count == 0 && Unused.Count == 0;

    /// <summary>Every finding, one line each: file faults, then missing keys, then unused keys.</summary>
    public IEnumerable<string> Lines() => FileProblems.Select(p => p.ToString()).Concat(Missing).Concat(Unused);

    public string Summary() =>
        $"texts check: {Languages} language(s), {Keys} key(s): {FileProblems.Count} file problem(s), {Missing.Count} missing, {Unused.Count} unused.";
}

/// <summary>Compares the keys the game uses with the keys each offered language has.</summary>
public static class TextsCheck
{
    public static TextsCheckReport Run(LocalizationLoadResult loaded, UsedTextKeys used)
    {
        var fs = loaded.FileSystem;
        var missing = new List<string>();
        // Key → where it is first defined, over every language, for the unused list.
        var defined = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var wrongForms = new List<string>();
        foreach (var language in fs.Languages)
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var files = fs.GetLocalizationFiles(language, "").OfType<LocalizationStringFile>().ToList();
            if (files.Count == 0)
            {
                missing.Add($"missing: {language.Key}: the language is offered but has no text file.");
                continue;
            }
            var forms = Plurals.FormsOf(language.Key);
            foreach (var file in files)
                foreach (var pair in file.LocalizationDictionary)
                {
                    keys.Add(pair.Key);
                    // A form the language's rules never choose is dead text in that language's file only.
                    if (Plurals.IsFormKey(pair.Key, out var counted) && used.PluralKeys.ContainsKey(counted)
                        && !forms.Contains(Enum.Parse<PluralForm>(pair.Key[(counted.Length + 1)..])))
                        wrongForms.Add($"unused: '{pair.Key}' ({Place(file.SourceFile, pair.Line)}): '{language.Key}' has no such plural form");
                    else defined.TryAdd(pair.Key, Place(file.SourceFile, pair.Line));
                }
            foreach (var (key, where) in used.Keys)
                if (!keys.Contains(key)) missing.Add($"missing: {language.Key}: '{key}' (asked for at {where})");
            foreach (var (key, where) in used.PluralKeys)
                foreach (var form in Plurals.FormsOf(language.Key))
                    if (!keys.Contains(Plurals.KeyOf(key, form)))
                        missing.Add($"missing: {language.Key}: '{Plurals.KeyOf(key, form)}' (a count of '{key}', asked for at {where})");
        }
        var unused = defined.Where(d => !used.Uses(d.Key)).Select(d => $"unused: '{d.Key}' ({d.Value})").Concat(wrongForms).ToList();
        return new TextsCheckReport(loaded.Problems, missing, unused, fs.Languages.Count, defined.Count);
    }

    private static string Place(string? file, int line) => file == null ? "(made in code)" : line > 0 ? $"{file}:{line}" : file;
}
