using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Kelvaro.Server.Telemetry;

/// <summary>
/// The SQLite database of received items. Requests only queue items; one writer stores them in batches,
/// one transaction per batch, so a burst of envelopes costs a few disk syncs instead of one each. A
/// database file that is damaged, marked read-only or made by a newer service is never written: the
/// store reports why, the track endpoint refuses new items, and what the file holds stays as it was.
/// </summary>
public sealed class TelemetryStore : IDisposable
{
    // Each step brings the schema from version i to i + 1; a database is migrated on open.
    private static readonly string[] Migrations =
    {
        """
        CREATE TABLE items (
            id INTEGER PRIMARY KEY,
            time_ms INTEGER NOT NULL,
            received_ms INTEGER NOT NULL,
            kind TEXT NOT NULL,
            name TEXT,
            message TEXT,
            type_name TEXT,
            user_id TEXT,
            session_id TEXT,
            operation_id TEXT,
            operation_name TEXT,
            properties TEXT NOT NULL,
            measurements TEXT NOT NULL,
            data TEXT NOT NULL);
        CREATE INDEX items_kind_time ON items (kind, time_ms);
        """,
        "CREATE INDEX items_kind_name_time ON items (kind, name, time_ms);",
        // The binary JSON form: reading one property no longer parses the whole text, which is most of the
        // time of a query that groups by a property.
        "UPDATE items SET properties = jsonb(properties), measurements = jsonb(measurements);",
    };

    public static int SchemaVersion => Migrations.Length;

    private readonly string _connectionString;
    private readonly Channel<StoredItem> _queue;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly int _batchSize;
    private readonly object _gate = new();
    private readonly object _enqueueGate = new();
    private readonly int _capacity;
    private string? _problem;
    private bool _fatal;
    private long _lastProbe;
    private long _stored;
    private int _pending;

