/*
 * Builds telemetry items, turns them into envelopes and checks the resulting JSON, so the tests
 * pin down the written form rather than the item's properties. Most of them go through one helper
 * that serialises and parses again. The last two tests leave envelopes aside and ask the context
 * for its tags and for what it reads out of device texts.
 */
using System.Text.Json.Nodes;
using Halvorn.Kelvaro.Telemetry;

namespace Halvorn.Kelvaro.Tests.Telemetry;

public class EnvelopeTests
{
    /// <summary>
    /// Makes a new envelope on each call, which is what lets the request test compare two ids from
    /// one item.
    /// </summary>
    private static JsonNode Json(BaseTelemetry item) => JsonNode.Parse(item.ToEnvelope().ToJson())!;

    [Fact]
    public void Metrics_are_single_measurements_unless_a_count_makes_them_an_aggregation()
    {
        // Max and Min are given without a Count, and the point below must show 0.0 for both: the
        // extremes are dropped for a single measurement.
        var single = Json(new MetricTelemetry { Name = "Hover", Value = 2, Max = 9, Min = 1 })["data"]!;
        Assert.Equal("MetricData", (string)single["baseType"]!);
        var point = single["baseData"]!["metrics"]![0]!;
        // The whole string is compared, so member order and the 2.0 form of a whole number count
        // too.
        Assert.Equal("{\"name\":\"Hover\",\"value\":2.0,\"kind\":0,\"count\":0,\"min\":0.0,\"max\":0.0,\"stdDev\":0.0}", point.ToJsonString());

        var aggregate = Json(new MetricTelemetry { Name = "Fps", Value = 58.5, Count = 3, Max = 60, Min = 55, StandardDeviation = 0.25 })["data"]!["baseData"]!["metrics"]![0]!;
        Assert.Equal(1, (int)aggregate["kind"]!);
        Assert.Equal(3, (int)aggregate["count"]!);
        Assert.Equal(55.0, (double)aggregate["min"]!);
    }

    [Fact]
    public void Envelopes_carry_their_kind_a_utc_time_and_the_protocols_number_and_duration_forms()
    {
        // One day, 2 h, 3 min, 4 s and 500 ms, written below with a day part and seven decimals.
        var page = new PageViewTelemetry { Name = "menu", Duration = new TimeSpan(1, 2, 3, 4, 500), Id = "op" };
        page.Measurements["load"] = 3;
        var text = page.ToEnvelope().ToJson();
        Assert.Contains("\"duration\":\"1.02:03:04.5000000\"", text);
        Assert.Contains("\"measurements\":{\"load\":3.0}", text);
        var json = JsonNode.Parse(text)!;
        Assert.Equal("PageViewData", (string)json["name"]!);
        Assert.EndsWith("Z", (string)json["time"]!);
        Assert.Null(json["iKey"]);
        // The indexer gives null for a missing member as well as for a null one, so only the key
        // check proves iKey was written.
        Assert.True(json.AsObject().ContainsKey("iKey"), "members without a value are written as null");

        var request = new RequestTelemetry { Name = "GET /x", Id = "mine", StartTime = DateTimeOffset.UnixEpoch, ResponseCode = "200", Success = true };
        var a = Json(request)["data"]!["baseData"]!;
        var b = Json(request)["data"]!["baseData"]!;
        // The id is made anew per envelope and the one set on the item is not used.
        Assert.NotEqual((string)a["id"]!, (string)b["id"]!);
        Assert.NotEqual("mine", (string)a["id"]!);
        Assert.Null(a["startTime"]);

        var exception = Json(new ExceptionTelemetry { TypeName = "System.Exception", Message = "m", ProblemId = "p" })["data"]!["baseData"]!;
        Assert.Equal("{\"message\":\"m\",\"typeName\":\"System.Exception\"}", exception["exceptions"]![0]!.ToJsonString());
    }

    [Fact]
    public void Tags_come_in_the_fixed_order_followed_by_the_context_properties()
    {
        var context = new Context();
        context.Device.Id = "d";
        context.User.Id = "u";
        context.Session.Id = "s";
        context.Properties["Platform"] = "LinuxPlayer";
        context.Properties["Version"] = "1.0";
        var tags = context.GetTags();
        Assert.Equal(new[]
        {
            "ai.device.id", "ai.device.locale", "ai.device.model", "ai.device.oemName", "ai.device.osVersion", "ai.device.type",
            "ai.user.id", "ai.session.id", "ai.operation.id", "ai.operation.name", "Platform", "Version",
        }, tags.Keys);
        Assert.Null(tags["ai.device.locale"]);
        Assert.Equal("Root", tags["ai.operation.name"]);
        Assert.Matches("^[0-9a-f-]{36}$", tags["ai.operation.id"]);
    }

    /// <summary>
    /// A row fills either the model columns or the last one. The maker is the first word and the
    /// version the last, so a single word such as 2024 serves as both.
    /// </summary>
    [Theory]
    [InlineData("ThinkPad Carbon 9.2", "ThinkPad", "9.2", null)]
    [InlineData("2024", "2024", "2024", null)]
    [InlineData(null, null, null, "Ubuntu 24.04.1 LTS|24.04.1")]
    [InlineData(null, null, null, "Windows 10.0.22631|10.0.22631")]
    [InlineData(null, null, null, "Some OS|Some OS")]
    public void Device_texts_are_read_by_the_extraction_rules(string? model, string? oem, string? version, string? osAndVersion)
    {
        if (model != null)
        {
            Assert.Equal(oem, Context.OemNameOf(model));
            Assert.Equal(version, Context.DeviceVersionOf(model));
        }
        // A null text fails the pattern and skips the check. Without a number in it, the text
        // comes back whole.
        if (osAndVersion?.Split('|') is [var os, var osVersion]) Assert.Equal(osVersion, Context.OsVersionOf(os));
    }
}
