using Npgsql;

namespace Xiangqi.Server.Storage;

/// <summary>
/// The tables, function and queries Orleans' ADO.NET grain storage works with on PostgreSQL: the query table
/// it reads its operational queries from by key, the state table, and the read, write and clear queries
/// with the parameter and column names that storage uses. Applied at the server's start, before the silo's
/// storage reads its queries; what already exists is kept (tables and queries are made only when missing,
/// so a database made by Orleans' own scripts is used as it stands), and servers starting at once take
/// turns on an advisory lock.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>The key of the advisory lock the schema's application holds; writes lock on two keys, never on this one.</summary>
    private const string TakeTurn = "SELECT pg_advisory_xact_lock(278002);";

    private const string QueryTable = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL,
            QueryText varchar(8000) NOT NULL,
            CONSTRAINT OrleansQuery_Key PRIMARY KEY (QueryKey)
        );
        """;

    private const string StateTable = """
        CREATE TABLE IF NOT EXISTS OrleansStorage
        (
            GrainIdHash integer NOT NULL,
            GrainIdN0 bigint NOT NULL,
            GrainIdN1 bigint NOT NULL,
            GrainTypeHash integer NOT NULL,
            GrainTypeString varchar(512) NOT NULL,
            GrainIdExtensionString varchar(512),
            ServiceId varchar(150) NOT NULL,
            PayloadBinary bytea,
            ModifiedOn timestamp without time zone NOT NULL,
            Version integer
        );

        CREATE INDEX IF NOT EXISTS ix_orleansstorage ON OrleansStorage USING btree (GrainIdHash, GrainTypeHash);
        """;

    /// <summary>
    /// A write names the version it read (none for a state never stored): it replaces the row at that version
    /// and counts it on, or adds the first row while none is; otherwise it answers the old version (or none)
    /// and the storage refuses the write. First writes of one grain take turns on an advisory lock so that two
    /// silos racing for a grain cannot both add a row.
    /// </summary>
    private const string WriteFunction = """
        CREATE OR REPLACE FUNCTION WriteToStorage(
            _GrainIdHash integer,
            _GrainIdN0 bigint,
            _GrainIdN1 bigint,
            _GrainTypeHash integer,
            _GrainTypeString varchar,
            _GrainIdExtensionString varchar,
            _ServiceId varchar,
            _GrainStateVersion integer,
            _PayloadBinary bytea)
            RETURNS TABLE(NewGrainStateVersion integer)
            LANGUAGE plpgsql
        AS $body$
        DECLARE
            _Changed integer;
        BEGIN
            IF _GrainStateVersion IS NULL THEN
                PERFORM pg_advisory_xact_lock(_GrainTypeHash, _GrainIdHash);
                INSERT INTO OrleansStorage (GrainIdHash, GrainIdN0, GrainIdN1, GrainTypeHash, GrainTypeString,
                    GrainIdExtensionString, ServiceId, PayloadBinary, ModifiedOn, Version)
                SELECT _GrainIdHash, _GrainIdN0, _GrainIdN1, _GrainTypeHash, _GrainTypeString,
                    _GrainIdExtensionString, _ServiceId, _PayloadBinary, now() AT TIME ZONE 'utc', 1
                WHERE NOT EXISTS (
                    SELECT 1 FROM OrleansStorage s
                    WHERE s.GrainIdHash = _GrainIdHash AND s.GrainTypeHash = _GrainTypeHash
                        AND s.GrainIdN0 = _GrainIdN0 AND s.GrainIdN1 = _GrainIdN1
                        AND s.GrainTypeString = _GrainTypeString
                        AND s.GrainIdExtensionString IS NOT DISTINCT FROM _GrainIdExtensionString
                        AND s.ServiceId = _ServiceId);
                GET DIAGNOSTICS _Changed = ROW_COUNT;
                RETURN QUERY SELECT CASE WHEN _Changed > 0 THEN 1 END;
            ELSE
                UPDATE OrleansStorage s
                SET PayloadBinary = _PayloadBinary, ModifiedOn = now() AT TIME ZONE 'utc', Version = s.Version + 1
                WHERE s.GrainIdHash = _GrainIdHash AND s.GrainTypeHash = _GrainTypeHash
                    AND s.GrainIdN0 = _GrainIdN0 AND s.GrainIdN1 = _GrainIdN1
                    AND s.GrainTypeString = _GrainTypeString
                    AND s.GrainIdExtensionString IS NOT DISTINCT FROM _GrainIdExtensionString
                    AND s.ServiceId = _ServiceId
                    AND s.Version = _GrainStateVersion;
                GET DIAGNOSTICS _Changed = ROW_COUNT;
                RETURN QUERY SELECT CASE WHEN _Changed > 0 THEN _GrainStateVersion + 1 ELSE _GrainStateVersion END;
            END IF;
        END
        $body$;
        """;

    /// <summary>The three queries by key; one already there is kept.</summary>
    private const string Queries = """
        INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES
        ('WriteToStorageKey', $query$
            SELECT * FROM WriteToStorage(@GrainIdHash, @GrainIdN0, @GrainIdN1, @GrainTypeHash, @GrainTypeString,
                @GrainIdExtensionString, @ServiceId, @GrainStateVersion, @PayloadBinary);
        $query$),
        ('ReadFromStorageKey', $query$
            SELECT PayloadBinary, now() AT TIME ZONE 'utc', Version
            FROM OrleansStorage
            WHERE GrainIdHash = @GrainIdHash AND GrainTypeHash = @GrainTypeHash
                AND GrainIdN0 = @GrainIdN0 AND GrainIdN1 = @GrainIdN1
                AND GrainTypeString = @GrainTypeString
                AND GrainIdExtensionString IS NOT DISTINCT FROM @GrainIdExtensionString
                AND ServiceId = @ServiceId;
        $query$),
        ('ClearStorageKey', $query$
            UPDATE OrleansStorage
            SET PayloadBinary = NULL, ModifiedOn = now() AT TIME ZONE 'utc', Version = Version + 1
            WHERE GrainIdHash = @GrainIdHash AND GrainTypeHash = @GrainTypeHash
                AND GrainIdN0 = @GrainIdN0 AND GrainIdN1 = @GrainIdN1
                AND GrainTypeString = @GrainTypeString
                AND GrainIdExtensionString IS NOT DISTINCT FROM @GrainIdExtensionString
                AND ServiceId = @ServiceId
                AND Version = @GrainStateVersion
            RETURNING Version AS NewGrainStateVersion;
        $query$)
        ON CONFLICT (QueryKey) DO NOTHING;
        """;

    /// <summary>The statements in the order they are applied, all in one transaction.</summary>
    internal static IReadOnlyList<string> Statements { get; } = [TakeTurn, QueryTable, StateTable, WriteFunction, Queries];

    /// <summary>
    /// Applies the schema on the database of <paramref name="connectionString"/>; a server that cannot be
    /// reached or refuses is told in words that name its host and database, never its password.
    /// </summary>
    public static async Task ApplyAsync(string connectionString, CancellationToken cancellation)
    {
        try
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync(cancellation);
            await using var transaction = await connection.BeginTransactionAsync(cancellation);
            foreach (var statement in Statements)
            {
                await using var command = new NpgsqlCommand(statement, connection, transaction);
                await command.ExecuteNonQueryAsync(cancellation);
            }

            await transaction.CommitAsync(cancellation);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw new ServerStartException($"The PostgreSQL database {Describe(connectionString)} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>The server, port, database and user of a connection string, without its password.</summary>
    internal static string Describe(string connectionString)
    {
        var parts = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{parts.Database ?? "(default)"} on {parts.Host ?? "localhost"}:{parts.Port} as {parts.Username ?? "(default user)"}";
    }
}
