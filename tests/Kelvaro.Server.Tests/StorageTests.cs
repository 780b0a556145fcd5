/*
 * Checks how the service treats its SQLite file over a restart, a schema upgrade, damage and
 * missing write permission, and what its health and remote configuration endpoints answer. Most
 * tests prepare a file in a folder of their own, start a RunningService on it and compare HTTP
 * answers with the state of the file. Because pooled connections can hold a file open, the pools
 * are cleared where a test goes on to read the raw bytes of a database that was in use.
 */
using System.Net;
using System.Text;
using Kelvaro.Server.Telemetry;
using Microsoft.Data.Sqlite;

namespace Kelvaro.Server.Tests;

public class StorageTests
{
    /// <summary>
    /// Counts the events per name. The answer holds one row for each name, so three stored "Near"
    /// events appear as ["Near",3].
    /// </summary>
    private const string CountQuery = "customEvents | summarize n = count() by name";

    [Fact]
    public async Task Items_survive_a_restart_and_the_database_keeps_no_keys()
    {
        var folder = Directory.CreateTempSubdirectory("kelvaro-db-").FullName;
        // The "sub" folder does not exist yet, so the service has to create it.
        var db = Path.Combine(folder, "sub", "telemetry.db");
        // The block disposes the first service before the second opens the same file, which makes
        // this a real restart.
        await using (var first = await RunningService.StartAsync(db))
        {
            for (int i = 0; i < 3; i++) await first.TrackAsync(RunningService.Event("Near", "Cube"));
            await first.FlushAsync();
        }
        await using var second = await RunningService.StartAsync(db);
        var body = await (await second.QueryAsync(CountQuery)).Content.ReadAsStringAsync();
        Assert.Contains("[\"Near\",3]", body);
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // WAL mode is recorded in the database file itself, so a separate connection can see
            // what the service has set.
            cmd.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        SqliteConnection.ClearAllPools();
        // Looks at all files beside the database, so a write-ahead log is searched too if there is
        // one. The key is plain ASCII and stays findable when binary content is decoded as UTF-8.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(db)!))
            Assert.DoesNotContain(RunningService.TrackKey, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_migrated_and_keeps_its_rows()
    {
        var folder = Directory.CreateTempSubdirectory("kelvaro-db-").FullName;
        var db = Path.Combine(folder, "old.db");
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Builds a database of schema version 1 by hand, with user_version marking it as such.
            // The row is stamped with the current time because the query looks back only 24 hours.
            cmd.CommandText = """
                CREATE TABLE items (id INTEGER PRIMARY KEY, time_ms INTEGER NOT NULL, received_ms INTEGER NOT NULL, kind TEXT NOT NULL, name TEXT, message TEXT,
                    type_name TEXT, user_id TEXT, session_id TEXT, operation_id TEXT, operation_name TEXT, properties TEXT NOT NULL, measurements TEXT NOT NULL, data TEXT NOT NULL);
                CREATE INDEX items_kind_time ON items (kind, time_ms);
                INSERT INTO items (time_ms, received_ms, kind, name, properties, measurements, data) VALUES ($now, $now, 'EventData', 'Kept', '{}', '{}', '{}');
                PRAGMA user_version = 1;
                """;
            cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        await using var service = await RunningService.StartAsync(db);
        Assert.Contains("[\"Kept\",1]", await (await service.QueryAsync(CountQuery)).Content.ReadAsStringAsync());
        Assert.Null(service.Store.Problem);
        using var check = new SqliteConnection($"Data Source={db};Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        // SQLite integers come back as a boxed long. Without the cast the constant could be
        // compared as another numeric type and never be equal.
        Assert.Equal((long)TelemetryStore.SchemaVersion, version.ExecuteScalar());
    }

    [Fact]
    public async Task A_damaged_database_is_reported_and_left_as_it_was()
    {
        var folder = Directory.CreateTempSubdirectory("kelvaro-db-").FullName;
        var db = Path.Combine(folder, "damaged.db");
        // 29 characters repeated 200 times give 5800 bytes that do not start with an SQLite
        // header.
        var garbage = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database file. ", 200)));
        File.WriteAllBytes(db, garbage);
        // The start itself must succeed. Tracking, queries and health then answer 503, while the
        // root page still answers 200.
        await using var service = await RunningService.StartAsync(db);

        var track = await service.TrackAsync(RunningService.Event("Near", "Cube"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, track.StatusCode);
        Assert.Contains("cannot be used", await track.Content.ReadAsStringAsync());
        var health = await service.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("cannot be used", await health.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await service.QueryAsync(CountQuery)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("/")).StatusCode);
        Assert.Equal(garbage, File.ReadAllBytes(db));
    }

    [Fact]
    public async Task A_read_only_database_still_answers_queries_and_refuses_new_items()
    {
        // Unix file modes do not exist on Windows, where SetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("kelvaro-db-").FullName;
        var db = Path.Combine(folder, "telemetry.db");
        await using (var first = await RunningService.StartAsync(db))
        {
            await first.TrackAsync(RunningService.Event("Near", "Cube"));
            await first.FlushAsync();
        }
        // Closing the pooled connections lets SQLite finish with the file before its bytes are
        // taken as the reference for the later comparison.
        SqliteConnection.ClearAllPools();
        var before = File.ReadAllBytes(db);
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        try
        {
            await using var service = await RunningService.StartAsync(db);
            var track = await service.TrackAsync(RunningService.Event("Near", "Sphere"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, track.StatusCode);
            Assert.Contains("read-only", await track.Content.ReadAsStringAsync());
            // Both events are named "Near", so a count of 1 shows that the refused Sphere item was
            // not stored.
            Assert.Contains("[\"Near\",1]", await (await service.QueryAsync(CountQuery)).Content.ReadAsStringAsync());
            Assert.Equal(before, File.ReadAllBytes(db));
        }
        finally { File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
    }

    [Fact]
    public async Task Health_and_remote_configuration_answer()
    {
        await using var service = await RunningService.StartAsync();
        Assert.Contains("\"ok\"", await (await service.Http.GetAsync("/health")).Content.ReadAsStringAsync());
        Assert.Contains("ContinueTimelessParams", await (await service.Http.GetAsync("/v1/remote-config")).Content.ReadAsStringAsync());
        var bad = Path.Combine(service.Folder, "remote.json");
        File.WriteAllText(bad, "[1,2");
        // A broken configuration file does not prevent the start. The problem shows only in the
        // answer to the request, as a 503 with the reason.
        await using var misconfigured = await RunningService.StartAsync(null, "--remote-config", bad);
        var answer = await misconfigured.Http.GetAsync("/v1/remote-config");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Contains("not valid JSON", await answer.Content.ReadAsStringAsync());
    }
}
