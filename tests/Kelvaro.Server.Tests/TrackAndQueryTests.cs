/*
 * Tests a telemetry service from the outside: events go in over HTTP, queries read them back, and
 * the tests judge status codes, error texts, rows and the log. Each test starts its own
 * RunningService and disposes it at the end; the expected counts rely on a store that holds only
 * what that test sent. Where stored rows are expected, FlushAsync comes after the last TrackAsync
 * and before QueryAsync, and that order must stay.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests;

public class TrackAndQueryTests
{
    /// <summary>
    /// Counts Near events per target, largest count first, so a row is [target, total] and the
    /// tests read the target at index 0.
    /// </summary>
    private const string DefaultQuery = "customEvents \n| project timestamp, name, target=tostring(customDimensions.target) \n| where name=='Near' \n| summarize total = count() by target \n| top 10 by total desc";

    private static async Task<JsonNode> Json(HttpResponseMessage response) => JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

    [Fact]
    public async Task Stored_events_answer_the_default_query_with_the_top_target_first()
    {
        await using var service = await RunningService.StartAsync();
        var envelopes = new List<string>();
        // Events are created in the order Cube, Sphere, Cone but expected back as Sphere, Cube,
        // Cone, so the ranking has to come from the query.
        foreach (var (target, times) in new[] { ("Cube", 2), ("Sphere", 5), ("Cone", 1) })
            for (int i = 0; i < times; i++) envelopes.Add(RunningService.Event("Near", target));
        // Without the name filter these two would lift Cone from 1 to 3, ahead of Cube with 2.
        envelopes.Add(RunningService.Event("Far", "Cone"));
        envelopes.Add(RunningService.Event("Far", "Cone"));
        // One envelope per request, as the game sends them, and one batch as an array.
        foreach (var e in envelopes.Take(4)) Assert.Equal(HttpStatusCode.OK, (await service.TrackAsync(e)).StatusCode);
        // Of the ten envelopes, four went singly (two Cube, two Sphere) and six go here, so
        // Sphere=5 below adds up only if both ways of sending store their events.
        var batch = await service.TrackAsync("[" + string.Join(",", envelopes.Skip(4)) + "]");
        Assert.Equal(HttpStatusCode.OK, batch.StatusCode);
        Assert.Equal(envelopes.Count - 4, (int)(await Json(batch))["itemsAccepted"]!);
        await service.FlushAsync();

        var answer = await service.QueryAsync(DefaultQuery);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var table = (await Json(answer))["tables"]![0]!;
        Assert.Equal("target,total", string.Join(",", table["columns"]!.AsArray().Select(c => (string)c!["name"]!)));
        var rows = table["rows"]!.AsArray().Select(r => $"{r![0]}={r[1]}").ToList();
        Assert.Equal(new[] { "Sphere=5", "Cube=2", "Cone=1" }, rows);
    }

    [Theory]
    [InlineData("not json", "application/json", 400, "not JSON")]
    [InlineData("{\"iKey\":\"track-key-7f3e\",\"data\":{\"baseType\":\"SurpriseData\",\"baseData\":{}}}", "application/json", 400, "unknown item kind 'SurpriseData'")]
    [InlineData("{\"iKey\":\"wrong-key\",\"data\":{\"baseType\":\"EventData\",\"baseData\":{\"name\":\"x\"}}}", "application/json", 400, "invalid instrumentation key")]
    [InlineData("{\"iKey\":\"track-key-7f3e\"}", "application/json", 400, "no data object")]
    [InlineData("{}", "text/plain", 415, "application/json")]
    [InlineData("BIG", "application/json", 413, "larger than 65536 bytes")]
    public async Task Bad_envelopes_get_a_reason_and_the_service_keeps_storing(string body, string contentType, int status, string reason)
    {
        await using var service = await RunningService.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await service.TrackAsync(RunningService.Event("Near", "Before"))).StatusCode);
        // The BIG row gets its body here because an attribute argument must be a compile-time
        // constant. The target alone has 65536 characters, and the envelope around it pushes the
        // body past the limit.
        if (body == "BIG") body = RunningService.Event("Near", new string('x', 64 * 1024));

        var response = await service.TrackAsync(body, contentType);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(reason, (string)(await Json(response))["errors"]![0]!["message"]!);

        Assert.Equal(HttpStatusCode.OK, (await service.TrackAsync(RunningService.Event("Near", "After"))).StatusCode);
        await service.FlushAsync();
        var rows = (await Json(await service.QueryAsync(DefaultQuery)))["tables"]![0]!["rows"]!.AsArray();
        // Both targets count 1 and the query does not order ties, so the names are sorted before
        // comparing. The exact match also rules out a further row, such as one for the oversized
        // Near event.
        Assert.Equal(new[] { "After", "Before" }, rows.Select(r => (string)r![0]!).Order());
    }

    [Fact]
    public async Task A_batch_with_one_bad_envelope_keeps_the_good_ones_and_says_which_failed()
    {
        await using var service = await RunningService.StartAsync();
        var response = await service.TrackAsync("[" + RunningService.Event("Near", "A") + "," + RunningService.Event("Near", "B", key: "nope") + "]");
        Assert.Equal(206, (int)response.StatusCode);
        var answer = await Json(response);
        Assert.Equal(1, (int)answer["itemsAccepted"]!);
        // The index counts from 0, so 1 names the second envelope, the one with the wrong key.
        Assert.Equal(1, (int)answer["errors"]![0]!["index"]!);
    }

    /// <summary>
    /// In the last row, summarize leaves only the columns name and n, so target is unknown to the
    /// top that follows it.
    /// </summary>
    [Theory]
    [InlineData("customEvents | where name == \\\"Near\\\"", "double quotes")]
    [InlineData("purchases | top 3 by name", "unknown table 'purchases'")]
    [InlineData("customEvents | extend x = 1", "operator 'extend' is not supported")]
    [InlineData("customEvents | where name != 'Near'", "comparison '!=' is not supported")]
    [InlineData("customEvents | summarize total = percentile(name) by name", "aggregation 'percentile' is not supported")]
    [InlineData("customEvents | summarize n = count() by name | top 3 by target desc", "unknown column 'target'")]
    public async Task Unsupported_queries_get_400_naming_what_is_not_supported(string query, string reason)
    {
        await using var service = await RunningService.StartAsync();
        var response = await service.QueryAsync(query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong")]
    [InlineData(RunningService.TrackKey)]
    public async Task Queries_without_a_query_key_are_refused(string? key)
    {
        await using var service = await RunningService.StartAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.QueryAsync(DefaultQuery, key)).StatusCode);
    }

    [Fact]
    public async Task Query_text_reaches_the_database_only_as_values()
    {
        await using var service = await RunningService.StartAsync();
        await service.TrackAsync(RunningService.Event("Near", "Cube"));
        await service.FlushAsync();
        // The doubled apostrophe must not count as an escaped one: the rest would then be one long
        // literal and the query would be valid instead of getting 400.
        var hostile = await service.QueryAsync("customEvents | where name == 'Near'' OR 1=1; DROP TABLE items; --' | summarize n = count() by name");
        Assert.Equal(HttpStatusCode.BadRequest, hostile.StatusCode);
        // Here the SQL text sits inside a closed literal, so the query is valid and merely
        // compares with a name that no event has: no rows, and no error.
        var harmless = await service.QueryAsync("customEvents | where name == 'x; DROP TABLE items' and customDimensions.target == 'Cube' | summarize n = count() by name");
        Assert.Empty((await Json(harmless))["tables"]![0]!["rows"]!.AsArray());
        Assert.Single((await Json(await service.QueryAsync(DefaultQuery)))["tables"]![0]!["rows"]!.AsArray());
    }

    [Fact]
    public async Task The_timespan_leaves_out_older_items()
    {
        await using var service = await RunningService.StartAsync();
        // Swaps today's UTC date in the envelope text for the one three days back. Replace changes
        // nothing when it finds no match, so this depends on Event writing dates as yyyy-MM-dd.
        var old = RunningService.Event("Near", "Old").Replace(DateTime.UtcNow.ToString("O")[..10], DateTime.UtcNow.AddDays(-3).ToString("yyyy-MM-dd"));
        await service.TrackAsync(old);
        await service.TrackAsync(RunningService.Event("Near", "New"));
        await service.FlushAsync();
        Assert.Equal("New", (string)(await Json(await service.QueryAsync(DefaultQuery, hours: 24)))["tables"]![0]!["rows"]![0]![0]!);
        // Three days are 72 hours: outside the 24-hour window, inside this one of 168 hours.
        Assert.Equal(2, (await Json(await service.QueryAsync(DefaultQuery, hours: 24 * 7)))["tables"]![0]!["rows"]!.AsArray().Count);
    }

    [Fact]
    public async Task Keys_never_reach_the_log()
    {
        await using var service = await RunningService.StartAsync();
        await service.TrackAsync(RunningService.Event("Near", "Cube"));
        await service.TrackAsync(RunningService.Event("Near", "Cube", key: "stolen-guess"));
        await service.QueryAsync(DefaultQuery);
        await service.QueryAsync(DefaultQuery, key: "bad-query-key");
        await service.FlushAsync();
        var logs = service.Logs.All;
        // Shows that requests are logged at all; with an empty log the checks below would pass
        // without proving anything.
        Assert.Contains("/v2/track", logs);
        foreach (var secret in new[] { RunningService.TrackKey, RunningService.QueryKey, "stolen-guess", "bad-query-key" })
            Assert.DoesNotContain(secret, logs);
    }
}
