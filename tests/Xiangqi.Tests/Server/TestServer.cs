using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Orleans.TestingHost;
using Xiangqi.Server.Storage;
using Xiangqi.Server;
using Xiangqi.Server.Grains;
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Tests.Core.Network;

namespace Xiangqi.Tests.Server;

/// <summary>
/// A cluster of silos in this process under Orleans' test host, the grains' state in the server's own
/// SQLite storage on a file of the test's, and the time of play standing still until a test moves it
/// (<see cref="Time"/>).
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly DirectoryInfo folder;

    private TestServer(InProcessTestCluster cluster, ManualClock time, DirectoryInfo folder)
    {
        Cluster = cluster;
        Time = time;
        this.folder = folder;
    }

    public InProcessTestCluster Cluster { get; }

    public ManualClock Time { get; }

    public IGrainFactory Grains => Cluster.Client;

    public static async Task<TestServer> StartAsync(short silos = 2)
    {
        var folder = Directory.CreateTempSubdirectory("xiangqi-server-play-");
        var time = new ManualClock();
        var options = new ServerOptions { DataDirectory = folder.FullName };
        var builder = new InProcessTestClusterBuilder(silos);
        builder.Options.ConfigureFileLogging = false;
        builder.ConfigureSilo((_, silo) =>
        {
            ServerCluster.AddStorage(silo, options);
            silo.Services.AddSingleton(new PlayTime(time));
        });
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return new TestServer(cluster, time, folder);
    }

    /// <summary>A connection of the test: every frame the grains send it, in order.</summary>
    public Listener Listen() => new(Cluster.Client);

    /// <summary>The silo a grain is active on.</summary>
    public async Task<SiloAddress?> WhereIs(IAddressable grain)
    {
        var statistics = await Cluster.Client.GetGrain<IManagementGrain>(0).GetDetailedGrainStatistics();
        return statistics.FirstOrDefault(s => s.GrainId == grain.GetGrainId())?.SiloAddress;
    }

    public async ValueTask DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
        folder.Delete(recursive: true);
    }
}

/// <summary>What a connection hears from the grains, parsed.</summary>
internal sealed class Listener : IClientObserver
{
    private readonly BlockingCollection<OnlineMessage> frames = [];

    public Listener(IClusterClient client) => Reference = client.CreateObjectReference<IClientObserver>(this);

    public IClientObserver Reference { get; }

    public Task Deliver(string frame, long arrivedTicks)
    {
        frames.Add(OnlineFormat.Read(frame) ?? throw new InvalidOperationException($"not a frame: {frame}"));
        return Task.CompletedTask;
    }

    /// <summary>The next frame of <paramref name="type"/> (that <paramref name="where"/> takes), skipping others; fails after a generous wait.</summary>
    public OnlineMessage Next(string type, Func<OnlineMessage, bool>? where = null)
    {
        while (frames.TryTake(out var frame, TimeSpan.FromSeconds(15)))
        {
            if (frame.Type == type && (where is null || where(frame)))
            {
                return frame;
            }
        }

        Assert.Fail($"no {type} frame came");
        return null!;
    }
}
