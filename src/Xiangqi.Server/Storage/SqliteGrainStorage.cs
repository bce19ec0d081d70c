/*
 * Maps grain reads, writes and clears onto versioned rows of a SqliteStateTable, with the row's
 * version carried by the grain as a decimal etag. The silo's lifecycle runs OpenAsync first, which
 * makes the table and starts the writer that commits changes; CloseAsync ends that writer. A write
 * or clear picks its table call by whether the grain holds an etag, and Require turns a false
 * result into an InconsistentStateException. ETag and RecordExists change only after that check,
 * so a refused change leaves them as they were.
 */
using System.Globalization;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization.Serializers;
using Orleans.Storage;

namespace Xiangqi.Server.Storage;

/// <summary>
/// Grain state in one SQLite file, with Orleans' optimistic concurrency: a state's etag is its row's version,
/// and a write or clear that names another version than the row's (or none where a row is) is refused with
/// <see cref="InconsistentStateException"/>. States are serialised with Orleans' grain storage serializer.
/// </summary>
public sealed class SqliteGrainStorage : IGrainStorage, ILifecycleParticipant<ISiloLifecycle>
{
    private readonly string name;
    private readonly SqliteGrainStorageOptions options;
    private readonly IGrainStorageSerializer serializer;
    private readonly IActivatorProvider activators;
    private readonly SqliteStateTable table;

    public SqliteGrainStorage(
        string name, SqliteGrainStorageOptions options, IGrainStorageSerializer serializer, IActivatorProvider activators)
    {
        this.name = name;
        this.options = options;
        this.serializer = options.GrainStorageSerializer ?? serializer;
        this.activators = activators;
        // Only builds the path and connection string; the file is not touched until OpenAsync.
        table = new SqliteStateTable(options.Path, options.BusyTimeout);
    }

    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe($"{nameof(SqliteGrainStorage)}-{name}", options.InitStage, OpenAsync, CloseAsync);

    /// <summary>Opens the file and makes its table; the silo's start does this at the storage's stage.</summary>
    public Task OpenAsync(CancellationToken cancellation) => table.CreateAsync(cancellation);

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var stored = await table.ReadAsync(stateName, grainId.ToString());
        grainState.ETag = stored is { } row ? Etag(row.Version) : null;
        // A blanked row still has a version: with version 4 and no payload, the grain gets ETag
        // "4", RecordExists false and a fresh state. Its next write must then update version 4,
        // since an insert would meet the existing row and be refused.
        grainState.RecordExists = stored?.Payload is not null;
        grainState.State = stored?.Payload is { } payload
            ? serializer.Deserialize<T>(new BinaryData(payload))
            : activators.GetActivator<T>().Create();
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var id = grainId.ToString();
        // Serialised before the change is queued, so the writer's task works on these bytes and
        // not on the live state.
        var payload = serializer.Serialize(grainState.State).ToArray();
        if (grainState.ETag is null)
        {
            Require(await table.InsertAsync(stateName, id, payload), "write", stateName, id, grainState.ETag);
            // The insert gives a new row version 1.
            grainState.ETag = Etag(1);
        }
        else
        {
            var version = Version(grainState.ETag, "write", stateName, id);
            Require(await table.UpdateAsync(stateName, id, version, payload), "write", stateName, id, grainState.ETag);
            // Mirrors the update's own version + 1 without reading the row again: "4" becomes "5".
            grainState.ETag = Etag(version + 1);
        }

        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var id = grainId.ToString();
        if (grainState.ETag is null)
        {
            // Nothing was read, so there is nothing to remove; a row found here, even a blank one,
            // refuses the clear.
            Require(await table.ReadAsync(stateName, id) is null, "clear", stateName, id, grainState.ETag);
        }
        else
        {
            var version = Version(grainState.ETag, "clear", stateName, id);
            // A deleted state starts again at version 1 on its next write, while a blanked row
            // counts on.
            if (options.DeleteStateOnClear)
            {
                Require(await table.DeleteAsync(stateName, id, version), "clear", stateName, id, grainState.ETag);
                grainState.ETag = null;
            }
            else
            {
                Require(await table.UpdateAsync(stateName, id, version, payload: null), "clear", stateName, id, grainState.ETag);
                grainState.ETag = Etag(version + 1);
            }
        }

        grainState.RecordExists = false;
    }

    private Task CloseAsync(CancellationToken cancellation)
    {
        // Blocks for up to ten seconds while queued changes are committed.
        table.Close();
        return Task.CompletedTask;
    }

    private static string Etag(long version) => version.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1" or " 4" is refused just as a stale version is.
    /// </summary>
    private long Version(string etag, string operation, string stateName, string grainId) =>
        long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out var version)
            ? version
            : throw Refused(operation, stateName, grainId, etag);

    private void Require(bool done, string operation, string stateName, string grainId, string? etag)
    {
        if (!done)
        {
            throw Refused(operation, stateName, grainId, etag);
        }
    }

    private InconsistentStateException Refused(string operation, string stateName, string grainId, string? etag) =>
        new($"The {operation} of state {stateName} of {grainId} in storage {name} was refused: "
            + $"the stored version is not the one read ({etag ?? "none"}).");
}
