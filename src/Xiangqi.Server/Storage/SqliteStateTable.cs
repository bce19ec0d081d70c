using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Xiangqi.Server.Storage;

/// <summary>One stored state: its serialised payload (none once blanked by a clear) and its version.</summary>
internal readonly record struct StoredState(byte[]? Payload, long Version);

/// <summary>
/// The table of grain states in one SQLite file, one row a state name and grain id with the state's
/// version, which every change counts on by one. SQLite lets one writer in at a time, so the changes of
/// all grains go to one writer, which commits whatever has come meanwhile in one transaction (one sync of
/// the file for many changes, and no writer waiting on another's lock); each change still succeeds or
/// fails on its own version, and its caller hears when it is committed. Reads run beside it on connections
/// of their own, as the write-ahead log allows. SQLite's calls block, so they run off the grains' threads.
/// </summary>
internal sealed class SqliteStateTable
{
    private const string CreateTable = """
        CREATE TABLE IF NOT EXISTS grain_state (
            state_name   TEXT    NOT NULL,
            grain_id     TEXT    NOT NULL,
            version      INTEGER NOT NULL,
            payload      BLOB,
            modified_utc TEXT    NOT NULL,
            PRIMARY KEY (state_name, grain_id)
        ) WITHOUT ROWID;
        """;

    private const string CheckColumns =
        "SELECT state_name, grain_id, version, payload, modified_utc FROM grain_state LIMIT 0;";

    private const string Select =
        "SELECT payload, version FROM grain_state WHERE state_name = $name AND grain_id = $id;";

    private const string Insert = """
        INSERT INTO grain_state (state_name, grain_id, version, payload, modified_utc)
        VALUES ($name, $id, 1, $payload, $now)
        ON CONFLICT (state_name, grain_id) DO NOTHING;
        """;

    private const string Update = """
        UPDATE grain_state SET payload = $payload, version = version + 1, modified_utc = $now
        WHERE state_name = $name AND grain_id = $id AND version = $version;
        """;

    private const string Delete =
        "DELETE FROM grain_state WHERE state_name = $name AND grain_id = $id AND version = $version;";

    /// <summary>The most changes committed together.</summary>
    private const int MaxBatch = 512;

    private readonly string connectionString;
    private readonly Channel<PendingChange> pending = Channel.CreateUnbounded<PendingChange>(new UnboundedChannelOptions { SingleReader = true });
    private Task writer = Task.CompletedTask;

    public SqliteStateTable(string path, TimeSpan busyTimeout)
    {
        FilePath = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// Makes the file's folder when missing, puts the file in write-ahead-log mode and makes the table when
    /// missing; a folder that cannot be made or a file that is no database of ours is told in words.
    /// </summary>
    public async Task CreateAsync(CancellationToken cancellation)
    {
        var folder = System.IO.Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ServerStartException($"The data folder {folder} cannot be made: {e.Message}", e);
        }

        try
        {
            await using var connection = await OpenAsync(cancellation);
            foreach (var text in new[] { "PRAGMA journal_mode = WAL;", CreateTable, CheckColumns })
            {
                await using var command = connection.CreateCommand();
                command.CommandText = text;
                await command.ExecuteNonQueryAsync(cancellation);
            }
        }
        catch (SqliteException e)
        {
            throw new ServerStartException($"The data file {FilePath} cannot be used: {e.Message}", e);
        }

        writer = Task.Run(WriteLoopAsync, CancellationToken.None);
    }

    /// <summary>Commits what is pending, then lets go of the pooled connections to the file.</summary>
    public void Close()
    {
        pending.Writer.TryComplete();
        writer.Wait(TimeSpan.FromSeconds(10));
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public Task<StoredState?> ReadAsync(string stateName, string grainId) => Task.Run(() => ReadNowAsync(stateName, grainId));

    private async Task<StoredState?> ReadNowAsync(string stateName, string grainId)
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var command = Command(connection, Select, stateName, grainId);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }

        var payload = reader.IsDBNull(0) ? null : (byte[])reader.GetValue(0);
        return new StoredState(payload, reader.GetInt64(1));
    }

    /// <summary>Adds the state's first row; false when the state already has one.</summary>
    public Task<bool> InsertAsync(string stateName, string grainId, byte[] payload) =>
        ChangeAsync(Insert, stateName, grainId, command => command.Parameters.AddWithValue("$payload", payload));

    /// <summary>Replaces the payload (none: blanks it) of the row at <paramref name="version"/>; false when the row is at another.</summary>
    public Task<bool> UpdateAsync(string stateName, string grainId, long version, byte[]? payload) =>
        ChangeAsync(Update, stateName, grainId, command =>
        {
            command.Parameters.AddWithValue("$payload", (object?)payload ?? DBNull.Value);
            command.Parameters.AddWithValue("$version", version);
        });

    /// <summary>Deletes the row at <paramref name="version"/>; false when the row is at another or gone.</summary>
    public Task<bool> DeleteAsync(string stateName, string grainId, long version) =>
        ChangeAsync(Delete, stateName, grainId, command => command.Parameters.AddWithValue("$version", version));

    /// <summary>Hands a change to the writer; true when it changed its row, once committed.</summary>
    private Task<bool> ChangeAsync(string text, string stateName, string grainId, Action<SqliteCommand> addValues)
    {
        var change = new PendingChange(text, stateName, grainId, addValues, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!pending.Writer.TryWrite(change))
        {
            throw new InvalidOperationException($"the data file {FilePath} is closed");
        }

        return change.Done.Task;
    }

    /// <summary>The writer: every change that has come, up to <see cref="MaxBatch"/>, in one transaction.</summary>
    private async Task WriteLoopAsync()
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        var batch = new List<PendingChange>(MaxBatch);
        var results = new List<bool>(MaxBatch);
        while (await pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var change))
            {
                batch.Add(change);
            }

            results.Clear();
            try
            {
                await using var transaction = connection.BeginTransaction(deferred: false);
                var now = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
                foreach (var change in batch)
                {
                    await using var command = Command(connection, change.Text, change.StateName, change.GrainId);
                    command.Transaction = transaction;
                    command.Parameters.AddWithValue("$now", now);
                    change.AddValues(command);
                    results.Add(await command.ExecuteNonQueryAsync() == 1);
                }

                await transaction.CommitAsync();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                // The whole batch failed: each caller hears why; the writer goes on with the next.
                foreach (var change in batch)
                {
                    change.Done.TrySetException(e);
                }

                continue;
            }

            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Done.TrySetResult(results[i]);
            }
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, string text, string stateName, string grainId)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        command.Parameters.AddWithValue("$name", stateName);
        command.Parameters.AddWithValue("$id", grainId);
        return command;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellation);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private sealed record PendingChange(string Text, string StateName, string GrainId, Action<SqliteCommand> AddValues, TaskCompletionSource<bool> Done);
}
