using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Xiangqi.Server;
using Xiangqi.Server.Grains;
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Tests.Core.Network;

namespace Xiangqi.Tests.Server;

/// <summary>
/// A cluster of two silos in this process under Orleans' test host, the grains' state in the server's own
/// storage, and the time of play standing still until a test moves it (<see cref="Time"/>).
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    private static readonly ConcurrentDictionary<string, ManualClock> Clocks = new();

    private TestServer(TestCluster cluster, ManualClock time)
    {
        Cluster = cluster;
        Time = time;
    }

    public TestCluster Cluster { get; }

    public ManualClock Time { get; }

    public IGrainFactory Grains => Cluster.Client;

    public static async Task<TestServer> StartAsync(short silos = 2)
    {
        var builder = new TestClusterBuilder(silos);
        builder.AddSiloBuilderConfigurator<Silo>();
        var cluster = builder.Build();
        var time = Clocks.GetOrAdd(cluster.Options.ClusterId, _ => new ManualClock());
        await cluster.DeployAsync();
        return new TestServer(cluster, time);
    }

    /// <summary>A connection of the test: every frame the grains send it, in order.</summary>
    public Listener Listen() => new(Cluster.Client);

    public async ValueTask DisposeAsync()
    {
        Clocks.TryRemove(Cluster.Options.ClusterId, out _);
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }

    private sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.AddMemoryGrainStorage(ServerOptions.StorageName);
            silo.ConfigureServices(services => services.AddSingleton(sp =>
                new PlayTime(Clocks.GetOrAdd(sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<Orleans.Configuration.ClusterOptions>>().Value.ClusterId, _ => new ManualClock()))));
        }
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

    /// <summary>The next frame of <paramref name="type"/>, skipping others; fails after a generous wait.</summary>
    public OnlineMessage Next(string type)
    {
        while (frames.TryTake(out var frame, TimeSpan.FromSeconds(15)))
        {
            if (frame.Type == type)
            {
                return frame;
            }
        }

        Assert.Fail($"no {type} frame came");
        return null!;
    }
}
