using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;
using Kelvaro.Bench;

// Drawing needs a window that stays in this process, so it is a plain measuring mode, checked first:
//   xvfb-run -a dotnet run -c Release --project bench/Kelvaro.Bench -- --draw-ratio
// Start-up runs child processes: xvfb-run -a dotnet run -c Release --project bench/Kelvaro.Bench -- --startup-ratio
// The telemetry service under load: dotnet run -c Release --project bench/Kelvaro.Bench -- --telemetry-load
// The content server under load: dotnet run -c Release --project bench/Kelvaro.Bench -- --content-load
// Everything else: dotnet run -c Release --project bench/Kelvaro.Bench -- --filter '*'
if (args.Length > 0)
    switch (args[0])
    {
        case DrawRatio.Argument: return DrawRatio.Run(args);
        case StartupRatio.Argument: return StartupRatio.Run(args);
        case ShowMenu.Argument: return ShowMenu.Run(args);
        case TelemetryServiceLoad.Argument: return TelemetryServiceLoad.Run(args);
        case ContentServerLoad.Argument: return ContentServerLoad.Run(args);
        // The reference child of --startup-ratio: it must not pay for loading BenchmarkDotNet.
        case StartupReference.Argument: return StartupReference.Run(args);
    }
return Program.RunBenchmarks(args);

public partial class Program
{
    // Kept out of the top-level method so that compiling it does not load BenchmarkDotNet for the plain modes.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
