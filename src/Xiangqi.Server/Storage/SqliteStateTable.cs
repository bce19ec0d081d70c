using Microsoft.Data.Sqlite;

namespace Xiangqi.Server.Storage;

/// <summary>One stored state: its serialised payload (none once blanked by a clear) and its version.</summary>
internal readonly record struct StoredState(byte[]? Payload, long Version);

/// <summary>
/// The table of grain states in one SQLite file, one row a state name and grain id with the state's
/// version, which every change counts on by one. Each change is one transaction that takes the write
/// lock at its start (SQLite lets one writer in at a time; the others wait up to the busy timeout),
/// each operation on a connection of its own from the pool, so that grains on many threads may write at once.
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

    private readonly string connectionString;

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
    }

    /// <summary>Lets go of the pooled connections to the file.</summary>
    public void Close()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public async Task<StoredState?> ReadAsync(string stateName, string grainId)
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

    private async Task<bool> ChangeAsync(string text, string stateName, string grainId, Action<SqliteCommand> addValues)
    {
        await using var connection = await OpenAsync(CancellationToken.None);
        await using var transaction = connection.BeginTransaction(deferred: false);
        await using var command = Command(connection, text, stateName, grainId);
        command.Transaction = transaction;
        command.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        addValues(command);
        var changed = await command.ExecuteNonQueryAsync() == 1;
        await transaction.CommitAsync();
        return changed;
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
}
