using StackExchange.Redis;

namespace Xiangqi.Server.Storage;

/// <summary>Whether a Redis server answers, told in words when it does not.</summary>
internal static class RedisReach
{
    /// <summary>The options Orleans' Redis providers connect with to <paramref name="hostAndPort"/>.</summary>
    public static ConfigurationOptions Options(string hostAndPort) => ConfigurationOptions.Parse(hostAndPort);

    /// <summary>Connects once to <paramref name="hostAndPort"/> and pings it; <paramref name="role"/> names what the server is for.</summary>
    public static async Task CheckAsync(string hostAndPort, string role, CancellationToken cancellation)
    {
        var options = Options(hostAndPort);
        options.AbortOnConnectFail = true;
        options.ConnectRetry = 1;
        options.ConnectTimeout = 5000;
        try
        {
            await using var connection = await ConnectionMultiplexer.ConnectAsync(options);
            await connection.GetDatabase().PingAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new ServerStartException($"The Redis server of the {role} at {hostAndPort} cannot be reached.", e);
        }

        cancellation.ThrowIfCancellationRequested();
    }
}
