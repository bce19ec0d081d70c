namespace Xiangqi.Server;

/// <summary>Where the server keeps its state and how it finds the other servers of its cluster.</summary>
public enum StorageKind
{
    /// <summary>One SQLite file under the data folder: a club's server on one machine.</summary>
    Sqlite,

    /// <summary>PostgreSQL through Orleans' ADO.NET storage: several servers as one.</summary>
    Postgres,

    /// <summary>Redis through Orleans' Redis storage.</summary>
    Redis,
}

/// <summary>
/// The server's options from its command line: the addresses it listens on for clients, its data folder,
/// the cluster it joins (none: one silo on this machine) and where grain state is kept.
/// </summary>
public sealed record ServerOptions
{
    /// <summary>The name of the grain storage every grain of the server keeps its state in.</summary>
    public const string StorageName = "xiangqi";

    /// <summary>The client addresses, as ASP.NET Core's urls take them.</summary>
    public string Urls { get; init; } = "http://localhost:27800";

    /// <summary>The folder of the SQLite file (and anything else kept on this machine).</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>The Redis server of the cluster's membership, HOST:PORT; none for one silo on this machine.</summary>
    public string? ClusterRedis { get; init; }

    public StorageKind Storage { get; init; } = StorageKind.Sqlite;

    /// <summary>The PostgreSQL connection string or the Redis HOST:PORT of <see cref="Storage"/>; none for SQLite.</summary>
    public string? StorageConnection { get; init; }

    /// <summary>The port silos talk to each other on, and the port of the silo's gateway; 0 picks the defaults.</summary>
    public int SiloPort { get; init; }

    public int GatewayPort { get; init; }

    /// <summary>
    /// The connections one address may hold at once on this server, and the messages a second all of them
    /// together may send (twice that at once): a load test from one machine, or clients behind one
    /// gateway, need more than the defaults.
    /// </summary>
    public int ConnectionsPerAddress { get; init; } = 16;

    public int AddressMessagesPerSecond { get; init; } = 100;

    /// <summary>The messages a second one connection may send (three times that at once): a player's pace and more.</summary>
    public int ConnectionMessagesPerSecond { get; init; } = 10;

    /// <summary>The id of the cluster: servers of the same id and membership are one service.</summary>
    public string ClusterId { get; init; } = "xiangqi";
}
