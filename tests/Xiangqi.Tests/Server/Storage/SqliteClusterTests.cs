/*
 * Runs a two-silo test cluster on ServerCluster.AddStorage and checks that grain state comes back
 * from the SQLite file after a deactivation, the loss of a silo and a full restart. StartAsync
 * builds each cluster over the same folder, which is the only thing the first and second cluster
 * share. AssertNotesAsync reads each note back through the grains, and its write count shows
 * whether earlier state was loaded or begun afresh.
 */
using Orleans.TestingHost;
using Xiangqi.Server;
using Xiangqi.Server.Storage;

namespace Xiangqi.Tests.Server.Storage;

/// <summary>Grain state in the SQLite file on a cluster of two silos, as the server wires its storage.</summary>
public sealed class SqliteClusterTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("xiangqi-server-store-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public async Task State_outlives_its_activation_its_silo_and_the_whole_cluster()
    {
        var names = Enumerable.Range(0, 24).Select(i => $"player-{i}").ToArray();
        var first = await StartAsync();
        await Task.WhenAll(names.Select(n => first.Client.GetGrain<INoteGrain>(n).WriteAsync("hello " + n)));

        var alice = first.Client.GetGrain<INoteGrain>(names[0]);
        // With the activation gone, the next write has to load the stored note first: the count
        // reaches 2 only if the 1 was read back.
        await first.DeactivateAsync(alice);
        await alice.WriteAsync("again " + names[0]);

        // Grains that lived on the stopped silo must activate on the remaining one and find their
        // state there.
        await first.StopSiloAsync(first.Silos[1]);
        await AssertNotesAsync(first, names);
        await first.StopAllSilosAsync();
        await first.DisposeAsync();

        var second = await StartAsync();
        await AssertNotesAsync(second, names);
        await second.Client.GetGrain<INoteGrain>(names[1]).WriteAsync("after the restart");
        // One write from the first cluster plus one from this one makes 2; lost state would give
        // 1.
        Assert.Equal(2, (await second.Client.GetGrain<INoteGrain>(names[1]).ReadAsync()).Writes);
        await second.StopAllSilosAsync();
        await second.DisposeAsync();
    }

    private static async Task AssertNotesAsync(InProcessTestCluster cluster, string[] names)
    {
        var notes = await Task.WhenAll(names.Select(n => cluster.Client.GetGrain<INoteGrain>(n).ReadAsync()));
        Assert.Equal(("again " + names[0], 2), (notes[0].Text, notes[0].Writes));
        Assert.All(names.Skip(1).Zip(notes.Skip(1)), p => Assert.Equal(("hello " + p.First, 1), (p.Second.Text, p.Second.Writes)));
    }

    private async Task<InProcessTestCluster> StartAsync()
    {
        var options = new ServerOptions { DataDirectory = Path.Combine(folder.FullName, "data") };
        var builder = new InProcessTestClusterBuilder(2);
        builder.Options.ConfigureFileLogging = false;
        builder.ConfigureSilo((_, silo) => ServerCluster.AddStorage(silo, options));
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return cluster;
    }
}
