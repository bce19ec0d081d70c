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
internal sealed record BotOptions(IReadOnlyList<Uri> Servers, int Bots, int Games, int? Level, TimeSpan? MoveTime, string TimeControl, string Rules)
{
    /// <summary>The least time a bot takes for a move, its search included: a player's pace, within the server's caps on messages.</summary>
    public TimeSpan LeastThinking { get; init; } = TimeSpan.FromMilliseconds(200);
}

/// <summary>
/// Bots for the online server: each registers a name of its own (bot and eight hexadecimal digits), seeks a
/// game by quick match, plays it with the game's own searches (a level, or 大师 for a time a move) and seeks
/// the next until it has played its games. One bot is the way to try a server by hand; many are its load.
/// What they saw is summed up at the end: games and results, moves a second, and the time from sending a
/// move to hearing it back from the server (the server's round trip of a move, the opponent told meanwhile).
/// </summary>
internal sealed class OnlineBot(BotOptions options, TextWriter output)
{
    /// <summary>How long a bot in a game waits for a frame before it asks for the game as the server holds it.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(10);

    private readonly ConcurrentBag<double> roundTrips = [];
    private readonly ConcurrentDictionary<string, int> results = new();
    /// <summary>
    /// The searches the bots share, one a thought at a time: as many as half the processors, so that a
    /// thousand bots neither keep a table each nor crowd out the server beside them.
    /// </summary>
    private readonly ConcurrentBag<ComputerPlayer> thinkers = [];
    private readonly SemaphoreSlim thinking = new(Math.Max(1, Environment.ProcessorCount / 2));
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
        var bot = new Seat(options.Servers);
        try
        {
            await bot.ConnectAsync(register: true, token);
            for (var game = 0; game < options.Games; game++)
            {
                while (!await TrySendAsync(bot.Client, new OnlineMessage { Type = OnlineTypes.QuickMatch, TimeControl = options.TimeControl, Rules = options.Rules }, token))
                {
                    await bot.ConnectAsync(register: false, token);
                }

                await PlayOneAsync(bot, token);
            }
        }
        catch (Exception e) when (e is BotException or System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException)
        {
            Interlocked.Increment(ref failures);
            lock (output)
            {
                output.WriteLine($"{bot.Name}: stopped: {e.Message}");
            }
        }
        finally
        {
            await bot.DisposeAsync();
        }
    }

    /// <summary>
    /// One game, from the seek to its end. A frame not heard for <see cref="Quiet"/> in a game asks for the
    /// game as the server holds it (a frame may have been lost with a server that went down); a connection
    /// lost is made again to the next server, and the game goes on from the server's record.
    /// </summary>
    private async Task PlayOneAsync(Seat bot, CancellationToken token)
    {
        GameRecord? record = null;
        string? game = null;
        var red = false;
        var sent = 0L;
        while (true)
        {
            OnlineMessage? message;
            using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                quiet.CancelAfter(Quiet);
                try
                {
                    message = await bot.Client.ReceiveAsync(quiet.Token);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    await TrySendAsync(bot.Client, game is null ? new OnlineMessage { Type = OnlineTypes.Games } : new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = game }, token);
                    continue;
                }
            }

            if (message is null)
            {
                lock (output)
                {
                    output.WriteLine($"{bot.Name}: {bot.Client.Fault ?? "the server closed the connection"}; connecting again");
                }

                await bot.ConnectAsync(register: false, token);
                await TrySendAsync(bot.Client, game is null ? new OnlineMessage { Type = OnlineTypes.Games } : new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = game }, token);
                continue;
            }

            switch (message.Type)
            {
                case OnlineTypes.GameStart when game is null:
                    game = message.Game;
                    red = message.You == "red";
                    record = new GameRecord(RuleSet.Named(message.Rules ?? "standard") ?? RuleSet.Standard);
                    break;
                case OnlineTypes.Games when game is null:
                    // Back after a drop while seeking: the game begun meanwhile, if any, is the newest one going on.
                    if (message.Games?.FirstOrDefault(g => g.Result == "*") is { } going)
                    {
                        await TrySendAsync(bot.Client, new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = going.Id }, token);
                    }

                    continue;
                case OnlineTypes.Sync when message.Game is not null && (game is null || message.Game == game):
                    game = message.Game;
                    red = message.You == "red";
                    record = new GameRecord(RuleSet.Named(message.Rules ?? "standard") ?? RuleSet.Standard);
                    if (record.TryPlay(message.Moves ?? []) >= 0)
                    {
                        throw new BotException("the server's record of the game is not legal");
                    }

                    sent = 0;
                    if (message.Result is not (null or "*"))
                    {
                        Ended(bot, red, record, message);
                        return;
                    }

                    break;
                case OnlineTypes.Move when message.Game == game:
                    if (message.Ply != record!.Moves.Count)
                    {
                        // Out of step after a drop: the server's record settles it.
                        await TrySendAsync(bot.Client, new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = game }, token);
                        continue;
                    }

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

                    break;
                case OnlineTypes.DrawOffer or OnlineTypes.UndoOffer when message.Game == game:
                    var refusal = message.Type == OnlineTypes.DrawOffer ? OnlineTypes.DrawRefuse : OnlineTypes.UndoRefuse;
                    await TrySendAsync(bot.Client, new OnlineMessage { Type = refusal, Game = game, Ply = message.Ply }, token);
                    continue;
                case OnlineTypes.GameEnd when message.Game == game:
                    Ended(bot, red, record!, message);
                    return;
                case OnlineTypes.Error when message.Code == OnlineErrors.Unavailable:
                    // A server of the cluster went down and the game's grain is not back yet: ask again in a moment.
                    await Task.Delay(TimeSpan.FromSeconds(1), token);
                    sent = 0;
                    await TrySendAsync(bot.Client, game is null ? new OnlineMessage { Type = OnlineTypes.Games } : new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = game }, token);
                    continue;
                case OnlineTypes.Error when message.Code is OnlineErrors.OutOfStep or OnlineErrors.NotYourTurn && game is not null:
                    await TrySendAsync(bot.Client, new OnlineMessage { Type = OnlineTypes.SyncRequest, Game = game }, token);
                    continue;
                case OnlineTypes.Error:
                    throw new BotException($"the server refused: {message.Code}: {message.Text}");
                default:
                    continue;
            }

            if (record is not null && !record.IsOver && record.RedToMove == red && sent == 0)
            {
                sent = await MoveAsync(bot.Client, game!, record, token);
            }
        }
    }

    private void Ended(Seat bot, bool red, GameRecord record, OnlineMessage end)
    {
        results.AddOrUpdate($"{end.Result} {end.Reason}", 1, (_, n) => n + 1);
        lock (output)
        {
            output.WriteLine($"{bot.Name}: {(red ? "red" : "black")} {end.Result} {end.Reason} after {record.Moves.Count} moves"
                + (end.RatingAfter is { } after ? $", rating {end.RatingBefore} → {after}" : ""));
        }
    }

    /// <summary>Thinks and sends the move; gives the time it was sent, for its round trip.</summary>
    private async Task<long> MoveAsync(OnlineClient client, string game, GameRecord record, CancellationToken token)
    {
        var limits = options.Level is { } level ? new ComputerLimits { Level = level } : new ComputerLimits { MoveTime = options.MoveTime };
        var began = Stopwatch.GetTimestamp();
        await thinking.WaitAsync(token);
        ComputerResult result;
        if (!thinkers.TryTake(out var player))
        {
            player = options.Level is null ? ComputerPlayer.ForCommandLine() : ComputerPlayer.AtLevels();
        }

        try
        {
            result = await Task.Run(() => player.Think(record, limits, token: token), token);
        }
        finally
        {
            thinkers.Add(player);
            thinking.Release();
        }

        if (result.Move is not { } move)
        {
            throw new BotException("the search found no move in a game that goes on");
        }

        if (options.LeastThinking - Stopwatch.GetElapsedTime(began) is { Ticks: > 0 } rest)
        {
            await Task.Delay(rest, token);
        }

        var sent = Stopwatch.GetTimestamp();
        return await TrySendAsync(client, new OnlineMessage { Type = OnlineTypes.Move, Game = game, Move = Iccs.Format(move), Ply = record.Moves.Count }, token) ? sent : 0;
    }

    /// <summary>
    /// Sends a message; false when the connection has broken meanwhile, which the next read tells (it ends)
    /// and answers by connecting again.
    /// </summary>
    private static async Task<bool> TrySendAsync(OnlineClient client, OnlineMessage message, CancellationToken token)
    {
        try
        {
            await client.SendAsync(message, token);
            return true;
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    private sealed class BotException(string message) : Exception(message);

    /// <summary>A bot's place on the servers: its connection, the server it is on, its name and secret once registered.</summary>
    private sealed class Seat(IReadOnlyList<Uri> servers) : IAsyncDisposable
    {
        private int server = -1;
        private string? secret;

        public OnlineClient Client { get; private set; } = new();

        public string Name { get; private set; } = "bot" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));

        /// <summary>How long a bot keeps trying to reach a server: a cluster may take a while to find out that one of its servers is gone.</summary>
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

        /// <summary>Connects to the next server (the first at the start) and registers, or signs in again, trying the servers in turn for a while.</summary>
        public async Task ConnectAsync(bool register, CancellationToken token)
        {
            string? why = null;
            var began = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(began) < Patience)
            {
                await Client.DisposeAsync();
                Client = new OnlineClient();
                server = (server + 1) % servers.Count;
                try
                {
                    await Client.ConnectAsync(servers[server], token);
                    await Client.SendAsync(register
                        ? new OnlineMessage { Type = OnlineTypes.Register, Name = Name }
                        : new OnlineMessage { Type = OnlineTypes.Hello, Version = OnlineProtocol.Version, Name = Name, Secret = secret }, token);
                    var answer = await Client.ReceiveAsync(new HashSet<string> { OnlineTypes.Registered, OnlineTypes.Welcome, OnlineTypes.Error }, token);
                    if (answer is { Type: OnlineTypes.Error, Code: not OnlineErrors.Unavailable })
                    {
                        throw new BotException($"the server refused: {answer.Code}: {answer.Text}");
                    }

                    if (answer is { Type: OnlineTypes.Error })
                    {
                        why = "the server could not sign the bot in yet";
                        await Task.Delay(TimeSpan.FromSeconds(1), token);
                        continue;
                    }

                    if (answer is not null)
                    {
                        secret ??= answer.Secret;
                        return;
                    }

                    why = Client.Fault ?? "the server closed the connection";
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or System.Net.Http.HttpRequestException)
                {
                    why = e.Message;
                }

                await Task.Delay(TimeSpan.FromSeconds(1), token);
            }

            throw new BotException($"no server could be reached: {why}");
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }
}
