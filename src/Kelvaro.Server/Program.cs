using Kelvaro.Server.Hosting;

namespace Kelvaro.Server;

/// <summary>The service's entry point: "dotnet run --project src/Kelvaro.Server -- --urls ... --db ... --telemetry-keys ... --query-keys ... --content DIR".</summary>
internal static class ServerProgram
{
    private static Task<int> Main(string[] args) => ServerHost.RunAsync(args);
}
