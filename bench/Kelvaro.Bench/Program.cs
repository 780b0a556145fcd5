using BenchmarkDotNet.Running;
using Kelvaro.Bench;

// Drawing needs a window that stays in this process, so it is a plain measuring mode, checked first:
//   xvfb-run -a dotnet run -c Release --project bench/Kelvaro.Bench -- --draw-ratio
// Everything else: dotnet run -c Release --project bench/Kelvaro.Bench -- --filter '*'
if (args.Length > 0 && args[0] == DrawRatio.Argument) return DrawRatio.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
