/*
 * Lists the executable's subcommands as one sequence, passing each the shared options and output
 * writers it needs; only the demo command is put together here.
 */
using System.CommandLine;

namespace Kelvaro.App.Cli;

/// <summary>The subcommands of the executable.</summary>
internal static class Commands
{
    /// <summary>
    /// An iterator: each command is built when the caller's enumeration reaches it, and enumerating
    /// again builds new ones.
    /// </summary>
    public static IEnumerable<Command> Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        yield return LevelsCommand.Create(globals, stdout, stderr);
        yield return BoardCommand.Create(globals, stdout, stderr);
        yield return PlayCommand.Create(globals, stdout, stderr);
        yield return TextsCommand.Create(stdout, stderr);
        yield return TelemetryCommand.Create(stdout, stderr);
        yield return DailyCommand.Create(globals, stdout, stderr);
        var demo = new Command("demo", "The engine's demonstration scene: a turning body of cubes, a title label and a button.");
        globals.AddRunOptionsTo(demo);
        demo.SetAction(p => GameLauncher.RunDemo(globals.Read(p), stderr));
        yield return demo;
    }
}
