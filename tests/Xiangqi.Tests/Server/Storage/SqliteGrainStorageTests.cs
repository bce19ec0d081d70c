/*
 * Drives SqliteGrainStorage directly, without a silo, to check how etags guard writes and clears,
 * then checks the errors raised for an unusable file or folder. OpenAsync builds and opens a
 * storage over a path, and ReadAsync loads the one record that the etag test works on into a fresh
 * GrainState. The last test puts the storage back into a silo, to see that the same error can
 * still be found once a failed start has passed through Orleans.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Serialization.Serializers;
using Orleans.Storage;
using Orleans.TestingHost;
using Xiangqi.Server;
using Xiangqi.Server.Storage;

namespace Xiangqi.Tests.Server.Storage;

/// <summary>The SQLite storage on its own: Orleans' etag contract, and what it says of a file or folder it cannot use.</summary>
public sealed class SqliteGrainStorageTests : IDisposable
{
    private static readonly GrainId Alice = GrainId.Create("note", "alice");

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("xiangqi-sqlite-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public async Task A_write_or_clear_on_a_stale_etag_is_refused_and_a_clear_blanks_the_state()
    {
        var storage = await OpenAsync(Path.Combine(folder.FullName, "states.db"));
        var holder = new GrainState<Note>(new Note { Text = "one" });
        // The write puts the new etag into holder itself, so holder can write again without a
        // read. The copy read into late carries the same etag at this point.
        await storage.WriteStateAsync("note", Alice, holder);
        var late = await ReadAsync(storage);
        Assert.Equal(("one", holder.ETag, true), (late.State?.Text, late.ETag, late.RecordExists));

        holder.State = new Note { Text = "two" };
        // This write moves the record and holder to a new etag and leaves late with the old one,
        // which makes the next attempts stale.
        await storage.WriteStateAsync("note", Alice, holder);
        late.State = new Note { Text = "stale" };
        await Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync("note", Alice, late));
        // A GrainState that was never read or written carries no etag. That amounts to claiming
        // there is no record yet, and it is refused because one exists.
        await Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync("note", Alice, new GrainState<Note>(new Note())));
        await Assert.ThrowsAsync<InconsistentStateException>(() => storage.ClearStateAsync("note", Alice, late));

        // The refused calls changed nothing that holder relies on, so its etag still clears the
        // record. Afterwards a read gives a blank Note, not null, with RecordExists false and the
        // same etag that holder was left with.
        await storage.ClearStateAsync("note", Alice, holder);
        var cleared = await ReadAsync(storage);
        Assert.Equal(("", holder.ETag, false, false), (cleared.State?.Text, cleared.ETag, cleared.RecordExists, holder.RecordExists));

        holder.State = new Note { Text = "three" };
        // The etag left by the clear is good for the next write, so a cleared grain can store
        // state again without reading first.
        await storage.WriteStateAsync("note", Alice, holder);
        var last = await ReadAsync(storage);
        Assert.Equal(("three", true), (last.State?.Text, last.RecordExists));
    }

    [Fact]
    public async Task A_file_that_is_no_database_and_a_folder_that_cannot_be_made_are_told_in_words()
    {
        var notDatabase = Path.Combine(folder.FullName, "notes.txt");
        // The file has to hold something: SQLite takes an empty file for a new database and would
        // open it without complaint.
        await File.WriteAllTextAsync(notDatabase, new string('x', 4096));
        var unusable = await Assert.ThrowsAsync<ServerStartException>(() => OpenAsync(notDatabase));
        Assert.StartsWith($"The data file {notDatabase} cannot be used: ", unusable.Message);

        // A plain file stands where a parent folder is needed, so creating "data" beneath it must
        // fail.
        var blocker = Path.Combine(folder.FullName, "blocker");
        await File.WriteAllTextAsync(blocker, "");
        var unmade = await Assert.ThrowsAsync<ServerStartException>(() => OpenAsync(Path.Combine(blocker, "data", "states.db")));
        Assert.StartsWith($"The data folder {Path.Combine(blocker, "data")} cannot be made: ", unmade.Message);
    }

    [Fact]
    public async Task A_silo_that_cannot_open_its_file_fails_its_start_with_the_words()
    {
        var data = Path.Combine(folder.FullName, "data");
        Directory.CreateDirectory(data);
        // The bad file must be in place before the cluster is deployed, under the very name and
        // folder that AddStorage derives from the options.
        await File.WriteAllTextAsync(Path.Combine(data, ServerCluster.SqliteFileName), new string('x', 4096));
        var builder = new InProcessTestClusterBuilder(1);
        builder.Options.ConfigureFileLogging = false;
        builder.ConfigureSilo((_, silo) => ServerCluster.AddStorage(silo, new ServerOptions { DataDirectory = data }));
        await using var cluster = builder.Build();

        // The exception that reaches the caller may wrap the storage's own, so any type is
        // accepted here and FindIn looks inside it for the ServerStartException. If there is none,
        // the null message fails the assertion.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => cluster.DeployAsync());
        Assert.StartsWith("The data file ", ServerStartException.FindIn(failure)?.Message);
    }

    private static async Task<GrainState<Note>> ReadAsync(SqliteGrainStorage storage)
    {
        var state = new GrainState<Note>();
        await storage.ReadStateAsync("note", Alice, state);
        return state;
    }

    private static async Task<SqliteGrainStorage> OpenAsync(string path)
    {
        // A container holding just Orleans' serializer supplies the activator provider the
        // storage's constructor asks for, so no silo is needed.
        var activators = new ServiceCollection().AddSerializer().BuildServiceProvider().GetRequiredService<IActivatorProvider>();
        var storage = new SqliteGrainStorage("test", new SqliteGrainStorageOptions { Path = path }, new JsonStates(), activators);
        await storage.OpenAsync(CancellationToken.None);
        return storage;
    }

    private sealed class JsonStates : IGrainStorageSerializer
    {
        public BinaryData Serialize<T>(T? input) => BinaryData.FromObjectAsJson(input);

        public T Deserialize<T>(BinaryData input) => input.ToObjectFromJson<T>()!;
    }
}
