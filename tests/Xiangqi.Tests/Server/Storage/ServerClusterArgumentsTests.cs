/*
 * Gives ServerCluster's two parsers the texts of the command line. Each takes the options so far
 * and returns true with the changed options, or false with the words for the user. The refusals
 * are compared word for word, except where part of the text is the reason a connection string
 * could not be read.
 */
using Xiangqi.Server;
using Xiangqi.Server.Storage;

namespace Xiangqi.Tests.Server.Storage;

/// <summary>The --cluster and --storage texts read into the server's options, and the words for any other form.</summary>
public sealed class ServerClusterArgumentsTests
{
    /// <summary>
    /// An IPv6 host stands in brackets, which stay in the address kept.
    /// </summary>
    [Theory]
    [InlineData("redis=10.0.0.5:6379", "10.0.0.5:6379")]
    [InlineData("redis=[::1]:6380", "[::1]:6380")]
    public void A_cluster_on_redis_is_read(string text, string redis)
    {
        Assert.True(ServerCluster.TryParseCluster(text, new ServerOptions(), out var parsed, out _));
        Assert.Equal(redis, parsed.ClusterRedis);
    }

    /// <summary>
    /// Refused are a missing host or port, ports outside 1 to 65535, an IPv6 host without brackets
    /// (its colons run into the port's), and any kind other than redis.
    /// </summary>
    [Theory]
    [InlineData("redis")]
    [InlineData("redis=")]
    [InlineData("redis=cache")]
    [InlineData("redis=cache:0")]
    [InlineData("redis=cache:65536")]
    [InlineData("redis=::1:6379")]
    [InlineData("etcd=cache:2379")]
    [InlineData("cache:6379")]
    public void Another_cluster_form_is_refused_in_words(string text)
    {
        Assert.False(ServerCluster.TryParseCluster(text, new ServerOptions(), out _, out var error));
        Assert.Equal($"--cluster takes redis=HOST:PORT (such as redis=10.0.0.5:6379), not \"{text}\".", error);
    }

    [Theory]
    [InlineData("sqlite", StorageKind.Sqlite, null)]
    [InlineData("postgres=Host=db;Database=xiangqi;Username=club;Password=secret", StorageKind.Postgres, "Host=db;Database=xiangqi;Username=club;Password=secret")]
    [InlineData("redis=cache:6379", StorageKind.Redis, "cache:6379")]
    public void A_storage_is_read(string text, StorageKind kind, string? connection)
    {
        // The options start with another storage and its connection, so sqlite must clear the old
        // connection to null, not merely change the kind. Only the first "=" parts the kind from
        // the connection: the postgres string keeps its own.
        var before = new ServerOptions { Storage = StorageKind.Redis, StorageConnection = "old:1" };
        Assert.True(ServerCluster.TryParseStorage(text, before, out var parsed, out _));
        Assert.Equal((kind, connection), (parsed.Storage, parsed.StorageConnection));
    }

    /// <summary>
    /// An unknown form is quoted whole and a bad redis address by itself, but a postgres string is
    /// not repeated, since it may hold a password.
    /// </summary>
    [Theory]
    [InlineData("mysql=Server=db", "--storage takes sqlite, postgres=CONNECTION-STRING or redis=HOST:PORT, not \"mysql=Server=db\".")]
    [InlineData("sqlite=states.db", "--storage takes sqlite, postgres=CONNECTION-STRING or redis=HOST:PORT, not \"sqlite=states.db\".")]
    [InlineData("redis=cache", "--storage takes sqlite, postgres=CONNECTION-STRING or redis=HOST:PORT; \"cache\" is not HOST:PORT.")]
    [InlineData("postgres=", "--storage takes sqlite, postgres=CONNECTION-STRING or redis=HOST:PORT; the connection string after postgres= names no Host.")]
    [InlineData("postgres=Database=xiangqi;Password=hunter2", "--storage takes sqlite, postgres=CONNECTION-STRING or redis=HOST:PORT; the connection string after postgres= names no Host.")]
    public void Another_storage_form_is_refused_in_words(string text, string words)
    {
        Assert.False(ServerCluster.TryParseStorage(text, new ServerOptions(), out _, out var error));
        Assert.Equal(words, error);
    }

    [Fact]
    public void An_unreadable_connection_string_is_refused_without_repeating_it()
    {
        // Colour is no setting of a connection string, so reading it fails although a Host is
        // given.
        Assert.False(ServerCluster.TryParseStorage("postgres=Host=db;Password=hunter2;Colour=red", new ServerOptions(), out _, out var error));
        Assert.StartsWith("--storage takes sqlite, postgres=CONNECTION-STRING or redis=HOST:PORT; the connection string after postgres= cannot be read (", error);
        // The reason in the brackets must not give the password away either.
        Assert.DoesNotContain("hunter2", error);
    }
}
