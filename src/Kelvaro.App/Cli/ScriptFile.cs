using System.Globalization;
using System.Numerics;
using System.Text;
using Halvorn.Engine;

namespace Kelvaro.App.Cli;

public enum ScriptStepKind { Wait, WaitFor, Click, Key, Drag, Scroll, TapPair, Expect, ExpectScene, ExpectView, Shot, DumpUi, Hint, Undo, Cursor }

/// <summary>
/// One line of a script. Points are screen pixels as a screenshot shows them: origin at the top-left
/// corner, y growing downwards.
/// </summary>
public sealed class ScriptStep
{
    public required int Line { get; init; }
    /// <summary>The line as written, for messages.</summary>
    public required string Source { get; init; }
    public required ScriptStepKind Kind { get; init; }
    /// <summary>The text, object name, scene name, view name or file the step is about.</summary>
    public string Argument { get; init; } = "";
    /// <summary>click #NAME: <see cref="Argument"/> names the scene object rather than the text.</summary>
    public bool ByName { get; init; }
    public double Seconds { get; init; }
    /// <summary>key: the keys pressed together (modifiers first).</summary>
    public Key[] Keys { get; init; } = Array.Empty<Key>();
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    /// <summary>scroll: the point, or null for the centre of the screen.</summary>
    public Vector2? At { get; init; }
    /// <summary>scroll: wheel steps; positive moves down the page, as the wheel turned towards the user does.</summary>
    public int Steps { get; init; }
}

/// <summary>A script that was read without a problem: its file and its steps in order.</summary>
public sealed record Script(string File, IReadOnlyList<ScriptStep> Steps);

/// <summary>A script that cannot be run: the message names the file and, when there is one, the line.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>
/// Reads the scripts of --script: one step per line, blank lines and lines starting with '#' skipped. A
/// text may be written bare (the rest of the line) or in double quotes (for leading or trailing spaces, or a
/// text that ends in a number before a time-out; \" and \\ inside). Numbers take a decimal point whatever
/// the locale. Every problem is found before the game starts, so a bad script never half-runs.
/// </summary>
public static class ScriptFile
{
    public const double DefaultWaitForSeconds = 10;
    public const double DefaultDragSeconds = 0.25;
    // A day of game time, as for --seconds; longer waits are typing mistakes.
    public const double MaxSeconds = 86_400;
    public const int MaxScrollSteps = 1000;

    public const string StepNames = "wait, wait-for, click, key, drag, scroll, tap-pair, hint, undo, cursor, expect, expect-scene, expect-view, shot, dump-ui";
    public const string CursorDirections = "LEFT, RIGHT, UP or DOWN";
    public const string KeyNames = "Escape, Enter, Space, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown, Backspace, Delete, F1 to F12, A to Z, 0 to 9, "
        + "with Shift+, Ctrl+ or Alt+ in front";

    private static readonly Dictionary<string, Key> NamedKeys = BuildKeys();

