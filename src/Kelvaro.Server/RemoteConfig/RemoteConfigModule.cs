using System.Text.Json;
using Kelvaro.Server.Hosting;

namespace Kelvaro.Server.RemoteConfig;

/// <summary>
/// The game's remote configuration: one small JSON object of string values at GET /v1/remote-config, read
/// from the file named by the setting (re-read on every request, so an operator can change it live), else
/// the default below. A file that is not a JSON object answers 503, and the game keeps its shipped defaults.
/// </summary>
public sealed class RemoteConfigModule : IServerModule
{
    public const string Section = "RemoteConfig";
    public const string Route = "/v1/remote-config";
    public const string DefaultDocument = "{\"ContinueTimelessParams\":\"{\\\"enabled\\\":true}\"}";

    public sealed class Options
    {
        public string? File { get; set; }
    }

    public string Name => "remote-config";

    public void AddServices(WebApplicationBuilder builder) => builder.Services.Configure<Options>(builder.Configuration.GetSection(Section));

    public void Map(WebApplication app)
    {
        app.MapGet(Route, (Microsoft.Extensions.Options.IOptions<Options> options) =>
        {
            var (text, problem) = Read(options.Value.File);
            return problem == null ? Results.Text(text, "application/json") : Results.Json(new { error = problem }, statusCode: 503);
        });
    }

    public string? Problem(IServiceProvider services) => null;

    internal static (string Text, string? Problem) Read(string? file)
    {
        if (string.IsNullOrWhiteSpace(file)) return (DefaultDocument, null);
        string text;
        try { text = System.IO.File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ("", "the remote configuration file cannot be read: " + e.Message); }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return ("", "the remote configuration file is not a JSON object");
        }
        catch (JsonException e) { return ("", "the remote configuration file is not valid JSON: " + e.Message); }
        return (text, null);
    }
}
