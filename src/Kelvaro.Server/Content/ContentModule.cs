using System.Globalization;
using Kelvaro.Server.Hosting;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Kelvaro.Server.Content;

/// <summary>
/// The daily content: the month files and asset bundles of a content folder, read only, under "/assets/...",
/// the paths the game asks for. Nothing is kept between requests but the folder itself, so any number of
/// copies behind a load balancer or a CDN answer the same.
/// </summary>
public sealed class ContentModule : IServerModule
{
    public const string Section = "Content";
    public const string RoutePrefix = "/assets/";

    public sealed class Options
    {
        /// <summary>The content folder; none switches the feature off (every content path answers 404).</summary>
        public string? Folder { get; set; }
    }

    public string Name => "content";

    public void AddServices(WebApplicationBuilder builder) => builder.Services.Configure<Options>(builder.Configuration.GetSection(Section));

    public string? Problem(IServiceProvider services)
    {
        var folder = services.GetRequiredService<IOptions<Options>>().Value.Folder;
        if (string.IsNullOrWhiteSpace(folder)) return null;
        var full = Path.GetFullPath(folder);
        return Directory.Exists(full) ? null : $"the content folder '{full}' does not exist";
    }

    public void Map(WebApplication app)
    {
        var folder = app.Services.GetRequiredService<IOptions<Options>>().Value.Folder;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kelvaro.Server.Content");
        if (string.IsNullOrWhiteSpace(folder))
        {
            log.LogInformation("No content folder is set (--content): daily content is not served.");
            return;
        }
        var files = new ContentFolder(folder);
        if (!Directory.Exists(files.Root)) log.LogWarning("The content folder {Folder} does not exist; every content request answers 404.", files.Root);
        else log.LogInformation("Serving daily content from {Folder}.", files.Root);

        app.MapMethods(RoutePrefix + "{**rest}", new[] { HttpMethods.Get, HttpMethods.Head }, (HttpContext context) =>
        {
            // The raw target, not the routed value: the router has already decoded and folded what a hostile
            // request would hide in it.
            var raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
            var (file, refusal) = files.Resolve(raw);
            if (file == null)
            {
                log.LogWarning("Refused {Target}: {Reason}", raw, refusal);
                return Results.NotFound();
            }
            return Serve(context, file);
        });
    }

    private static IResult Serve(HttpContext context, FileInfo file)
    {
        var lastModified = TruncateToSeconds(file.LastWriteTimeUtc);
        var etag = new EntityTagHeaderValue("\"" + file.Length.ToString("x", CultureInfo.InvariantCulture) + "-" + lastModified.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"");
        var headers = context.Response.GetTypedHeaders();
        headers.ETag = etag;
        headers.LastModified = lastModified;
        // The manifest names the bundle's current version, so a cache must ask again; the rest may be kept a while.
        context.Response.Headers.CacheControl = file.Extension.Equals(".manifest", StringComparison.OrdinalIgnoreCase) ? "no-cache" : "public, max-age=300";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        if (NotModified(context.Request.GetTypedHeaders(), etag, lastModified))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return new FileAnswer(file);
    }

    /// <summary>The file's bytes (none for HEAD), written here: the framework's file result would judge the preconditions again by date alone.</summary>
    private sealed class FileAnswer(FileInfo file) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.ContentType = ContentTypes.For(file.Name);
            context.Response.ContentLength = file.Length;
            return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.SendFileAsync(file.FullName, context.RequestAborted);
        }
    }

    /// <summary>If-None-Match wins over If-Modified-Since, as in HTTP: a matching tag or "*" is 304, any other tag list is a fresh answer.</summary>
    internal static bool NotModified(RequestHeaders request, EntityTagHeaderValue etag, DateTimeOffset lastModified)
    {
        var noneMatch = request.IfNoneMatch;
        if (noneMatch is { Count: > 0 })
            return noneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(etag, useStrongComparison: false));
        return request.IfModifiedSince is { } since && lastModified <= since;
    }

    private static DateTimeOffset TruncateToSeconds(DateTime utc) =>
        new(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
}

/// <summary>The content types the game and a browser expect of the content folder's files.</summary>
internal static class ContentTypes
{
    public static string For(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        // The month files are JSON text despite their ending; the game reads the body as text.
        ".js" => "application/javascript; charset=utf-8",
        ".json" => "application/json; charset=utf-8",
        ".manifest" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        // A bundle: the engine's own bytes under a ".txt" name.
        _ => "application/octet-stream",
    };
}