    private static Dictionary<string, Key> BuildKeys()
    {
        var keys = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["Escape"] = Key.Escape, ["Esc"] = Key.Escape, ["Enter"] = Key.Enter, ["Return"] = Key.Enter, ["Space"] = Key.Space,
            ["Tab"] = Key.Tab, ["Left"] = Key.LeftArrow, ["Right"] = Key.RightArrow, ["Up"] = Key.UpArrow, ["Down"] = Key.DownArrow,
            ["Home"] = Key.Home, ["End"] = Key.End, ["PageUp"] = Key.PageUp, ["PageDown"] = Key.PageDown,
            ["Backspace"] = Key.Backspace, ["Delete"] = Key.Delete,
        };
        for (int i = 0; i < 26; i++) keys[((char)('A' + i)).ToString()] = Key.A + i;
        for (int i = 0; i < 10; i++) keys[i.ToString(CultureInfo.InvariantCulture)] = Key.Alpha0 + i;
        for (int i = 0; i < 12; i++) keys["F" + (i + 1).ToString(CultureInfo.InvariantCulture)] = Key.F1 + i;
        return keys;
    }

    private static readonly Dictionary<string, Key> Modifiers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Shift"] = Key.LeftShift, ["Ctrl"] = Key.LeftControl, ["Control"] = Key.LeftControl, ["Alt"] = Key.LeftAlt,
    };

    /// <summary>Reads and checks the script at <paramref name="path"/>; throws <see cref="ScriptFormatException"/> when it cannot be run.</summary>
    public static Script Read(string path)
    {
        string text;
        // Reading a folder fails with "access denied", which would send the user after permissions.
        if (Directory.Exists(path)) throw new ScriptFormatException($"{path}: is a folder, not a script.");
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptFormatException($"{path}: the script cannot be read: {e.Message}");
        }
        return Parse(path, text);
    }

    /// <summary>Reads a script's text; <paramref name="file"/> names it in messages.</summary>
    public static Script Parse(string file, string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try { steps.Add(ParseLine(i + 1, line)); }
            catch (LineProblem p) { throw new ScriptFormatException($"{file}:{i + 1}: {p.Message}"); }
        }
        return new Script(file, steps);
    }

    private sealed class LineProblem(string message) : Exception(message);

    private static ScriptStep ParseLine(int number, string line)
    {
        int space = line.IndexOfAny([' ', '\t']);
        var word = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        ScriptStep Step(ScriptStepKind kind, string argument = "") => new() { Line = number, Source = line, Kind = kind, Argument = argument };

        switch (word)
        {
            case "wait":
                return new ScriptStep { Line = number, Source = line, Kind = ScriptStepKind.Wait, Seconds = Seconds(Words(rest, "wait SECONDS", 1, 1)[0], "wait") };
            case "wait-for":
            {
                var (shown, tail) = TextThenRest(rest, "wait-for TEXT [SECONDS]", numberMayFollow: true);
                var seconds = tail == null ? DefaultWaitForSeconds : Seconds(tail, "wait-for");
                return new ScriptStep { Line = number, Source = line, Kind = ScriptStepKind.WaitFor, Argument = shown, Seconds = seconds };
            }
            case "click":
            {
                var (target, _) = TextThenRest(rest, "click TEXT or click #NAME", numberMayFollow: false);
                if (target.StartsWith('#') && !rest.StartsWith('"'))
                {
                    var name = target[1..].Trim();
                    if (name.Length == 0) throw new LineProblem("click # needs the name of a scene object: click #NAME.");
                    return new ScriptStep { Line = number, Source = line, Kind = ScriptStepKind.Click, Argument = name, ByName = true };
                }
                return Step(ScriptStepKind.Click, target);
            }
            case "key":
                return new ScriptStep { Line = number, Source = line, Kind = ScriptStepKind.Key, Keys = Keys(Words(rest, "key KEY", 1, 1)[0]) };
            case "drag":
            {
                var w = Words(rest, "drag X1 Y1 X2 Y2 [SECONDS]", 4, 5);
                return new ScriptStep
                {
                    Line = number, Source = line, Kind = ScriptStepKind.Drag,
                    From = new Vector2(Pixel(w[0], "drag"), Pixel(w[1], "drag")),
                    To = new Vector2(Pixel(w[2], "drag"), Pixel(w[3], "drag")),
                    Seconds = w.Length == 5 ? Seconds(w[4], "drag") : DefaultDragSeconds,
                };
            }
            case "scroll":
            {
                var w = Words(rest, "scroll STEPS [X Y]", 1, 3);
                if (w.Length == 2) throw new LineProblem($"scroll takes STEPS and optionally a point X Y, not '{rest}'.");
                if (!int.TryParse(w[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var steps) || steps == 0 || Math.Abs(steps) > MaxScrollSteps)
                    throw new LineProblem($"scroll takes a whole number of wheel steps from -{MaxScrollSteps} to {MaxScrollSteps}, not 0 (positive scrolls down), not '{w[0]}'.");
                Vector2? at = w.Length == 3 ? new Vector2(Pixel(w[1], "scroll"), Pixel(w[2], "scroll")) : null;
                return new ScriptStep { Line = number, Source = line, Kind = ScriptStepKind.Scroll, Steps = steps, At = at };
            }
            case "tap-pair":
                if (rest.Length > 0) throw new LineProblem($"tap-pair takes nothing after it, not '{rest}'.");
                return Step(ScriptStepKind.TapPair);
            case "hint" or "undo":
                if (rest.Length > 0) throw new LineProblem($"{word} takes nothing after it, not '{rest}'.");
                return Step(word == "hint" ? ScriptStepKind.Hint : ScriptStepKind.Undo);
            case "cursor":
            {
                var direction = Words(rest, "cursor " + CursorDirections.Replace(", ", "|", StringComparison.Ordinal).Replace(" or ", "|", StringComparison.Ordinal), 1, 1)[0].ToUpperInvariant();
                if (direction is not ("LEFT" or "RIGHT" or "UP" or "DOWN"))
                    throw new LineProblem($"cursor moves LEFT, RIGHT, UP or DOWN, not '{rest}'.");
                return Step(ScriptStepKind.Cursor, direction);
            }
            case "expect":
                return Step(ScriptStepKind.Expect, TextThenRest(rest, "expect TEXT", numberMayFollow: false).text);
            case "expect-scene":
                return Step(ScriptStepKind.ExpectScene, TextThenRest(rest, "expect-scene NAME", numberMayFollow: false).text);
            case "expect-view":
                return Step(ScriptStepKind.ExpectView, TextThenRest(rest, "expect-view NAME", numberMayFollow: false).text);
            case "shot":
                return Step(ScriptStepKind.Shot, OutputFile(rest, "shot FILE", ".png"));
            case "dump-ui":
                return Step(ScriptStepKind.DumpUi, OutputFile(rest, "dump-ui FILE", null));
            default:
                throw new LineProblem($"unknown step '{word}' (the steps are {StepNames}; '#' starts a comment).");
        }
    }

    /// <summary>The whitespace-separated words of <paramref name="rest"/>, between <paramref name="min"/> and <paramref name="max"/> of them.</summary>
    private static string[] Words(string rest, string usage, int min, int max)
    {
        var words = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < min || words.Length > max)
            throw new LineProblem(words.Length < min ? $"{usage}: something is missing." : $"{usage}: too much after it ('{rest}').");
        return words;
    }

    /// <summary>
    /// A text at the start of <paramref name="rest"/>, bare or quoted, and what follows it: for a bare text
    /// when <paramref name="numberMayFollow"/>, a last word that is a number; for a quoted one, anything.
    /// </summary>
    private static (string text, string? rest) TextThenRest(string rest, string usage, bool numberMayFollow)
    {
        if (rest.Length == 0) throw new LineProblem($"{usage}: the text is missing.");
        if (rest[0] == '"')
        {
            var sb = new StringBuilder();
            int i = 1;
            for (; i < rest.Length && rest[i] != '"'; i++)
            {
                if (rest[i] == '\\' && i + 1 < rest.Length && rest[i + 1] is '"' or '\\') i++;
                sb.Append(rest[i]);
            }
            if (i >= rest.Length) throw new LineProblem($"{usage}: the quote opened at the text is not closed.");
            var tail = rest[(i + 1)..].Trim();
            if (sb.Length == 0) throw new LineProblem($"{usage}: the text is empty.");
            if (tail.Length > 0 && !numberMayFollow) throw new LineProblem($"{usage}: too much after the quoted text ('{tail}').");
            return (sb.ToString(), tail.Length == 0 ? null : tail);
        }
        if (numberMayFollow)
        {
            int last = rest.LastIndexOfAny([' ', '\t']);
            if (last > 0 && IsNumber(rest[(last + 1)..])) return (rest[..last].TrimEnd(), rest[(last + 1)..]);
        }
        return (rest, null);
    }

    private static bool IsNumber(string text) => double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _);

    private static double Seconds(string text, string step)
    {
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v <= MaxSeconds) return v;
        throw new LineProblem(string.Create(CultureInfo.InvariantCulture, $"{step} takes seconds from 0 to {MaxSeconds} (with a decimal point), not '{text}'."));
    }

    private static float Pixel(string text, string step)
    {
        if (float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v <= GlobalOptions.MaxSide) return v;
        throw new LineProblem($"{step} takes screen pixels (0 or more, from the top-left corner), not '{text}'.");
    }

    private static Key[] Keys(string text)
    {
        var parts = text.Split('+');
        var keys = new Key[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            bool last = i == parts.Length - 1;
            if (last ? NamedKeys.TryGetValue(parts[i], out keys[i]) : Modifiers.TryGetValue(parts[i], out keys[i])) continue;
            throw new LineProblem($"unknown key '{text}' (keys: {KeyNames}).");
        }
        return keys;
    }

    /// <summary>A file the step will write: refused now when it could not be written then.</summary>
    private static string OutputFile(string rest, string usage, string? extension)
    {
        var (file, _) = TextThenRest(rest, usage, numberMayFollow: false);
        if (extension != null && !file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new LineProblem($"{usage}: the file must be a {extension} file, not '{file}'.");
        var problem = ArgumentChecks.WriteProblem(file);
        if (problem != null) throw new LineProblem($"{usage}: cannot write '{file}': {problem}.");
        return Path.GetFullPath(file);
    }
}
