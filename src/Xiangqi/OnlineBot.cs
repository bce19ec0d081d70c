using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Protocols.Online;
using Xiangqi.Core.RuleSets;

namespace Xiangqi;

/// <summary>What the bots are to do: where, how many, how many games each, and how they think.</summary>
internal sealed record BotOptions(Uri Server, int Bots, int Games, int? Level, TimeSpan? MoveTime, string TimeControl, string Rules);

/// <summary>
/// Bots for the online server: each registers a name of its own (bot and eight hexadecimal digits), seeks a
/// game by quick match, plays it with the game's own searches (a level, or 大师 for a time a move) and seeks
/// the next until it has played its games. One bot is the way to try a server by hand; many are its load.
/// What they saw is summed up at the end: games and results, moves a second, and the time from sending a
/// move to hearing it back from the server (the server's round trip of a move, the opponent told meanwhile).
/// </summary>
internal sealed class OnlineBot(BotOptions options, TextWriter output)
{
    private readonly ConcurrentBag<double> roundTrips = [];
    private readonly ConcurrentDictionary<string, int> results = new();
    private readonly SemaphoreSlim thinkers = new(Math.Max(1, Environment.ProcessorCount / 2));
    private long moves;
    private int failures;

    public async Task<int> RunAsync(CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, options.Bots).Select(_ => Task.Run(() => PlayAsync(token), token)));
        var seconds = clock.Elapsed.TotalSeconds;
        var trips = roundTrips.Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"games {results.Values.Sum()} ({string.Join(", ", results.OrderBy(r => r.Key).Select(r => $"{r.Key} {r.Value}"))}), failed bots {failures}, "
            + $"moves {moves} in {seconds:0.0} s ({moves / Math.Max(seconds, 0.001):0.0}/s), move round trip median {Percentile(trips, 0.5):0.0} ms, "
            + $"99th percentile {Percentile(trips, 0.99):0.0} ms"));
        return failures == 0 ? 0 : 1;
    }

    private async Task PlayAsync(CancellationToken token)
    {
        try
        {
            await using var client = new OnlineClient();
            await client.ConnectAsync(options.Server, token);
            var name = "bot" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
            await client.SendAsync(new OnlineMessage { Type = OnlineTypes.Register, Name = name }, token);
            await Expect(client, OnlineTypes.Registered, token);
            var player = options.Level is null ? ComputerPlayer.ForCommandLine() : ComputerPlayer.AtLevels();
            for (var game = 0; game < options.Games; game++)
            {
                await client.SendAsync(new OnlineMessage { Type = OnlineTypes.QuickMatch, TimeControl = options.TimeControl, Rules = options.Rules }, token);
                await PlayOneAsync(client, name, player, token);
            }
        }
        catch (Exception e) when (e is BotException or System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException)
        {
            Interlocked.Increment(ref failures);
            lock (output)
            {
                output.WriteLine($"a bot stopped: {e.Message}");
            }
        }
    }

    private async Task PlayOneAsync(OnlineClient client, string name, ComputerPlayer player, CancellationToken token)
    {
        var start = await Expect(client, OnlineTypes.GameStart, token);
        var record = new GameRecord(RuleSet.Named(start.Rules ?? "standard") ?? RuleSet.Standard);
        var red = start.You == "red";
        var sent = 0L;
        if (red)
        {
            sent = await MoveAsync(client, start.Game!, record, player, token);
        }

        while (true)
        {
            var message = await client.ReceiveAsync(token) ?? throw new BotException(client.Fault ?? "the server closed the connection");
            switch (message.Type)
            {
                case OnlineTypes.Move when message.Game == start.Game:
                    if (!Iccs.TryParse(message.Move!, out var m) || !record.TryMake(m.FromX, m.FromY, m.ToX, m.ToY, out _))
                    {
                        throw new BotException($"the server sent a move that is not legal here: {message.Move}");
                    }

                    if (record.RedToMove != red && sent != 0)
                    {
                        roundTrips.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                        Interlocked.Increment(ref moves);
                        sent = 0;
                    }
                    else if (record.RedToMove == red && !record.IsOver)
                    {
                        sent = await MoveAsync(client, start.Game!, record, player, token);
                    }

                    break;
                case OnlineTypes.DrawOffer or OnlineTypes.UndoOffer when message.Game == start.Game:
                    var refusal = message.Type == OnlineTypes.DrawOffer ? OnlineTypes.DrawRefuse : OnlineTypes.UndoRefuse;
                    await client.SendAsync(new OnlineMessage { Type = refusal, Game = start.Game, Ply = message.Ply }, token);
                    break;
                case OnlineTypes.GameEnd when message.Game == start.Game:
                    results.AddOrUpdate($"{message.Result} {message.Reason}", 1, (_, n) => n + 1);
                    lock (output)
                    {
                        output.WriteLine($"{name}: {(red ? "red" : "black")} {message.Result} {message.Reason} after {record.Moves.Count} moves"
                            + (message.RatingAfter is { } after ? $", rating {message.RatingBefore} → {after}" : ""));
                    }

                    return;
                case OnlineTypes.Error:
                    throw new BotException($"the server refused: {message.Code}: {message.Text}");
            }
        }
    }

    /// <summary>Thinks and sends the move; gives the time it was sent, for its round trip.</summary>
    private async Task<long> MoveAsync(OnlineClient client, string game, GameRecord record, ComputerPlayer player, CancellationToken token)
    {
        var limits = options.Level is { } level ? new ComputerLimits { Level = level } : new ComputerLimits { MoveTime = options.MoveTime };
        await thinkers.WaitAsync(token);
        ComputerResult result;
        try
        {
            result = await Task.Run(() => player.Think(record, limits, token: token), token);
        }
        finally
        {
            thinkers.Release();
        }

        if (result.Move is not { } move)
        {
            throw new BotException("the search found no move in a game that goes on");
        }

        var sent = Stopwatch.GetTimestamp();
        await client.SendAsync(new OnlineMessage { Type = OnlineTypes.Move, Game = game, Move = Iccs.Format(move), Ply = record.Moves.Count }, token);
        return sent;
    }

    private static async Task<OnlineMessage> Expect(OnlineClient client, string type, CancellationToken token)
    {
        var message = await client.ReceiveAsync(new HashSet<string> { type, OnlineTypes.Error }, token)
            ?? throw new BotException(client.Fault ?? "the server closed the connection");
        return message.Type == OnlineTypes.Error ? throw new BotException($"the server refused: {message.Code}: {message.Text}") : message;
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    private sealed class BotException(string message) : Exception(message);
}
