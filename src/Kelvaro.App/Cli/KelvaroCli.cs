using System.CommandLine;
using System.CommandLine.Help;

namespace Kelvaro.App.Cli;

/// <summary>
/// The command line: with no command it opens the game window; subcommands run the game headless,
/// check levels and drive automation. A wrong argument prints one line and the usage, exit code 2.
/// </summary>
public static class KelvaroCli
{
    public const int ExitOk = 0, ExitProblems = 1, ExitUsage = 2;

    /// <summary>How the player works the board, for the help of the commands that open one.</summary>
    public const string Controls = "Controls: drag, A/D, the arrow keys or the wheel turn the body; click two free tiles with the same picture to remove them.";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var globals = new GlobalOptions();
        var root = new RootCommand("Kelvaro: a 3D tile-matching puzzle game. With no command, opens the game window at the main menu "
            + "(pick a mode; a saved game can be continued). " + Controls + " Escape pauses, and asks before quitting from the menu.");
        globals.AddRunOptionsTo(root);
        root.SetAction(p => GameLauncher.RunMain(globals.Read(p), stdout, stderr));
        foreach (var command in Commands.Create(globals, stdout, stderr)) root.Subcommands.Add(command);

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine("kelvaro: " + parsed.Errors[0].Message);
            stderr.WriteLine(Usage(parsed));
            return ExitUsage;
        }
        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        return parsed.Invoke(config);
    }

    private static string Usage(ParseResult parsed)
    {
        var names = new List<string>();
        for (var c = parsed.CommandResult; c != null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
            names.Insert(0, c.Command is RootCommand ? "kelvaro" : c.Command.Name);
        return $"Usage: {string.Join(' ', names)} [options]   (see '{string.Join(' ', names)} --help')";
    }
}
