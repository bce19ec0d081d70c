using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Xiangqi.Server.Connections;
using Xiangqi.Server.Grains;
using Xiangqi.Server.Metrics;

namespace Xiangqi.Server.Hosting;

/// <summary>
/// The server as one process: Kestrel taking clients' WebSockets at /play, /health and /metrics, and an
/// Orleans silo holding the grains, set up by <paramref name="silo"/> (the cluster and the storage).
/// </summary>
public static class ServerHost
{
    public static WebApplication Build(ServerOptions options, Action<ISiloBuilder> silo, string[]? args = null)
    {
        var builder = WebApplication.CreateBuilder(args ?? []);
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(new PlayTime(TimeProvider.System));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<ConnectionGate>();
        builder.Services.AddHostedService<LobbyHeartbeat>();
        builder.UseOrleans(silo);

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.MapGet("/health", () => Results.Text("ok\n"));
        app.MapGet("/metrics", () => Results.Text(ServerMetrics.Text(), "text/plain; version=0.0.4"));
        app.Map("/play", Play);
        return app;
    }

    /// <summary>A client's WebSocket, served until it closes; a plain request, or one address's connection too many, is refused.</summary>
    private static async Task Play(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("this address takes WebSocket connections of online play\n");
            return;
        }

        var services = context.RequestServices;
        var gate = services.GetRequiredService<ConnectionGate>();
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!gate.TryEnter(address))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await context.Response.WriteAsync("too many connections from this address\n");
            return;
        }

        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            ServerMetrics.Connected();
            var connection = new ClientConnection(socket, services.GetRequiredService<IGrainFactory>(),
                services.GetRequiredService<ILoggerFactory>().CreateLogger<ClientConnection>(), address, gate, services.GetRequiredService<ServerOptions>(), services.GetRequiredService<TimeProvider>());
            // A server that stops lets its clients go at once, so that they connect to another (or to it again).
            var stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await connection.RunAsync(ended.Token);
        }
        finally
        {
            ServerMetrics.Disconnected();
            gate.Leave(address);
        }
    }
}

/// <summary>
/// Every server calls the lobby now and then, so that the lobby (and through it every game in play) is
/// active somewhere even after the server that held it went down.
/// </summary>
internal sealed class LobbyHeartbeat(IGrainFactory grains, ILogger<LobbyHeartbeat> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await grains.GetGrain<ILobbyGrain>(0).Tick();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("the lobby could not be reached now: {Why}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
