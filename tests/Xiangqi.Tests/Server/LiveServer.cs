using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Server;
using Xiangqi.Server.Grains;
using Xiangqi.Server.Hosting;
using Xiangqi.Server.Storage;
using Xiangqi.Tests.Core.Network;

namespace Xiangqi.Tests.Server;

/// <summary>
/// The whole server in this process as its program runs it (Kestrel and one silo on loopback ports of its
/// own), the time of play standing still until the test moves it; clients reach it over real WebSockets.
/// </summary>
internal sealed class LiveServer : IAsyncDisposable
{
    private readonly DirectoryInfo folder;
    private readonly ServerOptions options;
    private WebApplication app;

    private LiveServer(WebApplication app, ServerOptions options, ManualClock time, DirectoryInfo folder)
    {
        this.app = app;
        this.options = options;
        this.folder = folder;
        Time = time;
        Play = new Uri(options.Urls.Replace("http://", "ws://", StringComparison.Ordinal) + "/play");
    }

    public ManualClock Time { get; }

    public Uri Play { get; }

    /// <summary>The server, at most <paramref name="messagesPerSecond"/> a connection (bots play faster than players).</summary>
    public static async Task<LiveServer> StartAsync(int messagesPerSecond = 10)
    {
        var time = new ManualClock();
        var folder = Directory.CreateTempSubdirectory("xiangqi-server-live-");
        var options = new ServerOptions
        {
            Urls = $"http://127.0.0.1:{FreePort()}",
            DataDirectory = folder.FullName,
            SiloPort = FreePort(),
            GatewayPort = FreePort(),
            ConnectionMessagesPerSecond = messagesPerSecond,
        };
        return new LiveServer(await Run(options, time), options, time, folder);
    }

    /// <summary>The server stopped and started again on the same ports and data, as after a restart.</summary>
    public async Task RestartAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        app = await Run(options, Time);
    }

    private static async Task<WebApplication> Run(ServerOptions options, ManualClock time)
    {
        var app = ServerHost.Build(options, silo =>
        {
            ServerCluster.Configure(silo, options);
            silo.ConfigureServices(services => services.AddSingleton(new PlayTime(time)));
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>A client connected and greeted: a guest, or with <paramref name="register"/> a new player of that name.</summary>
    public async Task<(OnlineClient Client, OnlineMessage Welcome)> ConnectAsync(string? register = null)
    {
        var client = new OnlineClient();
        await client.ConnectAsync(Play);
        await client.SendAsync(register is null
            ? new OnlineMessage { Type = OnlineTypes.Hello, Version = OnlineProtocol.Version }
            : new OnlineMessage { Type = OnlineTypes.Register, Name = register });
        var welcome = await Next(client, register is null ? OnlineTypes.Welcome : OnlineTypes.Registered);
        return (client, welcome);
    }

    /// <summary>The next message of <paramref name="type"/> (an error too, so that a refusal shows), within a generous wait.</summary>
    public static async Task<OnlineMessage> Next(OnlineClient client, string type)
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var message = await client.ReceiveAsync(new HashSet<string> { type, OnlineTypes.Error }, wait.Token);
        Assert.NotNull(message);
        Assert.True(message.Type == type, $"{type} expected, came {message.Type} {message.Code} {message.Text}");
        return message;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        folder.Delete(recursive: true);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
