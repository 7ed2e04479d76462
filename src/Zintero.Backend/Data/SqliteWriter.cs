using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zintero.Backend.Data;

/// <summary>
/// The one writer of a SQLite file. Writes queue here and run in order on one long-lived connection;
/// whatever is waiting when the writer comes round goes into one transaction, each write inside a
/// savepoint of its own, so a write that fails is undone alone and the rest commit together. A write
/// is answered only once its transaction is committed with a full sync, so concurrent writers share
/// one sync instead of waiting for one each.
/// <para>
/// The connection never checkpoints inside a commit: a background thread copies the log back into the
/// database without holding up the writer, at most every <see cref="CheckpointInterval"/>. A commit's
/// sync waits for whatever the disk is still writing, so checkpoints are kept small: a commit that
/// met one copying a tenth of a second of posts waited 4 ms at the median, one copying a
/// fortieth about 2 ms. While each commit carries one write, its connection also writes the copy out
/// a few pages at a time (<see cref="SqliteTrickleVfs"/>), so a commit's sync never queues behind a
/// whole copy.
/// </para>
/// <para>
/// SQLite writes the log from its start again only when a write begins with the whole log copied
/// back, and under a steady stream of writes a background copy never ends before the next commit:
/// the log would grow for as long as writes keep coming (150 MB in one load run), and each commit
/// that grows the file syncs the file's new size along with its pages. So once the log holds
/// <see cref="RewindFrames"/>, the writer copies the little the background copy left itself, between
/// two transactions, and its next commit starts the log over; the file then keeps its size.
/// </para>
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private const int MaxBatch = 256;

    // 16 MB of log at 4 KB pages.
    private const long RewindFrames = 4096;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(25);

    private readonly BlockingCollection<PendingWrite> _queue = [];
    private readonly SemaphoreSlim _written = new(0, 1);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Thread _writer;
    private readonly Thread _checkpointer;
    private readonly Func<SqliteConnection> _open;
    private readonly Func<SqliteConnection> _openCheckpointer;

    // Frames in the log at the background checkpoint's last look; the writer clears it as it starts the log over.
    private long _logFrames;

    // Whether the last commit carried a single write.
    private volatile bool _alone = true;

    /// <param name="open">Opens a connection for the writer.</param>
    /// <param name="openCheckpointer">Opens the background checkpoint's connection.</param>
    public SqliteWriter(Func<SqliteConnection> open, Func<SqliteConnection> openCheckpointer)
    {
        _open = open;
        _openCheckpointer = openCheckpointer;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "SQLite writer" };
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "SQLite checkpoint", Priority = ThreadPriority.BelowNormal };
        _writer.Start();
        _checkpointer.Start();
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var write = new PendingWrite<T>(work);
        try
        {
            _queue.Add(write);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }
        return write.Task;
    }

    private void WriteLoop()
    {
        SqliteConnection? connection = null;
        var batch = new List<PendingWrite>(MaxBatch);
        var done = new List<PendingWrite>(MaxBatch);
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                batch.Add(first);
                while (batch.Count < MaxBatch && _queue.TryTake(out var next))
                    batch.Add(next);
                _alone = batch.Count == 1;
                try
                {
                    connection ??= OpenWriter();
                    Commit(connection, batch, done);
                }
                catch (Exception e) when (e is DbException or InvalidOperationException)
                {
                    foreach (var write in batch)
                        write.Fail(e);
                }
                batch.Clear();
                done.Clear();
                if (connection is not null && Interlocked.Read(ref _logFrames) >= RewindFrames)
                    Rewind(connection);
                if (_written.CurrentCount == 0)
                    _written.Release();
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private SqliteConnection OpenWriter()
    {
        var connection = _open();
        Database.Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA wal_autocheckpoint=0;");
        return connection;
    }

    /// <summary>
    /// Copies what the background checkpoint left and syncs the database, with no transaction open, so
    /// nothing writes meanwhile: the copy reaches the end of the log and the next commit starts it over.
    /// </summary>
    private void Rewind(SqliteConnection connection)
    {
        Interlocked.Exchange(ref _logFrames, 0);
        try
        {
            CopyBack(connection);
        }
        catch (DbException)
        {
            // The background checkpoint goes on and asks again; the log only grows meanwhile.
        }
    }

    private static void Commit(SqliteConnection connection, List<PendingWrite> batch, List<PendingWrite> done)
    {
        try
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            // A write alone needs no savepoint: undoing it is undoing the transaction.
            bool alone = batch.Count == 1;
            foreach (var write in batch)
            {
                if (!alone)
                    transaction.Save("w");
                try
                {
                    write.Run(connection, transaction);
                    if (!alone)
                        transaction.Release("w");
                    done.Add(write);
                }
                catch (Exception e) when (e is not SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_CORRUPT })
                {
                    if (alone)
                    {
                        transaction.Rollback();
                        write.Fail(e);
                        return;
                    }
                    transaction.Rollback("w");
                    transaction.Release("w");
                    write.Fail(e);
                }
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // The transaction is gone: nothing of the batch was kept, so none of it may be answered as done.
            foreach (var write in batch)
                write.Fail(e);
            return;
        }
        foreach (var write in done)
            write.Succeed();
    }

    private void CheckpointLoop()
    {
        SqliteConnection? connection = null;
        YieldToWriter();
        try
        {
            while (true)
            {
                _written.Wait(_stopping.Token);
                try
                {
                    connection ??= _openCheckpointer();
                    SqliteTrickleVfs.InParts = _alone;
                    var (log, backfilled) = CopyBack(connection);
                    // Just after a copy that reached the end and synced the database the writer's own
                    // finds only the last commit or two to copy and sync; a log this long asks anyway.
                    if (backfilled == log || log >= 2 * RewindFrames)
                        Interlocked.Exchange(ref _logFrames, log);
                }
                catch (DbException)
                {
                    // The next write signals again; the log only grows meanwhile.
                }
                _stopping.Token.WaitHandle.WaitOne(CheckpointInterval);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>
    /// Passive: copies what no reader still needs, never waits for readers or the writer. The frames
    /// in the log and how many of them are copied back.
    /// </summary>
    private static (long Log, long Backfilled) CopyBack(SqliteConnection connection)
    {
        using var checkpoint = connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var result = checkpoint.ExecuteReader();
        return result.Read() ? (result.GetInt64(1), result.GetInt64(2)) : (0, 0);
    }

    /// <summary>
    /// Copying the log back only has to keep up; it must not hold the core a commit or a request is
    /// waiting for (on one core, commits that met a checkpoint waited 2-8 ms to run again). Linux
    /// ignores thread priorities, so there the thread's own nice value is raised.
    /// </summary>
    private static void YieldToWriter() => ThreadNice.Lower(5);

    /// <summary>Answers every queued write, then stops both threads; the last connection to close checkpoints the rest.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join();
        _stopping.Cancel();
        _checkpointer.Join();
        _queue.Dispose();
        _written.Dispose();
        _stopping.Dispose();
    }

    private abstract class PendingWrite
    {
        public abstract void Run(SqliteConnection connection, SqliteTransaction transaction);

        public abstract void Succeed();

        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, T> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _answer.Task;

        public override void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = work(connection, transaction);

        public override void Succeed() => _answer.TrySetResult(_result);

        public override void Fail(Exception e) => _answer.TrySetException(e);
    }
}
