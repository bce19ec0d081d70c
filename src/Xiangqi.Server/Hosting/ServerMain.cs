/*
 * Turns the command line into a ServerOptions record and runs the server with it until shutdown.
 * Main declares the options and parses the arguments; the action it sets builds and checks the
 * record, lets ServerCluster refine it, then hands it to Run, which builds the host and blocks.
 * Expected failures go through Fail, and the number it returns travels back through the action and
 * Invoke to become the process's exit code.
 */
using System.CommandLine;
using Xiangqi.Server.Storage;

namespace Xiangqi.Server.Hosting;

/// <summary>
/// xiangqi-server: the online server. With no options one silo on this machine, its state in one SQLite
/// file under the data folder; `--cluster redis=HOST:PORT` and `--storage postgres=CONNECTION` (or
/// `redis=HOST:PORT`) make several of them one service. An error of the command line or of the start is
/// one line on standard error with exit code 2.
/// </summary>
public static class ServerMain
{
    /// <summary>
    /// Fail appends this to each error, so an option added in Main has to be added here by hand
    /// too.
    /// </summary>
    public const string Usage = "usage: xiangqi-server [--urls URL] [--data DIR] [--cluster redis=HOST:PORT] [--storage sqlite|postgres=CONNECTION|redis=HOST:PORT]"
        + " [--silo-port N] [--gateway-port N] [--connections-per-address N] [--address-messages N] [--connection-messages N]";

    public static int Main(string[] args)
    {
        var urls = new Option<string?>("--urls") { Description = "where clients connect, as ASP.NET Core's urls (default http://localhost:27800)" };
        var data = new Option<string?>("--data") { Description = "the folder of the SQLite file (default: 'server' in the game's settings folder)" };
        var cluster = new Option<string?>("--cluster") { Description = "redis=HOST:PORT: the Redis of the cluster's membership (default: one silo on this machine)" };
        var storage = new Option<string?>("--storage") { Description = "sqlite (the default), postgres=CONNECTION or redis=HOST:PORT: where grain state is kept" };
        // A plain int, unlike the nullable options below: left out, it reads as 0, which
        // ServerOptions takes as "pick the default".
        var siloPort = new Option<int>("--silo-port") { Description = "the port silos talk on (default 11111)" };
        var gatewayPort = new Option<int>("--gateway-port") { Description = "the silo's gateway port (default 30000)" };
        // Nullable so that an omitted option (null, the default applies) differs from a typed 0,
        // which the range check refuses.
        var perAddress = new Option<int?>("--connections-per-address") { Description = "the connections one address may hold at once (default 16)" };
        var addressMessages = new Option<int?>("--address-messages") { Description = "the messages a second all the connections of one address may send together (default 100)" };
        var connectionMessages = new Option<int?>("--connection-messages") { Description = "the messages a second one connection may send (default 10)" };
        var root = new RootCommand("xiangqi-server: the server of online play")
        {
            urls, data, cluster, storage, siloPort, gatewayPort, perAddress, addressMessages, connectionMessages,
        };
        // Runs only from Invoke at the end of Main, after parsing has succeeded; what it returns
        // is the exit code.
        root.SetAction(parsed =>
        {
            // Fallbacks are read from a fresh ServerOptions, so the defaults are kept in that
            // record alone.
            var options = new ServerOptions
            {
                Urls = parsed.GetValue(urls) ?? new ServerOptions().Urls,
                DataDirectory = parsed.GetValue(data) ?? DefaultDataFolder(),
                SiloPort = parsed.GetValue(siloPort),
                GatewayPort = parsed.GetValue(gatewayPort),
                ConnectionsPerAddress = parsed.GetValue(perAddress) ?? new ServerOptions().ConnectionsPerAddress,
                AddressMessagesPerSecond = parsed.GetValue(addressMessages) ?? new ServerOptions().AddressMessagesPerSecond,
                ConnectionMessagesPerSecond = parsed.GetValue(connectionMessages) ?? new ServerOptions().ConnectionMessagesPerSecond,
            };
            // Port 0 has to pass, being what an omitted port option gives; 65536 or a cap of 0
            // ends with exit code 2.
            if (options.SiloPort is < 0 or > 65535 || options.GatewayPort is < 0 or > 65535 || options.ConnectionsPerAddress < 1 || options.AddressMessagesPerSecond < 1 || options.ConnectionMessagesPerSecond < 1)
            {
                return Fail("ports are 1 to 65535, and the caps per address at least 1");
            }

            // An omitted option is null and skips its parser. Each parser gets the record so far
            // and replaces it, so storage builds on what cluster has set.
            if (parsed.GetValue(cluster) is { } clusterText && !ServerCluster.TryParseCluster(clusterText, options, out options, out var clusterError))
            {
                return Fail(clusterError);
            }

            if (parsed.GetValue(storage) is { } storageText && !ServerCluster.TryParseStorage(storageText, options, out options, out var storageError))
            {
                return Fail(storageError);
            }

            return Run(options);
        });

        var result = root.Parse(args);
        // Checked before Invoke, so that a parse error such as a port that is no number comes out
        // in Fail's form; only the first is told.
        if (result.Errors.Count > 0)
        {
            return Fail(result.Errors[0].Message);
        }

        return result.Invoke();
    }

    /// <summary>
    /// Returns 0 after an orderly shutdown and 2 for the two kinds of start failure caught below;
    /// other exceptions pass through to the caller.
    /// </summary>
    private static int Run(ServerOptions options)
    {
        try
        {
            var app = ServerHost.Build(options, silo => ServerCluster.Configure(silo, options));
            // Written before app.Run, which does not return until the host stops.
            Console.Error.WriteLine($"xiangqi-server: clients at {options.Urls}/play, state in {Describe(options)}");
            app.Run();
            return 0;
        }
        catch (Exception e) when (ServerStartException.FindIn(e) is { } start)
        {
            // The message comes from the exception FindIn picked out, which need not be the one
            // caught.
            return Fail(start.Message);
        }
        catch (IOException e)
        {
            // Kestrel's own words for an address it cannot take, such as a port in use.
            return Fail($"the server cannot listen at {options.Urls}: {e.Message}");
        }
    }

    private static int Fail(string why)
    {
        // Trailing full stops are cut so that the usage can follow a semicolon: "No such host."
        // becomes "error: No such host; usage: ...".
        Console.Error.WriteLine($"error: {why.TrimEnd('.')}; {Usage}");
        return 2;
    }

    /// <summary>The server's folder in the game's settings folder: $XIANGQI_CONFIG_DIR, else the user's config folder "xiangqi".</summary>
    private static string DefaultDataFolder()
    {
        // A variable set to empty text counts as unset.
        var settings = Environment.GetEnvironmentVariable("XIANGQI_CONFIG_DIR") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "xiangqi");
        // With XIANGQI_CONFIG_DIR=/srv/x the folder is /srv/x/server.
        return Path.Combine(settings, "server");
    }

    /// <summary>
    /// Names only the kind of a remote store, since a connection string can carry a password and
    /// this text goes to standard error.
    /// </summary>
    private static string Describe(ServerOptions options) => options.Storage switch
    {
        StorageKind.Sqlite => Path.Combine(options.DataDirectory, "xiangqi-server.db"),
        StorageKind.Postgres => "PostgreSQL",
        _ => "Redis",
    };
}
