using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>Runs the executable's command line in-process, capturing both output streams.</summary>
internal static class CliRun
{
    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = KelvaroCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
