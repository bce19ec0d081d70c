using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Providers;
using Orleans.Runtime;
using Orleans.Storage;

namespace Xiangqi.Server.Storage;

/// <summary>
/// How the server's silo finds the others of its cluster and where it keeps grain state, from the server's
/// options; and the reading of the command line's <c>--cluster</c> and <c>--storage</c> texts into them.
/// </summary>
public static class ServerCluster
{
    public const int DefaultSiloPort = 11111;
    public const int DefaultGatewayPort = 30000;

    /// <summary>The SQLite file's name in the data folder.</summary>
    public const string SqliteFileName = "xiangqi-server.db";

    private const string ClusterForm = "--cluster takes redis=HOST:PORT (such as redis=10.0.0.5:6379)";
    private const string StorageForm = "--storage takes sqlite, postgres=CONNECTION-STRING or redis=HOST:PORT";

    /// <summary>
    /// Sets up the silo's clustering (none given: one silo on this machine; a Redis server: membership there,
    /// the silo reachable on this machine's address) and its grain storage, under
    /// <see cref="ServerOptions.StorageName"/> and as the default storage. Servers that must answer at the
    /// start (Redis, PostgreSQL) are checked first in the silo's start, and PostgreSQL's tables are made
    /// there when missing; what fails is a <see cref="ServerStartException"/> in the start's error.
    /// </summary>
    public static void Configure(ISiloBuilder silo, ServerOptions options)
    {
        var siloPort = options.SiloPort == 0 ? DefaultSiloPort : options.SiloPort;
        var gatewayPort = options.GatewayPort == 0 ? DefaultGatewayPort : options.GatewayPort;
        if (options.ClusterRedis is { } redis)
        {
            silo.Configure<ClusterOptions>(cluster =>
            {
                cluster.ClusterId = options.ClusterId;
                cluster.ServiceId = options.ClusterId;
            });
            silo.UseRedisClustering(membership => membership.ConfigurationOptions = RedisReach.Options(redis));
            silo.ConfigureEndpoints(MachineAddress.Find(), siloPort, gatewayPort, listenOnAnyHostAddress: true);
            AddStartStep(silo, "cluster-redis", token => RedisReach.CheckAsync(redis, "cluster's membership", token));

            // A server that went down is found out within seconds, not the better part of a minute: until it
            // is declared dead, the games it held cannot come back on another, and their clocks run on.
            silo.Configure<ClusterMembershipOptions>(membership =>
            {
                membership.ProbeTimeout = TimeSpan.FromSeconds(2);
                membership.NumMissedProbesLimit = 2;
                membership.NumVotesForDeathDeclaration = 1;
            });
        }
        else
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: options.ClusterId, clusterId: options.ClusterId);
        }

        AddStorage(silo, options);
    }

    /// <summary>The grain storage of <paramref name="options"/> under its name and as the default.</summary>
    internal static void AddStorage(ISiloBuilder silo, ServerOptions options)
    {
        const string name = ServerOptions.StorageName;
        switch (options.Storage)
        {
            case StorageKind.Sqlite:
                silo.AddSqliteGrainStorage(name, Path.Combine(options.DataDirectory, SqliteFileName));
                break;
            case StorageKind.Postgres:
                var connection = Required(options);
                silo.AddAdoNetGrainStorage(name, storage =>
                {
                    storage.Invariant = "Npgsql";
                    storage.ConnectionString = connection;
                });
                AddStartStep(silo, "postgres-schema", token => PostgresSchema.ApplyAsync(connection, token));
                break;
            case StorageKind.Redis:
                var redis = Required(options);
                silo.AddRedisGrainStorage(name, storage => storage.ConfigurationOptions = RedisReach.Options(redis));
                AddStartStep(silo, "storage-redis", token => RedisReach.CheckAsync(redis, "grain storage", token));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(options), options.Storage, "No such storage.");
        }

        silo.Services.AddKeyedSingleton<IGrainStorage>(
            ProviderConstants.DEFAULT_STORAGE_PROVIDER_NAME,
            (services, _) => services.GetRequiredKeyedService<IGrainStorage>(name));
    }

    /// <summary>
    /// The options with the cluster of a <c>--cluster</c> text, <c>redis=HOST:PORT</c>; or, for any other
    /// form, the words that say what the option takes.
    /// </summary>
    public static bool TryParseCluster(
        string text, ServerOptions options, [NotNullWhen(true)] out ServerOptions? parsed, [NotNullWhen(false)] out string? error)
    {
        parsed = null;
        if (!TrySplit(text, out var kind, out var value) || kind != "redis" || !HostAndPort.IsValid(value))
        {
            error = $"{ClusterForm}, not \"{text}\".";
            return false;
        }

        error = null;
        parsed = options with { ClusterRedis = value };
        return true;
    }

    /// <summary>
    /// The options with the storage of a <c>--storage</c> text: <c>sqlite</c>, <c>postgres=CONNECTION-STRING</c>
    /// or <c>redis=HOST:PORT</c>; or, for any other form, the words that say what the option takes. A
    /// connection string is never repeated in the words, for it may hold a password.
    /// </summary>
    public static bool TryParseStorage(
        string text, ServerOptions options, [NotNullWhen(true)] out ServerOptions? parsed, [NotNullWhen(false)] out string? error)
    {
        parsed = null;
        if (text == "sqlite")
        {
            error = null;
            parsed = options with { Storage = StorageKind.Sqlite, StorageConnection = null };
            return true;
        }

        TrySplit(text, out var kind, out var value);
        error = kind switch
        {
            "postgres" => PostgresError(value),
            "redis" when HostAndPort.IsValid(value) => null,
            "redis" => $"{StorageForm}; \"{value}\" is not HOST:PORT.",
            _ => $"{StorageForm}, not \"{text}\".",
        };
        if (error is not null)
        {
            return false;
        }

        parsed = options with { Storage = kind == "postgres" ? StorageKind.Postgres : StorageKind.Redis, StorageConnection = value };
        return true;
    }

    private static string? PostgresError(string connection)
    {
        try
        {
            return string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(connection).Host)
                ? $"{StorageForm}; the connection string after postgres= names no Host."
                : null;
        }
        catch (ArgumentException e)
        {
            return $"{StorageForm}; the connection string after postgres= cannot be read ({e.Message}).";
        }
    }

    private static bool TrySplit(string text, out string kind, out string value)
    {
        var equals = text.IndexOf('=');
        kind = equals < 0 ? text : text[..equals];
        value = equals < 0 ? "" : text[(equals + 1)..];
        return equals > 0;
    }

    private static string Required(ServerOptions options) =>
        string.IsNullOrEmpty(options.StorageConnection)
            ? throw new ServerStartException($"The {options.Storage} storage needs its server's address or connection string.")
            : options.StorageConnection;

    private static void AddStartStep(ISiloBuilder silo, string name, Func<CancellationToken, Task> work) =>
        silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(new StartStep(name, work));
}
