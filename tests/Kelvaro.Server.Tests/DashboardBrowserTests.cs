/*
 * Sends a few telemetry events to a running service and checks the overview page after a real
 * browser has run its scripts. The browser is started twice: once to print the finished DOM, whose
 * sections are searched for bars and text, and once to save a screenshot. The events must be
 * flushed before either run, so that the page has them to show.
 */
using System.Diagnostics;
using System.Net;

namespace Kelvaro.Server.Tests;

/// <summary>The overview page as a real browser draws it (headless Chromium; the screenshot is kept with the test output).</summary>
public class DashboardBrowserTests
{
    private const string Browser = "/usr/bin/chromium-headless-shell";

    private static (int Code, string Out) Chromium(params string[] args)
    {
        var info = new ProcessStartInfo(Browser) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--window-size=1280,1400" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are read while the browser runs. If one were left unread it could fill up,
        // block the browser and turn into a timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // Kill(true) also ends the browser's child processes, which would otherwise outlive the
        // test.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the browser did not finish in a minute"); }
        return (p.ExitCode, output.Result);
    }

    [Fact]
    public async Task The_page_draws_its_charts_and_escapes_what_players_sent()
    {
        Assert.True(File.Exists(Browser), $"{Browser} is needed (apt-get install chromium-headless-shell)");
        await using var service = await RunningService.StartAsync();
        // Seven taps on three targets must give three bars, since bars count rows and not events.
        // The third target is markup that would run as a script if the page inserted it unescaped.
        foreach (var (target, n) in new[] { ("PlayButton", 4), ("SettingsButton", 2), ("<script>alert(1)</script>", 1) })
            for (int i = 0; i < n; i++) await service.TrackAsync(RunningService.Event("Tap", target));
        // Turns the ready-made tap event into a page view by swapping two pieces of its JSON.
        // Replace does nothing when its text is not found, so both must match what
        // RunningService.Event writes.
        await service.TrackAsync(RunningService.Event("Tap", "x").Replace("\"baseType\":\"EventData\"", "\"baseType\":\"PageViewData\"").Replace("\"name\":\"Tap\"", "\"name\":\"main_menu\""));
        await service.TrackAsync("{\"iKey\":\"" + RunningService.TrackKey + "\",\"data\":{\"baseType\":\"ExceptionData\",\"baseData\":{\"exceptions\":[{\"typeName\":\"System.InvalidOperationException\",\"message\":\"a frame went wrong\"}]}}}");
        await service.FlushAsync();
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("/")).StatusCode);

        var (code, dom) = Chromium("--dump-dom", service.BaseUrl + "/");
        Assert.Equal(0, code);
        // Charts as the browser built them: one bar per row of each chart.
        Assert.Equal(3, CountIn(Section(dom, "tap-targets"), "<rect"));
        Assert.Equal(1, CountIn(Section(dom, "page-views"), "<rect"));
        // At least one and not exactly one, because events sent across a full hour fall into two
        // rows.
        Assert.True(CountIn(Section(dom, "events-per-hour"), "<rect") >= 1);
        Assert.Contains("a frame went wrong", Section(dom, "exceptions"));
        // The escaped form begins with &lt;script, so this text appears only if the tag got
        // through as markup.
        Assert.DoesNotContain("<script>alert", dom);

        var shot = Path.Combine(AppContext.BaseDirectory, "telemetry-overview.png");
        // Removes the picture of an earlier run, so the checks below cannot pass on an old file.
        // File.Delete accepts a file that is not there.
        File.Delete(shot);
        Assert.Equal(0, Chromium("--screenshot=" + shot, service.BaseUrl + "/").Code);
        var png = File.ReadAllBytes(shot);
        // Bytes 1 to 3 of every PNG spell its name. The minimum size guards against an image with
        // next to nothing drawn.
        Assert.True(png.Length > 10_000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "the screenshot is not a drawn page: " + shot);
    }

    private static string Section(string dom, string id)
    {
        int start = dom.IndexOf($"id=\"{id}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section {id}");
        // Stops at the first closing tag after the id, so the sections must not be nested. Without
        // a closing tag the index is -1 and the slice throws.
        int end = dom.IndexOf("</section>", start, StringComparison.Ordinal);
        return dom[start..end];
    }

    private static int CountIn(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
