/*
 * Checks how ServerCluster.Configure turns a ServerOptions value into endpoint, cluster and
 * storage services, for a lone silo and for a cluster on Redis. Both tests take the same path:
 * Build runs Configure inside UseOrleans, the test resolves the bound options, and AssertStorage
 * resolves the grain storage by key. The host is built but not started, so the silo's lifecycle
 * does not run and the hosts named in the connection strings need not exist.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Storage;
using Xiangqi.Server;
using Xiangqi.Server.Storage;

namespace Xiangqi.Tests.Server.Storage;

/// <summary>What <see cref="ServerCluster.Configure"/> wires into a silo's services, read back without starting it.</summary>
public sealed class ServerClusterConfigureTests
{
    [Fact]
    public void One_silo_on_this_machine_listens_on_the_default_ports_and_keeps_state_in_the_sqlite_file()
    {
        using var host = Build(new ServerOptions { DataDirectory = "data", ClusterId = "club" });
        var endpoints = host.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;
        var cluster = host.Services.GetRequiredService<IOptions<ClusterOptions>>().Value;
        Assert.Equal((IPAddress.Loopback, 11111, 30000), (endpoints.AdvertisedIPAddress, endpoints.SiloPort, endpoints.GatewayPort));
        // The one ClusterId given, "club", must fill both the cluster id and the service id.
        Assert.Equal(("club", "club"), (cluster.ClusterId, cluster.ServiceId));
        AssertStorage<SqliteGrainStorage>(host);
    }

    [Theory]
    [InlineData(StorageKind.Postgres, "Host=db;Database=xiangqi;Username=club", nameof(AdoNetGrainStorage))]
    [InlineData(StorageKind.Redis, "cache:6379", "RedisGrainStorage")]
    public void A_cluster_on_redis_advertises_this_machine_and_takes_the_storage_it_is_given(StorageKind kind, string connection, string storageType)
    {
        var options = new ServerOptions { ClusterRedis = "cache:6379", SiloPort = 12000, GatewayPort = 31000, Storage = kind, StorageConnection = connection };
        using var host = Build(options);
        var endpoints = host.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;
        var cluster = host.Services.GetRequiredService<IOptions<ClusterOptions>>().Value;
        // The ports come from the options, while ClusterId is left unset here, so both ids fall
        // back to "xiangqi".
        Assert.Equal((12000, 31000, "xiangqi", "xiangqi"), (endpoints.SiloPort, endpoints.GatewayPort, cluster.ClusterId, cluster.ServiceId));
        // The advertised address depends on the machine running the test, so only its presence is
        // checked. The listening endpoint is fixed: it binds to every interface.
        Assert.NotNull(endpoints.AdvertisedIPAddress);
        Assert.Equal(IPAddress.Any, endpoints.SiloListeningEndpoint?.Address);
        var storage = AssertStorage<IGrainStorage>(host);
        Assert.Equal(storageType, storage.GetType().Name);
    }

    private static T AssertStorage<T>(IHost host)
        where T : IGrainStorage
    {
        // Both keys must give the same instance, not just the same type, so a grain that names no
        // storage shares one store with a grain that names it.
        var named = host.Services.GetRequiredKeyedService<IGrainStorage>(ServerOptions.StorageName);
        Assert.Same(named, host.Services.GetRequiredKeyedService<IGrainStorage>("Default"));
        return Assert.IsAssignableFrom<T>(named);
    }

    private static IHost Build(ServerOptions options)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.UseOrleans(silo => ServerCluster.Configure(silo, options));
        return builder.Build();
    }
}
