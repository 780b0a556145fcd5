/*
 * Builds one complete HTML page as a string from the telemetry store. Render runs four fixed SQL
 * queries in page order and turns each result into a section: the first three go through Chart as
 * bar charts, the last becomes a table. Everything is appended to one StringBuilder that Render
 * creates and Chart writes into, so the order of calls is the order on the page. Text that comes
 * from stored items passes through E before it enters the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kelvaro.Server.Telemetry;

/// <summary>
/// The page for people at "/": the last day's items per hour, page views per scene, the most tapped
/// controls and the latest exceptions, as plain SVG bar charts (no script, nothing fetched from elsewhere).
/// </summary>
internal static class Dashboard
{
    /// <summary>
    /// Pixels. A bar starts at LabelWidth, and 80 more are kept free at the right for the count, so
    /// the longest bar is 720 - 220 - 80 = 420 wide.
    /// </summary>
    private const int Width = 720, BarHeight = 22, LabelWidth = 220;

    public static string Render(TelemetryStore store, DateTimeOffset now)
    {
        // The start of the 24 hours in Unix milliseconds, the unit of time_ms; the three chart
        // queries share this parameter.
        var from = ("$from", (object)(now - TimeSpan.FromHours(24)).ToUnixTimeMilliseconds());
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Kelvaro telemetry</title>
            <style>body{font-family:sans-serif;margin:24px;background:#f4f5f7;color:#1d2330}section{background:#fff;border-radius:12px;padding:16px 24px;margin-bottom:16px}
            h1{font-size:28px}h2{font-size:20px;margin:0 0 8px}.problem{background:#fde2e1;color:#7a1512}table{border-collapse:collapse}td,th{padding:4px 8px;text-align:left;border-bottom:1px solid #ddd}
            .empty{color:#666}svg text{font-size:13px}</style></head><body><h1>Kelvaro telemetry</h1>
            """);
        // A storage problem is shown but does not end the page: the queries below are still tried.
        if (store.Problem is { } problem) html.Append("<section class=\"problem\"><h2>Storage problem</h2><p>").Append(E(problem)).Append("</p></section>");
        html.Append("<p>").Append(store.StoredCount.ToString(CultureInfo.InvariantCulture)).Append(" items stored since the service started; the charts show the last 24 hours (UTC).</p>");
        try
        {
            // Integer division drops the part of the hour: 7,500,000 ms / 3,600,000 is 2, times
            // 3,600,000 is 7,200,000, or 02:00. An hour without items yields no row, so it has no
            // bar.
            var hours = store.RunFixed("SELECT (time_ms / 3600000) * 3600000, count(*) FROM items WHERE time_ms >= $from GROUP BY 1 ORDER BY 1", from);
            Chart(html, "events-per-hour", "Items per hour", hours.Select(r => (DateTimeOffset.FromUnixTimeMilliseconds((long)r[0]!).UtcDateTime.ToString("MM-dd HH:00", CultureInfo.InvariantCulture), (long)r[1]!)));
            var scenes = store.RunFixed("SELECT name, count(*) FROM items WHERE kind = 'PageViewData' AND time_ms >= $from GROUP BY name ORDER BY 2 DESC, 1 LIMIT 15", from);
            Chart(html, "page-views", "Page views per scene", scenes.Select(r => ((string?)r[0] ?? "(none)", (long)r[1]!)));
            // The tapped control is the target property inside the JSON text of the item; taps
            // without one form a group of their own, labelled (none).
            var taps = store.RunFixed("SELECT json_extract(properties, '$.target'), count(*) FROM items WHERE kind = 'EventData' AND name = 'Tap' AND time_ms >= $from GROUP BY 1 ORDER BY 2 DESC, 1 LIMIT 15", from);
            Chart(html, "tap-targets", "Top tap targets", taps.Select(r => (r[0]?.ToString() ?? "(none)", (long)r[1]!)));
            // Has no time limit, unlike the charts, so the ten latest exceptions appear even when
            // they are older than a day.
            var exceptions = store.RunFixed("SELECT time_ms, type_name, message FROM items WHERE kind = 'ExceptionData' ORDER BY time_ms DESC LIMIT 10");
            html.Append("<section id=\"exceptions\"><h2>Recent exceptions</h2>");
            if (exceptions.Count == 0) html.Append("<p class=\"empty\">None.</p>");
            else
            {
                html.Append("<table><tr><th>Time (UTC)</th><th>Type</th><th>Message</th></tr>");
                foreach (var r in exceptions)
                    html.Append("<tr><td>").Append(DateTimeOffset.FromUnixTimeMilliseconds((long)r[0]!).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                        .Append("</td><td>").Append(E(r[1]?.ToString())).Append("</td><td>").Append(E(r[2]?.ToString())).Append("</td></tr>");
                html.Append("</table>");
            }
            html.Append("</section>");
        }
        catch (SqliteException e)
        {
            // Each query finishes before its section is opened, so a failure here leaves the
            // earlier sections whole and this notice follows them with the markup still balanced.
            html.Append("<section class=\"problem\"><h2>The database cannot be read</h2><p>").Append(E(e.Message)).Append("</p></section>");
        }
        return html.Append("</body></html>").ToString();
    }

    private static void Chart(StringBuilder html, string id, string title, IEnumerable<(string Label, long Count)> bars)
    {
        // The sequence is a deferred Select; copying it once lets the code count it, find its
        // maximum and index it without running the conversion again.
        var list = bars.ToList();
        html.Append("<section id=\"").Append(id).Append("\"><h2>").Append(E(title)).Append("</h2>");
        if (list.Count == 0) { html.Append("<p class=\"empty\">Nothing yet.</p></section>"); return; }
        // The largest count gets the full width, and the floor of 1 keeps the divisor below from
        // being zero.
        long max = Math.Max(1, list.Max(b => b.Count));
        int height = list.Count * BarHeight + 4;
        html.Append(CultureInfo.InvariantCulture, $"<svg width=\"{Width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\">");
        for (int i = 0; i < list.Count; i++)
        {
            var (label, count) = list[i];
            int y = i * BarHeight;
            // With a maximum of 200, a count of 50 gives 420 * 50 / 200 = 105 pixels. The minimum
            // of 2 keeps a tiny count visible.
            int w = (int)Math.Max(2, (Width - LabelWidth - 80) * count / (double)max);
            // The label is cut before it is encoded; cutting afterwards could split an entity such
            // as &amp; in the middle.
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth - 8}\" y=\"{y + 16}\" text-anchor=\"end\">{E(label.Length > 30 ? label[..30] + "…" : label)}</text>");
            html.Append(CultureInfo.InvariantCulture, $"<rect x=\"{LabelWidth}\" y=\"{y + 3}\" width=\"{w}\" height=\"{BarHeight - 6}\" rx=\"3\" fill=\"#3b6fd8\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{LabelWidth + w + 6}\" y=\"{y + 16}\">{count}</text>");
        }
        html.Append("</svg></section>");
    }

    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");
}
