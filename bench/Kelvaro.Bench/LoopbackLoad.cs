using System.Globalization;
using Kelvaro.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Bench;

/// <summary>What the load tests against the real server share: their bound in time, their count arguments, and a quiet server on a free loopback port.</summary>
internal static class LoopbackLoad
{
    /// <summary>The whole number at <paramref name="index"/> of the arguments, or <paramref name="fallback"/>.</summary>
    public static int Argument(string[] args, int index, int fallback) =>
        args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

    /// <summary>Runs <paramref name="run"/> and stops it with exit code 1 once <paramref name="limit"/> has passed.</summary>
    public static int Bounded(string name, TimeSpan limit, Func<CancellationToken, Task<int>> run)
    {
        using var stop = new CancellationTokenSource(limit);
        try { return run(stop.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.Error.WriteLine($"{name}: stopped after the time limit of {limit.TotalSeconds:0} s");
            return 1;
        }
    }

    /// <summary>The server with <paramref name="args"/>, started on a free loopback port with its logging off, and its address.</summary>
    public static async Task<(WebApplication App, string Url)> StartServerAsync(IEnumerable<string> args, CancellationToken stop)
    {
        var app = ServerHost.Build(new[] { "--urls", "http://127.0.0.1:0" }.Concat(args).ToArray(), b => b.Logging.ClearProviders());
        await app.StartAsync(stop);
        return (app, app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }
}
