using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Plinkmore.Server.Store;

/// <summary>
/// One database file in WAL mode. Readers use pooled connections and never wait for the writer.
/// SQLite has one writer at a time, so all writes go through one queue: a single writer
/// connection takes whatever is waiting, runs each write in a savepoint of one transaction and
/// commits them together (a failed write rolls back alone). The writer has a thread of its own,
/// woken directly by each queued write: it neither waits in the thread pool's queue behind the
/// requests nor holds one of its threads while SQLite works. Other processes on the same file
/// (operator commands) are waited for through the busy timeout.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private const int MaxBatch = 128;

    private readonly string _connectionString;
    private readonly BlockingCollection<IWriteJob> _writes = new(new ConcurrentQueue<IWriteJob>());
    private readonly CancellationTokenSource _stop = new();
    private Task? _writer;
    private Task? _checkpointer;
    private SqliteConnection? _writerConnection;

    // The writer runs the same few statements over and over: it keeps them prepared.
    private readonly Dictionary<string, KeptCommand> _kept = new(StringComparer.Ordinal);

    public SqliteGameStore(string databasePath)
    {
        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    public override string Kind => "sqlite";

    protected override string Greatest => "MAX";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    protected override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteExtendedErrorCode: 2067 }; // SQLITE_CONSTRAINT_UNIQUE

    public override async Task InitializeAsync(CancellationToken ct)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(DatabasePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var c = await OpenWriterAsync(ct);
        try
        {
            await using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode = WAL;";
                var mode = (string?)await cmd.ExecuteScalarAsync(ct);
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException($"the database file could not be switched to WAL mode (got '{mode}')");
            }
            await CreateSchemaAsync(c, "INTEGER PRIMARY KEY", "INTEGER", " WITHOUT ROWID", ct);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        _writerConnection = c;
        _writer = Task.Factory.StartNew(() => WriterLoop(c), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _checkpointer = Task.Factory.StartNew(CheckpointLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Copies the write-ahead log back into the database file beside the writer, once a second
    /// (PASSIVE: it waits for nobody, and writes go on meanwhile). It runs on a thread of its own:
    /// the checkpoint blocks on the disk's flush, and on a pool thread that wait held up requests.
    /// </summary>
    private void CheckpointLoop()
    {
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 1000; PRAGMA wal_checkpoint(PASSIVE);";
        while (!_stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(1)))
        {
            try
            {
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Busy with another process's checkpoint: the next tick tries again.
            }
        }
    }

    protected override DbCommand NewCommand(DbConnection c, string sql)
    {
        if (!ReferenceEquals(c, _writerConnection)) return base.NewCommand(c, sql);
        if (!_kept.TryGetValue(sql, out var cmd))
        {
            cmd = new KeptCommand(sql, (SqliteConnection)c);
            _kept[sql] = cmd;
        }
        return cmd;
    }

    /// <summary>A command of the writer connection that outlives its uses: disposing it keeps it.</summary>
    private sealed class KeptCommand(string sql, SqliteConnection c) : SqliteCommand(sql, c)
    {
        protected override void Dispose(bool disposing) { }

        public void Drop() => base.Dispose(true);
    }

    private void Run(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        var cmd = (SqliteCommand)NewCommand(c, sql);
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private async Task<SqliteConnection> OpenWriterAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // NORMAL: in WAL mode a crash never corrupts the file; only the last commits before a power cut may be lost.
        // The writer never checkpoints itself (that would stall every queued write): see CheckpointLoop.
        cmd.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; " +
                          "PRAGMA journal_size_limit = 67108864; PRAGMA cache_size = -65536;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (_writer is null) throw new InvalidOperationException("the store is not initialised");
        var job = new WriteJob<T>(work);
        try
        {
            _writes.Add(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore)); // closing: no more writes are taken
        }
        return job.Done.Task;
    }

    private void WriterLoop(SqliteConnection c)
    {
        var batch = new List<IWriteJob>(MaxBatch);
        try
        {
            // Take waits for the next write and ends (false) once the store closes and the queue is empty.
            while (_writes.TryTake(out var first, Timeout.Infinite, _stop.Token))
            {
                batch.Clear();
                batch.Add(first);
                while (batch.Count < MaxBatch && _writes.TryTake(out var job)) batch.Add(job);
                // SQLite's calls finish before they return, so this waits for nothing but the batch itself.
                RunBatchAsync(c, batch).GetAwaiter().GetResult();
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        finally
        {
            _writes.CompleteAdding();
            while (_writes.TryTake(out var left)) left.Fail(new ObjectDisposedException(nameof(SqliteGameStore)));
            foreach (var cmd in _kept.Values) cmd.Drop();
            _kept.Clear();
            c.Dispose();
        }
    }

    private async Task RunBatchAsync(SqliteConnection c, List<IWriteJob> batch)
    {
        SqliteTransaction tx;
        try
        {
            tx = c.BeginTransaction(deferred: false);
        }
        catch (Exception e)
        {
            foreach (var job in batch) job.Fail(e);
            return;
        }
        var ran = new List<IWriteJob>(batch.Count);
        try
        {
            foreach (var job in batch)
            {
                Run(c, tx, "SAVEPOINT job");
                try
                {
                    await job.RunAsync(c, tx);
                    Run(c, tx, "RELEASE job");
                    ran.Add(job);
                }
                catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 10 or 13 }) // not an I/O error or a full disk
                {
                    Run(c, tx, "ROLLBACK TO job");
                    Run(c, tx, "RELEASE job");
                    job.Fail(e);
                }
            }
            tx.Commit();
            foreach (var job in ran) job.Complete();
        }
        catch (Exception e)
        {
            // The commit (or a savepoint) failed: nothing of this batch is stored.
            try { tx.Rollback(); } catch (SqliteException) { }
            foreach (var job in batch) job.Fail(e); // a job that already failed keeps its own error
        }
        finally
        {
            tx.Dispose();
        }
    }

    private interface IWriteJob
    {
        Task RunAsync(SqliteConnection c, SqliteTransaction tx);
        void Complete();
        void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<DbConnection, DbTransaction, Task<T>> work) : IWriteJob
    {
        private T? _result;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task RunAsync(SqliteConnection c, SqliteTransaction tx) => _result = await work(c, tx);

        public void Complete() => Done.TrySetResult(_result!);

        public void Fail(Exception e) => Done.TrySetException(e);
    }

    public override async ValueTask DisposeAsync()
    {
        _writes.CompleteAdding();
        if (_writer is not null)
        {
            // Let queued writes finish; stop waiting after a few seconds.
            if (await Task.WhenAny(_writer, Task.Delay(TimeSpan.FromSeconds(5))) != _writer) _stop.Cancel();
            await _writer;
            _stop.Cancel();
            if (_checkpointer is not null) await _checkpointer;
            await FinalCheckpointAsync();
        }
        _stop.Dispose();
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled); // this file's idle connections only
    }

    private async Task FinalCheckpointAsync()
    {
        try
        {
            await using var c = new SqliteConnection(_connectionString);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout = 2000; PRAGMA wal_checkpoint(TRUNCATE);";
            await cmd.ExecuteNonQueryAsync();
        }
        catch (SqliteException)
        {
            // Another process holds the file; its own checkpoints (or the next start) take over.
        }
    }
}
