/*
 * Keeps reports in SQLite, with a single write loop and separate short-lived reads. The Add
 * methods wrap their inserts in a delegate and pass it to Enqueue, which puts it on a bounded
 * channel and waits; WriteLoop takes what is queued, runs it in one transaction and then completes
 * the waiting callers. Read opens a read-only connection and a transaction and lends them to a
 * ReportReader, whose queries see one snapshot. DisposeAsync closes the channel, lets the loop
 * drain it and only then releases the statements and connections, so that order must be kept.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tessel.Servers.Reports;

/// <summary>One error text of a report batch, with the batch's description.</summary>
public sealed record ErrorRow(string Message, string Version, string Plat, string Device, string Game, string Method, string ClientTime);

/// <summary>
/// ClientTime is the sender's own text, kept as sent; the time of receipt is not part of the row
/// types and is stamped by the store.
/// </summary>
public sealed record EventRow(string Type, string Source, string DeviceId, string StartTime, string ClientTime);

public sealed record TrackRow(string AppKey, string TrackKey, string DeviceId, string BundleId, string ClientTime);

public sealed record HallRow(string Body, string Signature, string Version);

/// <summary>Reports with the same message, newest first, and the devices and versions that sent them.</summary>
public sealed record ErrorGroup(string Message, long Count, DateTime LastSeen, IReadOnlyList<(string Device, string Version, long Count)> Senders);

/// <summary>What the store holds, by kind.</summary>
public sealed record ReportCounts(long Errors, long Groups, long Events, long Tracks, long HallPosts, long Refused);

/// <summary>
/// The collector's SQLite database. One writer thread owns the writing connection and commits whatever has queued
/// up in one transaction, so many senders cost one commit between them; a sender's write is answered only once
/// its transaction has committed, so an acknowledged report is on disk. Reads use connections of their own (the
/// database is in WAL mode, so they never wait for the writer).
/// </summary>
public sealed class ReportStore : IAsyncDisposable
{
    /// <summary>
    /// The most writes that share one transaction, which bounds how long the first of them waits
    /// for its commit.
    /// </summary>
    private const int MaxBatch = 512;
    private readonly string _connectionString;
    /// <summary>
    /// When 8192 writes are waiting, further senders wait in WriteAsync instead of losing data.
    /// SingleReader is a promise to the channel that only WriteLoop reads from it.
    /// </summary>
    private readonly Channel<Pending> _writes = Channel.CreateBounded<Pending>(new BoundedChannelOptions(8192) { SingleReader = true });
    private readonly Task _writer;
    private readonly SqliteConnection _write;

    /// <summary>
    /// One queued write with the task its sender waits on; WriteLoop must complete Done in every
    /// outcome, or the sender waits forever.
    /// </summary>
    private sealed record Pending(Action<SqliteConnection, SqliteTransaction> Write, TaskCompletionSource Done);

    public string Path { get; }

    private ReportStore(string path, SqliteConnection write)
    {
        Path = path;
        _write = write;
        // Pooled, because each Read opens a connection of its own; read-only, because writes
        // belong to the loop.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        // Started last, as the loop uses _write. Unwrap yields a task that ends with the loop
        // itself, not at its first await, and DisposeAsync relies on that.
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Opens (creating when missing) the database at <paramref name="path"/>.</summary>
    public static ReportStore Open(string path)
    {
        // System.IO.Path is written in full because Path alone means this class's property.
        path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Without pooling, disposing this connection really closes it instead of handing it back
        // to a pool.
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        conn.Open();
        try
        {
            Exec(conn, "PRAGMA journal_mode=WAL;");
            Exec(conn, "PRAGMA synchronous=NORMAL;");
            // Existing tables are left as they are, so changing a column here does not alter an
            // older database. The id grows with each insert, which lets the queries use it as
            // order of arrival; the index serves grouping and searching by message.
            Exec(conn, """
                CREATE TABLE IF NOT EXISTS error_report (id INTEGER PRIMARY KEY, received INTEGER NOT NULL, message TEXT NOT NULL,
                    version TEXT NOT NULL, plat TEXT NOT NULL, device TEXT NOT NULL, game TEXT NOT NULL, method TEXT NOT NULL, client_time TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS error_report_message ON error_report(message);
                CREATE TABLE IF NOT EXISTS custom_event (id INTEGER PRIMARY KEY, received INTEGER NOT NULL, type TEXT NOT NULL, source TEXT NOT NULL,
                    device_id TEXT NOT NULL, start_time TEXT NOT NULL, client_time TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS install_track (id INTEGER PRIMARY KEY, received INTEGER NOT NULL, app_key TEXT NOT NULL, track_key TEXT NOT NULL,
                    device_id TEXT NOT NULL, bundle_id TEXT NOT NULL, client_time TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS hall_post (id INTEGER PRIMARY KEY, received INTEGER NOT NULL, body TEXT NOT NULL, signature TEXT NOT NULL, version TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS refused (id INTEGER PRIMARY KEY, received INTEGER NOT NULL, kind TEXT NOT NULL, reason TEXT NOT NULL);
                """);
        }
        catch
        {
            // No store exists yet to own the connection, so it is closed here.
            conn.Dispose();
            throw;
        }
        return new ReportStore(path, conn);
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// One queued write for the whole batch, so its rows are stored together or not at all.
    /// </summary>
    public Task AddErrors(IReadOnlyList<ErrorRow> rows) => Enqueue((c, t) =>
    {
        var cmd = Command(c, t, "INSERT INTO error_report (received, message, version, plat, device, game, method, client_time) VALUES ($r,$m,$v,$p,$d,$g,$me,$t)",
            "$r", "$m", "$v", "$p", "$d", "$g", "$me", "$t");
        // Taken once, when the loop runs the write, so all rows of a batch share one time;
        // ErrorGroups breaks such ties by id.
        long now = Now();
        foreach (var r in rows) Run(cmd, now, r.Message, r.Version, r.Plat, r.Device, r.Game, r.Method, r.ClientTime);
    });

    public Task AddEvent(EventRow r) => Enqueue((c, t) =>
    {
        var cmd = Command(c, t, "INSERT INTO custom_event (received, type, source, device_id, start_time, client_time) VALUES ($r,$a,$b,$c,$d,$e)",
            "$r", "$a", "$b", "$c", "$d", "$e");
        Run(cmd, Now(), r.Type, r.Source, r.DeviceId, r.StartTime, r.ClientTime);
    });

    public Task AddTrack(TrackRow r) => Enqueue((c, t) =>
    {
        var cmd = Command(c, t, "INSERT INTO install_track (received, app_key, track_key, device_id, bundle_id, client_time) VALUES ($r,$a,$b,$c,$d,$e)",
            "$r", "$a", "$b", "$c", "$d", "$e");
        Run(cmd, Now(), r.AppKey, r.TrackKey, r.DeviceId, r.BundleId, r.ClientTime);
    });

    public Task AddHallPost(HallRow r) => Enqueue((c, t) =>
    {
        var cmd = Command(c, t, "INSERT INTO hall_post (received, body, signature, version) VALUES ($r,$a,$b,$c)", "$r", "$a", "$b", "$c");
        Run(cmd, Now(), r.Body, r.Signature, r.Version);
    });

    public Task AddRefused(string kind, string reason) => Enqueue((c, t) =>
    {
        var cmd = Command(c, t, "INSERT INTO refused (received, kind, reason) VALUES ($r,$a,$b)", "$r", "$a", "$b");
        Run(cmd, Now(), kind, reason);
    });

    // The writer's statements, prepared once: only the writer thread touches them.
    private readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);

    /// <summary>
    /// Finds the statement by its SQL text, or creates it on the first use; the names matter only
    /// then. Their order fixes the positions Run fills: the time of receipt first, then the values.
    /// </summary>
    private SqliteCommand Command(SqliteConnection c, SqliteTransaction t, string sql, params string[] names)
    {
        if (!_statements.TryGetValue(sql, out var cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
            _statements[sql] = cmd;
        }
        // A cached command outlives its transaction, so it must be tied to the current one before
        // each use.
        cmd.Transaction = t;
        return cmd;
    }

    private static void Run(SqliteCommand cmd, long received, params string[] values)
    {
        cmd.Parameters[0].Value = received;
        // Shifted by one, since parameter 0 is the time: values[0] goes to parameter 1. Callers
        // must pass the values in the order of the names.
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i + 1].Value = values[i];
        cmd.ExecuteNonQuery();
    }

    private async Task Enqueue(Action<SqliteConnection, SqliteTransaction> write)
    {
        // Makes the sender's code continue elsewhere; otherwise TrySetResult could run it inside
        // WriteLoop and hold up the next batch.
        var p = new Pending(write, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        // Throws once DisposeAsync has completed the channel, so a late write fails instead of
        // waiting forever.
        await _writes.Writer.WriteAsync(p);
        await p.Done.Task;
    }

    private async Task WriteLoop()
    {
        var batch = new List<Pending>(MaxBatch);
        var reader = _writes.Reader;
        // Returns false only when the channel is completed and empty, so writes queued before
        // disposal are still carried out.
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
            if (batch.Count == 0) continue;
            try
            {
                // Leaving the block without a commit rolls back, so when one write throws, nothing
                // of its batch is stored.
                using var tx = _write.BeginTransaction();
                foreach (var p in batch) p.Write(_write, tx);
                tx.Commit();
                // Only after the commit, so that no sender is told of success for a write that
                // could still be rolled back.
                foreach (var p in batch) p.Done.TrySetResult();
            }
            catch (Exception e)
            {
                // Every sender of the batch gets the exception, and the loop carries on with the
                // next batch.
                foreach (var p in batch) p.Done.TrySetException(e);
            }
        }
    }

    // ---- reading ----

    /// <summary>Reads in one snapshot of the database: what one read sees was committed together.</summary>
    public T Read<T>(Func<ReportReader, T> read)
    {
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        // Deferred takes no write lock, which a read-only connection could not get; the snapshot
        // is fixed at the first query.
        using var tx = c.BeginTransaction(deferred: true);
        // Connection and transaction close on return, so the delegate must hand back finished
        // data, never the reader or a lazy query over it.
        return read(new ReportReader(c, tx));
    }

    /// <summary>
    /// This and the following shortcuts each open their own snapshot; use one Read for several
    /// results that must agree.
    /// </summary>
    public ReportCounts Counts() => Read(r => r.Counts());

    public IReadOnlyList<(string Kind, long Count)> RefusedByKind() => Read(r => r.RefusedByKind());

    public IReadOnlyList<ErrorGroup> ErrorGroups(int limit = 200, int sendersPerGroup = 8) => Read(r => r.ErrorGroups(limit, sendersPerGroup));

    public IReadOnlyList<(DateTime Received, EventRow Row)> RecentEvents(int limit = 20) => Read(r => r.RecentEvents(limit));

    public IReadOnlyList<(DateTime Received, TrackRow Row)> RecentTracks(int limit = 20) => Read(r => r.RecentTracks(limit));

    public IReadOnlyList<(DateTime Received, HallRow Row)> RecentHallPosts(int limit = 20) => Read(r => r.RecentHallPosts(limit));

    /// <summary>Writes what is queued, then closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        // Waits until the queue is drained; the statements and the connection are in use until
        // then.
        try { await _writer; } catch { }
        foreach (var cmd in _statements.Values) cmd.Dispose();
        _write.Dispose();
        // Never opened: it only names the pool by its connection string, so that the idle read
        // connections kept there are closed.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }
}

/// <summary>Queries over one read transaction of the report database.</summary>
public sealed class ReportReader
{
    private readonly SqliteConnection _c;
    private readonly SqliteTransaction _tx;

    /// <summary>
    /// The reader borrows both objects and disposes neither; it is usable only while Read is
    /// running.
    /// </summary>
    internal ReportReader(SqliteConnection c, SqliteTransaction tx)
    {
        _c = c;
        _tx = tx;
    }

    private SqliteCommand Command(string sql)
    {
        var cmd = _c.CreateCommand();
        cmd.Transaction = _tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private long Scalar(string sql)
    {
        using var cmd = Command(sql);
        // ExecuteScalar gives null when there is no row, which counts as zero here.
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The queries stand in the order of the record's parameters, all of them long, so the compiler
    /// would not notice a swap.
    /// </summary>
    public ReportCounts Counts() => new(
        Scalar("SELECT COUNT(*) FROM error_report"),
        Scalar("SELECT COUNT(DISTINCT message) FROM error_report"),
        Scalar("SELECT COUNT(*) FROM custom_event"),
        Scalar("SELECT COUNT(*) FROM install_track"),
        Scalar("SELECT COUNT(*) FROM hall_post"),
        Scalar("SELECT COUNT(*) FROM refused"));

    /// <summary>Refused posts by kind.</summary>
    public IReadOnlyList<(string Kind, long Count)> RefusedByKind()
    {
        using var cmd = Command("SELECT kind, COUNT(*) FROM refused GROUP BY kind ORDER BY kind");
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }

    /// <summary>The error messages with their counts, the most recently seen first; each with its senders (device and version), most frequent first.</summary>
    public IReadOnlyList<ErrorGroup> ErrorGroups(int limit = 200, int sendersPerGroup = 8)
    {
        var groups = new List<(string Message, long Count, long Last)>();
        // The id settles equal times: of two messages from one batch, the one inserted later comes
        // first.
        using (var cmd = Command("SELECT message, COUNT(*), MAX(received), MAX(id) FROM error_report GROUP BY message ORDER BY MAX(received) DESC, MAX(id) DESC LIMIT $n"))
        {
            cmd.Parameters.AddWithValue("$n", limit);
            using var r = cmd.ExecuteReader();
            while (r.Read()) groups.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        }
        var result = new List<ErrorGroup>(groups.Count);
        // One command serves all groups, with only $m changed for each, so a call runs one query
        // plus one per group. Equally frequent senders are ordered by their latest row.
        using var senders = Command("SELECT device, version, COUNT(*) FROM error_report WHERE message = $m GROUP BY device, version ORDER BY COUNT(*) DESC, MAX(id) DESC LIMIT $n");
        var pm = senders.Parameters.Add(new SqliteParameter { ParameterName = "$m" });
        senders.Parameters.AddWithValue("$n", sendersPerGroup);
        foreach (var g in groups)
        {
            pm.Value = g.Message;
            var list = new List<(string, string, long)>();
            // Closed before the next round, because the command is executed again with another
            // message.
            using (var r = senders.ExecuteReader())
                while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
            // Turns the stored Unix milliseconds back into a UTC time; 1000 becomes one second
            // past the epoch.
            result.Add(new ErrorGroup(g.Message, g.Count, DateTimeOffset.FromUnixTimeMilliseconds(g.Last).UtcDateTime, list));
        }
        return result;
    }

    public IReadOnlyList<(DateTime Received, EventRow Row)> RecentEvents(int limit = 20) => Recent(
        "SELECT received, type, source, device_id, start_time, client_time FROM custom_event ORDER BY id DESC LIMIT $n", limit,
        r => new EventRow(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));

    public IReadOnlyList<(DateTime Received, TrackRow Row)> RecentTracks(int limit = 20) => Recent(
        "SELECT received, app_key, track_key, device_id, bundle_id, client_time FROM install_track ORDER BY id DESC LIMIT $n", limit,
        r => new TrackRow(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));

    public IReadOnlyList<(DateTime Received, HallRow Row)> RecentHallPosts(int limit = 20) => Recent(
        "SELECT received, body, signature, version FROM hall_post ORDER BY id DESC LIMIT $n", limit,
        r => new HallRow(r.GetString(1), r.GetString(2), r.GetString(3)));

    /// <summary>
    /// Expects the time of receipt in column 0 and a $n parameter in the SQL; the row delegate
    /// reads from column 1 on. The list is filled before returning, so it outlives the connection.
    /// </summary>
    private IReadOnlyList<(DateTime, T)> Recent<T>(string sql, int limit, Func<SqliteDataReader, T> row)
    {
        using var cmd = Command(sql);
        cmd.Parameters.AddWithValue("$n", limit);
        using var r = cmd.ExecuteReader();
        var list = new List<(DateTime, T)>();
        while (r.Read()) list.Add((DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(0)).UtcDateTime, row(r)));
        return list;
    }
}
