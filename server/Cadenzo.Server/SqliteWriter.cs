using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Cadenzo.Server;

/// <summary>
/// SQLite takes one writer at a time and pays a sync of the file per commit, so this instance's writes
/// go through one connection that commits them in batches: everything that arrived while the last batch
/// was being committed goes into the next one. Each write runs in a savepoint of its own (one that fails
/// is rolled back alone) and is answered only once its batch is committed. Other processes on the same
/// file still meet SQLite's lock, which the busy timeout waits out.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>The most writes one commit carries; more wait for the next.</summary>
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly Channel<Job> _queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lazy<Task> _loop;
    private SqliteConnection? _connection;

    public SqliteWriter(string connectionString)
    {
        _connectionString = connectionString;
        _loop = new Lazy<Task>(() => Task.Run(LoopAsync));
    }

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var job = new Job<T>(work);
        if (!_queue.Writer.TryWrite(job))
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }
        _ = _loop.Value;
        return job.Done.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Job>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var job))
            {
                batch.Add(job);
            }
            await CommitAsync(batch).ConfigureAwait(false);
        }
        if (_connection != null)
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task CommitAsync(List<Job> batch)
    {
        var done = new List<Job>(batch.Count);
        try
        {
            var c = await ConnectionAsync().ConfigureAwait(false);
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync().ConfigureAwait(false);
            if (batch.Count == 1)
            {
                // Alone in its commit: no savepoint needed, a failure rolls the transaction back.
                try
                {
                    await batch[0].RunAsync(c, tx).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    batch[0].Fail(e);
                    return;
                }
                done.Add(batch[0]);
            }
            else
            {
                foreach (var job in batch)
                {
                    await tx.SaveAsync("w").ConfigureAwait(false);
                    try
                    {
                        await job.RunAsync(c, tx).ConfigureAwait(false);
                        await tx.ReleaseAsync("w").ConfigureAwait(false);
                        done.Add(job);
                    }
                    catch (Exception e)
                    {
                        await tx.RollbackAsync("w").ConfigureAwait(false);
                        await tx.ReleaseAsync("w").ConfigureAwait(false);
                        job.Fail(e);
                    }
                }
            }
            await tx.CommitAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The batch is lost as a whole (the file went away, the disk is full): every write in it that
            // has not had its answer hears why, and the next batch starts on a fresh connection.
            foreach (var job in batch.Where(j => !j.Settled))
            {
                job.Fail(e);
            }
            await DropConnectionAsync().ConfigureAwait(false);
            return;
        }
        foreach (var job in done)
        {
            job.Complete();
        }
    }

    private async Task<SqliteConnection> ConnectionAsync()
    {
        if (_connection == null)
        {
            var c = new SqliteConnection(_connectionString);
            await c.OpenAsync().ConfigureAwait(false);
            await GameDatabase.ExecAsync(c, null, "PRAGMA busy_timeout = 30000").ConfigureAwait(false);
            _connection = c;
        }
        return _connection;
    }

    private async Task DropConnectionAsync()
    {
        if (_connection != null)
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
            _connection = null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_loop.IsValueCreated)
        {
            await _loop.Value.ConfigureAwait(false);
        }
    }

    private abstract class Job
    {
        public abstract bool Settled { get; }

        public abstract Task RunAsync(SqliteConnection c, SqliteTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> work) : Job
    {
        private T _result = default!;

        // Answers continue on the thread pool, not on the writer's loop.
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override bool Settled => Done.Task.IsCompleted;

        public override async Task RunAsync(SqliteConnection c, SqliteTransaction tx) => _result = await work(c, tx).ConfigureAwait(false);

        public override void Complete() => Done.TrySetResult(_result);

        public override void Fail(Exception e) => Done.TrySetException(e);
    }
}