    public TelemetryStore(TelemetryOptions options, ILogger<TelemetryStore> log, TimeProvider time)
    {
        _log = log;
        _time = time;
        _batchSize = Math.Max(1, options.BatchSize);
        _capacity = Math.Max(1, options.QueueCapacity);
        _queue = Channel.CreateBounded<StoredItem>(new BoundedChannelOptions(_capacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Path = System.IO.Path.GetFullPath(options.Database);
        bool readOnly = File.Exists(Path) && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(Path) & UnixFileMode.UserWrite) == 0;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        if (readOnly) Fail("the database file is read-only; nothing new is stored until it is writable", fatal: true);
        else Open();
    }

    public string Path { get; }
    /// <summary>Null while items can be stored, else why not.</summary>
    public string? Problem { get { lock (_gate) return _problem; } }
    public long StoredCount => Interlocked.Read(ref _stored);
    /// <summary>Items accepted and not yet written.</summary>
    public int Pending => Volatile.Read(ref _pending);

    private void Open()
    {
        try
        {
            System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var c = Connect();
            Exec(c, "PRAGMA journal_mode = WAL;");
            long version = Scalar(c, "PRAGMA user_version;");
            if (version > Migrations.Length)
            {
                Fail($"the database has schema version {version}, newer than this service's {Migrations.Length}; it is left untouched", fatal: true);
                return;
            }
            for (long v = version; v < Migrations.Length; v++)
            {
                using var tx = c.BeginTransaction();
                Exec(c, Migrations[v], tx);
                // The version is a constant of this code, not outside text.
                Exec(c, "PRAGMA user_version = " + (v + 1).ToString(CultureInfo.InvariantCulture) + ";", tx);
                tx.Commit();
                _log.LogInformation("Telemetry database {Path} migrated to schema {Version}", Path, v + 1);
            }
        }
        catch (SqliteException e)
        {
            Fail("the database file cannot be used (" + e.Message + "); it is left untouched", fatal: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("the database folder cannot be used: " + e.Message, fatal: true);
        }
    }

    private void Fail(string problem, bool fatal)
    {
        lock (_gate)
        {
            _problem = problem;
            _fatal |= fatal;
        }
        _log.LogError("Telemetry database {Path}: {Problem}", Path, problem);
    }

    /// <summary>
    /// Whether new items can be queued now. After a write failure (a full disk, say) the store tries one small
    /// write at most once a second, so it comes back by itself when the cause is gone.
    /// </summary>
    public bool CanStore(out string? problem)
    {
        lock (_gate)
        {
            problem = _problem;
            if (problem == null) return true;
            if (_fatal) return false;
            long now = _time.GetTimestamp();
            if (_time.GetElapsedTime(_lastProbe, now) < TimeSpan.FromSeconds(1)) return false;
            _lastProbe = now;
        }
        try
        {
            using var c = Connect();
            using var tx = c.BeginTransaction(deferred: false);
            tx.Rollback();
            lock (_gate) _problem = null;
            problem = null;
            return true;
        }
        catch (SqliteException e)
        {
            problem = "the database cannot be written: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Queues all of the items for the writer, or none of them when they do not fit: a request is either
    /// stored whole or refused whole, so the sender's answer never lies about a part.
    /// </summary>
    public bool TryEnqueue(IReadOnlyList<StoredItem> items)
    {
        lock (_enqueueGate)
        {
            if (_queue.Reader.Count + items.Count > _capacity) return false;
            foreach (var item in items)
            {
                Interlocked.Increment(ref _pending);
                if (!_queue.Writer.TryWrite(item)) { Interlocked.Decrement(ref _pending); return false; }
            }
            return true;
        }
    }

    /// <summary>The writer loop: runs until <paramref name="stop"/>, then writes what is left.</summary>
    public async Task RunWriterAsync(CancellationToken stop)
    {
        var batch = new List<StoredItem>(_batchSize);
        try
        {
            while (await _queue.Reader.WaitToReadAsync(stop).ConfigureAwait(false))
                Drain(batch);
        }
        catch (OperationCanceledException) { }
        Drain(batch);
    }

    private void Drain(List<StoredItem> batch)
    {
        while (true)
        {
            batch.Clear();
            while (batch.Count < _batchSize && _queue.Reader.TryRead(out var item)) batch.Add(item);
            if (batch.Count == 0) return;
            Write(batch);
            Interlocked.Add(ref _pending, -batch.Count);
        }
    }

    private void Write(List<StoredItem> batch)
    {
        try
        {
            using var c = Connect();
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO items (time_ms, received_ms, kind, name, message, type_name, user_id, session_id, operation_id, operation_name, properties, measurements, data)
                VALUES ($time, $received, $kind, $name, $message, $type, $user, $session, $operation, $operationName, jsonb($properties), jsonb($measurements), $data);
                """;
            var p = new Dictionary<string, SqliteParameter>();
            foreach (var n in new[] { "$time", "$received", "$kind", "$name", "$message", "$type", "$user", "$session", "$operation", "$operationName", "$properties", "$measurements", "$data" })
                p[n] = cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
            long received = _time.GetUtcNow().ToUnixTimeMilliseconds();
            foreach (var item in batch)
            {
                p["$time"].Value = item.TimeMs;
                p["$received"].Value = received;
                p["$kind"].Value = item.Kind;
                p["$name"].Value = (object?)item.Name ?? DBNull.Value;
                p["$message"].Value = (object?)item.Message ?? DBNull.Value;
                p["$type"].Value = (object?)item.TypeName ?? DBNull.Value;
                p["$user"].Value = (object?)item.UserId ?? DBNull.Value;
                p["$session"].Value = (object?)item.SessionId ?? DBNull.Value;
                p["$operation"].Value = (object?)item.OperationId ?? DBNull.Value;
                p["$operationName"].Value = (object?)item.OperationName ?? DBNull.Value;
                p["$properties"].Value = item.Properties;
                p["$measurements"].Value = item.Measurements;
                p["$data"].Value = item.Data;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            Interlocked.Add(ref _stored, batch.Count);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            Fail($"{batch.Count} items could not be written: {e.Message}", fatal: false);
        }
    }

    /// <summary>Waits until every queued item has been written or has failed (tests, benchmarks, shutdown).</summary>
    public async Task FlushAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Pending > 0 && DateTime.UtcNow < until) await Task.Delay(5).ConfigureAwait(false);
    }

    /// <summary>Runs a compiled query; the rows hold text, whole numbers, reals or null.</summary>
    public List<object?[]> Run(CompiledQuery query)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = query.Sql;
        foreach (var (name, value) in query.Parameters) cmd.Parameters.AddWithValue(name, value);
        var rows = new List<object?[]>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var row = new object?[query.Columns.Count];
            for (int i = 0; i < row.Length; i++)
            {
                var value = reader.IsDBNull(i) ? null : reader.GetValue(i);
                row[i] = query.Columns[i].Type switch
                {
                    "datetime" when value is long ms => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
                    "dynamic" when value is string json => JsonNode.Parse(json),
                    _ => value,
                };
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The rows of a fixed query of this service's own (the page), with parameters.</summary>
    internal List<object?[]> RunFixed(string sql, params (string Name, object Value)[] parameters)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        var rows = new List<object?[]>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // Readers and the writer share the file; a short wait beats an immediate "database is locked".
        Exec(c, "PRAGMA busy_timeout = 5000;");
        // With the write-ahead log, a commit survives the process dying without a disk sync each time;
        // only a power cut can take the last moments' items.
        Exec(c, "PRAGMA synchronous = NORMAL;");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        SqliteConnection.ClearAllPools();
    }
}
