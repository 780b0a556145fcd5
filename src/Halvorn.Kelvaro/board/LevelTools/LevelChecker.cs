using System.Text;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.LevelTools;

/// <summary>One problem of one level of a catalogue file.</summary>
public sealed record LevelCheckProblem(string File, int LevelIndex, string LevelId, LevelProblemKind Kind, string Problem, bool PreventsBuild)
{
    /// <summary>"FILE: level ID: problem". A level without an id is named by its index in the file.</summary>
    public override string ToString() => $"{File}: level {LevelChecker.Label(LevelId, LevelIndex)}: {Problem}";
}

/// <summary>
/// Checks every level of a catalogue for bodies the builder cannot build and for data that builds but
/// plays wrong. Layer, row, column and picture entry numbers in the texts count from 0 (layer 0 is the
/// bottom, row 0 the front), as in the body grid.
/// </summary>
public static class LevelChecker
{
    /// <param name="pictureCount">The pictures of the style set the levels are played with; pictures outside 0 .. count-1 are problems. Null skips that test.</param>
    public static IReadOnlyList<LevelCheckProblem> Check(LevelsInfo catalogue, string fileName, int? pictureCount = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var result = new List<LevelCheckProblem>();
        for (var i = 0; i < catalogue.Levels.Count; i++)
            result.AddRange(CheckLevel(catalogue.Levels[i], i, fileName, pictureCount));
        return result;
    }

    /// <summary>The problems of one level, <paramref name="index"/> being its place in the file.</summary>
    public static IReadOnlyList<LevelCheckProblem> CheckLevel(Level level, int index, string fileName, int? pictureCount = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        LevelBody.Analyse(level, out var problems, pictureCount);
        var result = new List<LevelCheckProblem>(problems.Count);
        foreach (var p in problems)
            result.Add(new LevelCheckProblem(fileName, index, level.Id, p.Kind, p.Message, p.PreventsBuild));
        return result;
    }

    /// <summary>One line per problem, each ending with a newline; empty when there is none.</summary>
    public static string Format(IEnumerable<LevelCheckProblem> problems)
    {
        var text = new StringBuilder();
        foreach (var p in problems) text.Append(p).Append('\n');
        return text.ToString();
    }

    /// <summary>A closing line such as "sample.xml: 3 problems in 2 of 10 levels" or "sample.xml: 10 levels, no problems".</summary>
    public static string Summary(IReadOnlyList<LevelCheckProblem> problems, LevelsInfo catalogue, string fileName)
    {
        var levels = catalogue.Levels.Count;
        if (problems.Count == 0) return $"{fileName}: {Count(levels, "level")}, no problems";
        var affected = new HashSet<int>();
        foreach (var p in problems) affected.Add(p.LevelIndex);
        return $"{fileName}: {Count(problems.Count, "problem")} in {affected.Count} of {Count(levels, "level")}";
    }

    internal static string Label(string id, int index) => id.Length > 0 ? id : $"(no id, index {index})";

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
