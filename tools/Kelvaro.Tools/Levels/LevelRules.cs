/*
 * Checks a level's entries against its body and the picture atlas and returns the problems as
 * text, so the caller decides whether to stop.
 */
namespace Kelvaro.Tools.Levels;

/// <summary>The counting rules a level must keep to be buildable and clearable.</summary>
public static class LevelRules
{
    public static List<string> Check(LevelDesign level)
    {
        var problems = new List<string>();
        int cells = level.Body.Count;
        if (cells != level.TileCount) problems.Add($"{cells} cells but {level.TileCount} tiles");
        // Summed across entries: 3 and 5 tiles of one picture pass as 8.
        foreach (var g in level.Entries.GroupBy(e => e.Picture))
            if (g.Sum(e => e.Count) % 2 != 0) problems.Add($"picture {g.Key} has an odd count");
        // Time tiles, picture -1, are reported here too.
        foreach (var e in level.Entries)
            if (e.Picture is < 0 or >= Imaging.Pictures.Count) problems.Add($"picture {e.Picture} is not in the atlas");
        return problems;
    }
}
