using System.Diagnostics;
using Kelvaro.Server.Content;
using Kelvaro.Server.RemoteConfig;
using Kelvaro.Server.Telemetry;

namespace Kelvaro.Server.Hosting;

/// <summary>
/// A feature of the service: registers what it needs and maps its routes. The host knows nothing of what a
/// module serves, so content serving can join later as one more module.
/// </summary>
public interface IServerModule
{
    /// <summary>Shown on the health answer.</summary>
    string Name { get; }
    void AddServices(WebApplicationBuilder builder);
    void Map(WebApplication app);
    /// <summary>Null when the module can serve, else why not (the health endpoint reports it).</summary>
    string? Problem(IServiceProvider services);
}

/// <summary>The service process: configuration, request logging, health and the feature modules.</summary>
public static class ServerHost
{
    /// <summary>Short command-line names for the settings, next to the standard "--Section:Key value" form.</summary>
    public static readonly Dictionary<string, string> SwitchMappings = new(StringComparer.Ordinal)
    {
        ["--db"] = TelemetryOptions.Section + ":" + nameof(TelemetryOptions.Database),
        ["--telemetry-keys"] = TelemetryOptions.Section + ":" + nameof(TelemetryOptions.InstrumentationKeys),
        ["--query-keys"] = TelemetryOptions.Section + ":" + nameof(TelemetryOptions.QueryKeys),
        ["--remote-config"] = RemoteConfigModule.Section + ":" + nameof(RemoteConfigModule.Options.File),
        ["--content"] = ContentModule.Section + ":" + nameof(ContentModule.Options.Folder),
    };

    public static IReadOnlyList<IServerModule> DefaultModules() => new IServerModule[] { new TelemetryModule(), new RemoteConfigModule(), new ContentModule() };

    /// <summary>
    /// The modules for these settings: a content folder with no telemetry setting is a content copy, which
    /// must write nothing (no database), so that any number of them can stand behind a load balancer.
    /// </summary>
    public static IReadOnlyList<IServerModule> ModulesFor(IConfiguration configuration)
    {
        bool content = !string.IsNullOrWhiteSpace(configuration[ContentModule.Section + ":" + nameof(ContentModule.Options.Folder)]);
        bool telemetry = configuration.GetSection(TelemetryOptions.Section).GetChildren().Any();
        return content && !telemetry ? new IServerModule[] { new RemoteConfigModule(), new ContentModule() } : DefaultModules();
    }

    public static async Task<int> RunAsync(string[] args)
    {
        if (UrlsProblem(args) is { } problem)
        {
            Console.Error.WriteLine("kelvaro-server: " + problem);
            return 2;
        }
        WebApplication app;
        try { app = Build(args); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("kelvaro-server: " + e.Message);
            return 2;
        }
        try { await app.StartAsync(); }
        catch (IOException e)
        {
            // An address already in use, or one this machine does not have.
            Console.Error.WriteLine("kelvaro-server: cannot listen: " + e.Message);
            return 2;
        }
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>What is wrong with the addresses of <c>--urls</c>, or null: each must be an http or https address.</summary>
    internal static string? UrlsProblem(string[] args)
    {
        int i = Array.IndexOf(args, "--urls");
        if (i < 0) return null;
        if (i + 1 >= args.Length) return "--urls needs an address, such as http://127.0.0.1:5080.";
        foreach (var url in args[i + 1].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Kestrel also takes "http://*:5080" and "http://+:5080", which are not well-formed URIs.
            var probe = url.Replace("://*", "://localhost").Replace("://+", "://localhost");
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return $"--urls takes http or https addresses separated by ';', such as http://127.0.0.1:5080, not '{url}'.";
        }
        return null;
    }

    /// <summary>The configured application, not started. <paramref name="configure"/> lets tests add settings or log sinks.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null, IReadOnlyList<IServerModule>? modules = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Environment variables with the KELVARO_ prefix ("KELVARO_Telemetry__Database"), then the short switches.
        builder.Configuration.AddEnvironmentVariables("KELVARO_");
        builder.Configuration.AddCommandLine(args, SwitchMappings);
        // A failed start (an address in use) is answered in one line by RunAsync; the host's own report of it is a
        // stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        modules ??= ModulesFor(builder.Configuration);
        foreach (var m in modules) m.AddServices(builder);
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kelvaro.Server.Requests");
        app.Use(async (context, next) =>
        {
            var watch = Stopwatch.StartNew();
            try { await next(context); }
            finally
            {
                // Path and status only: keys travel in headers and bodies, which are never written out.
                log.LogInformation("{Method} {Path} -> {Status} in {Ms:0.0} ms", context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, watch.Elapsed.TotalMilliseconds);
            }
        });
        app.MapGet("/health", (IServiceProvider services) =>
        {
            var problems = new Dictionary<string, string>();
            foreach (var m in modules)
                if (m.Problem(services) is { } p) problems[m.Name] = p;
            var body = new { status = problems.Count == 0 ? "ok" : "degraded", problems };
            return Results.Json(body, statusCode: problems.Count == 0 ? 200 : 503);
        });
        foreach (var m in modules) m.Map(app);
        return app;
    }
}
