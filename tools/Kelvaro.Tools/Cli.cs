using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools;

/// <summary>Command line: kelvaro-tools atlas|styles|sounds|levels|tutorial-levels|nimbrel-levels|backgrounds|experience|all|summary|shapes|preview [--out DIR].</summary>
public static class Cli
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: kelvaro-tools atlas|styles|sounds|levels|tutorial-levels|nimbrel-levels|backgrounds|experience|all|summary|shapes|preview [--out DIR]");
            Console.WriteLine("  DIR defaults to assets/Resources of the repository (preview: the current directory).");
            return args.Length == 0 ? 1 : 0;
        }
        string command = args[0];
        string? outDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else { Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 1; }
        }
        outDir ??= command == "preview" ? Directory.GetCurrentDirectory() : Path.Combine(RepositoryRoot(), "assets", "Resources");

        switch (command)
        {
            case "origins-relaxation": Levels.OriginsAndRelaxation.Write(outDir); break;
            case "atlas": Generator.WriteAtlas(outDir); break;
            case "styles": Generator.WriteStyles(outDir); break;
            case "sounds": Generator.WriteSounds(outDir); break;
            case "levels": Generator.WriteLevels(outDir); break;
            case "tutorial-levels": Levels.TutorialLevels.Write(outDir); break;
            case "nimbrel-levels": Levels.NimbrelLevels.Write(outDir); break;
            case "backgrounds": Backgrounds.Write(outDir); break;
            case "experience": ExperienceTable.Write(outDir); break;
            case "summary": Generator.PrintSummary(Console.Out); break;
            case "shapes":
                foreach (var (a, b, overlap) in Silhouettes.Closest(TileAtlas.Build(FaceTheme.Ivory), 15))
                    Console.WriteLine($"{Pictures.All[a].Name,-10} {Pictures.All[b].Name,-10} {overlap:P0}");
                break;
            case "all":
                Levels.OriginsAndRelaxation.Write(outDir);
                Generator.WriteAtlas(outDir);
                Generator.WriteStyles(outDir);
                Generator.WriteSounds(outDir);
                Generator.WriteLevels(outDir);
                Levels.TutorialLevels.Write(outDir);
                Levels.NimbrelLevels.Write(outDir);
                Backgrounds.Write(outDir);
                ExperienceTable.Write(outDir);
                break;
            case "preview": Generator.WritePreview(outDir); break;
            default: Console.Error.WriteLine($"unknown command '{command}'"); return 1;
        }
        return 0;
    }

    /// <summary>The folder holding Kelvaro.sln, searched upwards from the current directory.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvaro.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Run inside the repository or pass --out.");
    }
}
