namespace Kelvaro.App.Cli;

/// <summary>Starts the game in a window or headless, from the shared settings.</summary>
internal static class GameLauncher
{
    public static int RunMain(RunSettings settings, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("kelvaro: the game window is not available in this build yet.");
        return KelvaroCli.ExitUsage;
    }
}
