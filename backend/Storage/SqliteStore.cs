using System.Globalization;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Spinform.Backend;

/// <summary>
/// The embedded default: one SQLite file in WAL mode. Reads run in parallel on pooled connections; every write
/// goes through one queue to one connection, and the writes waiting there are committed together, each inside a
/// savepoint of its own so that one failing write does not take the others with it.
/// </summary>
internal sealed class SqliteStore : SqlStore
{
    const int MAX_WRITES_PER_COMMIT = 256;

    sealed record WriteItem(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done);

    readonly string m_connectionString;
    readonly SqliteConnection m_writer;
    readonly Channel<WriteItem> m_writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task m_writerLoop;
    readonly SemaphoreSlim m_lock = new(1, 1);

    SqliteStore(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        m_writer = new SqliteConnection(m_connectionString);
        m_writer.Open();
        using (var pragma = m_writer.CreateCommand())
        {
            // In WAL mode a commit that is not synced loses at most the last commits on a power cut, never the file.
            pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;";
            pragma.ExecuteNonQuery();
        }
        m_writerLoop = Task.Run(WriteLoopAsync);
    }

    public override string Kind => "sqlite";

    public static async Task<SqliteStore> OpenAsync(string path)
    {
        var store = new SqliteStore(path);
        try
        {
            await store.MigrateAsync();
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var connection = new SqliteConnection(m_connectionString);
        connection.Open();
        return await work(connection);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        ObjectDisposedException.ThrowIf(!m_writes.Writer.TryWrite(new WriteItem(async (c, t) => await work(c, t), done)), this);
        return (T)(await done.Task)!;
    }

    async Task WriteLoopAsync()
    {
        var batch = new List<(WriteItem Item, object? Result, Exception? Error)>(MAX_WRITES_PER_COMMIT);
        while (await m_writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            WriteItem? running = null;
            try
            {
                using var transaction = m_writer.BeginTransaction();
                while (batch.Count < MAX_WRITES_PER_COMMIT && m_writes.Reader.TryRead(out var item))
                {
                    running = item;
                    transaction.Save("w");
                    try
                    {
                        // SQLite's calls complete synchronously, so the write is finished when this returns.
                        object? result = item.Work(m_writer, transaction).GetAwaiter().GetResult();
                        transaction.Release("w");
                        batch.Add((item, result, null));
                    }
                    catch (Exception e)
                    {
                        // The caller gets its own failure; the writes around it still commit.
                        transaction.Rollback("w");
                        transaction.Release("w");
                        batch.Add((item, null, e));
                    }
                    running = null;
                }
                transaction.Commit();
            }
            catch (Exception e)
            {
                // A failed commit fails every write of the group; the loop goes on with the next one.
                foreach (var (item, _, _) in batch)
                {
                    item.Done.TrySetException(e);
                }
                running?.Done.TrySetException(e);
                continue;
            }
            foreach (var (item, result, error) in batch)
            {
                if (error is null)
                {
                    item.Done.TrySetResult(result);
                }
                else
                {
                    item.Done.TrySetException(error);
                }
            }
        }
    }

    public override async Task<IAsyncDisposable> LockAsync(CancellationToken cancel)
    {
        // One process owns a SQLite file; the lock only orders the callers inside it.
        await m_lock.WaitAsync(cancel);
        return new Release(m_lock);
    }

    sealed class Release(SemaphoreSlim semaphore) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            semaphore.Release();
            return ValueTask.CompletedTask;
        }
    }

    public override async Task<bool> PingAsync(CancellationToken cancel)
    {
        try
        {
            return await ReadAsync(async connection =>
            {
                await using var command = Command(connection, null, "SELECT 1");
                return Convert.ToInt32(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture) == 1;
            });
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction) => Task.CompletedTask;

    // Files made before schema versions were kept hold exactly the first version's tables.
    protected override async Task<int> UnversionedVersionAsync(DbConnection connection, DbTransaction transaction)
    {
        await using var command = Command(connection, transaction, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'players'");
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture) > 0 ? 1 : 0;
    }

    /// <summary>Finishes the queued writes, then closes every connection so the file is free.</summary>
    public override async ValueTask DisposeAsync()
    {
        m_writes.Writer.TryComplete();
        await m_writerLoop;
        m_writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(m_connectionString));
    }
}
