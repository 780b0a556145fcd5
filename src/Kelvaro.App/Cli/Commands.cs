using System.CommandLine;

namespace Kelvaro.App.Cli;

/// <summary>The subcommands of the executable.</summary>
internal static class Commands
{
    public static IEnumerable<Command> Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        yield return LevelsCommand.Create(globals, stdout, stderr);
        yield return BoardCommand.Create(globals, stdout, stderr);
        yield return PlayCommand.Create(globals, stdout, stderr);
    }
}
